/*
 * Checks the order in which world sprites and cameras reach the frame's draw list. Each test gives
 * its sprites distinct red values, steps the scene once per camera setup and reads the reds back
 * from the mesh draws, so the colour serves as the sprite's identity.
 */
using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.World;

public class WorldSortingTests
{
    // Listed in scene order; the expected draw order names them.
    public static TheoryData<string, (string Layer, int Order)[], string> Cases => new()
    {
        { "layers before orders", [("Foreground", -5), ("Default", 0), ("Background", 9)], "2 1 0" },
        { "orders within a layer", [("Default", 3), ("Default", -1), ("Default", 0)], "1 2 0" },
        { "ties keep scene order", [("Default", 1), ("Default", 1), ("Background", 1), ("Default", 1)], "2 0 1 3" },
        { "an unknown layer sorts as Default", [("Nowhere", 1), ("Default", 0), ("Foreground", 0), ("Background", 0)], "3 1 0 2" },
    };

    /// <summary>
    /// Layers rank Background, Default, Foreground, and the order counts only within one. In the
    /// first case the Foreground sprite has the lowest order, -5, and still draws last.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Sprites_draw_by_sorting_layer_then_order_then_scene_order(string name, (string Layer, int Order)[] renderers, string expected)
    {
        using var world = new WorldScene();
        for (var i = 0; i < renderers.Length; i++)
        {
            var r = world.Sprite("s" + i, new Vector3(i * 0.1f, 0, -i), color: new Color(i / 10f, 0, 0));
            r.SortingLayerName = renderers[i].Layer;
            r.SortingOrder = renderers[i].Order;
        }
        world.Step();
        // Red was set to i / 10, so times ten it gives the index back; rounding keeps a float
        // error from truncating it to the number below.
        var order = string.Join(" ", world.Meshes().Select(m => (int)MathF.Round(m.Color.R * 10)));
        Assert.True(expected == order, $"{name}: drew {order}, expected {expected}");
    }

    [Fact]
    public void A_perspective_camera_draws_the_farther_of_equal_sprites_first_and_an_orthographic_one_keeps_scene_order()
    {
        using var world = new WorldScene();
        world.Sprite("near", new Vector3(0, 0, 2), color: new Color(0.1f, 0, 0));
        // From the camera at z = -10 this sprite is 18 units away and the first one 12. Created
        // second, it draws second under the orthographic camera and first under the perspective
        // one.
        world.Sprite("far", new Vector3(0, 0, 8), color: new Color(0.2f, 0, 0));
        world.Step();
        Assert.Equal([0.1f, 0.2f], world.Meshes().Select(m => m.Color.R));

        world.Camera.Orthographic = false;
        world.Step();
        Assert.Equal([0.2f, 0.1f], world.Meshes().Select(m => m.Color.R));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_see_only_the_layers_of_their_culling_mask_between_their_planes()
    {
        using var world = new WorldScene();
        var overlay = world.Host.CreateObject("Overlay").AddComponent<Camera>();
        overlay.Transform.LocalPosition = new Vector3(0, 0, -10);
        overlay.Depth = 1;
        overlay.Rect = new RectF(0.5f, 0.5f, 0.5f, 0.5f);
        overlay.BackgroundColor = new Color(0, 1, 0);
        overlay.CullingMask = 1 << 5;
        world.Camera.Depth = 2;
        // The two masks are complements on bit 5, so no sprite is seen by both cameras.
        world.Camera.CullingMask = ~(1 << 5);
        world.Sprite("everyone's", Vector3.Zero, color: new Color(0.1f, 0, 0));
        world.Sprite("overlay's", Vector3.Zero, color: new Color(0.2f, 0, 0)).GameObject.Layer = 5;
        // This one lies behind the cameras at z = -10, and the next lies 2010 units ahead, past
        // the far plane; neither may be drawn.
        world.Sprite("behind", new Vector3(0, 0, -20), color: new Color(0.3f, 0, 0));
        world.Sprite("beyond", new Vector3(0, 0, 2000), color: new Color(0.4f, 0, 0));
        world.Step();

        var commands = world.Frame.Commands;
        // The overlay (depth 1) first: its viewport's background, then what it sees.
        Assert.Equal(DrawKind.Quad, commands[0].Kind);
        // The viewport's y counts from the bottom and the pixel rectangle's from the top, so the
        // upper right quarter of 400 x 300 starts at (200, 0).
        Assert.Equal(new RectF(200, 0, 200, 150), commands[0].Rect);
        Assert.Equal(new Color(0, 1, 0), commands[0].Color);
        var drawn = world.Meshes().Select(m => m.Color.R).ToArray();
        // Overlay's sprite comes first although it was created second, because camera depth goes
        // before scene order; 0.3 and 0.4 are missing because they were clipped.
        Assert.Equal([0.2f, 0.1f], drawn);
        // The main camera over the whole screen clears with the frame's clear colour, not a quad.
        Assert.Single(commands, c => c.Kind == DrawKind.Quad);
    }
}
