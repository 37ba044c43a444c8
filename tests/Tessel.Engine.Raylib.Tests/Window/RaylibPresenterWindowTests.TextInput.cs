/*
 * Checks an input field as the window shows it and as real X11 keys reach it. FieldScene lays out
 * a field with loud caret and selection colours, and CountOf and RightmostOf find those colours
 * inside FieldBox in a shot. The typing test focuses the field first, then alternates polling the
 * window into the host's input with stepping the scene until the text arrives.
 */
using System.Numerics;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// An input field's caret and selection by real pixels, and typed text through the window's character queue.
public sealed partial class RaylibPresenterWindowTests
{
    private static readonly Color CaretRed = new(1, 0, 0);
    private static readonly Color SelectionBlue = new(0, 0, 1);
    private static readonly Box FieldBox = new(100, 100, 400, 50);

    private (UiScene Ui, InputField Field) FieldScene()
    {
        var ui = new UiScene(WindowFixture.Width, WindowFixture.Height);
        // The caret is placed by the measurer, so the scene has to use the window's own one for
        // caret and drawn glyphs to line up.
        ui.Host.UseTextMeasure(window.Run(p => p.TextMeasure));
        var obj = ui.Rect("field", FieldBox.X, FieldBox.Y, FieldBox.Width, FieldBox.Height);
        obj.GetComponent<Image>()!.Color = Track;
        var field = obj.AddComponent<InputField>();
        var text = ui.Rect("Text", FieldBox.X + 10, FieldBox.Y, FieldBox.Width - 20, FieldBox.Height, obj, image: false).AddComponent<Tessel.Engine.Text>();
        text.FontSize = 28;
        text.Alignment = Rendering.TextAnchor.MiddleLeft;
        field.TextComponent = text;
        field.CustomCaretColor = true;
        field.CaretColor = CaretRed;
        field.CaretWidth = 3;
        field.SelectionColor = SelectionBlue;
        ui.Step();
        return (ui, field);
    }

    private int CountOf(Pixels pixels, Color color)
    {
        var n = 0;
        for (var y = FieldBox.Y; y < FieldBox.Bottom; y++)
            for (var x = FieldBox.X; x < FieldBox.Right; x++)
                if (pixels.IsColor(x, y, color, tolerance: 40)) n++;
        return n;
    }

    /// <summary>
    /// Gives the last column holding the colour, or -1 when the box has none.
    /// </summary>
    private static int RightmostOf(Pixels pixels, Color color)
    {
        var right = -1;
        for (var y = FieldBox.Y; y < FieldBox.Bottom; y++)
            for (var x = FieldBox.X; x < FieldBox.Right; x++)
                if (pixels.IsColor(x, y, color, tolerance: 40)) right = Math.Max(right, x);
        return right;
    }

    [Fact]
    public void An_input_fields_caret_blinks_after_its_text_and_its_selection_is_drawn()
    {
        var (ui, field) = FieldScene();
        using var _ = ui;
        field.SetTextWithoutNotify("Hello 你好");
        // The tap lands at x = 495, right of the text box that ends at 490, which puts the caret
        // after the last character.
        ui.Tap(FieldBox.Right - 5, FieldBox.CenterY);

        var on = Shoot("field-caret-on.png", ui.Host.Frame);
        ui.Step(20); // past half of the blink
        var off = Shoot("field-caret-off.png", ui.Host.Frame);
        var redOn = CountOf(on, CaretRed);
        // A caret 3 pixels wide has to be at least 20 rows high to reach 60.
        Assert.True(redOn >= 3 * 20, $"the caret drew {redOn} red pixels");
        Assert.Equal(0, CountOf(off, CaretRed));

        // The caret sits just after the last glyph drawn: the window's measure is the one that drew them.
        var caretLeft = RightmostOf(on, CaretRed) - 2;
        var lastGlyph = RightmostOf(on, Color.White);
        Assert.InRange(caretLeft - lastGlyph, -2, 6);

        // Shift with Home selects from the caret back to the start of the text.
        ui.Host.Input.InjectKeyDown(KeyCode.LeftShift);
        ui.Host.Input.InjectKeyDown(KeyCode.Home);
        ui.Step();
        var selected = Shoot("field-selection.png", ui.Host.Frame);
        var blue = CountOf(selected, SelectionBlue);
        Assert.True(blue > 1500, $"the selection drew {blue} blue pixels");
        // While text is selected the caret is not drawn, and the blue ends about where the caret
        // stood.
        Assert.Equal(0, CountOf(selected, CaretRed));
        Assert.InRange(RightmostOf(selected, SelectionBlue), lastGlyph - 6, caretLeft + 3);
    }

    [Fact]
    public void Keys_typed_in_the_window_reach_a_focused_field_through_its_character_queue_and_the_clipboard_round_trips()
    {
        var (ui, field) = FieldScene();
        using var _ = ui;
        ui.Tap(FieldBox.CenterX, FieldBox.CenterY);
        Assert.True(field.IsFocused);
        window.Run(p => p.Present(ui.Host.Frame));
        using var x11 = new X11Events(WindowFixture.Title);
        foreach (var keysym in new ulong[] { 0x68, 0x69 }) // h, i
        {
            x11.Key(keysym, press: true);
            x11.Key(keysym, press: false);
        }
        // The X server hands the events to GLFW's connection a moment after the round trip: bounded polling.
        for (var frame = 0; frame < 500 && field.Text != "hi"; frame++)
        {
            // Polling moves window events into the host's input, and the step after it lets the
            // field take the characters. The loop stops after 500 rounds, so a lost key fails the
            // test instead of hanging it.
            window.Run(p => p.PollEvents(ui.Host.Input));
            ui.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("hi", field.Text);

        Assert.Equal("剪贴板 text", window.Run(p =>
        {
            p.Clipboard.SetText("剪贴板 text");
            return p.Clipboard.GetText();
        }));
    }
}
