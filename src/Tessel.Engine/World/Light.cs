namespace Tessel.Engine;

/// <summary>The numbers are the ones scripts know the kinds by.</summary>
public enum LightType { Directional = 1, Point = 2 }

/// <summary>A light of the world; how it tints lit renderers is <see cref="LightModel"/>.</summary>
public sealed class Light : Component
{
    private float range = 10f;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point light reaches, in world units.</summary>
    public float Range
    {
        get => range;
        set => range = System.Math.Max(0, value);
    }
}
