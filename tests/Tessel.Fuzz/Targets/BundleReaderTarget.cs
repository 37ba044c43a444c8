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
        var errors = 0;
        log.MessageReceivedThreaded += (_, _, type) => { if (type == LogType.Error) Interlocked.Increment(ref errors); };
        Allocations.Bounded(Name, input, () =>
        {
            var bundle = AssetBundle.Read(path, owner, log);
            try
            {
                if (bundle.IsEmpty)
                {
                    if (errors != 1) throw new FuzzFault(Name, $"a refused file logged {errors} errors, not one", input);
                    return;
                }
                foreach (var entry in bundle.Entries.ToList())
                {
                    var before = errors;
                    var asset = bundle.LoadAsset(entry.Name, entry.Type);
                    if (asset is null && errors == before) throw new FuzzFault(Name, $"asset {entry.Name} ({entry.Type}) refused without a log line", input);
                    if (bundle.ReadData(entry.Name, entry.Type) is not { } data || data.Length != entry.Length)
                        throw new FuzzFault(Name, $"asset {entry.Name} data is not the {entry.Length} bytes its entry says", input);
                    _ = bundle.LoadAsset(entry.Name, AssetType.Object);
                }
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
