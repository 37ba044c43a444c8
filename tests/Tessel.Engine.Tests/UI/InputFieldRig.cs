using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI;

/// <summary>
/// A field at (50, 50) 300 x 40 pixels with its text and placeholder filling it, font size 20,
/// driven through the input seam. <see cref="Keys"/> reads a small script: "left", "shift+home",
/// "ctrl+v", "type:abc" (typed characters), one step each.
/// </summary>
public sealed class InputFieldRig : IDisposable
{
    public InputFieldRig(ContentType type = ContentType.Standard, LineType lines = LineType.SingleLine, int limit = 0)
    {
        Ui = new UiScene();
        var obj = Ui.Rect("field", 50, 50, 300, 40);
        Field = obj.AddComponent<InputField>();
        var label = Ui.Rect("Text", 50, 50, 300, 40, obj, image: false);
        Label = label.AddComponent<Text>();
        Label.FontSize = 20;
        Label.Color = new Color(0, 0, 0, 1);
        var hint = Ui.Rect("Placeholder", 50, 50, 300, 40, obj, image: false);
        Placeholder = hint.AddComponent<Text>();
        Placeholder.Value = "Enter your name";
        Field.TextComponent = Label;
        Field.Placeholder = Placeholder;
        Field.ContentType = type;
        if (lines != LineType.SingleLine) Field.LineType = lines;
        Field.CharacterLimit = limit;
        Field.OnValueChanged.AddListener(t => Events.Add("changed:" + t));
        Field.OnSubmit.AddListener(t => Events.Add("submit:" + t));
        Field.OnEndEdit.AddListener(t => Events.Add("end:" + t));
        Ui.Step();
    }

    public UiScene Ui { get; }
    public InputField Field { get; }
    public Text Label { get; }
    public Text Placeholder { get; }
    public List<string> Events { get; } = [];
    public InputState Input => Ui.Host.Input;

    /// <summary>Focuses the field with a click at its right end (the caret goes after the text).</summary>
    public InputFieldRig Focus(string text = "")
    {
        Field.SetTextWithoutNotify(text);
        Ui.Tap(349, 70);
        Events.Clear();
        return this;
    }

    public void Keys(params string[] script)
    {
        foreach (var step in script)
        {
            if (step.StartsWith("type:")) { Input.InjectText(step[5..]); Ui.Step(); continue; }
            var parts = step.Split('+');
            var keys = parts.Select(KeyOf).ToList();
            foreach (var k in keys) Input.InjectKeyDown(k);
            Ui.Step();
            foreach (var k in keys) Input.InjectKeyUp(k);
            Ui.Step();
        }
    }

    private static KeyCode KeyOf(string name) => name switch
    {
        "ctrl" => KeyCode.LeftControl,
        "shift" => KeyCode.LeftShift,
        "left" => KeyCode.LeftArrow,
        "right" => KeyCode.RightArrow,
        "up" => KeyCode.UpArrow,
        "down" => KeyCode.DownArrow,
        "enter" => KeyCode.Return,
        "esc" => KeyCode.Escape,
        _ => Enum.Parse<KeyCode>(name, ignoreCase: true),
    };

    /// <summary>The selection and caret quads this frame drew (colour given), left to right.</summary>
    public List<RectF> QuadsOf(Color color) =>
        Ui.Host.Frame.Commands.Where(c => c.Kind == DrawKind.Quad && c.Color == color).Select(c => c.Rect).ToList();

    public void Dispose() => Ui.Dispose();
}
