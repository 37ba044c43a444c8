using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine;

/// <summary>
/// A control the pointer and the keyboard can act on. It keeps its state (normal, highlighted
/// under the pointer, pressed, selected, disabled), tints its <see cref="TargetGraphic"/> for that
/// state, and tells the event system where the arrow keys lead from it (<see cref="Navigation"/>).
/// A press selects it; a control that is not interactable takes no input and cannot be selected.
/// </summary>
public class Selectable : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool interactable = true;
    private bool pointerInside, pointerDown, hasSelection;
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeTime, fadeDuration;
    // The first frame after enabling shows its tint at once: a control does not fade in from white.
    private bool tintApplied, tintAtOnce = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value)
            {
                pointerDown = false;
                if (hasSelection && EventSystem.CurrentIn(Host) is { } es && es.CurrentSelected == GameObject) es.SetSelected(null);
            }
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = new();
    public Navigation Navigation { get; set; } = new();

    private Graphic? targetGraphic;

    /// <summary>The graphic the tint applies to (scenes name it by path); its own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic is { IsDestroyed: false } g ? g : targetGraphic = GameObject is null ? null : GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    /// <summary>
    /// Whether it takes input now. Subclasses and groups that can switch a whole subtree off
    /// narrow this; the base answers <see cref="Interactable"/> inside the canvas groups above it.
    /// </summary>
    // A canvas group above that is not interactable turns every selectable under it off.
    public virtual bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsHighlighted => IsInteractable() && pointerInside && !pointerDown;
    public bool IsPressed => IsInteractable() && pointerInside && pointerDown;

    /// <summary>The selectables of this host that are enabled, for navigation.</summary>
    public static IReadOnlyList<Selectable> AllIn(EngineHost host) => host.Ui.Selectables;

    protected internal override void OnEnable()
    {
        Host.Ui.Selectables.Add(this);
        hasSelection = EventSystem.CurrentIn(Host)?.CurrentSelected == GameObject;
        TintAtOnce();
        tintAtOnce = true;
    }

    protected internal override void OnDisable()
    {
        Host.Ui.Selectables.Remove(this);
        pointerInside = pointerDown = hasSelection = false;
        TintAtOnce();
    }

    protected internal override void Update() => StepTint(Host.Time.UnscaledDeltaTime);

    /// <summary>Makes this the event system's selection.</summary>
    public virtual void Select()
    {
        if (!IsInteractable() || EventSystem.CurrentIn(Host) is not { } es) return;
        es.SetSelected(GameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        eventData.EventSystem?.SetSelected(GameObject, eventData);
        pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) pointerDown = false;
    }

    public virtual void OnSelect(BaseEventData eventData) => hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => hasSelection = false;

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null || !next.IsActiveAndEnabled || !next.IsInteractable()) return;
        eventData.EventSystem?.SetSelected(next.GameObject, eventData);
        eventData.Use();
    }

    public Selectable? FindSelectableOnLeft() => Find(NavigationMode.Horizontal, Navigation.SelectOnLeft, new Vector2(-1, 0));
    public Selectable? FindSelectableOnRight() => Find(NavigationMode.Horizontal, Navigation.SelectOnRight, new Vector2(1, 0));
    // Screen pixels grow downwards, so up is negative y.
    public Selectable? FindSelectableOnUp() => Find(NavigationMode.Vertical, Navigation.SelectOnUp, new Vector2(0, -1));
    public Selectable? FindSelectableOnDown() => Find(NavigationMode.Vertical, Navigation.SelectOnDown, new Vector2(0, 1));

    private Selectable? Find(NavigationMode axis, Selectable? explicitTarget, Vector2 direction)
    {
        var mode = Navigation.Mode;
        if (mode == NavigationMode.Explicit) return explicitTarget;
        return (mode & axis) != 0 ? FindSelectable(direction) : null;
    }

    /// <summary>
    /// The nearest navigable selectable in a screen direction (pixels, y down), measured from the
    /// edge of this one's rectangle: of those ahead of it, the one with the best
    /// alignment-over-distance score, so a control straight ahead beats a nearer one off to the side.
    /// </summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero || ScreenRect() is not { } here) return null;
        var dir = Vector2.Normalize(direction);
        var origin = Center(here) + new Vector2(dir.X * here.Width / 2, dir.Y * here.Height / 2);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in Host.Ui.Selectables)
        {
            if (s == this || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) continue;
            if (s.ScreenRect() is not { } there) continue;
            var v = Center(there) - origin;
            var dot = Vector2.Dot(dir, v);
            if (dot <= 0) continue;
            var score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Where it lies on the screen now (pixels, y down), or null outside any canvas.</summary>
    public RectF? ScreenRect() => GameObject is null ? null : UiRenderer.ScreenRectOf(GameObject, Host.ScreenWidth, Host.ScreenHeight);

    private static Vector2 Center(RectF r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    private Color WantedTint() => Transition == Transition.ColorTint ? Colors.For(CurrentSelectionState) : Color.White;

    private void TintAtOnce()
    {
        fadeFrom = fadeTo = WantedTint();
        fadeDuration = fadeTime = 0;
        if (TargetGraphic is { IsDestroyed: false } g) g.TintColor = fadeTo;
        tintApplied = true;
    }

    // The wanted tint is read each frame, so a change of state or of the colours fades in without any hook.
    private void StepTint(float dt)
    {
        if (tintAtOnce) { tintAtOnce = false; TintAtOnce(); return; }
        var wanted = WantedTint();
        if (!tintApplied || wanted != fadeTo)
        {
            fadeFrom = TargetGraphic?.TintColor ?? fadeTo;
            fadeTo = wanted;
            fadeTime = 0;
            fadeDuration = System.Math.Max(0, Colors.FadeDuration);
            tintApplied = true;
        }
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        fadeTime += dt;
        var t = fadeDuration <= 0 ? 1f : System.Math.Clamp(fadeTime / fadeDuration, 0f, 1f);
        g.TintColor = Lerp(fadeFrom, fadeTo, t);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
