using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>) and a raw image shows. It
/// takes memory in its host's <see cref="TextureStore"/> from <see cref="Create"/> (or its first
/// use) until <see cref="Release"/>, and the store releases it when its owner is unloaded: the
/// scene it was made in, or the whole runtime. Its draw key names it to the window, which keeps a
/// GPU target for it while the store has it.
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSize = 8192;
    private readonly TextureStore store;
    private Color[]? pixels;
    private int readGeneration = -1;

    public RenderTexture(TextureStore store, int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be between 1 and {MaxSize}");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), $"render texture depth {depth} must be 0, 16, 24 or 32");
        _ = RenderTextureFormats.BytesPerPixel(format);
        this.store = store;
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Key = store.NewRenderTextureKey();
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>What draw commands name it by; never a key of another texture.</summary>
    public string Key { get; }

    /// <summary>The scene whose unloading releases it; null lives until released or the runtime unloads.</summary>
    public Scene? Owner { get; set; }

    /// <summary>True from <see cref="Create"/> to <see cref="Release"/>.</summary>
    public bool IsCreated => store.HoldsRenderTexture(this);

    /// <summary>True once released and not created again; a camera does not draw into it then.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Colour and depth bytes it takes while created.</summary>
    public long Bytes => (long)Width * Height * (RenderTextureFormats.BytesPerPixel(Format) + Depth / 8);

    /// <summary>Takes its memory in the store; true when it is created (also when it already was).</summary>
    public bool Create()
    {
        IsReleased = false;
        store.AddRenderTexture(this);
        return true;
    }

    /// <summary>Gives its memory back; the window drops its target. Drawing into it again creates it again.</summary>
    public void Release()
    {
        IsReleased = true;
        pixels = null;
        store.RemoveRenderTexture(this);
    }

    // Where the last frame drew into it, for a read-back.
    internal DrawList? DrawnIn;
    internal int DrawnGeneration = -1, DrawnFrom, DrawnTo;

    /// <summary>
    /// Its pixels as the last frame drew them (row 0 at the bottom), made on the CPU from that
    /// frame's draw list (see <see cref="Rendering.SoftwareRaster"/>); read it before the next
    /// frame is built, as the GPU's read-back would be.
    /// </summary>
    public Texture2D ReadPixels()
    {
        var list = DrawnIn;
        if (list is not null && list.Generation == DrawnGeneration && readGeneration != DrawnGeneration)
        {
            pixels = Rendering.SoftwareRaster.Render(list, DrawnFrom, DrawnTo, Width, Height);
            readGeneration = DrawnGeneration;
        }
        var t = new Texture2D(Width, Height) { Name = Name };
        if (pixels is not null) t.SetPixels(pixels);
        return t;
    }
}
