using System.Numerics;
using Tessel.Engine;

namespace Tessel.Shell.Script;

/// <summary>
/// A UI image that takes pointer hits only inside the 2D polygon collider on its object. The
/// polygon's points are in the image's local units around its pivot (y up), before the object's
/// scale and rotation, so a tap on a transparent corner outside the shape reaches what lies behind.
/// </summary>
public sealed class UIPolygon : Image, ICanvasRaycastFilter
{
    private PolygonCollider2D? _polygon;
    private bool warned;

    public PolygonCollider2D? polygon
    {
        get
        {
            if (_polygon is null || _polygon.IsDestroyed) _polygon = GetComponent<PolygonCollider2D>();
            return _polygon;
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // Without a shape the rectangle test, which has already passed, decides.
        if (polygon is not { } shape)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"UIPolygon {Name} has no PolygonCollider2D; its whole rectangle takes hits");
            }
            return true;
        }
        if (!UiSpace.TryScreenToLocal(GameObject, screenPoint, Host.ScreenWidth, Host.ScreenHeight, out var local, out _)) local = Vector2.Zero;
        return shape.ContainsLocal(local);
    }
}
