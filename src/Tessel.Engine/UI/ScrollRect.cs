/*
 * Scrolls by changing the content's AnchoredPosition and measuring the result against the
 * viewport's rectangle. A drag stores the pointer and content positions at its start, and later
 * pointer positions move the content from there. LateUpdate then measures the speed of the drag
 * or, after the release, plays out the glide. Drags, glides and the wheel finish with Clamp, which
 * pushes the content back to the edges. Last in the frame, LateUpdate updates the scrollbars and
 * raises OnValueChanged if the normalised position differs from the previous frame's.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// A view onto content larger than itself. The content (a child of the viewport) moves by drags
/// and, when <see cref="Inertia"/> is on, keeps moving after the release, slowing by
/// <see cref="DecelerationRate"/> per second; it never leaves the viewport's edges. The normalised
/// position runs from 0 (left, bottom) to 1 (right, top) over the part of the content that does
/// not fit.
/// </summary>
public sealed partial class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 lastContentPosition;
    /// <summary>
    /// NaN equals nothing, so the first LateUpdate sees a change, records the position and skips
    /// the event.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN);
    private bool dragging;

    [NotSerialized] public RectTransform? Content { get; set; }
    /// <summary>The visible area; its own rectangle when not set.</summary>
    [NotSerialized] public RectTransform? Viewport { get; set; }

    /// <summary>Scene files name the content and viewport by their path below this object.</summary>
    public string ContentPath { get; set; } = "";
    public string ViewportPath { get; set; } = "";

    /// <summary>
    /// The two axis switches limit drags, the wheel and glides; setting a normalised position moves
    /// the content on either axis regardless.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;

    [NotSerialized] public Vector2 Velocity { get; set; }
    public bool IsDragging => dragging;

    /// <summary>Called with the normalised position whenever it changed during the frame.</summary>
    [NotSerialized] public UiEvent<Vector2> OnValueChanged { get; } = new();

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryRects(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.X, view.Width, content.X, content.Width), Normalized(view.Y, view.Height, content.Y, content.Height));
        }
        // The second call measures the rectangles again, after the first has moved the content.
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    protected internal override void Awake()
    {
        // A reference already set wins over its path. A path that finds nothing leaves null:
        // without content the view does nothing, without a viewport it uses its own rectangle.
        if (Content is null && ContentPath.Length > 0) Content = GameObject.FindChild(ContentPath)?.RectTransform;
        if (Viewport is null && ViewportPath.Length > 0) Viewport = GameObject.FindChild(ViewportPath)?.RectTransform;
    }

    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        // With a view of 100 starting at 0 and content of 300 starting at -50, 200 is hidden and
        // the position is 50 / 200 = 0.25. Content that fits reports 0, which also avoids dividing
        // by zero.
        var hidden = contentSize - viewSize;
        return hidden <= 0 ? 0 : (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null || !TryRects(out var view, out var content)) return;
        value = System.Math.Clamp(value, 0f, 1f);
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0) return;
        var min = axis == 0 ? content.X : content.Y;
        // The inverse of Normalized: 0.25 of 200 hidden units puts the content's start at 0 - 50 =
        // -50. Only the difference from its present start is added below, so anchors and pivot
        // need no handling.
        var wanted = (axis == 0 ? view.X : view.Y) - value * hidden;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += wanted - min; else p.Y += wanted - min;
        Content.AnchoredPosition = p;
    }

    // The viewport's rectangle and the content's, in one frame (the viewport's parent's).
    private bool TryRects(out RectF view, out RectF content)
    {
        content = default;
        var viewport = Viewport ?? RectTransform();
        if (Content is null || viewport is null || !UiSpace.TryLocate(viewport.GameObject, Host.ScreenWidth, Host.ScreenHeight, out view, out _))
        {
            view = default;
            return false;
        }
        // Content directly under the viewport is placed in the viewport's rectangle; content under
        // another object needs that parent's rectangle instead.
        var parentRect = view;
        if (Content.GameObject.Parent is { } p && p != viewport.GameObject)
        {
            if (!UiSpace.TryLocate(p, Host.ScreenWidth, Host.ScreenHeight, out var pr, out _)) return false;
            parentRect = p.RectTransform is { } prt ? prt.ComputeRect(pr) : pr;
        }
        content = Content.ComputeRect(parentRect);
        return true;
    }

    private RectTransform? RectTransform() => GameObject.RectTransform;

    private bool TryPointerInView(Vector2 screen, out Vector2 local)
    {
        local = default;
        var viewport = Viewport ?? RectTransform();
        if (viewport is null || !UiSpace.TryLocate(viewport.GameObject, Host.ScreenWidth, Host.ScreenHeight, out var rect, out var frame)) return false;
        // Maps the viewport's local space to the screen; its inverse brings the pointer into the
        // units the content moves in, whatever the canvas scale. A matrix without an inverse makes
        // the call fail.
        var m = UiSpace.LocalMatrix(viewport, rect) * frame;
        if (!Matrix3x2.Invert(m, out var inverse)) return false;
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>
    /// A press stops a running glide even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, not from where the threshold was crossed, so the content stays under the finger.
        if (eventData.Button != PointerButton.Left || Content is null || !TryPointerInView(eventData.PressPosition, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || Content is null || !TryPointerInView(eventData.Position, out var local)) return;
        // Uses the whole travel since the press, not the step since the last event, so movement
        // Clamp took back does not add up into an offset between pointer and content.
        var target = contentStart + (local - pointerStart);
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X = target.X;
        if (Vertical) p.Y = target.Y;
        Content.AnchoredPosition = p;
        Clamp();
    }

    /// <summary>
    /// Velocity is kept, so the next LateUpdate can start the glide from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Host.Time.DeltaTime;
        // A frame in which no time passes is skipped, since the drag speed below divides by dt.
        if (dt > 0)
        {
            // Blends towards the newest speed: at dt = 0.02 it takes 20% of it, from dt = 0.1 on
            // all of it. Holding the pointer still therefore lets the speed fade before the
            // release.
            if (dragging && Inertia) Velocity = Vector2.Lerp(Velocity, (Content.AnchoredPosition - lastContentPosition) / dt, System.Math.Min(1f, dt * 10));
            else if (!dragging && Velocity != Vector2.Zero)
            {
                if (!Inertia) Velocity = Vector2.Zero;
                else
                {
                    // Raising the rate to dt makes the slowing independent of the frame rate: at
                    // 0.135, a speed of 100 is 13.5 after one second.
                    Velocity *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone only approaches zero, so a speed below one unit per second ends
                    // the glide.
                    if (Velocity.Length() < 1) Velocity = Vector2.Zero;
                    var p = Content.AnchoredPosition + new Vector2(Horizontal ? Velocity.X : 0, Vertical ? Velocity.Y : 0) * dt;
                    Content.AnchoredPosition = p;
                    // Reaching an edge on one axis ends the glide on both.
                    if (Clamp()) Velocity = Vector2.Zero;
                }
            }
        }
        lastContentPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        // Runs even when the position is unchanged, because the bars' size also depends on the
        // view and content sizes.
        SyncScrollbars(n);
        if (n != lastNormalized)
        {
            var first = float.IsNaN(lastNormalized.X);
            // Stored before the event, so a handler that scrolls again is noticed in the next
            // frame.
            lastNormalized = n;
            if (!first) OnValueChanged.Invoke(n, Log);
        }
    }

    // Keeps the content over the viewport; true when it had to move back.
    private bool Clamp()
    {
        if (Content is null || !TryRects(out var view, out var content)) return false;
        var shift = Vector2.Zero;
        shift.X = Edge(view.X, view.Width, content.X, content.Width);
        shift.Y = Edge(view.Y, view.Height, content.Y, content.Height);
        if (shift == Vector2.Zero) return false;
        Content.AnchoredPosition += shift;
        return true;
    }

    /// <summary>
    /// The shift that brings one axis back, or 0 when the content covers the view. For a view of 0
    /// to 100 and content of 300: a start of 20 leaves a gap and gives -20; a start of -250 ends at
    /// 50 and gives 50.
    /// </summary>
    private static float Edge(float viewMin, float viewSize, float contentMin, float contentSize)
    {
        var hidden = contentSize - viewSize;
        if (hidden <= 0) return viewMin - contentMin; // content that fits sits at the start
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMin + contentSize < viewMin + viewSize) return viewMin + viewSize - (contentMin + contentSize);
        return 0;
    }
}
