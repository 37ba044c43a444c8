/*
 * Drives a text input field the way a user would, with taps, key strokes and clipboard contents,
 * and checks the text, selection, events and draw commands that result. A test builds a rig,
 * usually gives it focus with some starting text, sends key strings through it and then reads the
 * field, its label, the event log or the last frame. The order matters: keys reach the field only
 * while it has focus, and clipboard text must be set before the paste that uses it. The rig owns
 * the engine host, so it is disposed at the end of the test or block.
 */
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.UI;

public class InputFieldTests
{
    // Text, keys after a click at the end, then the text, selection (anchor, focus) and clipboard.
    public static TheoryData<string, string[], string, int, int, string> EditingCases => new()
    {
        { "hello", ["left", "left", "backspace"], "helo", 2, 2, "" },
        { "hello", ["home", "delete"], "ello", 0, 0, "" },
        { "hello", ["backspace"], "hell", 4, 4, "" },
        { "hello", ["home", "backspace"], "hello", 0, 0, "" },
        { "hello", ["delete"], "hello", 5, 5, "" },
        { "hello", ["shift+left", "shift+left", "backspace"], "hel", 3, 3, "" },
        { "hello", ["home", "shift+right", "shift+right", "type:J"], "Jllo", 1, 1, "" },
        { "hello", ["shift+home"], "hello", 5, 0, "" },
        { "hello", ["shift+home", "right"], "hello", 5, 5, "" },
        { "hello", ["shift+home", "left"], "hello", 0, 0, "" },
        { "hello", ["home", "end"], "hello", 5, 5, "" },
        { "hello", ["ctrl+a", "type:x"], "x", 1, 1, "" },
        { "hello", ["ctrl+a", "ctrl+c", "end", "ctrl+v"], "hellohello", 10, 10, "hello" },
        { "hello", ["shift+left", "shift+left", "ctrl+x"], "hel", 3, 3, "lo" },
        { "hello", ["ctrl+c"], "hello", 5, 5, "" }, // nothing selected: the clipboard keeps what it had
        { "hello world", ["ctrl+left", "type:X"], "hello Xworld", 7, 7, "" },
        { "hello world", ["ctrl+backspace"], "hello ", 6, 6, "" },
        { "a😀b", ["left", "left", "backspace"], "😀b", 0, 0, "" },
        { "a😀b", ["left", "backspace"], "ab", 1, 1, "" },
        { "你好", ["left", "type:们"], "你们好", 2, 2, "" },
    };

    /// <summary>
    /// The anchor stays where a selection began and the focus moves, so shift+home from the end of
    /// "hello" gives (5, 0). A plain arrow collapses a selection to its edge on that side: right
    /// then gives 5 and left gives 0, instead of stepping from the focus. Word keys stop at the
    /// start of a word: ctrl+left in "hello world" goes from 11 to 6, and typing X leaves the caret
    /// at 7. Arrows and backspace take an emoji whole and do not split its surrogate pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(EditingCases))]
    public void Editing_keys_move_select_delete_and_go_through_the_clipboard(string text, string[] keys, string expected, int anchor, int focus, string clipboard)
    {
        using var rig = new InputFieldRig().Focus(text);
        rig.Keys(keys);
        Assert.Equal(expected, rig.Field.Text);
        Assert.Equal((anchor, focus), (rig.Field.SelectionAnchorPosition, rig.Field.SelectionFocusPosition));
        Assert.Equal(clipboard, rig.Ui.Host.Clipboard.GetText());
        // The label holds the shown string separately from the field's text, so a change that
        // forgot to refresh it would pass the checks above and fail here.
        Assert.Equal(expected, rig.Label.Value);
    }

    /// <summary>
    /// The rules depend on what is already in the field, not just on the character. A minus counts
    /// only at the start, so "-12a3-4.5" becomes -12345 as an integer; the decimal type keeps the
    /// first point and drops the second. Names lose a doubled space and get a capital at the start
    /// and after a space, but not after an apostrophe. The e-mail type drops the second of two
    /// dots, the second @ and the space.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a\tb\u0001c", "abc", "abc")]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", "-12345", "-12345")]
    [InlineData(ContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23")]
    [InlineData(ContentType.Alphanumeric, "ab c1_中", "abc1", "abc1")]
    [InlineData(ContentType.Name, "john  o'neil smith", "John O'neil Smith", "John O'neil Smith")]
    [InlineData(ContentType.EmailAddress, "a..b@@c d.e", "a.b@cd.e", "a.b@cd.e")]
    [InlineData(ContentType.Pin, "12ab34", "1234", "****")]
    [InlineData(ContentType.Password, "pa 中😀", "pa 中😀", "*****")]
    public void Content_types_refuse_characters_typed_or_pasted_and_mask_what_is_shown(ContentType type, string input, string expected, string shown)
    {
        // The same input goes in by keyboard and then by clipboard, through two separate rigs, so
        // that neither way of entry can skip the filter unnoticed. The block disposes the first
        // rig before the second is made.
        using (var typed = new InputFieldRig(type).Focus())
        {
            typed.Keys("type:" + input);
            Assert.Equal(expected, typed.Field.Text);
            // The mask has one asterisk per character as the user sees it: "pa 中😀" gives five,
            // although the emoji takes two UTF-16 units.
            Assert.Equal(shown, typed.Label.Value);
        }
        using var pasted = new InputFieldRig(type).Focus();
        pasted.Ui.Host.Clipboard.SetText(input);
        pasted.Keys("ctrl+v");
        Assert.Equal(expected, pasted.Field.Text);
    }

    [Fact]
    public void A_password_is_drawn_masked_and_never_copied_out()
    {
        using var rig = new InputFieldRig(ContentType.Password).Focus();
        // A mask character other than the default shows that drawing reads the property.
        rig.Field.AsteriskChar = '•';
        rig.Keys("type:secret", "ctrl+a", "ctrl+c", "ctrl+x");
        Assert.Equal("", rig.Ui.Host.Clipboard.GetText());
        // Everything was selected before the cut, so whether or not the cut removed the text,
        // typing now leaves just "pw" and the mask must be two characters long.
        rig.Keys("type:pw");
        var texts = rig.Ui.Host.Frame.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("••", texts);
        // Both the current and the earlier text are looked for as substrings, so plain text drawn
        // as part of a longer run is caught too.
        Assert.DoesNotContain(texts, t => t!.Contains("pw") || t.Contains("secret"));
    }

    /// <summary>
    /// Input that is too long is cut to fit, not refused whole: "abc" has room for two more, so
    /// pasting "12345" gives "abc12". With all of "abcde" selected, the replaced characters free
    /// five places and the whole clipboard goes in.
    /// </summary>
    [Theory]
    [InlineData("", "type:abcdefg", "abcde")]
    [InlineData("abc", "ctrl+v", "abc12")]           // clipboard "12345"
    [InlineData("abcde", "ctrl+a|ctrl+v", "12345")]  // the selection's room counts
    [InlineData("", "type:你好世界再见", "你好世界再")]
    [InlineData("", "type:😀😀😀😀😀😀", "😀😀😀😀😀")]   // an emoji is one character
    public void The_character_limit_holds_for_typed_and_pasted_text(string text, string keys, string expected)
    {
        using var rig = new InputFieldRig(limit: 5).Focus(text);
        rig.Ui.Host.Clipboard.SetText("12345");
        // A row carries its keys as one string, with a bar between strokes.
        rig.Keys(keys.Split('|'));
        Assert.Equal(expected, rig.Field.Text);
        // Assigning the text from code is held to the limit as well, and keeps the first five
        // characters.
        rig.Field.Text = "0123456789";
        Assert.Equal("01234", rig.Field.Text);
    }

    [Fact]
    public void Chinese_text_typed_and_pasted_goes_in_whole_and_shows()
    {
        using var rig = new InputFieldRig().Focus();
        rig.Ui.Host.Clipboard.SetText("世界");
        // Typing, pasting and typing again must each insert at the caret and move it past what
        // went in: 2 + 2 + 1 characters put it at 5.
        rig.Keys("type:你好", "ctrl+v", "type:！");
        Assert.Equal("你好世界！", rig.Field.Text);
        Assert.Equal(5, rig.Field.CaretPosition);
        Assert.Contains(rig.Ui.Host.Frame.Commands, c => c.Kind == DrawKind.Text && c.Text == "你好世界！");
        // The placeholder gives way as soon as the field has text, otherwise the two would be
        // drawn over each other.
        Assert.False(rig.Placeholder.Enabled);
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit_and_each_change_is_told_once()
    {
        using var rig = new InputFieldRig().Focus();
        rig.Keys("type:ab", "type:c", "enter");
        // A change is reported once per batch of typed text, not per character: "type:ab" yields a
        // single changed:ab. Submit comes before end, so a listener for submit runs before the one
        // that hears the edit is over.
        Assert.Equal(["changed:ab", "changed:abc", "submit:abc", "end:abc"], rig.Events);
        Assert.False(rig.Field.IsFocused);
        rig.Keys("type:zz"); // no longer focused: typing goes nowhere
        Assert.Equal("abc", rig.Field.Text);
    }

    [Fact]
    public void A_click_elsewhere_ends_the_edit_without_submitting_and_Escape_gives_the_edit_up()
    {
        using var rig = new InputFieldRig().Focus("old");
        rig.Keys("type:x");
        // This point lies outside the field, so the tap takes the selection away from it and
        // leaves nothing selected.
        rig.Ui.Tap(10, 290);
        Assert.Equal(["changed:oldx", "end:oldx"], rig.Events);
        Assert.Null(rig.Ui.EventSystem.CurrentSelected);

        // Focusing again also starts a fresh event log, as the list expected below has no entries
        // from the first half.
        rig.Focus("old");
        rig.Keys("type:x", "esc");
        // Escape puts back the text the edit began with. That is itself a change, so it is
        // reported before the end event, and both carry "old".
        Assert.Equal(["changed:oldx", "changed:old", "end:old"], rig.Events);
        Assert.False(rig.Field.IsFocused);
    }

    [Fact]
    public void Multi_line_fields_add_a_line_on_Enter_and_move_between_lines_and_single_line_ones_drop_line_breaks()
    {
        using (var rig = new InputFieldRig(lines: LineType.MultiLineNewline).Focus())
        {
            // Up keeps the column: from after the d, column 1 of the second line, the caret goes
            // to column 1 of the first, so X lands between a and b.
            rig.Keys("type:abc", "enter", "type:d", "up", "type:X");
            Assert.Equal("aXbc\nd", rig.Field.Text);
            Assert.DoesNotContain(rig.Events, e => e.StartsWith("submit"));
            // Two Enters in a row leave an empty third line, which the selection bands below must
            // still cover.
            rig.Keys("down", "end", "type:e", "enter", "enter", "type:f", "ctrl+a");
            Assert.Equal("aXbc\nde\n\nf", rig.Field.Text);
            // One band per line, the empty one too, each a line lower than the one before.
            var bands = rig.QuadsOf(rig.Field.SelectionColor);
            Assert.Equal(4, bands.Count);
            // Screen y grows downwards, so a lower line has the larger Y; the equal X shows that
            // the bands start at the same left edge.
            Assert.True(bands.Zip(bands.Skip(1)).All(p => p.Second.Y > p.First.Y && p.First.X == p.Second.X));
        }
        using (var rig = new InputFieldRig(lines: LineType.MultiLineSubmit).Focus())
        {
            rig.Keys("type:a", "enter");
            Assert.Equal(["changed:a", "submit:a", "end:a"], rig.Events);
        }
        using (var rig = new InputFieldRig().Focus())
        {
            // Both halves of the Windows line break must go; dropping only the line feed would
            // leave a carriage return in the text.
            rig.Ui.Host.Clipboard.SetText("a\r\nb");
            rig.Keys("ctrl+v");
            Assert.Equal("ab", rig.Field.Text);
        }
    }

    [Fact]
    public void Read_only_fields_select_and_copy_but_do_not_change()
    {
        using var rig = new InputFieldRig().Focus("fixed");
        rig.Field.ReadOnly = true;
        rig.Ui.Host.Clipboard.SetText("pasted");
        // The first three actions would change an editable field. Then the selection is made and
        // cut, which here only copies: "fixed" replaces "pasted" on the clipboard while the text
        // stays and no event is raised.
        rig.Keys("type:x", "backspace", "ctrl+v", "shift+home", "ctrl+x");
        Assert.Equal("fixed", rig.Field.Text);
        Assert.Equal("fixed", rig.Ui.Host.Clipboard.GetText());
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void A_custom_validator_can_replace_or_refuse_each_character()
    {
        using var rig = new InputFieldRig().Focus();
        // The validator's result is inserted in place of the character, and an empty string
        // refuses it: a, x, b become "A", "" and "B".
        rig.Field.OnValidateInput = (text, index, ch) => ch == "x" ? "" : ch.ToUpperInvariant();
        rig.Keys("type:axb");
        Assert.Equal("AB", rig.Field.Text);
    }

    [Fact]
    public void A_click_places_the_caret_between_the_characters_under_it_and_a_drag_selects()
    {
        using var rig = new InputFieldRig().Focus("aaaaaaaa");
        // Eight characters of one width from x = 50: the middle of the run is after the fourth.
        var run = 8 * rig.Ui.Host.TextMeasure.Advance('a') * 20;
        rig.Ui.Step(10); // past the double-click time
        // One pixel past the middle avoids a tie between two caret positions. The factor 20 in the
        // run is the font size, which turns the advance per unit into pixels.
        rig.Ui.Tap(50 + run / 2 + 1, 70);
        Assert.Equal(4, rig.Field.CaretPosition);
        rig.Ui.Step(10);
        rig.Ui.Tap(51, 70);
        Assert.Equal(0, rig.Field.CaretPosition);
        rig.Ui.Step(10);
        // The press fixes the anchor at 0 and the moves carry the focus to 4, so the pair also
        // tells the direction of the drag.
        rig.Ui.Drag(51, 70, 50 + run / 2 + 1, 70, 4);
        Assert.Equal((0, 4), (rig.Field.SelectionAnchorPosition, rig.Field.SelectionFocusPosition));
        Assert.True(rig.Field.IsFocused);
        // No time is let pass after the drag, unlike before the other taps, so this press counts
        // as the second click. The eight letters form one word, hence (0, 8).
        rig.Ui.Tap(60, 70); // a double click selects the word
        Assert.Equal((0, 8), (rig.Field.SelectionAnchorPosition, rig.Field.SelectionFocusPosition));
    }

    [Fact]
    public void The_caret_blinks_where_the_text_ends_and_a_selection_is_drawn_instead_of_it()
    {
        using var rig = new InputFieldRig().Focus("hello");
        // The caret is drawn in the label's colour, and the tests find it among the quads by that.
        var caretColor = rig.Label.Color;
        var run = 0f;
        foreach (var c in "hello") run += rig.Ui.Host.TextMeasure.Advance(c) * 20;
        var shown = rig.QuadsOf(caretColor);
        var caret = Assert.Single(shown);
        Assert.Equal(50 + run, caret.X, 0.5f);
        // A step is a thirtieth of a second, so 20 steps end in the dark half, which begins at
        // 0.59 s, and 16 more reach 1.2 s, just inside the next cycle.
        rig.Ui.Step(20); // 0.67 s: past half of the 1.18 s blink
        Assert.Empty(rig.QuadsOf(caretColor));
        rig.Ui.Step(16); // 1.2 s: on again
        Assert.Single(rig.QuadsOf(caretColor));

        rig.Keys("ctrl+a");
        var selection = Assert.Single(rig.QuadsOf(rig.Field.SelectionColor));
        Assert.Equal(50, selection.X, 0.5f);
        Assert.Equal(run, selection.Width, 0.5f);
        Assert.Empty(rig.QuadsOf(caretColor));
    }

    [Fact]
    public void Navigation_selecting_the_field_focuses_it_with_the_whole_text_selected()
    {
        using var rig = new InputFieldRig();
        // Setting the text silently keeps the log empty, so the end event is the only one expected
        // below.
        rig.Field.SetTextWithoutNotify("abc");
        rig.Ui.EventSystem.SetSelected(rig.Field.GameObject);
        Assert.True(rig.Field.IsFocused);
        // Focus gained through the event system selects everything, whereas a click places the
        // caret.
        Assert.Equal((0, 3), (rig.Field.SelectionAnchorPosition, rig.Field.SelectionFocusPosition));
        rig.Field.DeactivateInputField();
        Assert.Equal(["end:abc"], rig.Events);
    }

    [Fact]
    public void While_editing_a_move_stays_in_the_field_and_a_submit_starts_editing_again_but_not_in_the_frame_it_ended()
    {
        using var rig = new InputFieldRig().Focus("abc");
        var neighbour = rig.Ui.Rect("next", 360, 50, 30, 40).AddComponent<Button>();
        var es = rig.Ui.EventSystem;
        var move = new AxisEventData(es) { MoveDir = MoveDirection.Right };
        ExecuteEvents.Execute(rig.Field.GameObject, move, EventTriggerType.Move);
        Assert.Equal(rig.Field.GameObject, es.CurrentSelected);
        // Marking the event as used tells that the field consumed the move; without this, an arrow
        // key pressed while editing would carry the selection to the neighbour on the right.
        Assert.True(move.Used);

        rig.Input.InjectKeyDown(KeyCode.Return);
        rig.Ui.Step();
        // The Enter that ended the edit also arrives as a submit event in the same frame. Were it
        // obeyed, the field would reopen at once; a frame later the same event is a new request
        // and does start editing.
        ExecuteEvents.Execute(rig.Field.GameObject, new BaseEventData(es), EventTriggerType.Submit); // the same Enter
        Assert.False(rig.Field.IsFocused);
        rig.Ui.Step();
        ExecuteEvents.Execute(rig.Field.GameObject, new BaseEventData(es), EventTriggerType.Submit);
        Assert.True(rig.Field.IsFocused);

        rig.Field.DeactivateInputField();
        // The field is still the selected object but no longer editing, so the move now navigates.
        // It needs new event data because the earlier one is already marked as used.
        ExecuteEvents.Execute(rig.Field.GameObject, new AxisEventData(es) { MoveDir = MoveDirection.Right }, EventTriggerType.Move);
        Assert.Equal(neighbour.GameObject, es.CurrentSelected);
    }
}
