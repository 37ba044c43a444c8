/*
 * Checks how graphics get from being marked dirty to the host's draw list. TriangleGraphic stands
 * for a user's own graphic: it records each rebuild stage and hands a fixed mesh to its
 * CanvasRenderer. The tests step a UiScene and then read Frame.Commands, whose order is the
 * drawing order, and Frame.Meshes for the shapes behind mesh commands.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests;

/// <summary>A graphic of its own: a triangle, rebuilt when marked dirty.</summary>
public sealed class TriangleGraphic : Graphic
{
    public List<CanvasUpdate> Stages { get; } = [];
    public Mesh Mesh { get; } = new();

    /// <summary>
    /// The stage is noted before the base class does its work, so the list shows the order in which
    /// the stages were entered.
    /// </summary>
    public override void Rebuild(CanvasUpdate update)
    {
        Stages.Add(update);
        base.Rebuild(update);
    }

    protected override void UpdateGeometry()
    {
        Mesh.Vertices = [new(0, 0, 0), new(10, 0, 0), new(0, 10, 0)];
        Mesh.Triangles = [0, 1, 2];
        CanvasRenderer.SetMesh(Mesh);
    }
}

public class CustomGraphicTests
{
    [Fact]
    public void Dirty_graphics_rebuild_stage_by_stage_before_drawing_and_a_culled_renderer_draws_nothing()
    {
        using var ui = new UiScene();
        var obj = ui.Rect("tri", 100, 100, 50, 50, image: false);
        var tri = obj.AddComponent<TriangleGraphic>();
        ui.Step();
        Assert.Equal([CanvasUpdate.Prelayout, CanvasUpdate.Layout, CanvasUpdate.PostLayout, CanvasUpdate.PreRender, CanvasUpdate.LatePreRender], tri.Stages);
        var cmd = Assert.Single(ui.Host.Frame.Commands);
        Assert.Equal(DrawKind.Mesh, cmd.Kind);
        // The command only carries an index into Meshes. Its matrix takes local (10, 10) to 100 +
        // 10 = 110 across and 150 - 10 = 140 down.
        var draw = ui.Host.Frame.Meshes[cmd.Index];
        // The pivot is the rectangle's bottom left (100, 150 on screen); local y goes up the screen.
        Assert.Equal(new Vector2(110, 140), Vector2.Transform(new Vector2(10, 10), draw.ToScreen));

        ui.Step(3);
        Assert.Equal(5, tri.Stages.Count); // nothing dirty, no rebuild
        tri.SetVerticesDirty();
        ui.Step();
        // One dirty mark runs all five stages once more: 5 + 5 = 10.
        Assert.Equal(10, tri.Stages.Count);

        tri.CanvasRenderer.Cull = true;
        ui.Step();
        Assert.Empty(ui.Host.Frame.Commands);
    }

    [Fact]
    public void A_mask_clips_its_children_in_the_draw_list_and_may_hide_its_own_graphic_and_turned_images_draw_as_meshes()
    {
        using var ui = new UiScene();
        var window = ui.Rect("window", 10, 20, 100, 50);
        var mask = window.AddComponent<Mask>();
        ui.Rect("inside", 0, 0, 400, 300, window);
        ui.Step();
        Assert.Equal([DrawKind.Quad, DrawKind.PushClip, DrawKind.Quad, DrawKind.PopClip], ui.Host.Frame.Commands.Select(c => c.Kind));
        // The clip is the window's own rectangle, not that of the larger child.
        Assert.Equal(new RectF(10, 20, 100, 50), ui.Host.Frame.Commands[1].Rect);

        mask.ShowMaskGraphic = false;
        // The child turns with its parent, so it can no longer be drawn as an upright quad and
        // becomes a mesh. The window's own graphic is hidden, yet the clip pair stays.
        window.Transform.LocalRotation = 30;
        ui.Step();
        Assert.Equal([DrawKind.PushClip, DrawKind.Mesh, DrawKind.PopClip], ui.Host.Frame.Commands.Select(c => c.Kind));
    }
}
