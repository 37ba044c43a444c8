using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// The scroll wheel on a scroll view: each notch moves the content <see cref="ScrollSensitivity"/>
/// canvas units, held inside the viewport's edges as a drag is. Wheel up shows what lies above,
/// wheel right what lies to the right. A view that scrolls on one axis only takes the wheel's
/// larger movement for that axis, so a plain wheel scrolls a horizontal list too (down goes right).
/// </summary>
public sealed partial class ScrollRect : IScrollHandler
{
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null || dragging || (!Horizontal && !Vertical)) return;
        var wheel = eventData.ScrollDelta;
        var larger = MathF.Abs(wheel.X) > MathF.Abs(wheel.Y);
        // The content moves against what the view is to show.
        var move = (Horizontal, Vertical) switch
        {
            (true, false) => new Vector2(larger ? -wheel.X : wheel.Y, 0),
            (false, true) => new Vector2(0, larger ? wheel.X : -wheel.Y),
            _ => -wheel,
        };
        if (move == Vector2.Zero) return;
        // A notch stops a glide: the content goes where the wheel puts it.
        Velocity = Vector2.Zero;
        Content.AnchoredPosition += move * ScrollSensitivity;
        Clamp();
    }
}
