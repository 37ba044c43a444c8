using System.Numerics;

namespace Tessel.Engine.Rendering;

// What the UI's effects and canvas groups do to commands a graphic has just added.
public sealed partial class DrawList
{
    /// <summary>Multiplies the alpha of every command from <paramref name="start"/> on (a canvas group's fade).</summary>
    public void MultiplyAlpha(int start, float alpha)
    {
        if (alpha >= 1f) return;
        for (var i = start; i < commands.Count; i++)
        {
            var c = commands[i];
            commands[i] = c with { Color = c.Color with { A = c.Color.A * alpha } };
            if (c.Kind == DrawKind.Mesh)
            {
                var m = meshes[c.Index];
                meshes[c.Index] = m with { Color = m.Color with { A = m.Color.A * alpha } };
            }
        }
    }

    /// <summary>
    /// Draws the quads, texts and meshes from <paramref name="start"/> on once more behind
    /// themselves for each offset (screen pixels), in <paramref name="color"/>, its alpha
    /// multiplied by each command's own when <paramref name="useGraphicAlpha"/>: a shadow, or an
    /// outline's four copies.
    /// </summary>
    public void EchoBehind(int start, ReadOnlySpan<Vector2> offsets, Color color, bool useGraphicAlpha)
    {
        var end = commands.Count;
        if (end <= start) return;
        foreach (var offset in offsets)
        {
            for (var i = start; i < end; i++)
            {
                var c = commands[i];
                var tint = useGraphicAlpha ? color with { A = color.A * c.Color.A } : color;
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                    case DrawKind.Text:
                        commands.Add(c with { Rect = c.Rect with { X = c.Rect.X + offset.X, Y = c.Rect.Y + offset.Y }, Color = tint });
                        break;
                    case DrawKind.Mesh:
                        var m = meshes[c.Index];
                        commands.Add(c with { Color = tint, Index = meshes.Count });
                        meshes.Add(m with { ToScreen = m.ToScreen * Matrix3x2.CreateTranslation(offset), Color = tint });
                        break;
                }
            }
        }
        // The copies went on the end; turning the range round puts them first without a new list.
        var copies = commands.Count - end;
        if (copies == 0) return;
        commands.Reverse(start, commands.Count - start);
        commands.Reverse(start, copies);
        commands.Reverse(start + copies, end - start);
    }
}
