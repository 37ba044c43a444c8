/*
 * Runs the world scene with the sample's scripts and checks its rooms through draw commands,
 * component state and the log. The constructor copies the scene and the Lua tree into the rig's
 * folders, which has to happen before a test calls LoadScene. One test inspects the first room's
 * drawing and the minimap's render texture, then unloads the scene. The other walks through the
 * five rooms with NextRoom, which presses Tab and confirms the arrival by the caption, and
 * exercises each room while it is shown. Rooms have to be visited in order, since a press moves
 * one room on.
 */
using System.Numerics;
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

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) rig.Host.Step(1 / 30f);
    }

    /// <summary>
    /// Holds Tab for one frame and releases it for the next, so that each call is a new key press.
    /// The caption has to start with the room's number, such as "2/5 ", which stops the test here
    /// if the room did not change. Callers should count these two frames when they reason about
    /// time in the new room.
    /// </summary>
    private void NextRoom(int expected)
    {
        rig.Host.Input.InjectKeyDown(KeyCode.Tab);
        Frames(1);
        rig.Host.Input.InjectKeyUp(KeyCode.Tab);
        Frames(1);
        Assert.StartsWith($"{expected}/5 ", Caption);
    }

    private string Caption => rig.Host.Find("WorldCanvas/caption")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Throws with the path when the object is missing, which tells more than a null reference
    /// further on.
    /// </summary>
    private GameObject Object(string path) => rig.Host.Find("World/" + path) ?? throw new InvalidOperationException($"no {path}");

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
        // Commands before the first EndTarget draw into the minimap's texture, and those after it
        // go to the screen. FindIndex gives -1 when there is no such command, and 0 would mean
        // that nothing was drawn before it, so the check for more than 0 covers both.
        var end = commands.ToList().FindIndex(c => c.Kind == DrawKind.EndTarget);
        Assert.True(end > 0, "the minimap draws into its render texture");
        // On the screen, after the minimap: the three sorted squares back to front, then the lit hexagon.
        var screen = commands.Skip(end).Where(c => c.Kind == DrawKind.Mesh).Select(c => frame.Meshes[c.Index]).ToList();
        Color back = new(0.30f, 0.50f, 0.95f), middle = new(0.30f, 0.80f, 0.45f), front = new(0.95f, 0.35f, 0.30f);
        // Filtering by the three colours leaves their draw order intact and ignores other meshes,
        // so the equality tests the sorting alone.
        Assert.Equal([back, middle, front], screen.Select(m => m.Color).Where(c => c == back || c == middle || c == front));
        var hexagon = Assert.Single(screen, m => m.Mesh.Name == "hexagon");
        Assert.NotEqual(Color.White, hexagon.Color);

        Assert.Equal(1, rig.Host.Textures.RenderTextureCount);
        var map = rig.Host.Find("Minimap Camera")!.GetComponent<Camera>()!.TargetTexture!;
        var pixels = map.ReadPixels();
        // Unrolls the index into column and row: with a width of 100, i = 250 is pixel (50, 2).
        // Pixel (0, 0) serves as the background colour, so that corner of the minimap has to stay
        // empty for the count to mean anything.
        var lit = Enumerable.Range(0, map.Width * map.Height).Count(i => pixels.GetPixel(i % map.Width, i / map.Width) != pixels.GetPixel(0, 0));
        Assert.True(lit > 100, $"the minimap shows the world: {lit} pixels differ from its background");

        // Leaving the scene releases the minimap's texture.
        rig.Host.Scenes.UnloadScene(rig.Host.Scenes.ActiveScene);
        // The reference was taken while the scene was loaded, so the texture can still be asked
        // for its state after the camera is gone.
        Assert.False(map.IsCreated);
    }

    [Fact]
    public void Every_room_of_the_world_scene_works_while_it_is_shown()
    {
        rig.Host.Scenes.LoadScene("world");
        Frames(2);
        string[] sections = ["render", "assets", "animation", "particles", "physics"];
        // Equality over the filtered lines demands that each section was built once and in this
        // order, which is also the order of the room numbers.
        Assert.Equal(sections.Select(s => $"world section world.{s} built"), log.Lines.Where(l => l.StartsWith("world section", StringComparison.Ordinal)));
        Assert.StartsWith("1/5 ", Caption);

        NextRoom(2);
        var texts = rig.Host.Frame.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        Assert.Contains(texts, t => t.StartsWith("Default font: ", StringComparison.Ordinal));
        Assert.Contains(rig.Host.Frame.Meshes, m => m.Material?.Shader == BuiltinShaders.UiGrayscale);

        // The bobber's clip moves it and fades its sprite renderer; the room's other objects are not drawn.
        NextRoom(3);
        var bobber = Object("Animation/Bobber");
        var face = bobber.Transform.Find("Face")!.GameObject.GetComponent<SpriteRenderer>()!;
        var samples = new List<(float y, float alpha)>();
        // Fifteen frames span half a second. Height and alpha are sampled in the same frame
        // because one clip drives both.
        for (var i = 0; i < 15; i++)
        {
            Frames(1);
            samples.Add((bobber.Transform.LocalPosition.Y, face.Color.A));
        }
        Assert.True(samples[^1].y > samples[0].y + 0.2f, $"the bobber rises: {samples[0].y} to {samples[^1].y}");
        Assert.True(samples[^1].alpha < samples[0].alpha - 0.1f, $"its face fades: {samples[0].alpha} to {samples[^1].alpha}");
        Assert.DoesNotContain(rig.Host.Frame.Meshes, m => m.Mesh.Name == "hexagon");

        // The content's clip file drives the same objects: its face curves find the sprite renderer.
        Sprite star = new("star", null, new RectF(0, 0, 64, 64), default), dot = new("dot", null, new RectF(0, 0, 32, 32), default);
        var file = File.ReadAllBytes(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "assets", "World", "Anim", "bob.anim.json"));
        // The callback resolves the sprite references in the clip file: a name ending in Star
        // gives star, and any other gives dot. Returning true reports the reference as found.
        // Handing out these two instances lets the test recognise them later with Assert.Same.
        var clip = AnimationFormat.ReadClip(file, "bob", (string reference, AssetType type, out object? value) =>
        {
            value = reference.EndsWith("Star", StringComparison.Ordinal) ? star : dot;
            return true;
        });
        var animation = bobber.GetComponent<Animation>()!;
        animation.AddClip(clip, "from file");
        animation.Play("from file");
        // Six frames put the clip at 0.2 s, where the face shows the star and is partly faded.
        // Thirty more bring it to 1.2 s, by which time the sprite has changed to the dot.
        Frames(6);
        Assert.Same(star, face.Sprite);
        Assert.InRange(face.Color.A, 0.5f, 0.95f);
        Frames(30);
        Assert.Same(dot, face.Sprite);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Warning && m.Text.Contains("Face", StringComparison.Ordinal));

        NextRoom(4);
        var fountain = Object("Particles/fountain").GetComponent<ParticleSystem>()!;
        var stars = Object("Particles/stars").GetComponent<ParticleSystem>()!;
        Assert.True(fountain.ParticleCount > 100, $"the fountain runs: {fountain.ParticleCount}");
        Assert.Equal(0, stars.ParticleCount);
        // A click on the stars' emitter, world (3, -2.5) through the main camera at 75 px a unit, bursts it.
        rig.Host.Input.InjectPointer(new Vector2(rig.Host.ScreenWidth / 2f + 3 * 75, rig.Host.ScreenHeight / 2f + 2.5f * 75));
        // The pointer now sits 225 px right of the centre and 187.5 px below it, as screen y grows
        // downwards while world y grows upwards. Press and release take a frame each, which makes
        // them a click.
        rig.Host.Input.InjectButton(0, true);
        Frames(1);
        rig.Host.Input.InjectButton(0, false);
        Frames(1);
        Assert.Equal(60, stars.ParticleCount);
        Assert.NotEmpty(rig.Host.Frame.QuadBatches.ToArray());

        NextRoom(5);
        var ball = Object("Physics/ball");
        var start = ball.Transform.Position.Y;
        // Ten frames are a third of a second. Under standard gravity a fall from rest covers about
        // 0.55 in that time, just over the 0.5 asked for, so fewer frames could fail the check.
        Frames(10);
        Assert.True(ball.Transform.Position.Y < start - 0.5f, $"the ball falls: {start} to {ball.Transform.Position.Y}");
        Assert.Contains(rig.Host.Frame.Meshes, m => m.Mesh.Name == "sprite" && m.Color == new Color(0.90f, 0.35f, 0.40f));

        // The fifth press wraps round from the last room to the first. The log check after it
        // covers the whole walk.
        NextRoom(1);
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}
