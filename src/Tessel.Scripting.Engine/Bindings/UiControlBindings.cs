/*
 * Registers the selectable UI controls with a LuaBinder: their enum tables first, then the colour
 * and navigation settings, the move event, and the Selectable and Button classes that use them.
 * Enum-valued properties cross to Lua as ints, matching the numbers that Enum puts in the tables.
 * On the way back, ModeOf and the transition setter map unknown numbers to a valid value instead
 * of throwing.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>The selectable controls for the scripts: their state, tint, navigation and values.</summary>
public static class UiControlBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        Enum<NavigationMode>(b, "NavigationMode");
        Enum<Transition>(b, "SelectableTransition");
        Enum<SelectionState>(b, "SelectionState");
        Enum<MoveDirection>(b, "MoveDirection");

        b.Class<ColorBlock>("ColorBlock")
            .Constructor(() => new ColorBlock())
            .Property("normalColor", c => c.NormalColor, (c, v) => c.NormalColor = v)
            .Property("highlightedColor", c => c.HighlightedColor, (c, v) => c.HighlightedColor = v)
            .Property("pressedColor", c => c.PressedColor, (c, v) => c.PressedColor = v)
            .Property("selectedColor", c => c.SelectedColor, (c, v) => c.SelectedColor = v)
            .Property("disabledColor", c => c.DisabledColor, (c, v) => c.DisabledColor = v)
            .Property("colorMultiplier", c => c.ColorMultiplier, (c, v) => c.ColorMultiplier = v)
            .Property("fadeDuration", c => c.FadeDuration, (c, v) => c.FadeDuration = v);
        // mode is written through ModeOf, so the stored value is one of the five known modes
        // whatever number the script gives. The four selectOn targets are stored as given.
        b.Class<Navigation>("Navigation")
            .Constructor(() => new Navigation())
            .Property("mode", n => (int)n.Mode, (n, v) => n.Mode = ModeOf(v))
            .Property("selectOnUp", n => n.SelectOnUp, (n, v) => n.SelectOnUp = v)
            .Property("selectOnDown", n => n.SelectOnDown, (n, v) => n.SelectOnDown = v)
            .Property("selectOnLeft", n => n.SelectOnLeft, (n, v) => n.SelectOnLeft = v)
            .Property("selectOnRight", n => n.SelectOnRight, (n, v) => n.SelectOnRight = v);
        // Getters only: a handler can read the move but not change it. moveDir is a number to
        // compare with the MoveDirection table.
        b.Class<AxisEventData>("AxisEventData")
            .Property("moveDir", d => (int)d.MoveDir)
            .Property("moveVector", d => d.MoveVector);

        // transition knows two outcomes: 0 is None and any other number, say 3, is ColorTint.
        // Assigning nil to colors or navigation stores a fresh default object, so code that reads
        // them does not meet a null.
        b.Class<Selectable>("Selectable")
            .Property("interactable", s => s.Interactable, (s, v) => s.Interactable = v)
            .Property("transition", s => (int)s.Transition, (s, v) => s.Transition = v == 0 ? Transition.None : Transition.ColorTint)
            .Property("colors", s => s.Colors, (s, v) => s.Colors = v ?? new ColorBlock())
            .Property("navigation", s => s.Navigation, (s, v) => s.Navigation = v ?? new Navigation())
            .Property("targetGraphic", s => s.TargetGraphic, (s, v) => s.TargetGraphic = v)
            .Property("currentSelectionState", s => (int)s.CurrentSelectionState)
            .Method("IsInteractable", s => s.IsInteractable())
            .Method("Select", s => s.Select())
            .Method("FindSelectableOnUp", s => s.FindSelectableOnUp())
            .Method("FindSelectableOnDown", s => s.FindSelectableOnDown())
            .Method("FindSelectableOnLeft", s => s.FindSelectableOnLeft())
            .Method("FindSelectableOnRight", s => s.FindSelectableOnRight());
        // onClick has no setter; scripts add and remove listeners on the event the button already
        // owns.
        b.Class<Button>("Button")
            .Property("onClick", x => x.OnClick);
    }

    /// <summary>
    /// Numbers outside 1 to 4 fall to None, so both 0 and 9 turn navigation off without an error.
    /// </summary>
    private static NavigationMode ModeOf(int v) => v switch
    {
        1 => NavigationMode.Horizontal,
        2 => NavigationMode.Vertical,
        3 => NavigationMode.Automatic,
        4 => NavigationMode.Explicit,
        _ => NavigationMode.None,
    };

    /// <summary>
    /// Publishes an enum as a static table of ints under luaName. Names come from the C# members,
    /// so renaming a member changes what scripts must write.
    /// </summary>
    private static void Enum<T>(LuaBinder b, string luaName) where T : struct, System.Enum
    {
        var table = b.StaticClass(luaName);
        foreach (var value in System.Enum.GetValues<T>())
        {
            // Declared per iteration so that each getter closes over its own value.
            var number = Convert.ToInt32(value);
            table.StaticProperty(value.ToString(), () => number);
        }
    }
}
