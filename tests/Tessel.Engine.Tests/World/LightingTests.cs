/*
 * Checks how ambient light and light components combine into the colour a surface is drawn with.
 * The first test calls the light model directly with lights built from a table row; the second
 * renders a small world and reads the colours of its mesh commands, which shows which shaders take
 * light at all. Both compare with a tolerance, since the sums are made in floats.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.World;

public class LightingTests
{
    private static readonly Color Ambient = new(0.2f, 0.2f, 0.2f);

    // Lights as (type, colour, intensity, position, range); the tint is taken at the origin.
    public static TheoryData<string, (LightType Type, Color Color, float Intensity, Vector3 At, float Range)[], Color> Tints => new()
    {
        { "ambient alone", [], Ambient },
        { "a directional light adds its colour times intensity wherever it is", [(LightType.Directional, new Color(1, 0.5f, 0), 0.5f, new(100, 0, 0), 0)], new Color(0.7f, 0.45f, 0.2f) },
        { "a point light halfway to its range adds half", [(LightType.Point, new Color(1, 0, 0), 1, new(5, 0, 0), 10)], new Color(0.7f, 0.2f, 0.2f) },
        { "a point light at its range adds nothing", [(LightType.Point, new Color(1, 1, 1), 4, new(0, 10, 0), 10)], Ambient },
        { "a point light of no range adds nothing", [(LightType.Point, new Color(1, 1, 1), 1, Vector3.Zero, 0)], Ambient },
        { "lights add up and clamp", [(LightType.Point, new Color(0, 0, 1), 2, new(0, 0, 2.5f), 10), (LightType.Directional, new Color(0, 0, 1), 1, Vector3.Zero, 0)], new Color(0.2f, 0.2f, 1) },
    };

    /// <summary>
    /// Contributions are added to the ambient per channel: the directional row gives 0.2 + 0.5 *
    /// (1, 0.5, 0) = (0.7, 0.45, 0.2) from red to blue. In the last row the directional light alone
    /// brings blue to 1.2, so it clamps to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tints))]
    public void The_lit_material_takes_ambient_plus_each_light(string name, (LightType Type, Color Color, float Intensity, Vector3 At, float Range)[] lights, Color expected)
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        // The list makes the lights exist exactly once; left lazy, the query would create new
        // objects whenever it was enumerated.
        var made = lights.Select(l =>
        {
            var light = host.CreateObject("light").AddComponent<Light>();
            (light.Type, light.Color, light.Intensity, light.Range) = (l.Type, l.Color, l.Intensity, l.Range);
            light.Transform.LocalPosition = l.At;
            return light;
        }).ToList();
        var tint = LightModel.Tint(Ambient, made, Vector3.Zero);
        Assert.True(Close(expected, tint), $"{name}: {tint} instead of {expected}");
    }

    [Fact]
    public void Meshes_are_lit_by_default_sprites_only_with_the_lit_shader_and_the_ambient_comes_from_the_setting()
    {
        // Hex 33 is 51 of 255, which is the 0.2 used in the sums below.
        using var world = new WorldScene(new Dictionary<string, string> { ["ambientLight"] = "#333333" });
        var light = world.Host.CreateObject("sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.5f;
        var quad = world.Host.CreateObject("quad");
        quad.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Triangles = [0, 1, 2] };
        quad.AddComponent<MeshRenderer>();
        var sprite = world.Sprite("sprite", Vector3.Zero);
        var litSprite = world.Sprite("lit sprite", Vector3.Zero, color: new Color(1, 0, 0));
        // Only this sprite's material changes, as the plain sprite made before it must still come
        // out white.
        litSprite.Material.Shader = WorldShaders.Lit;
        var standard = world.Sprite("standard sprite", Vector3.Zero, color: new Color(0, 1, 0));
        standard.SharedMaterial = new Material(BuiltinShaders.Standard);
        world.Step();

        // The colours are read in the order the objects were created: mesh, plain sprite, lit
        // sprite, standard sprite.
        var colors = world.Meshes().Select(m => m.Color).ToArray();
        var lit = 0.2f + 0.5f;
        Assert.True(Close(new Color(lit, lit, lit), colors[0]), colors[0].ToString());
        Assert.Equal(Color.White, colors[1]);
        // The light multiplies the sprite's own colour, so the channels that are 0 in it stay 0.
        Assert.True(Close(new Color(lit, 0, 0), colors[2]), colors[2].ToString());
        Assert.True(Close(new Color(0, lit, 0), colors[3]), colors[3].ToString());

        // A disabled light no longer counts, and an ambient set at run time replaces the one from
        // the setting, so the mesh shows the new ambient alone.
        light.Enabled = false;
        world.Host.World.AmbientLight = new Color(0, 0, 1);
        world.Step();
        Assert.Equal(new Color(0, 0, 1), world.Meshes()[0].Color);
    }

    /// <summary>
    /// Compares all four channels, so a light that altered the alpha would fail too.
    /// </summary>
    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;
}
