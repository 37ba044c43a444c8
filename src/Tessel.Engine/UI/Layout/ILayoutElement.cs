namespace Tessel.Engine;

/// <summary>
/// What an object asks of a layout: a minimum, a preferred and a flexible size per axis (−1
/// when it has no opinion). Several on one object combine: for each value the highest
/// <see cref="LayoutPriority"/> that gives one wins.
/// </summary>
public interface ILayoutElement
{
    /// <summary>Works out the horizontal values; children have worked out theirs already.</summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>Works out the vertical values, after every width of the tree is set.</summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: its own (a fitter) or its children's (a group), one axis at a time.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; on one object it runs before the groups.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>A controller that places its children; a change below it rebuilds from it.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>An object its parent's group leaves where it is.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
