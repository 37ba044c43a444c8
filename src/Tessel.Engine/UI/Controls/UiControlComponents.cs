/*
 * Hands the control types to the caller's registry in one call, keeping no state.
 */
namespace Tessel.Engine;

/// <summary>Registers the selectable controls for scene files.</summary>
public static class UiControlComponents
{
    public static void RegisterIn(ComponentRegistry registry)
    {
        registry.Register<Toggle>();
        // A plain component, not a Selectable; toggles join it through their Group property.
        registry.Register<ToggleGroup>();
        registry.Register<Slider>();
        registry.Register<Scrollbar>();
        registry.Register<Dropdown>();
    }
}
