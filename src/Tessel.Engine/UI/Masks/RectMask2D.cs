namespace Tessel.Engine;

/// <summary>
/// Clips its children, for drawing and for pointer hits, to its own rectangle (the bounds of it
/// when turned); clips inside clips intersect. Its own graphic is not clipped.
/// </summary>
public sealed class RectMask2D : Component
{
    protected internal override void Awake() => Host.Ui.LookComponents++;
    protected internal override void OnDestroy() => Host.Ui.LookComponents--;
}
