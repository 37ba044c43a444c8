/*
 * Builds the sample's assets section on its own and checks the fallbacks it shows when no bundles
 * are present. The constructor copies that one module into the rig's scripts folder; the test
 * requires it, builds it under a new object and reads the draw commands of a single frame.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Scripting;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's world section for fonts, text and shaders (samples/Tiles/content/Lua/world/assets.lua), on a host that reads files.</summary>
public abstract class SampleWorldAssetsTests : IDisposable
{
    public sealed class LuaJit() : SampleWorldAssetsTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SampleWorldAssetsTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected SampleWorldAssetsTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var source = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua", "world", "assets.lua");
        // The folder and file name have to match require("world.assets"), in which the dot stands
        // for a folder.
        var target = Path.Combine(rig.Scripts, "world", "assets.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target);
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void Without_bundles_the_section_shows_default_texts_and_a_grayscale_image()
    {
        // title is a global so that Eval can read it afterwards; section can stay local to this
        // chunk.
        rig.Start("""
            local section = require("world.assets")
            title = section.title
            section.build(GameObject.New("WorldRoot"), {})
            """);
        rig.Host.Step(1 / 30f);

        Assert.Equal("Fonts, text and shaders", rig.Eval("title"));
        Assert.Contains("world assets font=false text=40", log.Lines);
        var texts = rig.Host.Frame.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(5, texts.Count);
        // Agrees with font=false in the log: no font was loaded, so each of the five texts is
        // drawn without one.
        Assert.All(texts, t => Assert.Null(t.Font));
        // Single also fails when a second mesh turns up, so the gray image has to be the frame's
        // one mesh.
        var gray = Assert.Single(rig.Host.Frame.Meshes);
        Assert.Equal(BuiltinShaders.UiGrayscale, gray.Material!.Shader);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}
