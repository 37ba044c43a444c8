using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>Applies the shadows and outlines on an object to the commands its graphic has just drawn.</summary>
internal static class UiEffects
{
    public static void Apply(GameObject obj, DrawList list, int start, float scale)
    {
        if (list.Commands.Count == start) return;
        Span<Vector2> offsets = stackalloc Vector2[4];
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shadow { IsActiveAndEnabled: true } effect) continue;
            var n = effect.Offsets(scale, offsets);
            list.EchoBehind(start, offsets[..n], effect.EffectColor, effect.UseGraphicAlpha);
        }
    }
}
