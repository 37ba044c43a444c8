namespace Tessel.Engine;

public abstract partial class Graphic
{
    /// <summary>
    /// A multiplier over <see cref="Color"/> that controls set for their state (a button's pressed
    /// tint), so that a script's own colour survives every change of state.
    /// </summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The colour it draws in: its own times the tint.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = TintColor;
            return t == Color.White ? c : new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
    }
}
