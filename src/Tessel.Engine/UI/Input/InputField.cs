using System.Text;

namespace Tessel.Engine;

/// <summary>
/// A text field: it shows its text through <see cref="TextComponent"/> (masked for passwords and
/// pins), a <see cref="Placeholder"/> while empty, and, while focused, a blinking caret and the
/// selection. It takes typed characters and editing keys while it is the selection; a press
/// places the caret, a drag selects. Every character, typed or pasted, passes the content type's
/// rule and the character limit (counted in characters, so a Chinese one or an emoji is one).
/// </summary>
public sealed partial class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string text = "";
    private string originalText = "";
    private int anchor, focus;
    private bool focused;
    private long endedInFrame = -1;
    private double blinkStart;
    private Text? textComponent;
    private ContentType contentType;
    private LineType lineType;

    public Text? TextComponent
    {
        get => textComponent is { IsDestroyed: false } t ? t : null;
        set { textComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The text; setting it applies the content type and limit, as typing would, and tells <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without telling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>The most characters the text holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = Math.Max(0, value); SetText(text, notify: true); }
    }
    private int characterLimit;

    public ContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            (CharacterValidation, InputType) = value switch
            {
                ContentType.IntegerNumber => (CharacterValidation.Integer, InputType.Standard),
                ContentType.DecimalNumber => (CharacterValidation.Decimal, InputType.Standard),
                ContentType.Alphanumeric => (CharacterValidation.Alphanumeric, InputType.Standard),
                ContentType.Name => (CharacterValidation.Name, InputType.Standard),
                ContentType.EmailAddress => (CharacterValidation.EmailAddress, InputType.Standard),
                ContentType.Password => (CharacterValidation.None, InputType.Password),
                ContentType.Pin => (CharacterValidation.Integer, InputType.Password),
                ContentType.Autocorrected => (CharacterValidation.None, InputType.AutoCorrect),
                ContentType.Custom => (CharacterValidation, InputType),
                _ => (CharacterValidation.None, InputType.Standard),
            };
            // Only free text spans lines.
            if (value is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom)) lineType = LineType.SingleLine;
            SetText(text, notify: true);
        }
    }

    public LineType LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            if (value != LineType.SingleLine && contentType is not (ContentType.Standard or ContentType.Autocorrected)) contentType = ContentType.Custom;
            if (value == LineType.SingleLine) SetText(text, notify: true);
        }
    }

    public bool MultiLine => lineType != LineType.SingleLine;
    public CharacterValidation CharacterValidation { get; set; }
    public InputType InputType { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }

    /// <summary>Blinks a second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    /// <summary>In canvas units.</summary>
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);
    /// <summary>Without it the caret takes the text's colour.</summary>
    public bool CustomCaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(168 / 255f, 206 / 255f, 1f, 192 / 255f);

    [NotSerialized] public UiEvent<string> OnValueChanged { get; } = new();
    [NotSerialized] public UiEvent<string> OnEndEdit { get; } = new();
    [NotSerialized] public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Asked for each character about to go in (text, index, character): the character to insert
    /// instead, or "" to refuse it. Runs after the content type's own rule.
    /// </summary>
    [NotSerialized] public Func<string, int, string, string>? OnValidateInput { get; set; }

    public bool IsFocused => focused;

    /// <summary>The caret (both ends of the selection), as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => focus;
        set { anchor = focus = Clamp(value); Blink(); }
    }

    public int SelectionAnchorPosition { get => anchor; set { anchor = Clamp(value); Blink(); } }
    public int SelectionFocusPosition { get => focus; set { focus = Clamp(value); Blink(); } }

    private bool HasSelection => anchor != focus;
    private char? Mask => InputType == InputType.Password ? AsteriskChar : null;

    /// <summary>Takes the keyboard: selects the field and starts editing, with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.CurrentIn(Host) is { } es && es.CurrentSelected != GameObject) es.SetSelected(GameObject);
        if (focused) return;
        focused = true;
        originalText = text;
        anchor = 0;
        focus = text.Length;
        Blink();
    }

    /// <summary>Stops editing and tells <see cref="OnEndEdit"/> (the selection in the event system stays).</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = focus;
        endedInFrame = Host.Time.FrameCount;
        OnEndEdit.Invoke(text, Log);
    }

    /// <summary>Enter on the selected field starts editing again, but not in the frame whose Enter just submitted it.</summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (focused || endedInFrame == Host.Time.FrameCount) return;
        ActivateInputField();
        eventData.Use();
    }

    /// <summary>While editing, the arrows move the caret, not the selection to a neighbour.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (focused) { eventData.Use(); return; }
        base.OnMove(eventData);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        OnValueChanged.ReleaseAll(Host.Ui.ReleaseListener);
        OnEndEdit.ReleaseAll(Host.Ui.ReleaseListener);
        OnSubmit.ReleaseAll(Host.Ui.ReleaseListener);
        if (OnValidateInput is { } v) Host.Ui.ReleaseListener?.Invoke(v);
        OnValidateInput = null;
        base.OnDestroy();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        EnsureCaretGraphic();
    }

    /// <summary>Whether the caret shows at this moment of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            var phase = (Host.Time.Time - blinkStart) * CaretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    private void Blink() => blinkStart = GameObject is null ? 0 : Host.Time.Time;

    private int Clamp(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        // Never between the halves of a surrogate pair.
        if (index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1])) index--;
        return index;
    }

    private void SetText(string value, bool notify)
    {
        var filtered = Filter("", 0, value.Replace("\r", ""));
        var changed = filtered != text;
        text = filtered;
        anchor = Clamp(anchor);
        focus = Clamp(focus);
        UpdateLabel();
        if (changed && notify) OnValueChanged.Invoke(text, Log);
    }

    /// <summary>
    /// The part of <paramref name="added"/> that may go in at <paramref name="pos"/> of
    /// <paramref name="around"/> (the text with the selection already taken out): each character
    /// in turn through the rules, until the limit is reached.
    /// </summary>
    private string Filter(string around, int pos, string added)
    {
        var room = characterLimit > 0 ? characterLimit - CountRunes(around) : int.MaxValue;
        var sb = new StringBuilder();
        foreach (var r in added.EnumerateRunes())
        {
            if (room <= 0) break;
            if (r.Value == '\n' ? !MultiLine : Rune.IsControl(r)) continue;
            var sofar = around.Insert(pos, sb.ToString());
            var at = pos + sb.Length;
            if (CharacterValidator.Validate(CharacterValidation, sofar, at, r) is not { } ok) continue;
            var piece = ok.ToString();
            if (OnValidateInput is { } custom)
            {
                try { piece = custom(sofar, at, piece) ?? ""; }
                catch (Exception e) { Log.Exception(e); piece = ""; }
                if (piece.Length == 0) continue;
            }
            sb.Append(piece);
            room--;
        }
        return sb.ToString();
    }

    private static int CountRunes(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private void UpdateLabel()
    {
        if (GameObject is null) return;
        if (TextComponent is { } t) t.Value = TextCaretLayout.Displayed(text, Mask);
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
    }
}
