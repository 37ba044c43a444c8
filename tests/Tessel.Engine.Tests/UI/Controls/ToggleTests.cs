/*
 * Checks toggles alone and in a group: clicks, Return and script assignments go in, and the on
 * states, the check marks and a shared event log are compared. Row builds three toggles whose
 * listeners write to that one log, so the order of changes across toggles can be read from it. A
 * group must be on the canvas before the toggles are made, which the before callback does. Row
 * also takes the first step, in which a strict group turns its first toggle on, so the log can
 * hold "t0=on" before a test does anything.
 */
using Tessel.Testing;

namespace Tessel.Engine.Tests.UI.Controls;

public class ToggleTests
{
    // Three toggles in a row at x = 50, 150, 250 (80 x 40 at y = 100), each with a check mark child.
    private static (UiScene ui, Toggle[] toggles, List<string> events) Row(ToggleGroup? group = null, Action<UiScene>? before = null)
    {
        var ui = new UiScene();
        before?.Invoke(ui);
        var events = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var obj = ui.Rect("t" + i, 50 + i * 100, 100, 80, 40);
            var t = obj.AddComponent<Toggle>();
            t.Graphic = ui.Rect("check", 55 + i * 100, 105, 10, 10, obj).GetComponent<Image>();
            // The listener runs later, when the loop variable it would share has reached 3, so the
            // name is built once per pass and captured.
            var name = "t" + i;
            t.OnValueChanged.AddListener(on => events.Add($"{name}={(on ? "on" : "off")}"));
            // The argument only says whether to join a group; the one joined is the ToggleGroup
            // component found on the canvas.
            t.Group = group is null ? null : ui.Host.Find("Canvas")!.GetComponent<ToggleGroup>();
            toggles[i] = t;
        }
        ui.Step();
        return (ui, toggles, events);
    }

    /// <summary>
    /// The middle of toggle i, 40 px into its 80 px width; tests pair it with y 120, the middle of
    /// 100..140.
    /// </summary>
    private static float X(int i) => 90 + i * 100;

    /// <summary>
    /// When the one on moves, the old toggle reports off before the new one reports on: clicking 1
    /// and then 2 gives t0 on, t0 off, t1 on, t1 off, t2 on.
    /// </summary>
    public static TheoryData<string, bool, int[], string[], bool[]> GroupCases => new()
    {
        // name, allow switch off, clicks (toggle indices), events, isOn after
        { "a lone group turns its first on at start", false, [], ["t0=on"], [true, false, false] },
        { "clicking another moves the one on", false, [1, 2], ["t0=on", "t0=off", "t1=on", "t1=off", "t2=on"], [false, false, true] },
        { "the one on cannot be clicked off", false, [0, 0], ["t0=on"], [true, false, false] },
        { "allow-none: starts with none and can end with none", true, [1, 1], ["t1=on", "t1=off"], [false, false, false] },
        { "allow-none still keeps one at a time", true, [0, 2], ["t0=on", "t0=off", "t2=on"], [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void A_group_keeps_one_on_at_a_time(string name, bool allowSwitchOff, int[] clicks, string[] expectedEvents, bool[] expectedOn)
    {
        // AllowSwitchOff is set before Row's first step, because that step is where a strict group
        // picks its first toggle.
        var (ui, toggles, events) = Row(group: new ToggleGroup(), before: u => u.CanvasObject.AddComponent<ToggleGroup>().AllowSwitchOff = allowSwitchOff);
        using var _ = ui;
        foreach (var i in clicks) ui.Tap(X(i), 120);
        Assert.True(expectedEvents.SequenceEqual(events), $"{name}: {string.Join(", ", events)}");
        Assert.Equal(expectedOn, toggles.Select(t => t.IsOn));
        Assert.Equal(expectedOn, toggles.Select(t => t.Graphic!.Enabled));
    }

    [Fact]
    public void Alone_a_toggle_flips_on_each_click_and_submit_and_shows_its_graphic_only_while_on()
    {
        var (ui, toggles, events) = Row();
        using var _ = ui;
        var t = toggles[0];
        Assert.False(t.Graphic!.Enabled);
        ui.Tap(X(0), 120);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        ui.Key(KeyCode.Return); // the click selected it
        Assert.False(t.IsOn);
        Assert.Equal(["t0=on", "t0=off"], events);
    }

    [Fact]
    public void Setting_without_notify_calls_no_listener_and_a_toggle_that_is_not_interactable_refuses_clicks_but_not_scripts()
    {
        var (ui, toggles, events) = Row();
        using var _ = ui;
        // The value and the check mark change at once, with no step needed; only the listener call
        // is left out.
        toggles[0].SetIsOnWithoutNotify(true);
        Assert.True(toggles[0].IsOn);
        Assert.True(toggles[0].Graphic!.Enabled);
        Assert.Empty(events);

        toggles[1].Interactable = false;
        ui.Tap(X(1), 120);
        Assert.False(toggles[1].IsOn);
        // Interactable blocks the pointer only: the assignment goes through and notifies. The log
        // holds this one event because t0 was set silently.
        toggles[1].IsOn = true;
        Assert.Equal(["t1=on"], events);
    }

    [Fact]
    public void A_toggle_set_on_in_code_turns_the_others_of_its_group_off_and_SetAllTogglesOff_clears_even_a_strict_group()
    {
        var (ui, toggles, events) = Row(group: new ToggleGroup(), before: u => u.CanvasObject.AddComponent<ToggleGroup>());
        using var _ = ui;
        var group = ui.CanvasObject.GetComponent<ToggleGroup>()!;
        // t0 has been on since the first step, so this assignment logs "t0=off" and then "t2=on".
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Same(toggles[2], group.FirstActiveToggle());
        // Leaves none on though the group is strict: t2 goes off, no other is picked in its place,
        // and AllowSwitchOff stays false.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.False(group.AllowSwitchOff);
        Assert.Equal(["t0=on", "t0=off", "t2=on", "t2=off"], events);
    }
}
