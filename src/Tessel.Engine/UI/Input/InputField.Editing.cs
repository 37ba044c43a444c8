/*
 * Handles one frame of keyboard input for a focused field, in a fixed order: repeating keys, Home
 * and End, Ctrl commands, typed characters, then Return and Escape. Edits go through Insert, which
 * replaces the range between anchor and focus and filters what comes in, while plain caret moves
 * go through MoveTo. Insert does not tell listeners; its callers compare the text before and after
 * and raise OnValueChanged themselves.
 */
using System.Text;

namespace Tessel.Engine;

/// <summary>The keyboard side: typed characters and the editing keys, each frame the field is selected and focused.</summary>
public sealed partial class InputField
{
    /// <summary>
    /// Keys outside this list act once per press, through GetKeyDown.
    /// </summary>
    private static readonly KeyCode[] RepeatingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow];

    private readonly KeyRepeat repeat = new();

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = Host.Input;
        var now = Host.Time.Time;
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
            || input.GetKey(KeyCode.LeftCommand) || input.GetKey(KeyCode.RightCommand);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        // One snapshot covers all edits up to the comparison below, so a frame with several edits
        // notifies once, and one that ends with the same text not at all.
        var before = text;

        foreach (var key in RepeatingKeys)
            for (var n = repeat.Fires(input, key, now); n > 0; n--) EditKey(key, ctrl, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveTo(ctrl || !MultiLine ? 0 : Lines().LineStart(Lines().LineOf(focus)), shift);
        if (input.GetKeyDown(KeyCode.End)) MoveTo(ctrl || !MultiLine ? text.Length : Lines().LineEnd(Lines().LineOf(focus)), shift);

        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { anchor = 0; focus = text.Length; Blink(); }
            if (input.GetKeyDown(KeyCode.C)) Copy();
            if (input.GetKeyDown(KeyCode.X)) { Copy(); if (!ReadOnly) Insert(""); }
            if (input.GetKeyDown(KeyCode.V) && !ReadOnly) Insert(Host.Clipboard.GetText());
        }

        // Control characters never come through typing; with Ctrl held the keys above are commands.
        var typed = input.InputString;
        if (!ctrl && typed.Length > 0 && !ReadOnly) Insert(typed);

        // Comes before Return is handled, so listeners hear of characters typed in the same frame
        // before OnSubmit runs.
        if (text != before) OnValueChanged.Invoke(text, Log);

        if (input.GetKeyDown(KeyCode.Return))
        {
            // The newline arrives after the frame's comparison, so it goes through Type, which
            // notifies by itself. Shift+Enter submits even in this mode.
            if (lineType == LineType.MultiLineNewline && !shift) { if (!ReadOnly) Type("\n"); }
            else { OnSubmit.Invoke(text, Log); DeactivateInputField(); }
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape gives up the edit: the text goes back to what it was when editing began. The
            // key is the field's, so a chat box does not also send the game its back key.
            input.UseKey(KeyCode.Escape);
            // The text is replaced before Clamp runs, as Clamp measures against the current text:
            // a caret at 6 falls to 2 when "hi" comes back. Restoring before deactivation also
            // makes OnEndEdit carry the restored text.
            if (text != originalText) { text = originalText; anchor = focus = Clamp(focus); UpdateLabel(); OnValueChanged.Invoke(text, Log); }
            DeactivateInputField();
        }
        eventData.Use();
    }

    private void Type(string s)
    {
        var before = text;
        Insert(s);
        if (text != before) OnValueChanged.Invoke(text, Log);
    }

    private void EditKey(KeyCode key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case KeyCode.LeftArrow:
                // With a selection, a plain arrow only collapses it to the edge on its side: for 2
                // to 5, Left goes to 2 and Right to 5.
                if (HasSelection && !shift) MoveTo(Math.Min(anchor, focus), false);
                else MoveTo(ctrl ? WordStartBefore(focus) : PreviousStop(focus), shift);
                break;
            case KeyCode.RightArrow:
                if (HasSelection && !shift) MoveTo(Math.Max(anchor, focus), false);
                else MoveTo(ctrl ? WordEndAfter(focus) : NextStop(focus), shift);
                break;
            case KeyCode.UpArrow or KeyCode.DownArrow:
                var layout = Lines();
                var line = layout.LineOf(focus) + (key == KeyCode.UpArrow ? -1 : 1);
                // Up from the first line goes to the start of the text and Down from the last to
                // its end; otherwise the caret takes the stop nearest its present x.
                if (line < 0) MoveTo(0, shift);
                else if (line >= layout.LineCount) MoveTo(text.Length, shift);
                else MoveTo(layout.IndexOnLine(line, layout.XOf(focus)), shift);
                break;
            case KeyCode.Backspace when !ReadOnly:
                // Without a selection, the anchor is moved to make one over what should go, and
                // Insert("") removes it. At index 0 the range stays empty and the text unchanged.
                if (!HasSelection) anchor = ctrl ? WordStartBefore(focus) : PreviousStop(focus);
                Insert("");
                break;
            case KeyCode.Delete when !ReadOnly:
                if (!HasSelection) anchor = ctrl ? WordEndAfter(focus) : NextStop(focus);
                Insert("");
                break;
        }
    }

    private void MoveTo(int index, bool extend)
    {
        focus = Clamp(index);
        if (!extend) anchor = focus;
        Blink();
    }

    /// <summary>Replaces the selection with what the rules let in of <paramref name="added"/>.</summary>
    private void Insert(string added)
    {
        var from = Math.Min(anchor, focus);
        var to = Math.Max(anchor, focus);
        // The selection is taken out before filtering, so its characters don't count against the
        // limit or the rule. With "hello", anchor 4 and focus 1, typing "a" leaves "ho" around
        // index 1 and gives "hao" with the caret at 2.
        var around = text.Remove(from, to - from);
        var accepted = Filter(around, from, added.Replace("\r", ""));
        // Pasting nothing that is allowed over a selection leaves the selection alone.
        if (accepted.Length == 0 && added.Length > 0 && from != to) return;
        // The caret advances by the accepted length, since Filter may drop or replace characters.
        text = around.Insert(from, accepted);
        anchor = focus = from + accepted.Length;
        Blink();
        UpdateLabel();
    }

    private void Copy()
    {
        // A password is never copied out of its field.
        if (!HasSelection || InputType == InputType.Password) return;
        var from = Math.Min(anchor, focus);
        Host.Clipboard.SetText(text.Substring(from, Math.Abs(anchor - focus)));
    }

    private int PreviousStop(int i)
    {
        if (i <= 0) return 0;
        // A surrogate pair is stepped over whole, so from index 2 after a leading emoji the result
        // is 0; an unpaired half counts as one step.
        return i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1;
    }

    private int NextStop(int i)
    {
        if (i >= text.Length) return text.Length;
        return i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>
    /// Skips whitespace first, then the word: in "one two " index 8 goes back to 7, then to 4.
    /// </summary>
    private int WordStartBefore(int i)
    {
        while (i > 0 && char.IsWhiteSpace(text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(text[i - 1])) i--;
        return Clamp(i);
    }

    private int WordEndAfter(int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        while (i < text.Length && !char.IsWhiteSpace(text[i])) i++;
        return Clamp(i);
    }

    /// <summary>The text laid out where it was last drawn (or, before the first frame, where it will be).</summary>
    private TextCaretLayout Lines()
    {
        var (rect, size) = TextArea();
        // Built anew on each call, so it matches the text after edits made earlier in the frame.
        // The mask affects only the widths; indexes stay those of the real text.
        return TextCaretLayout.Build(text, Mask, rect, size, TextComponent?.Alignment ?? Rendering.TextAnchor.UpperLeft, Host.TextMeasure);
    }
}
