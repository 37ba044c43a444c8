namespace Tessel.Engine;

/// <summary>
/// Settings for everything below its object: <see cref="Alpha"/> multiplies how opaque it draws,
/// <see cref="Interactable"/> off makes its controls ignore the pointer, <see cref="BlocksRaycasts"/>
/// off lets pointer hits through its graphics to what lies behind. Groups inside groups combine
/// (alphas multiply, either off turns off) unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = System.Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups above an object (itself included) let its controls answer the pointer and keys.</summary>
    public static bool AllowsInteraction(GameObject? obj)
    {
        // Most screens have no group: a click then asks nothing of the parents.
        if (obj is null || obj.Host.Ui.EnabledCanvasGroups == 0) return true;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            var stop = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }

    protected internal override void Awake() => Host.Ui.LookComponents++;
    protected internal override void OnDestroy() => Host.Ui.LookComponents--;
    protected internal override void OnEnable() => Host.Ui.EnabledCanvasGroups++;
    protected internal override void OnDisable() => Host.Ui.EnabledCanvasGroups--;

    /// <summary>The groups' state below this group, from the state above it.</summary>
    internal GroupState Apply(GroupState above)
    {
        var state = IgnoreParentGroups ? GroupState.None : above;
        return new GroupState(state.Alpha * alpha, state.Interactable && Interactable, state.BlocksRaycasts && BlocksRaycasts);
    }
}

/// <summary>What the canvas groups above a point of the tree add up to.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static readonly GroupState None = new(1f, true, true);
}
