/*
 * Checks recorded pointer and key input: text lines of the form "frame action arguments" are
 * parsed into an InputPlayback, fed to an InputState frame by frame, and read back through the
 * InputState's queries. The tests drive the frames by hand, without a player process or a real
 * window. They also cover the errors for bad lines and a missing file, and the scaling of points
 * when the window is smaller than the size the file was written for.
 */
using System.Numerics;
using System.Reflection;
using Tessel.Engine;
using Tessel.Player;

namespace Tessel.Player.Tests;

public class InputPlaybackTests
{
    [Fact]
    public void Events_play_from_the_first_frame_after_the_start_condition()
    {
        var playback = InputPlayback.Parse("""
            # comment
            1 move 10 20
            2 down 30 40   # press
            4 up 30 40
            4 key escape
            """, "demo.txt");
        var started = false;
        playback.Started = () => started;
        var input = new InputState();
        void Frame()
        {
            // Tick hands over the events due in this frame before BeginFrame starts it, so the
            // asserts after each call see that frame's state. BeginFrame is not public, hence the
            // reflection; renaming it breaks this test only at run time.
            playback.Tick(input);
            typeof(InputState).GetMethod("BeginFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(input, null);
        }

        Frame();
        Frame();
        // Frames before the start condition are not counted: two have passed and the playback is
        // still at 0, so "1 move" plays in the third.
        Assert.Equal(0, playback.Frame);
        Assert.Equal(Vector2.Zero, input.PointerPosition);
        started = true;
        Frame();
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Frame();
        Assert.True(input.GetMouseButtonDown(0));
        Frame();
        // No line names frame 3, so the button pressed in frame 2 is simply still held.
        Assert.True(input.GetMouseButton(0));
        Frame();
        Assert.True(input.GetMouseButtonUp(0));
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        Frame();
        // A key line is a whole press: down in its own frame, up in the next, with no line for the
        // release.
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        // Four is the highest frame named in the text, although a fifth has played by now.
        Assert.Equal(4, playback.LastFrame);
    }

    [Theory]
    [InlineData("0 move 1 2", "positive")]
    [InlineData("3 tap 1 2", "move, down, up or key")]
    [InlineData("3 down 1", "needs X and Y")]
    [InlineData("3 key nosuchkey", "key name")]
    public void Bad_lines_are_refused_with_the_line_number(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputPlayback.Parse("1 move 0 0\n" + line, "f.txt"));
        Assert.Contains("f.txt:2:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_missing_input_file_is_an_option_error()
    {
        // The file is looked for while the options are parsed, so a wrong path fails before
        // anything runs.
        var e = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--input", "/nonexistent/input.txt"]));
        Assert.Contains("--input /nonexistent/input.txt", e.Message);
    }
    /// <summary>
    /// A presenter with a size and nothing else. Its PollEvents adds no input, so what the test
    /// reads comes from the playback alone.
    /// </summary>
    private sealed class SizedWindow(int width, int height) : Tessel.Engine.Rendering.IPresenter
    {
        public int Width => width;
        public int Height => height;
        public bool CloseRequested => false;
        public void PollEvents(InputState input) { }
        public void Present(Tessel.Engine.Rendering.DrawList frame) { }
        public void SaveScreenshot(string path) { }
        public void ReleaseTextures() { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(1334, 750, 200, 100)]
    [InlineData(1216, 683, 182.3088f, 91.06667f)] // fitted to a 1280-wide screen
    public void A_window_smaller_than_asked_for_scales_the_file_s_points(int width, int height, float x, float y)
    {
        var playback = InputPlayback.Parse("1 down 200 100", "session.txt");
        var input = new InputState();
        // Each axis scales by actual size over asked size: 200 * 1216 / 1334 = 182.31 and 100 *
        // 683 / 750 = 91.07. Started is not set here, so the events play from the first poll.
        new InputPlayback.Window(new SizedWindow(width, height), playback, new Vector2(1334, 750)).PollEvents(input);
        typeof(InputState).GetMethod("BeginFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(input, null);
        Assert.Equal(x, input.PointerPosition.X, 0.01f);
        Assert.Equal(y, input.PointerPosition.Y, 0.01f);
        Assert.True(input.GetMouseButtonDown(0));
    }
}
