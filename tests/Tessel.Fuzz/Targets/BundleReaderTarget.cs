using Tessel.Engine;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The bundle reader against any file: a handle or an empty handle with a log line, never an
/// exception, and every asset of a handle loads or is refused with a log line. The bundles of the
/// seed corpus are loaded beside it, so references to other bundles resolve as on a device.
/// </summary>
public sealed class BundleReaderTarget : FuzzTarget
{
    private readonly string folder = Directory.CreateTempSubdirectory("tessel-fuzz-bundles-").FullName;
    private readonly ThreadLocal<(string Path, AssetBundles Owner)> places;

    public BundleReaderTarget()
    {
        places = new(() =>
        {
            var owner = new AssetBundles();
            foreach (var seed in Directory.GetFiles(Path.Join(SeedFiles.Root, Name))) AssetBundle.Read(seed, owner, Log.Quiet());
            return (Path.Join(folder, $"input-{Environment.CurrentManagedThreadId}.ab"), owner);
        }, trackAllValues: false);
    }

    public override string Name => "bundle-reader";

    public override IEnumerable<byte[]> Seeds() => SeedFiles.Of(Name);

    public override void Run(byte[] input)
    {
        var (path, owner) = places.Value;
        File.WriteAllBytes(path, input);
        var log = Log.Quiet();
        var errors = new List<string>();
        log.MessageReceivedThreaded += (message, _, type) => { if (type == LogType.Error) lock (errors) errors.Add(message); };
        Allocations.Bounded(Name, input, () =>
        {
            var bundle = AssetBundle.Read(path, owner, log);
            try
            {
                if (bundle.IsEmpty)
                {
                    if (errors.Count != 1) throw new FuzzFault(Name, $"a refused file logged {errors.Count} errors, not one", input);
                    return;
                }
                foreach (var entry in bundle.Entries.ToList())
                {
                    // A failed decode is kept, so the line may have come when another asset needed this one.
                    if (bundle.LoadAsset(entry.Name, entry.Type) is null && !errors.Any(e => e.Contains(" asset=" + entry.Name + " reason=", StringComparison.Ordinal)))
                        throw new FuzzFault(Name, $"asset {entry.Name} ({entry.Type}) refused without a log line", input);
                    if (bundle.ReadData(entry.Name, entry.Type) is not { } data || data.Length != entry.Length)
                        throw new FuzzFault(Name, $"asset {entry.Name} data is not the {entry.Length} bytes its entry says", input);
                }
                foreach (var entry in bundle.Entries.ToList()) _ = bundle.LoadAsset(entry.Name, AssetType.Object);
            }
            finally
            {
                // Releases the textures too, so a long run does not keep every decoded image.
                bundle.Unload(unloadAllLoadedObjects: true);
            }
        });
    }

    public override void Dispose()
    {
        places.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }
}
