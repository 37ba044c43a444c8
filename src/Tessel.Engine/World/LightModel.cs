using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// How the world's lit material is tinted, once per renderer at the centre of its bounds: the
/// ambient colour plus, for each light, its colour times its intensity, a point light's weighted
/// by (1 − distance / range) and nothing beyond its range; each channel is then clamped to 0..1.
/// A directional light lights everything equally (there are no normals to turn from it).
/// </summary>
public static class LightModel
{
    public static Color Tint(Color ambient, IReadOnlyList<Light> lights, Vector3 at)
    {
        float r = ambient.R, g = ambient.G, b = ambient.B;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var k = light.Intensity * Falloff(light, at);
            if (k <= 0) continue;
            r += light.Color.R * k;
            g += light.Color.G * k;
            b += light.Color.B * k;
        }
        return new Color(System.Math.Clamp(r, 0f, 1f), System.Math.Clamp(g, 0f, 1f), System.Math.Clamp(b, 0f, 1f));
    }

    public static float Falloff(Light light, Vector3 at)
    {
        if (light.Type == LightType.Directional) return 1f;
        if (light.Range <= 0) return 0f;
        var d = Vector3.Distance(light.Transform.Position, at);
        return System.Math.Max(0f, 1f - d / light.Range);
    }
}
