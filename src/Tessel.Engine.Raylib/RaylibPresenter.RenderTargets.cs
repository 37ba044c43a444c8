using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

// Render textures: a GPU target per key while its host's store has the render texture. Each
// frame draws its targets first, so the screen (and the screenshot drawn again from the list)
// shows what they hold this frame; a target keeps its pixels until a camera draws over them.
public sealed partial class RaylibPresenter
{
    private readonly Dictionary<string, RenderTexture2D> targets = new(StringComparer.Ordinal);
    private readonly List<string> goneTargets = [];

    /// <summary>Render textures on the GPU.</summary>
    internal int RenderTargetCount => targets.Count;

    private static int EndOfTarget(IReadOnlyList<DrawCommand> commands, int begin)
    {
        for (var i = begin + 1; i < commands.Count; i++)
            if (commands[i].Kind == DrawKind.EndTarget) return i;
        return commands.Count - 1;
    }

    private void DrawTargets(DrawList frame)
    {
        foreach (var key in targets.Keys)
            if (frame.Textures?.FindRenderTexture(key) is null) goneTargets.Add(key);
        foreach (var key in goneTargets)
            if (targets.Remove(key, out var gone)) RL.UnloadRenderTexture(gone);
        goneTargets.Clear();

        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            if (commands[i].Kind != DrawKind.BeginTarget) continue;
            var begin = commands[i];
            var end = EndOfTarget(commands, i);
            var (w, h) = ((int)begin.Rect.Width, (int)begin.Rect.Height);
            if (begin.Texture is { } key && Target(key, w, h) is { } target)
            {
                RL.BeginTextureMode(target);
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                RL.BeginBlendMode(BlendMode.CustomSeparate);
                for (var k = i + 1; k < end; k++)
                    // A gray pass reads the screen's frame; inside a target it has nothing to read.
                    if (commands[k].Kind != DrawKind.Grayscale) DrawOne(frame, commands[k], w, h);
                while (clipDepth > 0) PopClip();
                RestoreCulling();
                RL.EndBlendMode();
                RL.EndTextureMode();
            }
            i = end;
        }
    }

    private RenderTexture2D? Target(string key, int width, int height)
    {
        if (targets.TryGetValue(key, out var t) && t.Texture.Width == width && t.Texture.Height == height) return t;
        if (t.Id != 0) RL.UnloadRenderTexture(t);
        t = RL.LoadRenderTexture(width, height);
        if (!RL.IsRenderTextureValid(t))
        {
            targets.Remove(key);
            log.Warning($"render texture {key} of {width}x{height} could not be made on the GPU; what shows it draws its plain colour");
            return null;
        }
        RL.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        // A new target starts clear, as a created render texture does.
        RL.BeginTextureMode(t);
        RL.ClearBackground(Raylib_cs.Color.Blank);
        RL.EndTextureMode();
        targets[key] = t;
        return t;
    }

    private void DrawTargetQuad(in DrawCommand c, Rectangle dest, Raylib_cs.Color tint)
    {
        if (c.Texture is not { } key || !targets.TryGetValue(key, out var t))
        {
            RL.DrawRectangleRec(dest, tint);
            return;
        }
        // The target's rows run bottom up: the source is taken upside down.
        var uv = c.Uv.Width == 0 && c.Uv.Height == 0 ? new RectF(0, 0, 1, 1) : c.Uv;
        float w = t.Texture.Width, h = t.Texture.Height;
        var source = new Rectangle(uv.X * w, (1 - uv.Y - uv.Height) * h, uv.Width * w, -uv.Height * h);
        RL.DrawTexturePro(t.Texture, source, dest, Vector2.Zero, 0, tint);
    }

    private void DisposeTargets()
    {
        foreach (var t in targets.Values) RL.UnloadRenderTexture(t);
        targets.Clear();
    }
}
