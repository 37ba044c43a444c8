/*
 * Sends five press and release pairs to the real window through X11 with no poll between them,
 * then polls and adds up the button edges of every frame. A click that starts and ends between two
 * polls must still leave both its edges.
 */
namespace Tessel.Engine.Raylib.Tests.Window;

public sealed partial class RaylibPresenterWindowTests
{
    [Fact]
    public void Five_quick_clicks_in_the_window_each_pressed_and_released_inside_one_poll_count_five()
    {
        using var x11 = new X11Events(WindowFixture.Title);
        var input = new InputState();
        window.Run(p => p.Present(Frame()));
        x11.Move(200, 100);
        for (var i = 0; i < 5; i++)
        {
            x11.Button(1, press: true, 200, 100);
            x11.Button(1, press: false, 200, 100);
        }
        var presses = 0;
        var releases = 0;
        // The X server hands the events over a moment after the round trip: bounded polling.
        for (var frame = 0; frame < 500 && releases < 5; frame++)
        {
            window.Run(p => p.PollEvents(input));
            BeginFrame(input);
            // Edges are summed over polls because the ten events may arrive in one poll or
            // several.
            presses += input.ButtonEdges.Count(e => e is { Button: 0, Pressed: true });
            releases += input.ButtonEdges.Count(e => e is { Button: 0, Pressed: false });
            Thread.Sleep(2);
        }
        Assert.Equal((5, 5), (presses, releases));
        Assert.False(input.GetMouseButton(0));
    }
}
