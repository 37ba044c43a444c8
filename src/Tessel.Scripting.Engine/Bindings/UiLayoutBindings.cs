/*
 * Registers the layout side of the UI with a LuaBinder: enum tables, padding, layout groups,
 * layout elements and fitters, the rebuild and measuring helpers, then masks, effects and canvas
 * groups. The lambdas forward to the engine without checks of their own. Enum properties are
 * registered with the enum type itself and not cast to int, so converting between a script's
 * number and the enum is left to the binder. The host is not used here.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Scripting.Engine;

/// <summary>Layout groups and elements, fitters, masks, shadows and outlines, canvas groups and the scaler's modes, for the scripts.</summary>
public static class UiLayoutBindings
{
    /// <summary>
    /// Declares the enum tables before the classes whose properties take their values. A new enum
    /// property needs its table added here too, or scripts have no named constants for it.
    /// </summary>
    public static void Declare(LuaBinder b, EngineHost host)
    {
        Enum<TextAnchor>(b, "TextAnchor");
        Enum<FitMode>(b, "FitMode");
        Enum<GridCorner>(b, "GridCorner");
        Enum<GridAxis>(b, "GridAxis");
        Enum<GridConstraint>(b, "GridConstraint");
        Enum<CanvasScaleMode>(b, "CanvasScaleMode");
        Enum<ScreenMatchMode>(b, "ScreenMatchMode");
        Enum<PhysicalUnit>(b, "PhysicalUnit");

        // The four-number constructor takes left, right, top, bottom, in that order; swapping
        // arguments compiles and runs, as all are ints. horizontal and vertical have no setters
        // and change only by way of the sides.
        b.Class<RectOffset>("RectOffset")
            .Constructor(() => new RectOffset())
            .Constructor((int left, int right, int top, int bottom) => new RectOffset(left, right, top, bottom))
            .Property("left", p => p.Left, (p, v) => p.Left = v)
            .Property("right", p => p.Right, (p, v) => p.Right = v)
            .Property("top", p => p.Top, (p, v) => p.Top = v)
            .Property("bottom", p => p.Bottom, (p, v) => p.Bottom = v)
            .Property("horizontal", p => p.Horizontal)
            .Property("vertical", p => p.Vertical);

        // The six size properties are read-only, as they are the group's own results. To impose
        // sizes, a script sets the properties of the same names on a LayoutElement.
        b.Class<LayoutGroup>("LayoutGroup")
            // A padding is read by the group when it lays out: one changed in place is taken up by assigning it back.
            .Property("padding", g => g.Padding, (g, v) => g.Padding = v)
            .Property("childAlignment", g => g.ChildAlignment, (g, v) => g.ChildAlignment = v)
            .Property("minWidth", g => g.MinWidth)
            .Property("preferredWidth", g => g.PreferredWidth)
            .Property("flexibleWidth", g => g.FlexibleWidth)
            .Property("minHeight", g => g.MinHeight)
            .Property("preferredHeight", g => g.PreferredHeight)
            .Property("flexibleHeight", g => g.FlexibleHeight);
        // Holds the members common to the horizontal and vertical groups, so that they are written
        // once. A property meant for both belongs here.
        b.Class<HorizontalOrVerticalLayoutGroup>("HorizontalOrVerticalLayoutGroup")
            .Property("spacing", g => g.Spacing, (g, v) => g.Spacing = v)
            .Property("childForceExpandWidth", g => g.ChildForceExpandWidth, (g, v) => g.ChildForceExpandWidth = v)
            .Property("childForceExpandHeight", g => g.ChildForceExpandHeight, (g, v) => g.ChildForceExpandHeight = v)
            .Property("childControlWidth", g => g.ChildControlWidth, (g, v) => g.ChildControlWidth = v)
            .Property("childControlHeight", g => g.ChildControlHeight, (g, v) => g.ChildControlHeight = v)
            .Property("childScaleWidth", g => g.ChildScaleWidth, (g, v) => g.ChildScaleWidth = v)
            .Property("childScaleHeight", g => g.ChildScaleHeight, (g, v) => g.ChildScaleHeight = v);
        // Registered without members of its own, so that the type has a name in Lua; the same goes
        // for the vertical group below.
        b.Class<HorizontalLayoutGroup>("HorizontalLayoutGroup");
        b.Class<VerticalLayoutGroup>("VerticalLayoutGroup");
        // spacing is registered again because the grid has its own Spacing property, apart from
        // the one on the horizontal and vertical groups. constraint and constraintCount are set
        // independently, with no check here that they fit together.
        b.Class<GridLayoutGroup>("GridLayoutGroup")
            .Property("cellSize", g => g.CellSize, (g, v) => g.CellSize = v)
            .Property("spacing", g => g.Spacing, (g, v) => g.Spacing = v)
            .Property("startCorner", g => g.StartCorner, (g, v) => g.StartCorner = v)
            .Property("startAxis", g => g.StartAxis, (g, v) => g.StartAxis = v)
            .Property("constraint", g => g.Constraint, (g, v) => g.Constraint = v)
            .Property("constraintCount", g => g.ConstraintCount, (g, v) => g.ConstraintCount = v);
        // Unlike on LayoutGroup, the sizes can be written here. Values go to the element
        // unclamped, negative ones included, so any meaning given to them is the engine's.
        b.Class<LayoutElement>("LayoutElement")
            .Property("ignoreLayout", e => e.IgnoreLayout, (e, v) => e.IgnoreLayout = v)
            .Property("minWidth", e => e.MinWidth, (e, v) => e.MinWidth = v)
            .Property("minHeight", e => e.MinHeight, (e, v) => e.MinHeight = v)
            .Property("preferredWidth", e => e.PreferredWidth, (e, v) => e.PreferredWidth = v)
            .Property("preferredHeight", e => e.PreferredHeight, (e, v) => e.PreferredHeight = v)
            .Property("flexibleWidth", e => e.FlexibleWidth, (e, v) => e.FlexibleWidth = v)
            .Property("flexibleHeight", e => e.FlexibleHeight, (e, v) => e.FlexibleHeight = v)
            .Property("layoutPriority", e => e.LayoutPriority, (e, v) => e.LayoutPriority = v);
        // The two axes are set separately, each with a value from the FitMode table.
        b.Class<ContentSizeFitter>("ContentSizeFitter")
            .Property("horizontalFit", f => f.HorizontalFit, (f, v) => f.HorizontalFit = v)
            .Property("verticalFit", f => f.VerticalFit, (f, v) => f.VerticalFit = v);
        // Static helpers that take the RectTransform to work on. A script that needs new sizes
        // within the same call uses the immediate form; the other only marks the rect for a
        // rebuild.
        b.StaticClass("LayoutRebuilder")
            .Static("ForceRebuildLayoutImmediate", (RectTransform rect) => LayoutRebuilder.ForceRebuildLayoutImmediate(rect))
            .Static("MarkLayoutForRebuild", (RectTransform rect) => LayoutRebuilder.MarkLayoutForRebuild(rect));
        // Measures a single RectTransform, one function per figure. These are plain calls that
        // work for a rect whether or not the script holds its layout component.
        b.StaticClass("LayoutUtility")
            .Static("GetMinWidth", (RectTransform rect) => LayoutUtility.GetMinWidth(rect))
            .Static("GetMinHeight", (RectTransform rect) => LayoutUtility.GetMinHeight(rect))
            .Static("GetPreferredWidth", (RectTransform rect) => LayoutUtility.GetPreferredWidth(rect))
            .Static("GetPreferredHeight", (RectTransform rect) => LayoutUtility.GetPreferredHeight(rect))
            .Static("GetFlexibleWidth", (RectTransform rect) => LayoutUtility.GetFlexibleWidth(rect))
            .Static("GetFlexibleHeight", (RectTransform rect) => LayoutUtility.GetFlexibleHeight(rect));

        b.Class<RectMask2D>("RectMask2D");
        // The three effect settings are exposed here, while Outline below is registered with no
        // members of its own.
        b.Class<Shadow>("Shadow")
            .Property("effectColor", s => s.EffectColor, (s, v) => s.EffectColor = v)
            .Property("effectDistance", s => s.EffectDistance, (s, v) => s.EffectDistance = v)
            .Property("useGraphicAlpha", s => s.UseGraphicAlpha, (s, v) => s.UseGraphicAlpha = v);
        b.Class<Outline>("Outline");

        // Settings are stored exactly as given; alpha is not clamped in this binding, so a range
        // check, if wanted, cannot be assumed from here.
        b.Class<CanvasGroup>("CanvasGroup")
            .Property("alpha", g => g.Alpha, (g, v) => g.Alpha = v)
            .Property("interactable", g => g.Interactable, (g, v) => g.Interactable = v)
            .Property("blocksRaycasts", g => g.BlocksRaycasts, (g, v) => g.BlocksRaycasts = v)
            .Property("ignoreParentGroups", g => g.IgnoreParentGroups, (g, v) => g.IgnoreParentGroups = v);
    }

    /// <summary>
    /// Publishes an enum as a static table of ints. Since properties in this class take the enum
    /// type, a script passes these numbers and the binder turns them into enum values.
    /// </summary>
    private static void Enum<T>(LuaBinder b, string name) where T : struct, System.Enum
    {
        var c = b.StaticClass(name);
        foreach (var v in System.Enum.GetValues<T>())
        {
            // Local to the iteration, so the getters do not share one variable and each returns
            // its own member's number.
            var n = System.Convert.ToInt32(v);
            c.StaticProperty(v.ToString(), () => n);
        }
    }
}
