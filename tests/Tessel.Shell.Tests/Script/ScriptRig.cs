using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;

namespace Tessel.Shell.Tests.Script;

/// <summary>A headless engine with the shell's bindings and a script host reading from a temp folder.</summary>
public sealed class ScriptRig : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessel-script-").FullName;

    public ScriptRig(LuaBackend backend = LuaBackend.Auto, IReadOnlyDictionary<string, string>? settings = null, IClock? clock = null, ShellChoices? choices = null)
    {
        Backend = backend;
        Directory.CreateDirectory(Scripts);
        Directory.CreateDirectory(Internal);
        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        Host = new EngineHost(new EngineOptions
        {
            ExternalStorageRoot = Path.Combine(root, "external"),
            InternalStorageRoot = Internal,
            DataPath = Path.Combine(root, "data"),
            Log = Log.Quiet(),
            Components = components,
            Settings = settings ?? new Dictionary<string, string>(),
            Clock = clock,
        });
        Shell = ShellServices.Build(Host, choices);
        Directory.CreateDirectory(External);
    }

    public EngineHost Host { get; }

    /// <summary>The script host's budget for one call into Lua; null leaves the host's default.</summary>
    public TimeSpan? TimeBudget { get; set; }

    /// <summary>The VM the rig's script host runs on.</summary>
    public LuaBackend Backend { get; }
    public Log Log => Host.Log;
    public ShellServices Shell { get; }
    public ShellSession Session => Shell.Session;
    public ScriptLocations Locations => new(Host.Storage);
    public string Root => root;

    /// <summary>The host's external storage root: where the scripts' file operations may write.</summary>
    public string External => Host.Storage.External.Location;
    public string Scripts => Path.Combine(root, "scripts");
    public string Internal => Path.Combine(root, "internal");
    public LuaState Lua => Shell.Scripts!.Lua!;

    /// <summary>The script host's options: the rig's script folder and the shell's bindings over this host's shell.</summary>
    public ScriptHostOptions Options(params Action<LuaBinder>[] extra) => new()
    {
        DefaultSearchPaths = [Path.Combine(Scripts, "?.lua")],
        Backend = Backend,
        TimeBudget = TimeBudget,
        Bindings = [b => ShellBindings.Declare(b, Shell), .. extra],
    };

    public ScriptHost Start(string main, params Action<LuaBinder>[] extra)
    {
        File.WriteAllText(Path.Combine(Scripts, "Main.lua"), main);
        return (ScriptHost)new GameObject("Scripts", Host).AddComponent(new ScriptHost(Options(extra)));
    }

    /// <summary>One frame of 20 ms: exactly one fixed step at the default rate.</summary>
    public void Step() => Host.Step(0.02f);

    public object? Eval(string expression) => Lua.Run("return " + expression)[0];

    public string ErrorOf(string code) =>
        (string)Lua.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(root, true);
    }
}
