using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;

namespace Tessel.Shell.Resources;

/// <summary>
/// Loads game content from bundles: asset paths map to hashed bundle files, bundles load with
/// their dependencies synchronously or through a request queue, loaded assets are cached, missing
/// bundles are downloaded on demand, and scene switches release what the old scene held. One per
/// host, added to the boot object when content comes from bundles.
/// </summary>
public sealed partial class ResourceManager : Component
{
    /// <summary>The manifest bundle's file name, and the content server's folder of bundles.</summary>
    public const string ManifestBundle = ContentSet.ContentFolder;

    private static readonly ConcurrentDictionary<string, string> Hashes = new(StringComparer.Ordinal);
    private static readonly StringBuilder stringBuilder = new(256);
    private ShellSession session = null!;
    private FrameTask? requestQueue;

#pragma warning disable IDE1006 // the names scripts see
    /// <summary>Active variant names for the variant remap; nothing fills it.</summary>
    public string[] m_Variants { get; set; } = [];

    public BundleManifest? manifest { get; private set; }

    /// <summary>The manifest bundle, kept for the component's life.</summary>
    public AssetBundle? assetbundle { get; private set; }

    /// <summary>Loaded bundles by file name; an empty handle stands for a read that failed.</summary>
    public Dictionary<string, AssetBundle> abLoadedList { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Assets loaded synchronously: bundle name → type → asset name → asset (null for a miss). It holds their textures (<see cref="HoldCached"/>).</summary>
    public Dictionary<string, Dictionary<AssetType, Dictionary<string, Asset?>>> assetLoadedList
    {
        get => loadedAssets;
        set
        {
            // A script may hand in a whole table: the old one's holds go, the new one's entries are held.
            foreach (var h in cacheHolds.Values) h.Clear();
            cacheHolds.Clear();
            loadedAssets = value;
            foreach (var (abname, byType) in value)
                foreach (var byName in byType.Values)
                    foreach (var asset in byName.Values) HoldCached(abname, asset);
        }
    }

    public Queue<ABRequest> abRequestQueue { get; } = new();
    public Queue<string> assetRequestQueue { get; } = new();
    public Dictionary<string, int> assetRequestDict { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> abname2hash { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> hash2abname { get; } = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    public const int assetCacheCount = 2000;

    /// <summary>Paths as scripts pass them → their parsed form; never cleared.</summary>
    public Dictionary<string, ABPath> abPathDict { get; } = new(StringComparer.Ordinal);

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>Bundle reads of this manager (synchronous and asynchronous); tests and benchmarks count them.</summary>
    public int ReadCount => readCount;

    private int readCount;

    private ShellSession Session => session;

    protected override void Awake()
    {
        var shell = Host.Shell();
        session = shell.Session;
        session.UseResources(this);
        downloads = new BundleDownloads(this, session, shell.Downloads(session.InstallerOptions.DownloadTimeout));
        requestQueue = StartTask(RequestQueue());
    }

    /// <summary>
    /// Prepares the loaded-bundle map and reads the manifest. A second call keeps what is loaded:
    /// scripts may call it again.
    /// </summary>
    public void Init()
    {
        if (Session.Tables.Package.Count == 0) ReadPackageManifest();
        if (IsInitialised && manifest is not null) return;
        IsInitialised = true;
        assetbundle = ReadAB(ManifestBundle);
        if (assetbundle.IsEmpty)
        {
            Log.Error("[ERROR] ResourceManager.Initialize");
            return;
        }
        manifest = assetbundle.LoadAsset(BundleManifest.AssetName, AssetType.Manifest) as BundleManifest;
        if (manifest is null) Log.Error("[ERROR] ResourceManager.Initialize");
    }

    public ABPath GetABPath(string path)
    {
        if (abPathDict.TryGetValue(path, out var known)) return known;
        var parsed = ABPath.Parse(path);
        abPathDict[path] = parsed;
        return parsed;
    }

    /// <summary>The hashed file name of a bundle name: 32 lower-case hex digits of its MD5 (ASCII, others as "?"), then ".ab".</summary>
    public static string GetABNameHash(string abname) =>
        Hashes.GetOrAdd(abname, n => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(n))) + AppConst.ExtName);

    public static string ConcatString(string a, string b) => Concat(a, b, null, null);
    public static string ConcatString(string a, string b, string c) => Concat(a, b, c, null);
    public static string ConcatString(string a, string b, string c, string d) => Concat(a, b, c, d);

    private static string Concat(string a, string b, string? c, string? d)
    {
        // One buffer for the process: only the main threads call this, and the text is built and
        // copied out under the lock.
        lock (stringBuilder)
        {
            stringBuilder.Clear().Append(a).Append(b).Append(c).Append(d);
            return stringBuilder.ToString();
        }
    }

    public bool IsLoaded(string path) => IsLoadedAB(GetABPath(path).abnameHash);

    public bool IsLoadedAB(string abnameHash) => abLoadedList.ContainsKey(abnameHash);

    /// <summary>The bundle file is here: downloaded into the external root, or listed as shipped in the package.</summary>
    public bool ExistsAB(string abname) => ExistsHashed(GetABNameHash(abname));

    internal bool ExistsHashed(string hashed) => ExistsDownloadedHashed(hashed) || Session.Tables.Package.ContainsKey(hashed);

    public bool ExistsDownloadAB(string abname) => ExistsDownloadedHashed(GetABNameHash(abname));

    private bool ExistsDownloadedHashed(string hashed) =>
        IsSingleName(hashed) && Session.External.TryResolve(hashed, out var path) && File.Exists(path);

    public bool IsCacheAB(string abname) =>
        abname.StartsWith("model_", StringComparison.Ordinal) || abname.StartsWith("effect_", StringComparison.Ordinal)
        || abname.StartsWith("ui_effect_", StringComparison.Ordinal) || abname.StartsWith("map_", StringComparison.Ordinal)
        || abname.StartsWith("audio_", StringComparison.Ordinal);

    /// <summary>A bundle file is named by one plain name: no separator, no "..", nothing that could leave a root.</summary>
    internal static bool IsSingleName(string? name) =>
        SafePath.IsSafeRelative(name) && !name!.Contains('/') && name != "." && name != "..";

    /// <summary>Where a bundle file is read from: the external root wins, then the package (or the shipped folder).</summary>
    internal string? LocationOf(string name)
    {
        if (!IsSingleName(name)) return null;
        if (Session.External.TryResolve(name, out var external) && File.Exists(external)) return external;
        var shipped = Host.Storage.Internal;
        if (shipped.IsPackage)
            return PackageUrl.TryParse(shipped.Location + "/" + name, out var apk, out var entry) ? apk + "!" + entry : null;
        return shipped.TryResolve(name, out var path) ? path : null;
    }

    /// <summary>Reads a bundle file now; an empty handle when it is nowhere, unreadable, or not a single safe name.</summary>
    public AssetBundle ReadAB(string name)
    {
        var bundles = Host.Bundles;
        if (LocationOf(name) is not { } location)
        {
            if (!IsSingleName(name)) Log.Error("ReadAB refused name=" + name);
            return EmptyHandle(name);
        }
        Interlocked.Increment(ref readCount);
        return AssetBundle.Read(location, bundles, Log);
    }

    /// <summary>Reads a bundle file on a worker thread; <paramref name="callback"/> gets the handle (maybe empty) exactly once.</summary>
    public System.Collections.IEnumerator ReadABAsync(string name, Action<AssetBundle> callback)
    {
        if (LocationOf(name) is not { } location)
        {
            if (!IsSingleName(name)) Log.Error("ReadABAsync refused name=" + name);
            callback(EmptyHandle(name));
            yield break;
        }
        Interlocked.Increment(ref readCount);
        var op = AssetBundle.ReadAsync(location, Host.Bundles, Log, Host.Tasks);
        yield return op;
        callback(op.assetBundle!);
    }

    private static AssetBundle EmptyHandle(string name) => AssetBundle.EmptyOf(name);

    public string RemapVariantName(string assetBundleName)
    {
        var withVariant = manifest?.GetAllAssetBundlesWithVariant() ?? [];
        if (Array.IndexOf(withVariant, assetBundleName) < 0) return assetBundleName;
        var @base = assetBundleName.Split('.')[0];
        var best = int.MaxValue;
        string? chosen = null;
        foreach (var candidate in withVariant)
        {
            var parts = candidate.Split('.');
            if (parts[0] != @base || parts.Length < 2) continue;
            var index = Array.IndexOf(m_Variants, parts[1]);
            if (index < 0 || index >= best) continue;
            best = index;
            chosen = candidate;
        }
        return chosen ?? assetBundleName;
    }

    // The package manifest is read by the update check only; without one (a host that does not
    // check) the shipped bundles would all look missing.
    private void ReadPackageManifest()
    {
        var shipped = Host.Storage.Internal;
        string? text = null;
        try
        {
            if (shipped.IsPackage)
            {
                if (PackageUrl.TryParse(shipped.Location + "/" + ContentSet.Manifest, out var apk, out var entry) && File.Exists(apk))
                {
                    using var zip = ZipFile.OpenRead(apk);
                    if (zip.GetEntry(entry) is { } e)
                    {
                        using var reader = new StreamReader(e.Open());
                        text = reader.ReadToEnd();
                    }
                }
            }
            else if (shipped.TryResolve(ContentSet.Manifest, out var path) && File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("ResourceManager package manifest unreadable e=" + e.Message);
        }
        if (text is null) return;
        if (!ManifestFile.TryParse(text, out var entries, out var error))
        {
            Log.Warning("ResourceManager package manifest refused " + error);
            return;
        }
        foreach (var (name, hash) in entries) Session.Tables.Package[name] = hash;
    }

    protected override void Update() => DropArrived();

    protected override void OnDestroy()
    {
        manifest = null;
        downloads.Stop();
        foreach (var r in abRequestQueue) r.callback.Release();
        abRequestQueue.Clear();
        Session.ResourcesEnded(this);
        Log.Info("~ResourceManager was destroy!");
    }
}
