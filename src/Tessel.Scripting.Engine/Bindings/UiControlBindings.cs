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
        b.Class<Navigation>("Navigation")
            .Constructor(() => new Navigation())
            .Property("mode", n => (int)n.Mode, (n, v) => n.Mode = ModeOf(v))
            .Property("selectOnUp", n => n.SelectOnUp, (n, v) => n.SelectOnUp = v)
            .Property("selectOnDown", n => n.SelectOnDown, (n, v) => n.SelectOnDown = v)
            .Property("selectOnLeft", n => n.SelectOnLeft, (n, v) => n.SelectOnLeft = v)
            .Property("selectOnRight", n => n.SelectOnRight, (n, v) => n.SelectOnRight = v);
        b.Class<AxisEventData>("AxisEventData")
            .Property("moveDir", d => (int)d.MoveDir)
            .Property("moveVector", d => d.MoveVector);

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
        b.Class<Button>("Button")
            .Property("onClick", x => x.OnClick);

        Enum<ControlDirection>(b, "SliderDirection");
        Enum<ControlDirection>(b, "ScrollbarDirection");
        b.Class<Toggle>("Toggle")
            .Property("isOn", t => t.IsOn, (t, v) => t.IsOn = v)
            .Property("group", t => t.Group, (t, v) => t.Group = v)
            .Property("graphic", t => t.Graphic, (t, v) => t.Graphic = v)
            .Property("onValueChanged", t => t.OnValueChanged)
            .Method("SetIsOnWithoutNotify", (Toggle t, bool v) => t.SetIsOnWithoutNotify(v));
        b.Class<ToggleGroup>("ToggleGroup")
            .Property("allowSwitchOff", g => g.AllowSwitchOff, (g, v) => g.AllowSwitchOff = v)
            .Method("AnyTogglesOn", g => g.AnyTogglesOn())
            .Method("GetFirstActiveToggle", g => g.FirstActiveToggle())
            .Method("ActiveToggles", g => g.ActiveToggles().ToArray())
            .Method("NotifyToggleOn", (ToggleGroup g, Toggle t) => g.NotifyToggleOn(t))
            .Method("SetAllTogglesOff", g => g.SetAllTogglesOff())
            .Method("SetAllTogglesOff", (ToggleGroup g, bool notify) => g.SetAllTogglesOff(notify))
            .Method("EnsureValidState", g => g.EnsureValidState());
        b.Class<Slider>("Slider")
            .Property("value", s => s.Value, (s, v) => s.Value = v)
            .Property("normalizedValue", s => s.NormalizedValue, (s, v) => s.NormalizedValue = v)
            .Property("minValue", s => s.MinValue, (s, v) => s.MinValue = v)
            .Property("maxValue", s => s.MaxValue, (s, v) => s.MaxValue = v)
            .Property("wholeNumbers", s => s.WholeNumbers, (s, v) => s.WholeNumbers = v)
            .Property("direction", s => (int)s.Direction, (s, v) => s.Direction = DirectionOf(v))
            .Property("fillRect", s => s.FillRect, (s, v) => s.FillRect = v)
            .Property("handleRect", s => s.HandleRect, (s, v) => s.HandleRect = v)
            .Property("onValueChanged", s => s.OnValueChanged)
            .Method("SetValueWithoutNotify", (Slider s, float v) => s.SetValueWithoutNotify(v));
        b.Class<Scrollbar>("Scrollbar")
            .Property("value", s => s.Value, (s, v) => s.Value = v)
            .Property("size", s => s.Size, (s, v) => s.Size = v)
            .Property("numberOfSteps", s => s.NumberOfSteps, (s, v) => s.NumberOfSteps = v)
            .Property("direction", s => (int)s.Direction, (s, v) => s.Direction = DirectionOf(v))
            .Property("handleRect", s => s.HandleRect, (s, v) => s.HandleRect = v)
            .Property("onValueChanged", s => s.OnValueChanged)
            .Method("SetValueWithoutNotify", (Scrollbar s, float v) => s.SetValueWithoutNotify(v));
        b.Class<OptionData>("OptionData")
            .Constructor(() => new OptionData())
            .Constructor((string text) => new OptionData(text))
            .Constructor((string text, Sprite? image) => new OptionData(text) { Image = image })
            .Constructor((string text, string? imagePath) => new OptionData(text, imagePath))
            .Property("text", o => o.Text, (o, v) => o.Text = v ?? "")
            .Property("image", o => o.Image, (o, v) => o.Image = v)
            .Property("imagePath", o => o.ImagePath, (o, v) => o.ImagePath = v);
        b.Class<Dropdown>("Dropdown")
            .Property("value", d => d.Value, (d, v) => d.Value = v)
            .Property("options", d => d.Options.ToArray(), (d, v) => d.Options = v is null ? [] : [.. v])
            .Property("captionText", d => d.CaptionText, (d, v) => d.CaptionText = v)
            .Property("captionImage", d => d.CaptionImage, (d, v) => d.CaptionImage = v)
            .Property("itemHeight", d => d.ItemHeight, (d, v) => d.ItemHeight = v)
            .Property("maxListHeight", d => d.MaxListHeight, (d, v) => d.MaxListHeight = v)
            .Property("itemFontSize", d => d.ItemFontSize, (d, v) => d.ItemFontSize = Math.Max(1, v))
            .Property("optionCount", d => d.Options.Count)
            .Property("isExpanded", d => d.IsExpanded)
            .Property("onValueChanged", d => d.OnValueChanged)
            .Method("AddOptions", (Dropdown d, object?[] items) => d.AddOptions(items.Select(OptionOf)))
            .Method("ClearOptions", d => d.ClearOptions())
            .Method("RefreshShownValue", d => d.RefreshShownValue())
            .Method("SetValueWithoutNotify", (Dropdown d, int v) => d.SetValueWithoutNotify(v))
            .Method("Show", d => d.Show())
            .Method("Hide", d => d.Hide());
    }

    // A list of options may mix texts, option records and sprites (an option of that image only).
    private static OptionData OptionOf(object? item) => item switch
    {
        OptionData o => o,
        Sprite sprite => new OptionData("") { Image = sprite },
        string text => new OptionData(text),
        null => new OptionData(""),
        _ => throw new ArgumentException($"an option is a text, an OptionData or a Sprite, not {item.GetType().Name}"),
    };

    private static ControlDirection DirectionOf(int v) => v is >= 0 and <= 3 ? (ControlDirection)v : ControlDirection.LeftToRight;

    private static NavigationMode ModeOf(int v) => v switch
    {
        1 => NavigationMode.Horizontal,
        2 => NavigationMode.Vertical,
        3 => NavigationMode.Automatic,
        4 => NavigationMode.Explicit,
        _ => NavigationMode.None,
    };

    private static void Enum<T>(LuaBinder b, string luaName) where T : struct, System.Enum
    {
        var table = b.StaticClass(luaName);
        foreach (var value in System.Enum.GetValues<T>())
        {
            var number = Convert.ToInt32(value);
            table.StaticProperty(value.ToString(), () => number);
        }
    }
}
