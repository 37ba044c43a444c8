using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Draws the graphics of its object again behind themselves, moved by <see cref="EffectDistance"/>
/// (canvas units, y up: (1, −1) is right and down) in <see cref="EffectColor"/>, whose alpha is
/// multiplied by the graphic's when <see cref="UseGraphicAlpha"/>. Texts are drawn offset.
/// </summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    public bool UseGraphicAlpha { get; set; } = true;

    protected internal override void Awake() => Host.Ui.LookComponents++;
    protected internal override void OnDestroy() => Host.Ui.LookComponents--;

    /// <summary>The offsets of the copies in screen pixels (y down), at a canvas scale.</summary>
    internal virtual int Offsets(float scale, Span<Vector2> into)
    {
        into[0] = new Vector2(EffectDistance.X * scale, -EffectDistance.Y * scale);
        return 1;
    }
}
