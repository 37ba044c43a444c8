namespace Tessel.Engine;

/// <summary>
/// What an object's components say about how it and its children look and take hits: its mask,
/// whether it clips to its rectangle, whether it has effects, and the canvas groups' state below
/// it. One pass over the components, as drawing and raycasting visit every object every frame.
/// </summary>
internal readonly record struct UiLooks(GroupState Group, Mask? Mask, bool RectMask, bool Effects)
{
    public static UiLooks Read(GameObject obj, GroupState parent)
    {
        // Most objects have none of these; a host with none at all skips the look.
        if (obj.Host.Ui.LookComponents == 0) return new UiLooks(parent, null, false, false);
        var group = parent;
        Mask? mask = null;
        bool rectMask = false, effects = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Sealed types first: those tests are one compare each.
            var c = components[i];
            if (c is Mask m) { if (m.IsActiveAndEnabled) mask = m; }
            else if (c is RectMask2D) rectMask |= c.IsActiveAndEnabled;
            else if (c is CanvasGroup g) { if (g.IsActiveAndEnabled) group = g.Apply(group); }
            else if (c is Shadow) effects |= c.IsActiveAndEnabled;
        }
        return new UiLooks(group, mask, rectMask, effects);
    }
}
