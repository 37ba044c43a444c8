/*
 * Sets up an engine host in a temporary directory and fills it with real bundle files for the
 * resource tests. Bundles are written first, and each records its direct dependencies; Manifest
 * then expands these into transitive lists, and Start creates the manager and initialises it.
 * Bundles added after Manifest are absent from the written manifest until it is called again.
 * After that the test drives frames through Step or StepUntil and reads the outcome from callbacks
 * and the captured log.
 */
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Resources;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Resources;

/// <summary>
/// A host with a resource manager over real bundle files written by the bundle writer: shipped
/// ones in the internal root, downloaded ones in the external root, and the manifest bundle.
/// </summary>
internal sealed class ResourceRig : IDisposable
{
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");

    /// <summary>
    /// Direct dependencies keyed by hashed file name, with hashed names as values. Manifest reads
    /// it, so a bundle must be added before that call to be listed.
    /// </summary>
    private readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);
    public TempDir Dir { get; } = new();
    public EngineHost Host { get; }
    public List<string> Errors { get; } = [];
    public List<string> Lines { get; } = [];
    /// <summary>
    /// Null until Start has run; the Resources property turns that into a clear exception.
    /// </summary>
    private ResourceManager? resources;

    public ResourceRig(RuntimePlatform platform = RuntimePlatform.WindowsPlayer, IClock? clock = null, ShellChoices? choices = null,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        // The three roots have to exist before the host is built on them.
        Directory.CreateDirectory(External);
        Directory.CreateDirectory(Internal);
        Directory.CreateDirectory(Data);
        Host = new EngineHost(new EngineOptions
        {
            Platform = platform,
            Log = Log.Quiet(),
            Clock = clock,
            ExternalStorageRoot = External,
            InternalStorageRoot = Internal,
            DataPath = Data,
            Settings = settings ?? new Dictionary<string, string>(),
        });
        Shell = ShellServices.Build(Host, choices);
        Host.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            // Messages can arrive from download threads, so both lists are changed under the one
            // lock. An error goes into both.
            lock (Lines)
            {
                Lines.Add(text);
                if (type is LogType.Error or LogType.Exception) Errors.Add(text);
            }
        };
    }

    public string External => Dir.Sub("external");
    public string Internal => Dir.Sub("internal");
    public string Data => Dir.Sub("data");
    public ShellServices Shell { get; }
    public ShellSession Session => Shell.Session;

    public ResourceManager Resources => resources ?? throw new InvalidOperationException("Start the rig first");

    /// <summary>Writes a bundle named <paramref name="abname"/> (hashed) into a root, with its direct dependencies by readable name.</summary>
    public string Bundle(string abname, Action<BundleWriter> fill, bool shipped = true, params string[] dependsOn) =>
        BundleFile(ResourceManager.GetABNameHash(abname), fill, shipped, [.. dependsOn.Select(ResourceManager.GetABNameHash)]);

    /// <summary>
    /// Takes file names as they are on disk, without hashing, for the bundle and its dependencies;
    /// Bundle hashes readable names and calls this. Only a shipped bundle gets an entry in the
    /// package table.
    /// </summary>
    public string BundleFile(string fileName, Action<BundleWriter> fill, bool shipped = true, params string[] dependsOnFiles)
    {
        var w = new BundleWriter();
        fill(w);
        var path = Path.Join(shipped ? Internal : External, fileName);
        w.WriteTo(path);
        dependencies[fileName] = dependsOnFiles;
        if (shipped) Session.Tables.Package[fileName] = new Tessel.Shell.Content.FileHash(Files.FileUtils.Md5Sum(fileName), w.ToArray().Length);
        return path;
    }

    /// <summary>Only the server has it: the bytes the on-demand download fetches, and its manifest entry.</summary>
    public byte[] ServerBundle(string abname, Action<BundleWriter> fill, string serverRoot, params string[] dependsOn)
    {
        var w = new BundleWriter();
        fill(w);
        var bytes = w.ToArray();
        var file = ResourceManager.GetABNameHash(abname);
        Directory.CreateDirectory(Path.Join(serverRoot, "ABWorld"));
        File.WriteAllBytes(Path.Join(serverRoot, "ABWorld", file), bytes);
        dependencies[file] = [.. dependsOn.Select(ResourceManager.GetABNameHash)];
        // The MD5 and length are taken from the very bytes written to the server root, so an
        // unaltered download matches its entry and a single changed byte does not.
        Session.Tables.Server[file] = new Tessel.Shell.Content.FileHash(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), bytes.Length);
        return bytes;
    }

    /// <summary>Writes ABWorld with the transitive dependencies given so far (or exactly <paramref name="raw"/>).</summary>
    public void Manifest(Dictionary<string, string[]>? raw = null)
    {
        // With raw given, the recorded dependencies are ignored and its lists are written as they
        // stand, without being expanded.
        var full = raw ?? dependencies.ToDictionary(p => p.Key, p => Transitive(p.Key));
        new BundleWriter().AddManifest(full, []).WriteTo(Path.Join(Internal, ResourceManager.ManifestBundle));
    }

    /// <summary>
    /// Walks depth first and adds a name after its own dependencies: if a needs b and b needs c,
    /// the result for a is c, b. The starting name counts as seen, so a cycle ends and a bundle is
    /// not listed as its own dependency. A name without an entry has no dependencies.
    /// </summary>
    private string[] Transitive(string name)
    {
        var order = new List<string>();
        void Visit(string n, HashSet<string> seen)
        {
            foreach (var d in dependencies.GetValueOrDefault(n) ?? [])
            {
                if (!seen.Add(d)) continue;
                Visit(d, seen);
                order.Add(d);
            }
        }
        Visit(name, [name]);
        return [.. order];
    }

    /// <summary>
    /// Attaches the manager to a new object named Boot. With init false the caller must call Init
    /// itself.
    /// </summary>
    public ResourceManager Start(bool init = true)
    {
        var boot = Host.CreateObject("Boot");
        resources = new ResourceManager();
        boot.AddComponent(resources);
        if (init) resources.Init();
        return resources;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(1 / 30f);
    }

    /// <summary>Steps frames until <paramref name="done"/> or the time runs out (work on other threads finishes in real time).</summary>
    public bool StepUntil(Func<bool> done, int timeoutMs = 10000)
    {
        // The condition is tested before the first frame, so one that already holds costs no step.
        // The limit is real time, and the short sleep lets other threads get on with their work.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Adds the value each callback receives, under a lock on the list itself.
    /// </summary>
    public static ResourceCallback Callback(List<object?> calls) => new(v => { lock (calls) calls.Add(v); });

    public void Dispose()
    {
        // The host goes before the directory that holds its storage roots.
        Host.Dispose();
        Dir.Dispose();
    }
}
