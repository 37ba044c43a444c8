/*
 * Checks the projection of world points to screen pixels for orthographic and perspective cameras.
 * A table row sets the camera's mode, size, position, turn and viewport, and the single test
 * applies them to a new camera and compares the projected point. Results have y pointing down from
 * the top of the screen and carry the depth in front of the camera as z.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.World;

public class CameraProjectionTests
{
    // Screen 400 x 300. Orthographic size 5: 30 pixels a unit. Field of view 90: a point at
    // depth d and height d is at the top edge.
    public static TheoryData<string, bool, float, Vector3, float, RectF, Vector3, Vector3> Points => new()
    {
        { "ortho centre", true, 5, new(0, 0, -10), 0, new(0, 0, 1, 1), new(0, 0, 0), new(200, 150, 10) },
        { "ortho up right", true, 5, new(0, 0, -10), 0, new(0, 0, 1, 1), new(1, 2, 0), new(230, 90, 10) },
        { "ortho moved camera", true, 5, new(2, -1, -10), 0, new(0, 0, 1, 1), new(2, -1, 5), new(200, 150, 15) },
        { "ortho half size", true, 2.5f, new(0, 0, -10), 0, new(0, 0, 1, 1), new(1, 0, 0), new(260, 150, 10) },
        { "ortho turned camera", true, 5, new(0, 0, -10), 90, new(0, 0, 1, 1), new(1, 0, 0), new(200, 180, 10) },
        { "ortho viewport bottom right quarter", true, 5, new(0, 0, -10), 0, new(0.5f, 0, 0.5f, 0.5f), new(1, 1, 0), new(315, 210, 10) },
        { "perspective centre", false, 0, new(0, 0, 0), 0, new(0, 0, 1, 1), new(0, 0, 4), new(200, 150, 4) },
        { "perspective top edge", false, 0, new(0, 0, 0), 0, new(0, 0, 1, 1), new(0, 2, 2), new(200, 0, 2) },
        { "perspective halves with distance", false, 0, new(0, 0, 0), 0, new(0, 0, 1, 1), new(1, 1, 2), new(275, 75, 2) },
        { "perspective farther is smaller", false, 0, new(0, 0, 0), 0, new(0, 0, 1, 1), new(1, 1, 4), new(237.5f, 112.5f, 4) },
    };

    /// <summary>
    /// The viewport row traced: the quarter is 200 x 150 pixels centred at (300, 225). Ten units
    /// over 150 pixels make 15 pixels a unit, so (1, 1) lands at (315, 210).
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void A_camera_projects_world_points_to_pixels(string name, bool ortho, float size, Vector3 at, float turn, RectF viewport, Vector3 world, Vector3 expected)
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var camera = host.CreateObject("Camera").AddComponent<Camera>();
        camera.Orthographic = ortho;
        camera.OrthographicSize = size;
        // Set for orthographic rows too, where it must have no effect; likewise the perspective
        // rows pass an orthographic size of 0.
        camera.FieldOfView = 90;
        camera.Rect = viewport;
        camera.Transform.LocalPosition = at;
        camera.Transform.LocalRotation = turn;
        var p = camera.WorldToScreenPoint(world, 400, 300);
        // The distance covers depth as well as pixels, with a small tolerance for rounding in the
        // rotation and projection.
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{name}: {p} instead of {expected}");
    }
}
