/*
 * Registers InputField and the enums it uses with a LuaBinder. Most properties forward straight to
 * the field; enum numbers go through Of and the mask character through OneChar, both of which
 * throw on bad input before the field is touched. The validator goes through SetValidator, which
 * releases the previous Lua function before it stores the new one.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>Text input for the scripts: input fields, their enums, and the typed text and wheel of the frame.</summary>
public static class UiInputBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // The dotted names are passed to StaticClass as they stand, and scripts reach the values
        // through them, as in InputField.ContentType.
        Enum<ContentType>(b, "InputField.ContentType");
        Enum<LineType>(b, "InputField.LineType");
        Enum<CharacterValidation>(b, "InputField.CharacterValidation");
        Enum<InputType>(b, "InputField.InputType");
        Enum<PointerButton>(b, "PointerEventData.InputButton");

        // Assigning nil to text stores the empty string. The event properties have getters only,
        // so listeners are added to the field's own events, whereas onValidateInput holds a single
        // function that is replaced as a whole and therefore needs the host to release the old
        // one.
        b.Class<InputField>("InputField")
            .Property("text", f => f.Text, (f, v) => f.Text = v ?? "")
            .Property("textComponent", f => f.TextComponent, (f, v) => f.TextComponent = v)
            .Property("placeholder", f => f.Placeholder, (f, v) => f.Placeholder = v)
            .Property("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
            .Property("contentType", f => (int)f.ContentType, (f, v) => f.ContentType = Of<ContentType>(v, "contentType"))
            .Property("lineType", f => (int)f.LineType, (f, v) => f.LineType = Of<LineType>(v, "lineType"))
            .Property("characterValidation", f => (int)f.CharacterValidation, (f, v) => f.CharacterValidation = Of<CharacterValidation>(v, "characterValidation"))
            .Property("inputType", f => (int)f.InputType, (f, v) => f.InputType = Of<InputType>(v, "inputType"))
            .Property("asteriskChar", f => f.AsteriskChar.ToString(), (f, v) => f.AsteriskChar = OneChar(v))
            .Property("readOnly", f => f.ReadOnly, (f, v) => f.ReadOnly = v)
            .Property("multiLine", f => f.MultiLine)
            .Property("isFocused", f => f.IsFocused)
            .Property("caretBlinkRate", f => f.CaretBlinkRate, (f, v) => f.CaretBlinkRate = v)
            .Property("caretWidth", f => f.CaretWidth, (f, v) => f.CaretWidth = v)
            .Property("caretColor", f => f.CaretColor, (f, v) => f.CaretColor = v)
            .Property("customCaretColor", f => f.CustomCaretColor, (f, v) => f.CustomCaretColor = v)
            .Property("selectionColor", f => f.SelectionColor, (f, v) => f.SelectionColor = v)
            .Property("caretPosition", f => f.CaretPosition, (f, v) => f.CaretPosition = v)
            .Property("selectionAnchorPosition", f => f.SelectionAnchorPosition, (f, v) => f.SelectionAnchorPosition = v)
            .Property("selectionFocusPosition", f => f.SelectionFocusPosition, (f, v) => f.SelectionFocusPosition = v)
            .Property("onValueChanged", f => f.OnValueChanged)
            .Property("onEndEdit", f => f.OnEndEdit)
            .Property("onSubmit", f => f.OnSubmit)
            .Property("onValidateInput", f => f.OnValidateInput, (f, v) => SetValidator(f, v, host))
            .Method("ActivateInputField", f => f.ActivateInputField())
            .Method("DeactivateInputField", f => f.DeactivateInputField())
            .Method("SetTextWithoutNotify", (InputField f, string v) => f.SetTextWithoutNotify(v));
    }

    /// <summary>
    /// v may be null, which clears the validator; the old one is released in that case too. If the
    /// host has no ReleaseListener, the release is skipped and the assignment still happens.
    /// </summary>
    private static void SetValidator(InputField f, Func<string, int, string, string>? v, EngineHost host)
    {
        // The function it replaces is let go of, as a control's listeners are.
        if (f.OnValidateInput is { } old) host.Ui.ReleaseListener?.Invoke(old);
        // Stored last, since the old delegate has to be read from this property before it is
        // overwritten.
        f.OnValidateInput = v;
    }

    /// <summary>
    /// Accepts exactly one UTF-16 unit, such as "*". Nil, "" and "ab" throw, and so does an emoji,
    /// which takes two units. The surrogate test rejects half of such a pair standing alone, which
    /// is no character by itself.
    /// </summary>
    private static char OneChar(string? v) =>
        v is { Length: 1 } && !char.IsSurrogate(v[0]) ? v[0] : throw new ArgumentException("asteriskChar takes a string of one character");

    /// <summary>
    /// Converts a script's number to an enum and throws, naming the property, when no member has
    /// that value. Both IsDefined with an int and the unboxing cast require T to have int as its
    /// underlying type; an enum based on byte would fail here. Combined flags with no member of
    /// their own are refused as well.
    /// </summary>
    private static T Of<T>(int v, string property) where T : struct, System.Enum =>
        System.Enum.IsDefined(typeof(T), v) ? (T)(object)v : throw new ArgumentOutOfRangeException(property, $"{property} has no value {v}");

    /// <summary>
    /// Builds the number tables whose values Of later accepts back, so a constant read from a table
    /// passes the check.
    /// </summary>
    private static void Enum<T>(LuaBinder b, string luaName) where T : struct, System.Enum
    {
        var table = b.StaticClass(luaName);
        foreach (var value in System.Enum.GetValues<T>())
        {
            // A fresh variable for each pass, because the getter captures the variable and not its
            // value at that time.
            var number = Convert.ToInt32(value);
            table.StaticProperty(value.ToString(), () => number);
        }
    }
}
