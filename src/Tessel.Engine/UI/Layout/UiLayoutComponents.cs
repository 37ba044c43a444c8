/*
 * Fills the given registry with one call per type. UiComponents.RegisterIn calls it just after
 * registering Mask, which is why Mask is absent here, and just before ScrollRect.
 */
namespace Tessel.Engine;

/// <summary>Registers the layout, mask, effect and canvas-group components for scene files.</summary>
public static class UiLayoutComponents
{
    public static void RegisterIn(ComponentRegistry registry)
    {
        registry.Register<RectMask2D>();
        registry.Register<Shadow>();
        registry.Register<Outline>();
        registry.Register<CanvasGroup>();
        registry.Register<LayoutElement>();
        registry.Register<HorizontalLayoutGroup>();
        registry.Register<VerticalLayoutGroup>();
        registry.Register<GridLayoutGroup>();
        registry.Register<ContentSizeFitter>();
    }
}
