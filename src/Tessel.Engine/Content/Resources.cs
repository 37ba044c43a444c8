namespace Tessel.Engine;

/// <summary>
/// Built-in resources: files under the "Resources" folder of the player's data, by path without
/// extension and by type ("SpriteAtlas/MainUI/MainUI" as a sprite atlas). An atlas is a bundle
/// file (".ab") holding the atlas of that name with its textures; other types are their own files.
/// </summary>
public sealed class Resources
{
    public const string Folder = "Resources";
    private readonly EngineHost host;
    private readonly AssetBundles bundles;
    private readonly Dictionary<(string, AssetType), Asset?> cache = [];

    // Built-in resources stay for the host's life: each texture keeps the hold it was made with.
    internal Resources(EngineHost host)
    {
        this.host = host;
        bundles = new AssetBundles(host.Textures);
    }

    /// <summary>The asset at <paramref name="path"/>, or null; a path that would leave the folder is refused.</summary>
    public Asset? Load(string path, AssetType type)
    {
        lock (cache)
        {
            if (cache.TryGetValue((path, type), out var hit)) return hit;
        }
        var asset = Read(path, type);
        lock (cache) cache[(path, type)] = asset;
        return asset;
    }

    /// <summary>Loads on a worker thread; <see cref="AssetBundleRequest.asset"/> holds the result.</summary>
    public AssetBundleRequest LoadAsync(string path, AssetType type)
    {
        var request = new AssetBundleRequest(host.Tasks);
        Task.Run(() =>
        {
            try { request.asset = Load(path, type); }
            finally { request.SetDone(); }
        });
        return request;
    }

    private Asset? Read(string path, AssetType type)
    {
        var root = host.Storage.Data;
        var name = Folder + "/" + path;
        if (!SafePath.IsSafeRelative(path) || path.Contains("//") || !root.TryResolve(name, out var full))
        {
            // A name from a script: its mistake, which the logging code's stack would not explain.
            host.Log.Write(LogType.Error, "Resources.Load refused path=" + path, "");
            return null;
        }
        // Shaders are built in: their path is their name.
        if (type == AssetType.Shader) return Shader.Find(path);
        var file = Candidates(type).Select(e => full + e).FirstOrDefault(File.Exists);
        try
        {
            if (file is null) return null;
            var leaf = Path.GetFileName(path);
            string? error = null;
            Asset? asset = type switch
            {
                AssetType.Texture => Texture.FromPng(host.Textures, leaf, File.ReadAllBytes(file), out error),
                AssetType.Sprite => Texture.FromPng(host.Textures, leaf, File.ReadAllBytes(file), out error) is { } t
                    ? new Sprite(leaf, t, new RectF(0, 0, t.Width, t.Height), default)
                    : null,
                AssetType.AudioClip => AudioClip.FromWav(leaf, File.ReadAllBytes(file), out error),
                AssetType.TextAsset => new TextAsset(leaf, File.ReadAllBytes(file)),
                AssetType.Font => Font.FromBytes(leaf, File.ReadAllBytes(file), out error),
                // A built-in material names its textures by their resource paths.
                AssetType.Material => MaterialFile.Parse(leaf, File.ReadAllText(file), name => Load(name, AssetType.Texture) is Texture t ? Texture2D.FromFile(t.Key, host.Textures) : null),
                AssetType.GameObject => new ObjectTemplate(leaf, SceneFile.ParseTemplate(File.ReadAllText(file), file)),
                _ => AssetBundle.Read(file, bundles, host.Log).LoadAsset(leaf, type),
            };
            if (asset is null && error is not null) host.Log.Error("Resources.Load path=" + path + " reason=" + error);
            return asset is not null && asset.Is(type) ? asset : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException)
        {
            host.Log.Error("Resources.Load path=" + path + " reason=" + e.Message);
            return null;
        }
    }

    private static string[] Candidates(AssetType type) => type switch
    {
        AssetType.Texture or AssetType.Sprite => [".png"],
        AssetType.AudioClip => [".wav"],
        AssetType.GameObject => [SceneFile.TemplateExtension],
        AssetType.TextAsset => [".txt", ".json", ".bytes"],
        AssetType.Font => [".ttf", ".otf"],
        AssetType.Material => [MaterialFile.Extension],
        _ => [".ab"],
    };
}
