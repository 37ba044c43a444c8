namespace Tessel.Engine;

public sealed partial class UiRegistry
{
    /// <summary>The layout rebuilds this host's UI has pending.</summary>
    public LayoutQueue Layout { get; } = new();

    /// <summary>Canvas groups enabled now; none lets controls skip asking their parents.</summary>
    internal int EnabledCanvasGroups { get; set; }

    /// <summary>Masks, rect masks, effects and canvas groups on the host, enabled or not; none lets drawing and raycasting skip looking for them.</summary>
    internal int LookComponents { get; set; }

    /// <summary>Canvases already told to be missing a raycaster or an event system; a destroyed one drops out.</summary>
    internal System.Runtime.CompilerServices.ConditionalWeakTable<Canvas, Canvas> WarnedCanvases { get; } = new();
}
