using System.Numerics;

namespace Tessel.Engine;

/// <summary>A shadow in four copies, one to each diagonal, so the graphic is ringed in the effect colour.</summary>
public sealed class Outline : Shadow
{
    public Outline() => EffectDistance = new Vector2(1, 1);

    internal override int Offsets(float scale, Span<Vector2> into)
    {
        var x = EffectDistance.X * scale;
        var y = EffectDistance.Y * scale;
        into[0] = new Vector2(x, y);
        into[1] = new Vector2(x, -y);
        into[2] = new Vector2(-x, y);
        into[3] = new Vector2(-x, -y);
        return 4;
    }
}
