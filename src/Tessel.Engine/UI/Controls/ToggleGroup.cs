namespace Tessel.Engine;

/// <summary>
/// Keeps at most one of its toggles on. Unless <see cref="AllowSwitchOff"/> is set, once it has
/// toggles one of them is on: at start the first turns on when none is, and the one that is on
/// cannot be clicked off.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsMember(Toggle t) => toggles.Contains(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in toggles)
            if (o != t && o.IsOn) return true;
        return false;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // A copy: a listener may move toggles between groups.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (one at most, unless set from code while outside the group).</summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public Toggle? FirstActiveToggle() => toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Switches all off, even when the group does not allow it (a script resetting a form).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allowed = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allowed; }
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>Turns the first toggle on when none is and the group needs one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
    }
}
