/*
 * Runs the script host inside an engine, with Main.lua written to a temporary folder that belongs
 * to the test. The constructor points the host's static options at that folder; a test then writes
 * Main.lua, calls Start, and inspects Lua globals, game objects and the log. Main.lua has to exist
 * before Start, because adding the component is what runs it. Dispose puts the static settings
 * back for the next test.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Tests;

public sealed class ScriptHostTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-host-").FullName;
    private readonly EngineHost engine = new();

    public ScriptHostTests()
    {
        // Search paths and options are static, so entries left by another test could make the host
        // find a different Main.lua.
        ScriptHost.SearchPaths.Clear();
        ScriptHost.Options = new ScriptHostOptions { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")] };
    }

    /// <summary>
    /// The engine goes down first, while the script folder still exists, and the folder is deleted
    /// last.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        ScriptHost.SearchPaths.Clear();
        ScriptHost.Options = new ScriptHostOptions();
        log.Dispose();
        Directory.Delete(scripts, true);
    }

    private void WriteMain(string code) => File.WriteAllText(Path.Combine(scripts, "Main.lua"), code);

    /// <summary>
    /// Main.lua has already run when this returns, which is why tests read its globals straight
    /// away. The object name matters too: scripts look the host up as 'boot' and the bind test
    /// expects that name back.
    /// </summary>
    private ScriptHost Start() => new GameObject("boot").AddComponent<ScriptHost>();

    [Fact]
    public void StartingRunsMainOnceWithTheEngineBound()
    {
        // The runs counter lives in a Lua global, so a second execution in the same state would
        // leave 2 instead of 1.
        WriteMain("""
            runs = (runs or 0) + 1
            local canvas = GameObject.New("Canvas")
            local label = GameObject.New("Label", canvas)
            label:AddRectTransform().sizeDelta = Vector2.New(300, 40)
            local text = label:AddComponent("Text")
            text.text = "ready"
            text.color = Color.New(1, 0, 0)
            """);
        var host = Start();
        Assert.Same(host, ScriptHost.Instance);
        Assert.Equal(1L, host.Lua!.GetGlobal("runs"));
        var label = GameObject.Find("Canvas/Label")!;
        var text = label.GetComponent<Text>()!;
        Assert.Equal("ready", text.Value);
        Assert.Equal(new Color(1, 0, 0), text.Color);
        Assert.Equal(new Vector2(300, 40), label.RectTransform!.SizeDelta);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The host keeps the function it found at start. The replacement defined between the two loads
    /// would raise an error if it were called, yet index 5 still reaches the first function, giving
    /// "3,5" and an empty error log.
    /// </summary>
    [Fact]
    public void OnLevelWasLoadedIsLookedUpOnceAndCalledWithEachSceneIndex()
    {
        WriteMain("""
            loaded = {}
            function OnLevelWasLoaded(index) loaded[#loaded + 1] = index end
            """);
        var host = Start();
        engine.Scenes.LoadScene(new SceneDefinition { Name = "a", BuildIndex = 3 }, LoadSceneMode.Additive);
        host.Lua!.Run("function OnLevelWasLoaded() error('replaced after start') end");
        engine.Scenes.LoadScene(new SceneDefinition { Name = "b", BuildIndex = 5 }, LoadSceneMode.Additive);
        Assert.Equal("3,5", host.Lua.Run("return table.concat(loaded, ',')")[0]);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// This callback is optional: its absence logs nothing, whereas a missing bind or
    /// onExternalInterface is reported as an error.
    /// </summary>
    [Fact]
    public void WithoutOnLevelWasLoadedSceneLoadsCallNothing()
    {
        WriteMain("x = 1");
        Start();
        engine.Scenes.LoadScene(new SceneDefinition { Name = "a", BuildIndex = 1 }, LoadSceneMode.Additive);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// These globals are looked up when called, not at start: the same host first returns false and
    /// logs the missing name, then returns true once a later chunk has defined the functions.
    /// </summary>
    [Fact]
    public void TheGlobalsTheShellCallsReceiveTheirArgumentAndMissingOnesAreLogged()
    {
        WriteMain("x = 1");
        var host = Start();
        Assert.False(host.CallBind(host));
        Assert.False(host.CallExternalInterface("{}"));
        Assert.Contains(log.Errors, e => e.Message == "ScriptHost missing Lua function=bind");
        Assert.Contains(log.Errors, e => e.Message == "ScriptHost missing Lua function=onExternalInterface");

        host.Lua!.Run("""
            function bind(c) bound = c.gameObject.name end
            function onExternalInterface(json) external = json end
            """);
        Assert.True(host.CallBind(host));
        Assert.True(host.CallExternalInterface("""{"callback":"onApplicationQuit"}"""));
        Assert.Equal(["boot", """{"callback":"onApplicationQuit"}"""], host.Lua.Run("return bound, external"));
    }

    /// <summary>
    /// The error sits on the second line of the script, hence "Main.lua:2:". The global set on the
    /// first line survives, which shows that the state stays open after a failed start.
    /// </summary>
    [Fact]
    public void AnErrorInMainIsLoggedAndTheHostStaysUp()
    {
        WriteMain("before = true\nerror('boom')");
        var host = Start();
        Assert.Equal(true, host.Lua!.GetGlobal("before"));
        Assert.Contains(log.Errors, e => e.Message.EndsWith("Main.lua:2: boom") && e.StackTrace.Contains("stack traceback"));
        Assert.Same(host, ScriptHost.Instance);
    }

    /// <summary>
    /// Both folders hold a Main.lua, and the added path is searched before the default one, so the
    /// patch copy runs and yields 'patch' followed by ":hello x". Path and binding are registered
    /// before Start because that script already needs them.
    /// </summary>
    [Fact]
    public void RegisteredBindingsAreBoundAndSearchPathsAddedFirstWin()
    {
        var patch = Directory.CreateDirectory(Path.Combine(scripts, "patch")).FullName;
        File.WriteAllText(Path.Combine(patch, "Main.lua"), "from = 'patch' .. Greeter.Hello('x')");
        WriteMain("from = 'default'");
        ScriptHost.SearchPaths.AddSearchPath(Path.Combine(patch, "?.lua"));
        ScriptHost.AddBindings(DeclareGreeter);
        var host = Start();
        Assert.Equal("patch:hello x", host.Lua!.GetGlobal("from"));
        Assert.Equal([Path.Combine(patch, "?.lua"), Path.Combine(scripts, "?.lua")], ScriptHost.SearchPaths.Entries);
    }

    private static void DeclareGreeter(LuaBinder b) => b.StaticClass("Greeter").Static("Hello", (string n) => ":hello " + n);

    /// <summary>
    /// With no Lua call in progress, Destroy closes the state at once. A function reference taken
    /// earlier then counts as disposed and refuses calls, but disposing it again is allowed.
    /// </summary>
    [Fact]
    public void DestroyingTheHostClosesItsState()
    {
        WriteMain("function later() end");
        var host = Start();
        var later = host.Lua!.GetFunction("later")!;
        GameObject.Destroy(host.GameObject);
        Assert.Null(ScriptHost.Instance);
        Assert.Null(host.Lua);
        Assert.True(later.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => later.Call());
        later.Dispose();
    }

    /// <summary>
    /// The first script destroys the host from a function called after start, the second while
    /// Main.lua itself is running. In both, the running Lua code must finish before its state is
    /// closed.
    /// </summary>
    [Theory]
    [InlineData("function selfDestruct() GameObject.Destroy(GameObject.Find('boot')) return 'still running' end")]
    [InlineData("GameObject.Destroy(GameObject.Find('boot')) function selfDestruct() end")]
    public void AScriptDestroyingItsOwnHostFinishesAndTheStateClosesAfterwards(string main)
    {
        WriteMain(main);
        var host = Start();
        // Kept in a local because host.Lua turns null on destruction; in the second case it is
        // already null here, and the block below is skipped.
        var lua = host.Lua;
        if (lua is not null)
        {
            using var f = lua.GetFunction("selfDestruct")!;
            Assert.Equal("still running", f.Invoke<string>());
            // By now the outermost call has returned its value, so the postponed close has
            // happened.
            Assert.True(lua.IsClosed);
        }
        Assert.Null(ScriptHost.Instance);
        Assert.Null(host.Lua);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// Each row pairs a Lua expression with the .NET value it must produce; the type counts too, so
    /// childCount is a long and fillAmount a double. Rows may destroy or hide the panel, since each
    /// runs with a new engine. Worked values: the magnitude of (3, 4) is 5, and z of the last row
    /// is 3 * 2 - 1 = 5.
    /// </summary>
    public static TheoryData<string, object> EngineFacts => new()
    {
        { "GameObject.Find('Panel/Bar'):GetComponent('Image').fillAmount", 0.25 },
        { "GameObject.Find('Panel/Bar'):GetComponent('Graphic').color.g", 1.0 },
        { "GameObject.Find('Panel').transform:Find('Bar').gameObject.name", "Bar" },
        { "GameObject.Find('Panel').transform.childCount", 1L },
        { "(function() local p = GameObject.Find('Panel') p:SetActive(false) return p.activeSelf end)()", false },
        { "(function() GameObject.Destroy(GameObject.Find('Panel/Bar')) return GameObject.Find('Panel/Bar') end)()", null! },
        { "(function() local t = GameObject.Find('Panel').transform t.localPosition = Vector3.New(1, 2, 3) return t.localPosition.y end)()", 2.0 },
        { "Input.GetKeyDown(KeyCode.Escape)", true },
        { "Input.GetKeyDown('Space')", false },
        { "Time.frameCount", 1L },
        { "Screen.width", 1334L },
        { "Application.platform", "DesktopPlayer" },
        { "(Vector2.New(3, 4)).magnitude", 5.0 },
        { "(Vector3.New(1, 2, 3) * 2 - Vector3.one).z", 5.0 },
    };

    [Theory]
    [MemberData(nameof(EngineFacts))]
    public void ScriptsReachTheEngine(string expression, object expected)
    {
        WriteMain("x = 1");
        var panel = new GameObject("Panel");
        var bar = new GameObject("Bar", panel);
        bar.AddComponent(new Image { FillAmount = 0.25f, Color = new Color(0, 1, 0) });
        // The key is injected before the single step, so that frame sees Escape go down and
        // frameCount becomes 1. No further step follows, so the script is evaluated while both
        // still hold.
        engine.Input.InjectKeyDown(KeyCode.Escape);
        engine.Step(1 / 30f);
        var host = Start();
        Assert.Equal(expected, host.Lua!.Run("return " + expression)[0]);
    }
}
