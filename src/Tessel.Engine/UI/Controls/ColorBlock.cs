namespace Tessel.Engine;

public enum Transition { None = 0, ColorTint = 1 }

public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>The tint a selectable gives its target graphic in each state, and how fast it fades between them.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.961f, 0.961f, 0.961f);
    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f);
    public Color SelectedColor { get; set; } = new(0.961f, 0.961f, 0.961f);
    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.502f);
    /// <summary>Multiplies every tint; above 1 brightens a graphic past its own colour.</summary>
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds a change of state takes to reach its tint; 0 is at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return new Color(c.R * ColorMultiplier, c.G * ColorMultiplier, c.B * ColorMultiplier, c.A * ColorMultiplier);
    }
}
