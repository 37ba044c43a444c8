namespace Tessel.Engine;

/// <summary>Which arrow keys may leave a selectable: horizontal and vertical combine into automatic.</summary>
[Flags]
public enum NavigationMode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }

/// <summary>
/// How the keyboard moves on from a selectable: automatically to the nearest selectable in the
/// direction pressed, or to the ones named here when the mode is explicit.
/// </summary>
public sealed class Navigation
{
    public NavigationMode Mode { get; set; } = NavigationMode.Automatic;
    public Selectable? SelectOnUp { get; set; }
    public Selectable? SelectOnDown { get; set; }
    public Selectable? SelectOnLeft { get; set; }
    public Selectable? SelectOnRight { get; set; }
}
