namespace Tessel.Engine;

// Render textures count in the store beside the textures of bundles: one figure of what a host's
// pictures take, and one place that releases them when their owner goes.
public sealed partial class TextureStore
{
    private readonly HashSet<RenderTexture> renderTextures = new(ReferenceEqualityComparer.Instance);
    private long nextRenderTexture;

    /// <summary>Render textures created and not released.</summary>
    public int RenderTextureCount
    {
        get { lock (gate) return renderTextures.Count; }
    }

    /// <summary>The bytes of the created render textures (also counted in <see cref="Bytes"/>).</summary>
    public long RenderTextureBytes
    {
        get
        {
            lock (gate)
            {
                long sum = 0;
                foreach (var r in renderTextures) sum += r.Bytes;
                return sum;
            }
        }
    }

    internal string NewRenderTextureKey()
    {
        lock (gate) return "rt:" + name + "/" + ++nextRenderTexture;
    }

    /// <summary>Whether a key names a render texture (of any store); such keys never name files.</summary>
    public static bool IsRenderTextureKey(string key) => key.StartsWith("rt:", StringComparison.Ordinal);

    /// <summary>The created render texture behind a key of this store, or null.</summary>
    public RenderTexture? FindRenderTexture(string key)
    {
        lock (gate)
        {
            foreach (var r in renderTextures)
                if (r.Key == key) return r;
        }
        return null;
    }

    internal bool HoldsRenderTexture(RenderTexture texture)
    {
        lock (gate) return renderTextures.Contains(texture);
    }

    internal void AddRenderTexture(RenderTexture texture)
    {
        lock (gate)
            if (renderTextures.Add(texture)) bytes += texture.Bytes;
    }

    internal void RemoveRenderTexture(RenderTexture texture)
    {
        lock (gate)
            if (renderTextures.Remove(texture)) bytes -= texture.Bytes;
    }

    /// <summary>Releases the render textures <paramref name="owner"/> made (a scene unloaded), or every one (null: the runtime unloaded); returns how many went.</summary>
    public int ReleaseRenderTextures(Scene? owner)
    {
        List<RenderTexture> going = [];
        lock (gate)
            foreach (var r in renderTextures)
                if (owner is null || r.Owner == owner) going.Add(r);
        foreach (var r in going) r.Release();
        return going.Count;
    }
}
