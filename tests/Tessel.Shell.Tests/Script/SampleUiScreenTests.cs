/*
 * Replays a text file of pointer events against the dev scene, then checks what the scripts logged
 * and what the last frame draws. The constructor puts the scene and the Lua tree where the host
 * looks for them. The test loads the scene and takes one step, after which the script host exists,
 * and Play then injects each frame's events before stepping that frame. Event frames are counted
 * from after that first step, so another step in between would shift the whole session against the
 * animation.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell.Tests.Boot;

namespace Tessel.Shell.Tests.Script;

/// <summary>The sample's interaction screen (samples/Tiles/content/Lua/demo/ui.lua) driven by the scripted input of samples/Tiles/sessions/demo.txt.</summary>
public abstract class SampleUiScreenTests : IDisposable
{
    public sealed class LuaJit() : SampleUiScreenTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SampleUiScreenTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected SampleUiScreenTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var data = rig.Host.Storage.Data.Location;
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.Copy(Path.Combine(BootRig.RepoRoot, "samples", "Tiles", "content", "scenes", "dev.scene"), Path.Combine(data, "Scenes", "dev.scene"));
        foreach (var file in Directory.GetFiles(Path.Combine(BootRig.RepoRoot, "samples", "Tiles", "content", "Lua"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(rig.Locations.Shipped, Path.GetRelativePath(Path.Combine(BootRig.RepoRoot, "samples", "Tiles", "content", "Lua"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    // The same lines the player's --input reads: "FRAME move|down|up X Y", frames from the first with scripts.
    private void Play(string path, int frames)
    {
        // Drops the text after # and skips lines that do not leave exactly four fields, such as
        // blank ones. "30 down 600 640 # press" becomes key 30 with ("down", (600, 640)). The
        // lookup keeps several events of one frame in file order and yields an empty sequence for
        // a frame without events.
        var events = File.ReadAllLines(path)
            .Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length == 4)
            .ToLookup(f => long.Parse(f[0]), f => (f[1], new Vector2(float.Parse(f[2]), float.Parse(f[3]))));
        for (var frame = 1; frame <= frames; frame++)
        {
            foreach (var (action, p) in events[frame])
            {
                // The pointer moves first, so that a press or release happens at its own position.
                // An action other than move or down counts as a release.
                rig.Host.Input.InjectPointer(p);
                if (action != "move") rig.Host.Input.InjectButton(0, action == "down");
            }
            rig.Host.Step(1 / 30f);
        }
    }

    [Fact]
    public void The_scripted_pass_turns_pages_clicks_buttons_and_the_world_box_and_turns_the_camera_gray()
    {
        rig.Host.Scenes.LoadScene("dev");
        rig.Host.Step(1 / 30f);
        Assert.NotNull(ScriptHost.Of(rig.Host));
        Play(Path.Combine(BootRig.RepoRoot, "samples", "Tiles", "sessions", "demo.txt"), 300);

        // Keeps five kinds of line, so that unrelated log output does not disturb the exact,
        // ordered comparison below. The turn to page 4 has no button line before it, as that one
        // does not come from a button.
        var said = log.Lines.Where(l => l.StartsWith("button") || l.StartsWith("page") || l.StartsWith("world") || l.StartsWith("camera") || l.StartsWith("mesh")).ToList();
        Assert.Equal([
            "button click name=Next", "page changed page=2",
            "button click name=Next", "page changed page=3",
            "page changed page=4",
            "button click name=Prev", "page changed page=3",
            "button click name=UV", "mesh uv quarter=true",
            "world click x=600 y=640",
            "button click name=Gray", "camera gray=true",
        ], said);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
        // Looks at the last frame played, so the gray camera has to be still in effect at frame
        // 300.
        Assert.Contains(rig.Host.Frame.Commands, c => c.Kind == DrawKind.Grayscale);
        Assert.Contains(rig.Host.Frame.Commands, c => c.Kind == DrawKind.Mesh);
    }
}
