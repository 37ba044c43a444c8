/*
 * Drives the resource manager through its Lua binding, with real bundles in the script rig's
 * internal root. The constructor ships the bundles, writes the manifest that lists them and only
 * then initialises the manager, which Lua reaches as Tessel.ResourceManager.instance. Scripts
 * leave their results in globals, and the tests read these back with Eval, stepping frames where a
 * load finishes later.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Shell.Tests.Script;

namespace Tessel.Shell.Tests.Resources;

/// <summary>Tessel.ResourceManager from Lua: overloads, type names, callbacks and routine handles.</summary>
public sealed class ResourceLuaTests : IDisposable
{
    private readonly ScriptRig rig = new();

    public ResourceLuaTests()
    {
        var files = new Dictionary<string, string[]>();
        // A shipped bundle needs three things that agree on the file name: the file itself, a
        // manifest entry, here without dependencies, and a row in the package table.
        void Ship(string file, BundleWriter w)
        {
            w.WriteTo(Path.Join(rig.Internal, file));
            files[file] = [];
            rig.Session.Tables.Package[file] = new Tessel.Shell.Content.FileHash("", 1);
        }
        Ship(ResourceManager.GetABNameHash("ui_main"), new BundleWriter().AddText("hello", Encoding.UTF8.GetBytes("hi")).AddTexture("Tex", ResourceRig.Png));
        // This file keeps a plain name where ui_main is hashed. The LoadAsync overload with a type
        // name has to find it as "ui_direct.ab" for the path "Ui/Direct/a".
        Ship("ui_direct.ab", new BundleWriter().AddText("a", Encoding.UTF8.GetBytes("direct")));
        new BundleWriter().AddManifest(files, []).WriteTo(Path.Join(rig.Internal, "ABWorld"));
        var rm = new ResourceManager();
        new GameObject("Boot", rig.Host).AddComponent(rm);
        rm.Init();
    }

    public void Dispose() => rig.Dispose();

    private void StepUntil(string condition)
    {
        // Reads finish on other threads in real time, so the wait is bounded by time, not frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(bool)rig.Eval(condition)! && clock.ElapsedMilliseconds < 10_000)
        {
            rig.Step();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more, so a timeout fails the test with the Lua condition
        // as its message.
        Assert.True((bool)rig.Eval(condition)!, condition);
    }

    [Fact]
    public void Loads_by_type_name_answer_callbacks_and_run_routine_handles()
    {
        rig.Start("""
            rm = Tessel.ResourceManager.instance
            text = rm:Load("Ui/Main/hello", "TextAsset").text
            width = rm:LoadAsset("ui_main", "Tex", "Texture").width
            got = {}
            rm:LoadAsync("Ui/Main/hello", function(path) got.path = path end)
            rm:LoadAsync("Ui/Direct/a", "TextAsset", function(asset) got.direct = asset.text end)
            routine = rm:LoadAssetBundleAsync(Tessel.ResourceManager.GetABNameHash("ui_main"))
            started = routine.isStarted
            task = rm:StartCoroutine(routine)
            """);
        Assert.Equal("hi", rig.Eval("text"));
        // The conversion accepts the number whether it crosses from Lua as an integer or as a
        // float.
        Assert.Equal(2L, Convert.ToInt64(rig.Eval("width")));
        // No StepUntil is needed before this check: the synchronous Load has already brought the
        // bundle in when the callback is registered.
        Assert.Equal("Ui/Main/hello", rig.Eval("got.path"));
        // Creating the routine handle does not start it; StartCoroutine does, and the task it
        // returns reports the end.
        Assert.Equal(false, rig.Eval("started"));
        StepUntil("got.direct ~= nil and task.isDone");
        Assert.Equal("direct", rig.Eval("got.direct"));
    }

    [Theory]
    [InlineData("Tessel.ResourceManager.ConcatString('a', 'b', 'c', 'd', 'e')", "invalid arguments to method: Tessel.ResourceManager.ConcatString")]
    [InlineData("Tessel.ResourceManager.instance:LoadAsync('Ui/Main/x')", "invalid arguments to method: Tessel.ResourceManager.LoadAsync")]
    [InlineData("Tessel.ResourceManager.instance:LoadSpriteAtlas(1, 2, 3)", "invalid arguments to method: Tessel.ResourceManager.LoadSpriteAtlas")]
    [InlineData("Tessel.ResourceManager.instance:Load('nopath', 'Texture')", "no \"/\"")]
    [InlineData("Tessel.ResourceManager.instance:Load('Ui/Main/x', 'NotAType')", "invalid arguments to method: Tessel.ResourceManager.Load")]
    public void Misuse_raises_a_Lua_error(string call, string message)
    {
        rig.Start("");
        Assert.Contains(message, rig.ErrorOf(call));
        // Four arguments are accepted where five were refused, and the Lua state still works after
        // the error.
        Assert.Equal("abcd", rig.Eval("Tessel.ResourceManager.ConcatString('a', 'b', 'c', 'd')"));
    }
}
