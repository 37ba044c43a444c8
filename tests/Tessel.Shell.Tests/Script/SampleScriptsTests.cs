/*
 * Loads the dev scene with the sample's Lua scripts and checks that they move the pulse bar and
 * its label. The constructor copies the scene into the Scenes folder of the host's data storage
 * and the Lua tree into the rig's shipped folder; both have to be there before LoadScene. The test
 * then steps the host at 30 frames a second, samples the engine components that the scripts change
 * and reads the lines they log.
 */
using Tessel.Scripting;
using Tessel.Engine;
using Tessel.Scripting.Engine;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The development scene with the sample scripts of samples/Tiles/content/, as the player runs them.</summary>
public abstract class SampleScriptsTests : IDisposable
{
    public sealed class LuaJit() : SampleScriptsTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SampleScriptsTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected SampleScriptsTests(LuaBackend backend)
    {
        this.backend = backend;
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var data = rig.Host.Storage.Data.Location;
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "scenes", "dev.scene"), Path.Combine(data, "Scenes", "dev.scene"));
        CopyTree(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua"), rig.Locations.Shipped);
    }

    public void Dispose() => rig.Dispose();

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps each file's path relative to the source root, since a script's folder is part
            // of its module name. File.Copy throws if the target already exists.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void The_dev_scene_starts_the_scripts_which_animate_the_bar_and_label()
    {
        rig.Host.Scenes.LoadScene("dev");
        // The scripts start during this step, so the bar and the label are looked up after it.
        rig.Host.Step(1 / 30f);
        Assert.NotNull(rig.Host.Services.Find<ScriptHost>());
        var bar = rig.Host.Find("PulseCanvas/Pulse/track/bar")!.GetComponent<Image>()!;
        var label = rig.Host.Find("PulseCanvas/Pulse/label")!.GetComponent<Text>()!;
        var fills = new List<float>();
        var texts = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            rig.Host.Step(1 / 30f);
            fills.Add(bar.FillAmount);
            texts.Add(label.Value);
        }
        Assert.True(fills.Distinct().Count() > 10, "the bar does not move: " + string.Join(", ", fills));
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        Assert.Matches(@"^\d+%$", texts[^1]);
        Assert.NotEqual(texts[0], texts[^1]);
        Assert.Contains("Pulse started", log.Lines);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);

        // The behaviour's destruction step still reaches its script while the host lives.
        GameObject.Destroy(rig.Host.Find("PulseCanvas")!);
        // No step runs after Destroy, so the script has to log this line during the Destroy call
        // itself. The match stops at the prefix because a varying frame count follows it.
        Assert.Contains(log.Lines, l => l.StartsWith("Pulse destroyed frames=", StringComparison.Ordinal));
    }
}
