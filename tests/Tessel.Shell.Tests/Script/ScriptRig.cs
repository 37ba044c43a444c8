using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Tests.Script;

/// <summary>A headless engine with the shell's bindings and a script host reading from a temp folder.</summary>
public sealed class ScriptRig : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tessel-script-").FullName;

    public ScriptRig()
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(Scripts);
        Directory.CreateDirectory(Internal);
        Host = new EngineHost(new EngineOptions
        {
            ExternalStorageRoot = Path.Combine(root, "external"),
            InternalStorageRoot = Internal,
            DataPath = Path.Combine(root, "data"),
        });
        ShellRuntime.Register();
        ShellBindings.Register();
        ScriptHost.SearchPaths.Clear();
        ScriptHost.Options = new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(Scripts, "?.lua")] };
    }

    public EngineHost Host { get; }
    public string Root => root;
    public string Scripts => Path.Combine(root, "scripts");
    public string Internal => Path.Combine(root, "internal");
    public LuaState Lua => ScriptHost.Instance!.Lua!;

    public ScriptHost Start(string main)
    {
        File.WriteAllText(Path.Combine(Scripts, "Main.lua"), main);
        return new GameObject("Scripts").AddComponent<ScriptHost>();
    }

    /// <summary>One frame of 20 ms: exactly one fixed step at the default rate.</summary>
    public void Step() => Host.Step(0.02f);

    public object? Eval(string expression) => Lua.Run("return " + expression)[0];

    public string ErrorOf(string code) =>
        (string)Lua.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;

    public void Dispose()
    {
        Host.Dispose();
        ScriptHost.SearchPaths.Clear();
        ScriptHost.Options = new ScriptHostOptions();
        Directory.Delete(root, true);
    }
}
