using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// Particles of a headless host's frame, drawn by the window's quad batches.
public sealed partial class RaylibPresenterWindowTests
{
    [Fact]
    public void Particles_draw_as_soft_dots_and_as_textured_quads_the_way_they_are_turned()
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height });
        // No camera: one world unit is one pixel, y up from the bottom left.
        ParticleSystem At(float x, float y, float size, float rotation, Color color, Material? material)
        {
            var s = host.CreateObject("fx").AddComponent<ParticleSystem>();
            s.UseAutoRandomSeed = false;
            s.Main.PlayOnAwake = false;
            s.Main.StartSpeed = 0f;
            s.Main.StartLifetime = 10f;
            s.Main.StartSize = size;
            s.Main.StartRotation = rotation;
            s.Main.StartColor = color;
            s.Shape.ShapeType = ParticleSystemShapeType.Point;
            s.Transform.LocalPosition = new Vector3(x, y, 0);
            if (material is not null) s.GetComponent<ParticleSystemRenderer>()!.Material = material;
            s.Emit(1);
            return s;
        }
        var texture = FourColours();
        var material = new Material { MainTexture = texture };
        At(120, 200, 80, 0, new Color(1, 0, 0), null);
        At(350, 200, 100, 0, Color.White, material);
        At(550, 200, 100, MathF.PI / 2, Color.White, material);
        host.Step(1 / 30f);
        Assert.Equal(3, host.Frame.QuadBatches.Length);
        var pixels = Shoot("particles.png", host.Frame);

        // The dot: solid red at its middle (screen y = 375 - 200), nothing at its corners.
        Assert.True(pixels.IsColor(120, 175, new Color(1, 0, 0), 12), pixels.Describe(120, 175));
        Assert.True(pixels.IsColor(120 - 38, 175 - 38, Color.Black, 6), pixels.Describe(82, 137));
        // Red above a quarter of full, by luma: a round spot inside the 80 px quad, fading before its edge.
        var dot = pixels.Lit(new Box(70, 125, 100, 100), threshold: 20).Bounds!.Value;
        output.WriteLine($"dot: {dot}");
        Assert.InRange(dot.Width, 40, 76);
        Assert.InRange(dot.Height, dot.Width - 2, dot.Width + 2);

        // The textured quad shows the texture upright: blue top left, yellow top right, red and green below.
        Assert.True(pixels.IsColor(325, 150, new Color(0, 0, 1)), pixels.Describe(325, 150));
        Assert.True(pixels.IsColor(375, 150, new Color(1, 1, 0)), pixels.Describe(375, 150));
        Assert.True(pixels.IsColor(325, 200, new Color(1, 0, 0)), pixels.Describe(325, 200));
        Assert.True(pixels.IsColor(375, 200, new Color(0, 1, 0)), pixels.Describe(375, 200));
        Assert.True(pixels.IsColor(350, 110, Color.Black), pixels.Describe(350, 110));

        // Turned a quarter counter-clockwise, its top right corner comes to the top left.
        Assert.True(pixels.IsColor(525, 150, new Color(1, 1, 0)), pixels.Describe(525, 150));
        Assert.True(pixels.IsColor(575, 150, new Color(0, 1, 0)), pixels.Describe(575, 150));
        Assert.True(pixels.IsColor(525, 200, new Color(0, 0, 1)), pixels.Describe(525, 200));
        Assert.True(pixels.IsColor(575, 200, new Color(1, 0, 0)), pixels.Describe(575, 200));
    }
}
