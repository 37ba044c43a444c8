/*
 * Draws the frame's quad batches through rlgl's immediate mode. PrepareQuadBatches runs from
 * Upload, before the frame's drawing starts, so textures are already loaded when DrawOne reaches
 * DrawQuadBatch, which looks them up again. DrawQuadBatch turns culling off for its run and on
 * again afterwards.
 */
using Raylib_cs;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib;

// Quad batches (particles): every quad of a batch goes into rlgl's vertex batch in one run.
public sealed partial class RaylibPresenter
{
    private const int GlQuads = 0x0007;
    /// <summary>
    /// Overwritten for each quad, so its values hold only until the next ScreenCorners call.
    /// </summary>
    private readonly System.Numerics.Vector2[] batchCorners = new System.Numerics.Vector2[4];

    private void PrepareQuadBatches(DrawList frame)
    {
        foreach (var batch in frame.QuadBatches)
        {
            if (batch.Texture is { } path) textures.TryGet(path, out _);
            else if (batch.Pixels is { } pixels) TextureOf(pixels, out _);
        }
    }

    private void DrawQuadBatch(QuadBatch batch)
    {
        if (batch.Count == 0) return;
        // A file texture wins over pixels; when neither resolves, the white default texture leaves
        // the plain quad colour.
        uint textureId = Rlgl.GetTextureIdDefault();
        if (batch.Texture is { } path && textures.TryGet(path, out var file)) textureId = file.Id;
        else if (batch.Pixels is { } pixels && TextureOf(pixels, out var made)) textureId = made.Id;
        var corners = batchCorners.AsSpan();
        var quads = batch.Quads;
        // A turned quad may face away after the y flip; nothing here has a back to hide.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(GlQuads);
        Rlgl.SetTexture(textureId);
        for (var i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Color.A <= 0) continue;
            batch.ScreenCorners(i, corners);
            // A Uv of zero width and height means the whole image.
            var uv = q.Uv.Width == 0 && q.Uv.Height == 0 ? new RectF(0, 0, 1, 1) : q.Uv;
            // Flushes first if four more vertices would not fit, so a quad is not split between
            // two draws.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(q.Color.R8, q.Color.G8, q.Color.B8, q.Color.A8);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(corners[0].X, corners[0].Y);
            Rlgl.TexCoord2f(uv.X, uv.YMax);
            Rlgl.Vertex2f(corners[1].X, corners[1].Y);
            Rlgl.TexCoord2f(uv.XMax, uv.YMax);
            Rlgl.Vertex2f(corners[2].X, corners[2].Y);
            Rlgl.TexCoord2f(uv.XMax, uv.Y);
            Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Culling applies when the batch is flushed, so the quads must go out before it is turned
        // back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
