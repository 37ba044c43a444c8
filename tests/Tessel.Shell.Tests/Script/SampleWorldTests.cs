using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Scripting;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>The world scene with the sample's real scripts, as the player runs it, headless.</summary>
public abstract class SampleWorldTests : IDisposable
{
    public sealed class LuaJit() : SampleWorldTests(LuaBackend.LuaJit);
    public sealed class Lua54() : SampleWorldTests(LuaBackend.Lua54);

    private readonly ScriptRig rig;
    private readonly LogCapture log;

    protected SampleWorldTests(LuaBackend backend)
    {
        rig = new ScriptRig(backend);
        log = new LogCapture(rig.Log);
        var content = Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content");
        var scenes = Path.Combine(rig.Host.Storage.Data.Location, "Scenes");
        Directory.CreateDirectory(scenes);
        File.Copy(Path.Combine(content, "scenes", "world.scene"), Path.Combine(scenes, "world.scene"));
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Lua"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(rig.Locations.Shipped, Path.GetRelativePath(Path.Combine(content, "Lua"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_world_scene_builds_its_sections_draws_sorted_sprites_and_a_lit_mesh_and_fills_its_minimap()
    {
        rig.Host.Scenes.LoadScene("world");
        rig.Host.Step(1 / 30f);
        rig.Host.Step(1 / 30f);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
        Assert.Contains("world section world.render built", log.Lines);

        var frame = rig.Host.Frame;
        var commands = frame.Commands;
        var end = commands.ToList().FindIndex(c => c.Kind == DrawKind.EndTarget);
        Assert.True(end > 0, "the minimap draws into its render texture");
        // On the screen, after the minimap: the three sorted squares back to front, then the lit hexagon.
        var screen = commands.Skip(end).Where(c => c.Kind == DrawKind.Mesh).Select(c => frame.Meshes[c.Index]).ToList();
        Color back = new(0.30f, 0.50f, 0.95f), middle = new(0.30f, 0.80f, 0.45f), front = new(0.95f, 0.35f, 0.30f);
        Assert.Equal([back, middle, front], screen.Select(m => m.Color).Where(c => c == back || c == middle || c == front));
        var hexagon = Assert.Single(screen, m => m.Mesh.Name == "hexagon");
        Assert.NotEqual(Color.White, hexagon.Color);

        Assert.Equal(1, rig.Host.Textures.RenderTextureCount);
        var map = rig.Host.Find("Minimap Camera")!.GetComponent<Camera>()!.TargetTexture!;
        var pixels = map.ReadPixels();
        var lit = Enumerable.Range(0, map.Width * map.Height).Count(i => pixels.GetPixel(i % map.Width, i / map.Width) != pixels.GetPixel(0, 0));
        Assert.True(lit > 100, $"the minimap shows the world: {lit} pixels differ from its background");

        // Leaving the scene releases the minimap's texture.
        rig.Host.Scenes.UnloadScene(rig.Host.Scenes.ActiveScene);
        Assert.False(map.IsCreated);
    }
}
