using System.Text;
using Tessel.Engine;
using Tessel.Scripting.Loading;

namespace Tessel.Shell.Resources;

/// <summary>
/// Scripts read from the script bundles: "core.registry" is the file core/registry.lua, the text
/// asset named by the MD5 of "registry.lua" in the bundle lua_core; top-level scripts are in lua.
/// A bundle that is not here fails the read with "[ERROR] ExistsAB=" and its name, which is what
/// require reports to the script.
/// </summary>
public sealed class BundleScripts(ResourceManager resources) : IScriptSource
{
    public const string ScriptBundle = "lua";

    private readonly Dictionary<string, int> readsByBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> missing = new(StringComparer.Ordinal);

    /// <summary>Scripts read so far, by bundle name.</summary>
    public IReadOnlyDictionary<string, int> ReadsByBundle => readsByBundle;

    public int ReadCount => readsByBundle.Values.Sum();

    /// <summary>The file name a module stands for: "a.b" → "a/b.lua"; "Main.lua" stays.</summary>
    public static string FileOf(string moduleName)
    {
        var name = moduleName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? moduleName[..^4] : moduleName;
        return name.Replace('.', '/') + ".lua";
    }

    /// <summary>The script bundle and asset name of a file: net/protocol/login.lua → (lua_net_protocol, MD5 of "login.lua").</summary>
    public static (string Bundle, string Asset) Locate(string fileName)
    {
        var slash = fileName.LastIndexOf('/');
        var bundle = slash <= 0 ? ScriptBundle : ScriptBundle + "_" + fileName[..slash].Replace('/', '_').ToLowerInvariant();
        var file = slash < 0 ? fileName : fileName[(slash + 1)..];
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        return (bundle.ToLowerInvariant(), Files.FileUtils.Md5Sum(file));
    }

    public ScriptFile? Read(string moduleName)
    {
        var fileName = FileOf(moduleName);
        var (bundle, asset) = Locate(fileName);
        if (!resources.ExistsAB(bundle))
        {
            missing[moduleName] = "[ERROR] ExistsAB=" + bundle;
            return null;
        }
        missing.Remove(moduleName);
        Asset? loaded;
        // The script loader has no way to take an exception: a manager without a manifest is a
        // missing script, with the reason.
        try { loaded = resources.LoadAsset(bundle, asset, AssetType.TextAsset); }
        catch (InvalidOperationException e)
        {
            missing[moduleName] = e.Message;
            return null;
        }
        if (loaded is not TextAsset text || text.IsReleased) return ReadAgain(bundle, asset, fileName);
        var bytes = text.Bytes;
        // The bytes are ours now; the asset keeps no second copy.
        text.Release();
        return Found(bundle, fileName, bytes);
    }

    // A released script asset stays in the cache; a second require of the same script reads the
    // bundle's data again rather than failing.
    private ScriptFile? ReadAgain(string bundle, string asset, string fileName)
    {
        var handle = resources.LoadAssetBundle(ResourceManager.GetABNameHash(bundle));
        return handle.ReadData(asset, AssetType.TextAsset) is { } bytes ? Found(bundle, fileName, bytes) : null;
    }

    private ScriptFile Found(string bundle, string fileName, byte[] bytes)
    {
        readsByBundle[bundle] = readsByBundle.GetValueOrDefault(bundle) + 1;
        return new ScriptFile(ScriptText.Prepare(bytes), "@" + bundle + "/" + fileName);
    }

    public string DescribeMissing(string moduleName) =>
        missing.TryGetValue(moduleName, out var why) ? "\n\t" + why : "\n\tno asset for '" + FileOf(moduleName) + "' in its script bundle";

    /// <summary>"scripts=12 lua=3 lua_core=9": for the log line that shows where the scripts came from.</summary>
    public string Summary()
    {
        var sb = new StringBuilder("scripts=").Append(ReadCount);
        foreach (var (bundle, n) in readsByBundle.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append(' ').Append(bundle).Append('=').Append(n);
        return sb.ToString();
    }
}
