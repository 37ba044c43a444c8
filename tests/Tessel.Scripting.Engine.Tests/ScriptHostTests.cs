/*
 * Tests the life of a ScriptHost: starting Main.lua with the engine bound, calling Lua globals
 * from C#, reporting script errors, and closing the Lua state when the host is destroyed. A test
 * usually writes its script with WriteMain, calls Start, which adds the host to a "boot" object,
 * and then checks host.Lua, the engine and the captured log. The script must be on disk before
 * Start, because Main.lua runs while the component is being added. The base class is abstract, and
 * its two nested classes repeat the tests on LuaJIT and on Lua 5.4.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

public abstract class ScriptHostTests : IDisposable
{
    /// <summary>
    /// xUnit skips the abstract base and runs the inherited tests through these two, one for each
    /// VM.
    /// </summary>
    public sealed class LuaJit() : ScriptHostTests(LuaBackend.LuaJit);
    public sealed class Lua54() : ScriptHostTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-host-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet() });
    private readonly LogCapture log;

    protected ScriptHostTests(LuaBackend backend)
    {
        this.backend = backend;
        // Listens from the constructor on, so errors raised while a host starts are captured too.
        log = new LogCapture(engine.Log);
    }

    /// <summary>
    /// The engine goes first, so that the host and its state are finished with before their script
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(scripts, true);
    }

    private void WriteMain(string code) => File.WriteAllText(Path.Combine(scripts, "Main.lua"), code);

    /// <summary>
    /// Points the search path at this test's own folder and passes the VM under test. With no
    /// arguments, Bindings is an empty array.
    /// </summary>
    private ScriptHostOptions Options(params Action<LuaBinder>[] bindings) =>
        new() { DefaultSearchPaths = [Path.Combine(scripts, "?.lua")], Bindings = bindings, Backend = backend };

    /// <summary>
    /// AddComponent returns after Main.lua has run or failed, so callers can check globals and the
    /// log straight away.
    /// </summary>
    private ScriptHost Start(ScriptHostOptions? options = null) =>
        (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(options ?? Options()));

    [Fact]
    public void Starting_runs_main_once_with_the_engine_bound()
    {
        // runs counts up from its own earlier value, so a second run of Main in the same state
        // would show as 2.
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
        Assert.Same(host, engine.Services.Find<ScriptHost>());
        Assert.Equal(1L, host.Lua!.GetGlobal("runs"));
        var label = engine.Find("Canvas/Label")!;
        var text = label.GetComponent<Text>()!;
        Assert.Equal("ready", text.Value);
        Assert.Equal(new Color(1, 0, 0), text.Color);
        Assert.Equal(new Vector2(300, 40), label.RectTransform!.SizeDelta);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The function is fetched when the host starts and kept. Replacing the global afterwards has
    /// no effect on later scene loads.
    /// </summary>
    [Fact]
    public void OnLevelWasLoaded_is_looked_up_once_and_called_with_each_scene_index()
    {
        WriteMain("""
            loaded = {}
            function OnLevelWasLoaded(index) loaded[#loaded + 1] = index end
            """);
        var host = Start();
        engine.Scenes.LoadScene(new SceneDefinition { Name = "a", BuildIndex = 3 }, LoadSceneMode.Additive);
        // If the name were looked up again, this version would raise an error and 5 would be
        // missing from the list.
        host.Lua!.Run("function OnLevelWasLoaded() error('replaced after start') end");
        engine.Scenes.LoadScene(new SceneDefinition { Name = "b", BuildIndex = 5 }, LoadSceneMode.Additive);
        Assert.Equal("3,5", host.Lua.Run("return table.concat(loaded, ',')")[0]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_OnLevelWasLoaded_scene_loads_call_nothing()
    {
        WriteMain("x = 1");
        Start();
        engine.Scenes.LoadScene(new SceneDefinition { Name = "a", BuildIndex = 1 }, LoadSceneMode.Additive);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_globals_the_shell_calls_receive_their_argument_and_missing_ones_are_logged()
    {
        WriteMain("x = 1");
        var host = Start();
        // A missing global is reported by a false result and a logged error, not by an exception.
        Assert.False(host.CallBind(host));
        Assert.False(host.CallExternalInterface("{}"));
        Assert.Contains(log.Errors, e => e.Message == "ScriptHost missing Lua function=bind");
        Assert.Contains(log.Errors, e => e.Message == "ScriptHost missing Lua function=onExternalInterface");

        // Defining the functions after the start is enough for the next calls to succeed, so these
        // names, unlike OnLevelWasLoaded, are looked up at the time of the call.
        host.Lua!.Run("""
            function bind(c) bound = c.gameObject.name end
            function onExternalInterface(json) external = json end
            """);
        Assert.True(host.CallBind(host));
        Assert.True(host.CallExternalInterface("""{"callback":"onApplicationQuit"}"""));
        Assert.Equal(["boot", """{"callback":"onApplicationQuit"}"""], host.Lua.Run("return bound, external"));
    }

    [Fact]
    public void An_error_in_main_is_logged_and_the_host_stays_up()
    {
        WriteMain("before = true\nerror('boom')");
        var host = Start();
        Assert.Equal(true, host.Lua!.GetGlobal("before"));
        Assert.Contains(log.Errors, e => e.Message.EndsWith("Main.lua:2: boom") && e.StackTrace.Contains("stack traceback"));
        Assert.Same(host, engine.Services.Find<ScriptHost>());
    }

    [Fact]
    public void Registered_bindings_are_bound_and_search_paths_added_first_win()
    {
        var patch = Directory.CreateDirectory(Path.Combine(scripts, "patch")).FullName;
        // This Main uses Greeter while it loads, so it also proves that bindings are in place
        // before the entry script runs.
        File.WriteAllText(Path.Combine(patch, "Main.lua"), "from = 'patch' .. Greeter.Hello('x')");
        WriteMain("from = 'default'");
        // Adds the patch folder through the engine before a host exists. The host's default paths
        // go in after it, so the patch's Main.lua is found first and the default one is not run.
        ScriptHost.SearchPathsOf(engine).AddSearchPath(Path.Combine(patch, "?.lua"));
        var host = Start(Options(DeclareGreeter));
        Assert.Equal("patch:hello x", host.Lua!.GetGlobal("from"));
        Assert.Equal([Path.Combine(patch, "?.lua"), Path.Combine(scripts, "?.lua")], host.SearchPaths.Entries);
    }

    private static void DeclareGreeter(LuaBinder b) => b.StaticClass("Greeter").Static("Hello", (string n) => ":hello " + n);

    [Fact]
    public void Destroying_the_host_closes_its_state()
    {
        WriteMain("function later() end");
        var host = Start();
        // Holds a function handle across the destruction, to see what becomes of handles that C#
        // code still owns.
        var later = host.Lua!.GetFunction("later")!;
        GameObject.Destroy(host.GameObject);
        Assert.Null(engine.Services.Find<ScriptHost>());
        Assert.Null(host.Lua);
        Assert.True(later.IsDisposed);
        // A call through the stale handle must fail as a managed exception and not reach into the
        // closed state.
        Assert.Throws<ObjectDisposedException>(() => later.Call());
        // Disposing a handle whose state has already closed has to be harmless, since owners may
        // do so late.
        later.Dispose();
    }

    /// <summary>
    /// The first row destroys the host from a function called after the start; the second does so
    /// from Main itself, while the host is still starting. In both, the state may close no sooner
    /// than the running Lua code has returned.
    /// </summary>
    [Theory]
    [InlineData("function selfDestruct() GameObject.Destroy(GameObject.Find('boot')) return 'still running' end")]
    [InlineData("GameObject.Destroy(GameObject.Find('boot')) function selfDestruct() end")]
    public void A_script_destroying_its_own_host_finishes_and_the_state_closes_afterwards(string main)
    {
        WriteMain(main);
        var host = Start();
        // Taken before the call because host.Lua turns null once the state closes. In the second
        // row it is null already and the block below is skipped.
        var lua = host.Lua;
        if (lua is not null)
        {
            using var f = lua.GetFunction("selfDestruct")!;
            // The return value comes from after the Destroy call, so getting it shows that the
            // script ran on. IsClosed is then true as soon as the call is back.
            Assert.Equal("still running", f.Invoke<string>());
            Assert.True(lua.IsClosed);
        }
        Assert.Null(engine.Services.Find<ScriptHost>());
        Assert.Null(host.Lua);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// Pairs of a Lua expression and the value C# should receive, relying on the scene that
    /// Scripts_reach_the_engine builds. Statements are wrapped in a function called on the spot,
    /// because the text is placed after "return". A row may destroy or hide objects freely, since
    /// it has an engine to itself.
    /// </summary>
    public static TheoryData<string, object> EngineFacts => new()
    {
        { "GameObject.Find('Panel/Bar'):GetComponent('Image').fillAmount", 0.25 },
        { "GameObject.Find('Panel/Bar'):GetComponent('Graphic').color.g", 1L },
        { "GameObject.Find('Panel').transform:Find('Bar').gameObject.name", "Bar" },
        { "GameObject.Find('Panel').transform.childCount", 1L },
        { "(function() local p = GameObject.Find('Panel') p:SetActive(false) return p.activeSelf end)()", false },
        { "(function() GameObject.Destroy(GameObject.Find('Panel/Bar')) return GameObject.Find('Panel/Bar') end)()", null! },
        { "(function() local t = GameObject.Find('Panel').transform t.localPosition = Vector3.New(1, 2, 3) return t.localPosition.y end)()", 2L },
        { "Input.GetKeyDown(KeyCode.Escape)", true },
        { "Input.GetKeyDown('Space')", false },
        { "Time.frameCount", 1L },
        { "Screen.width", 1334L },
        { "Application.platform", "DesktopPlayer" },
        // C# floats with integral values reach Lua as integers on both VMs: "x=" .. v.x gives "x=5".
        { "(Vector2.New(3, 4)).magnitude", 5L },
        { "(Vector3.New(1, 2, 3) * 2 - Vector3.one).z", 5L },
        { "'x=' .. (Vector3.New(1, 2, 3) * 2 - Vector3.one).z", "x=5" },
        { "'x=' .. Vector3.New(1.5, 2, 3).x", "x=1.5" },
    };

    [Theory]
    [MemberData(nameof(EngineFacts))]
    public void Scripts_reach_the_engine(string expression, object expected)
    {
        WriteMain("x = 1");
        var panel = new GameObject("Panel", engine);
        var bar = new GameObject("Bar", panel);
        bar.AddComponent(new Image { FillAmount = 0.25f, Color = new Color(0, 1, 0) });
        engine.Input.InjectKeyDown(KeyCode.Escape);
        // One step makes the injected key count as pressed in the current frame and brings
        // Time.frameCount to 1. Starting the host adds no frame.
        engine.Step(1 / 30f);
        var host = Start();
        Assert.Equal(expected, host.Lua!.Run("return " + expression)[0]);
    }

    /// <summary>
    /// The script still holds its object after the engine has destroyed it. Reading, writing and
    /// calling a member must then fail as they would on nil, with the member's name in the message.
    /// </summary>
    [Theory]
    [InlineData("return o.name", "name")]
    [InlineData("o.name = 'x'", "name")]
    [InlineData("o:SetActive(false)", "SetActive")]
    public void Properties_of_destroyed_engine_objects_read_as_indexing_nil(string code, string member)
    {
        WriteMain("x = 1");
        var host = Start();
        var go = new GameObject("thing", engine);
        host.Lua!.SetGlobal("o", go);
        // Shows that the same reference works before the object is destroyed, so the failure below
        // comes from the destruction.
        Assert.Equal("thing", host.Lua.Run("return o.name")[0]);
        GameObject.Destroy(go);
        // pcall catches the expected error and returns its text. If the code were to succeed,
        // assert would raise 'no error' out of Run and the test would fail.
        var error = (string)host.Lua.Run($"local ok, e = pcall(function() {code} end) assert(not ok, 'no error') return e")[0]!;
        Assert.EndsWith($"attempt to index {member} on a nil value", error);
    }

    [Fact]
    public void Scripts_play_clips_through_an_audio_source_and_the_host_keeps_what_they_played()
    {
        WriteMain("x = 1");
        var host = Start();
        // A silent 0.1 s clip: 800 samples of 16-bit mono at 8 kHz.
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for
        // the data header make 36, plus 1600 bytes of samples.
        w.Write("RIFF"u8); w.Write(36 + 1600); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument type, so the casts to short are
        // needed for the 2-byte fields. In order: PCM, one channel, 8000 samples a second, 16000
        // bytes a second, 2 bytes a sample, 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(1600); w.Write(new byte[1600]);
        host.Lua!.SetGlobal("clip", AudioClip.FromWav("Click", wav.ToArray(), out _));
        var result = host.Lua.Run("""
            local s = GameObject.New("Speaker"):AddComponent("AudioSource")
            s:PlayOneShot(clip)
            s:PlayOneShot(clip, 0.5)
            s:PlayOneShot(nil)
            s.clip, s.loop, s.volume = clip, true, 3
            s:Play()
            return clip.name, clip.length, s.volume, s.isPlaying, s.clip.name
            """);
        // The length is a C# float widened to double, which differs slightly from the literal 0.1,
        // hence the cast. A volume set to 3 reads back as 1 because it is clamped.
        Assert.Equal(["Click", (double)0.1f, 1L, true, "Click"], result);
        var audio = (Tessel.Engine.Audio.SilentAudio)engine.Audio;
        // Two one-shots with a clip and one Play make three. The one-shot with nil starts nothing
        // and leaves a warning instead.
        Assert.Equal(3, audio.CountRecent("Click"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message == "AudioSource.PlayOneShot on \"Speaker\": no clip");
        host.Lua.Run("GameObject.Find('Speaker'):GetComponent('AudioSource'):Stop()");
        Assert.Equal(0, audio.ActiveVoices);
    }

    [Fact]
    public void Two_hosts_in_one_process_each_see_their_own_engine_and_bindings()
    {
        WriteMain("found = GameObject.Find('Only') ~= nil; frames = Time.frameCount");
        using var other = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        // The other engine gets an object and two frames that this one lacks. Both hosts run the
        // same Main.lua, so a difference in found or frames can come from the engines alone.
        new GameObject("Only", other);
        other.Step(0.1f);
        other.Step(0.1f);
        var here = Start();
        var there = (ScriptHost)new GameObject("boot", other).AddComponent(new ScriptHost(Options(DeclareGreeter)));
        Assert.Equal([false, 0L], here.Lua!.Run("return found, frames"));
        Assert.Equal([true, 2L], there.Lua!.Run("return found, frames"));
        Assert.Equal("nil", here.Lua.Run("return type(Greeter)")[0]);
        Assert.Equal("table", there.Lua.Run("return type(Greeter)")[0]);
        Assert.Same(here, engine.Services.Find<ScriptHost>());
        Assert.Same(there, other.Services.Find<ScriptHost>());
    }

    [Fact]
    public void An_error_repeated_every_frame_is_logged_once_then_as_a_count()
    {
        WriteMain("""
            function tick() error("boom") end
            function other() error("another") end
            """);
        var host = Start();
        // The first call logs the error in full, and the other 59 are merely counted, so a single
        // entry is in the log after the loop.
        for (var frame = 0; frame < 60; frame++) host.CallFunction("tick", frame);
        Assert.Single(log.Errors);
        // A different error ends the run of repeats: the count of 59 is written before "another".
        // The next "boom" then starts afresh and is logged in full.
        host.CallFunction("other", 0);
        host.CallFunction("tick", 0);
        // Quitting adds no entry here, because the last "boom" was not repeated and leaves no
        // count to write.
        engine.RunQuit();

        var errors = log.Errors.Select(e => e.Message).ToList();
        Assert.Equal(4, errors.Count);
        Assert.Contains("boom", errors[0]);
        Assert.Contains("stack traceback", log.Errors.First().StackTrace);
        Assert.EndsWith("boom (repeated 59 more times)", errors[1]);
        Assert.Contains("another", errors[2]);
        Assert.Contains("boom", errors[3]);
        Assert.DoesNotContain("repeated", errors[3]);
    }

    [Fact]
    public void Errors_in_a_copy_of_an_edited_script_name_the_edited_file()
    {
        var source = Directory.CreateDirectory(Path.Combine(scripts, "content")).FullName;
        var copy = Directory.CreateDirectory(Path.Combine(scripts, "copy")).FullName;
        const string main = "require('mod')";
        const string mod = "\n\nfunction fail() error('in mod') end";
        foreach (var dir in new[] { source, copy })
        {
            File.WriteAllText(Path.Combine(dir, "Main.lua"), main);
            File.WriteAllText(Path.Combine(dir, "mod.lua"), mod);
        }
        // A copy that differs from its source keeps its own name: its lines are not the source's.
        File.WriteAllText(Path.Combine(source, "Main.lua"), "-- edited since\n" + main);
        var host = Start(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(copy, "?.lua")],
            ScriptSource = paths => new SourceMappedScripts(new Loading.FileScriptSource(paths), [copy], source),
        });
        // Main differs between the folders, so it keeps the copy's path. The leading "@" is Lua's
        // mark for a chunk name that is a file name.
        Assert.Equal("@" + Path.Combine(copy, "Main.lua"), host.Scripts!.Read("Main")!.ChunkName);
        host.CallFunction("fail", 0);
        var error = Assert.Single(log.Errors);
        // The message shows the path relative to the working directory when the file lies under
        // it, and in full otherwise. A relative path that begins with ".." tells the second case.
        var shown = Path.GetRelativePath(Environment.CurrentDirectory, Path.Combine(source, "mod.lua"));
        Assert.Contains((shown.StartsWith("..") ? Path.Combine(source, "mod.lua") : shown) + ":3: in mod", error.Message);
    }
    /// <summary>Scripts as a script bundle gives them: chunk names "@bundle/dir/file.lua".</summary>
    private sealed class BundledScripts(Dictionary<string, (string Chunk, string Code)> files) : Loading.IScriptSource
    {
        /// <summary>
        /// Strips ".lua" first, so "Main" and "Main.lua" find the same entry. An unknown name gives
        /// null, which stands for not found.
        /// </summary>
        public Loading.ScriptFile? Read(string moduleName) =>
            files.TryGetValue(moduleName.Replace(".lua", ""), out var f) ? new(System.Text.Encoding.UTF8.GetBytes(f.Code), "@" + f.Chunk) : null;

        public string DescribeMissing(string moduleName) => "";
    }

    [Fact]
    public void Errors_in_a_script_from_a_bundle_name_the_file_under_the_content_folder()
    {
        // Creates content/sq in one go and steps back up to content, the folder that bundle paths
        // are mapped onto.
        var source = Directory.CreateDirectory(Path.Combine(scripts, "content", "sq")).Parent!.FullName;
        const string game = "\nfunction fail() error('in game') end";
        File.WriteAllText(Path.Combine(source, "Main.lua"), "-- edited since it was bundled\nrequire('sq.game')");
        File.WriteAllText(Path.Combine(source, "sq", "game.lua"), game);
        // sq.game carries the same text as its file, so its errors can be given the file's name.
        // Its chunk path starts with a bundle folder, lua_sq, that the content folder does not
        // have.
        var bundles = new BundledScripts(new()
        {
            ["Main"] = ("lua/Main.lua", "require('sq.game')"),
            ["sq.game"] = ("lua_sq/sq/game.lua", game),
        });
        var host = Start(new ScriptHostOptions { Backend = backend, ScriptSource = _ => SourceMappedScripts.OfBundles(bundles, source) });
        // The bundled Main differs from the file: its lines are not the file's, so it keeps the bundle's name.
        Assert.Equal("@lua/Main.lua", host.Scripts!.Read("Main")!.ChunkName);
        host.CallFunction("fail", 0);
        var error = Assert.Single(log.Errors);
        var file = Path.Combine(source, "sq", "game.lua");
        var shown = Path.GetRelativePath(Environment.CurrentDirectory, file);
        // Compares the whole message, so it also fails if the bundle's chunk name is left in or a
        // traceback is appended.
        Assert.Equal((shown.StartsWith("..") ? file : shown) + ":2: in game", error.Message);
    }

    /// <summary>
    /// Covers a syntax error in Main, a syntax error in a required module, an error raised while a
    /// module loads, and a module that is not there. The leading line breaks set the line number
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("local x = = 1", "", "Main.lua:1: ")]
    [InlineData("require('broken')", "\nlocal = 3", "broken.lua:2: ")]
    [InlineData("require('broken')", "\n\nerror('at load')", "broken.lua:3: at load")]
    [InlineData("require('missing')", "", "module 'missing' not found")]
    public void An_entry_script_that_breaks_off_names_where(string main, string broken, string where)
    {
        WriteMain(main);
        // The rows with an empty text write no file, which is what makes 'missing' unfindable and
        // leaves the first row to fail in Main alone.
        if (broken.Length > 0) File.WriteAllText(Path.Combine(scripts, "broken.lua"), broken);
        var failure = Start().EntryScriptFailure;
        Assert.NotNull(failure);
        Assert.Contains(where, failure);
        // The failure has to fit on one line, so a traceback or a list of searched paths must not
        // be part of it.
        Assert.DoesNotContain("\n", failure);
    }

    [Fact]
    public void An_entry_script_that_runs_to_its_end_leaves_no_failure()
    {
        WriteMain("started = true");
        Assert.Null(Start().EntryScriptFailure);
    }
}
