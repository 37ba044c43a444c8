/*
 * Draws triangle meshes through rlgl, keeps script-made textures on the GPU, and holds the clip
 * stack and the grayscale pass. Each frame PrepareMeshes uploads and stamps the textures its
 * meshes use, and UnloadUndrawnPixelTextures then drops those without the current stamp. DrawMesh
 * looks the textures up again while drawing. Clips, grayscale and image masks share the clip stack
 * and the render target, so whoever changes scissor, blend or shader state has to put it back.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

using Texture2D = Raylib_cs.Texture2D;
using EngineTexture = Tessel.Engine.Texture2D;
using Shader = Raylib_cs.Shader;

// Meshes, clips and the grayscale pass of the draw list.
public sealed partial class RaylibPresenter
{
    private const int GlTriangles = 0x0004;

    /// <summary>
    /// An amount of 0 keeps the colour and 1 makes it fully gray; the weights add up to 1, so white
    /// stays white. Alpha is written as 1, which lets the copy replace what lies under it.
    /// </summary>
    private const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(luma), amount), 1.0);
        }
        """;

    // Pixel textures by object; the version says when to upload again. One the last frame did not
    // draw leaves the GPU (its pixels stay with the object, and a later frame uploads them again),
    // so what scripts make and drop costs GPU memory for as long as it shows, not until a collection.
    private readonly Dictionary<EngineTexture, PixelTexture> pixelTextures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> undrawnPixelTextures = [];
    /// <summary>
    /// Stamp of the current frame, compared with DrawnIn here and used by the font cache to find
    /// its least recently used font.
    /// </summary>
    private int pixelFrame;
    private readonly RectF[] clips = new RectF[32];
    private int clipDepth;
    private Shader grayscale;
    /// <summary>
    /// Location of the shader's amount uniform, not the amount itself.
    /// </summary>
    private int grayscaleAmount = -1;
    /// <summary>
    /// Made by the first grayscale pass and made again when the frame size changes.
    /// </summary>
    private RenderTexture2D scratch;

    private sealed class PixelTexture
    {
        public Texture2D Texture;
        public int Version = -1;
        public int DrawnIn;
    }

    /// <summary>Pixel textures on the GPU.</summary>
    internal int PixelTextureCount => pixelTextures.Count;

    // After a frame's uploads: what it does not draw goes.
    private void UnloadUndrawnPixelTextures()
    {
        // Collected first and removed afterwards, so the dictionary is not changed while it is
        // enumerated.
        foreach (var (t, entry) in pixelTextures)
            if (entry.DrawnIn != pixelFrame) undrawnPixelTextures.Add(t);
        foreach (var t in undrawnPixelTextures)
        {
            if (pixelTextures.Remove(t, out var entry) && entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
        }
        undrawnPixelTextures.Clear();
    }

    private void PrepareMeshes(DrawList frame)
    {
        var meshes = frame.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            // Called for its side effects: it uploads the pixels if needed and stamps the entry,
            // without which the sweep would unload a texture this frame draws.
            if (m.Texture is { } t) TextureOf(t, out _);
            else if (m.TexturePath is { } path) textures.TryGet(path, out _);
        }
        // An unmatched push in one frame must not clip the next.
        clipDepth = 0;
    }

    /// <summary>
    /// A texture with a path comes from the file texture cache; one without is uploaded from its
    /// pixels when new or when its version has moved on. False means there is nothing on the GPU to
    /// draw with.
    /// </summary>
    private bool TextureOf(EngineTexture t, out Texture2D texture)
    {
        texture = default;
        if (t.Path is { } path) return textures.TryGet(path, out texture);
        if (!pixelTextures.TryGetValue(t, out var entry))
        {
            entry = new PixelTexture();
            pixelTextures.Add(t, entry);
        }
        entry.DrawnIn = pixelFrame;
        if (entry.Version != t.Version || entry.Texture.Id == 0) Upload(t, entry);
        texture = entry.Texture;
        return texture.Id != 0;
    }

    // Engine rows run bottom up, Raylib's top down: rows are flipped on the way.
    private static unsafe void Upload(EngineTexture t, PixelTexture entry)
    {
        var w = t.Width;
        var h = t.Height;
        var bytes = new byte[w * h * 4];
        var pixels = t.PixelSpan;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                // With w = 2 and h = 3, the pixel at x = 1, y = 0 goes to ((3 - 1 - 0) * 2 + 1) *
                // 4 = 20, in the last row.
                var o = ((h - 1 - y) * w + x) * 4;
                bytes[o] = c.R8; bytes[o + 1] = c.G8; bytes[o + 2] = c.B8; bytes[o + 3] = c.A8;
            }
        }
        fixed (byte* p = bytes)
        {
            // The same size is overwritten in place and keeps its id and filter; another size
            // needs a new texture.
            if (entry.Texture.Id != 0 && entry.Texture.Width == w && entry.Texture.Height == h)
            {
                RL.UpdateTexture(entry.Texture, p);
            }
            else
            {
                if (entry.Texture.Id != 0) RL.UnloadTexture(entry.Texture);
                // The image only borrows the pinned array, so it must not be passed to Raylib's
                // UnloadImage.
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = RL.LoadTextureFromImage(image);
                RL.SetTextureFilter(entry.Texture, TextureFilter.Point);
            }
        }
        entry.Version = t.Version;
    }

    private void DrawMesh(in MeshDraw m)
    {
        var mesh = m.Mesh;
        var tris = mesh.TriangleSpan;
        if (tris.Length == 0 || m.Color.A <= 0) return;
        var vertices = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        // Texture coordinates and colours count only when there is one per vertex; otherwise the
        // coordinate is zero or the tint stands alone.
        var hasUv = uvs.Length == vertices.Length;
        var hasColors = colors.Length == vertices.Length;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (m.Texture is { } t && TextureOf(t, out var tex)) textureId = tex.Id;
        else if (m.TexturePath is { } path && textures.TryGet(path, out var file)) textureId = file.Id;

        // Tiling in X and Y, offset in Z and W; these values change nothing. A material may
        // replace both them and the texture.
        var st = new System.Numerics.Vector4(1, 1, 0, 0);
        var program = m.Material is { } material && BeginMaterial(material, ref textureId, out st);
        // Scripts build meshes with either winding. World meshes without a material of their own
        // share the batch (culling stays off while they come one after another).
        var batched = m.Projection is not null && m.Material is null;
        if (batched) KeepCullingOff();
        else
        {
            // Culling is immediate GL state while vertices wait in the batch, so what is queued is
            // drawn before the state changes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        // Begin with a new mode resets the draw's texture, so the texture comes second.
        Rlgl.Begin(GlTriangles);
        Rlgl.SetTexture(textureId);
        // Indices left over after the last full triangle are ignored: 7 indices draw two
        // triangles.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (m.Projection is { } projection && Behind(vertices, tris, i, projection)) continue;
            // Makes room for all three vertices first, so a full batch is not flushed in the
            // middle of a triangle.
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var v = tris[i + k];
                var c = hasColors ? Multiply(colors[v], m.Color) : m.Color;
                Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                var uv = hasUv ? uvs[v] : Vector2.Zero;
                // The material's tiling and offset, before the flip to Raylib's rows.
                uv = new Vector2(uv.X * st.X + st.Z, uv.Y * st.Y + st.W);
                // Uploaded rows are flipped, so V is too: 0.25 becomes 0.75.
                Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
                var p = m.Projection is { } world ? Project(vertices[v], world) : Vector2.Transform(new Vector2(vertices[v].X, vertices[v].Y), m.ToScreen);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        if (batched) return;
        Rlgl.SetTexture(0);
        // Must come before culling returns and the shader ends, or the queued triangles would be
        // drawn with the wrong state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        cullingOff = false;
        if (program)
        {
            RL.EndShaderMode();
            // Ending the material's shader also drops the mask's shader, so the mask in force is
            // applied again.
            ResumeShape();
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void PushClip(RectF rect)
    {
        // A new scissor replaces the old one, so the stack stores the intersection with the
        // enclosing clip.
        var r = clipDepth > 0 ? UiSpace.Intersect(clips[clipDepth - 1], rect) : rect;
        if (clipDepth < clips.Length) clips[clipDepth] = r;
        clipDepth++;
        Scissor(r);
    }

    private void PopClip()
    {
        // A pop without a push is ignored; otherwise the enclosing clip returns, or the scissor
        // ends with the outermost.
        if (clipDepth == 0) return;
        clipDepth--;
        if (clipDepth == 0) RL.EndScissorMode();
        else Scissor(clips[System.Math.Min(clipDepth, clips.Length) - 1]);
    }

    private static void Scissor(RectF r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    // What has been drawn so far goes through the gray shader into a scratch frame and back.
    private void ApplyGrayscale(float amount, int width, int height)
    {
        if (!EnsureGrayscale()) return;
        if (scratch.Id == 0 || scratch.Texture.Width != width || scratch.Texture.Height != height)
        {
            if (scratch.Id != 0) RL.UnloadRenderTexture(scratch);
            scratch = RL.LoadRenderTexture(width, height);
        }
        var whole = new Rectangle(0, 0, width, height);
        // Render textures are stored bottom up; the negative height turns each copy upright.
        var flipped = new Rectangle(0, 0, width, -height);
        // The whole frame must be copied, so the scissor goes off; the stack stays as it was and
        // is applied again at the end.
        if (clipDepth > 0) RL.EndScissorMode();
        RL.EndBlendMode();
        RL.EndTextureMode();
        // The target cannot be sampled while it is being drawn to, hence the trip through scratch.
        RL.BeginTextureMode(scratch);
        RL.SetShaderValue(grayscale, grayscaleAmount, amount, ShaderUniformDataType.Float);
        RL.BeginShaderMode(grayscale);
        RL.DrawTexturePro(target.Texture, flipped, whole, Vector2.Zero, 0, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        RL.BeginTextureMode(target);
        RL.DrawTexturePro(scratch.Texture, flipped, whole, Vector2.Zero, 0, Raylib_cs.Color.White);
        // EndBlendMode went back to Raylib's default blending; the custom mode takes its factors
        // from this call, so they are set first.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        if (clipDepth > 0) Scissor(clips[System.Math.Min(clipDepth, clips.Length) - 1]);
    }

    private bool EnsureGrayscale()
    {
        if (grayscale.Id == 0)
        {
            grayscale = RL.LoadShaderFromMemory(null!, GrayscaleFragment);
            grayscaleAmount = RL.GetShaderLocation(grayscale, "amount");
        }
        return RL.IsShaderValid(grayscale);
    }

    private void DisposeMeshResources()
    {
        foreach (var t in pixelTextures.Values)
            if (t.Texture.Id != 0) RL.UnloadTexture(t.Texture);
        pixelTextures.Clear();
        DisposeMaterialPrograms();
        if (grayscale.Id != 0) RL.UnloadShader(grayscale);
        if (scratch.Id != 0) RL.UnloadRenderTexture(scratch);
        // Cleared handles keep a second call from unloading twice.
        grayscale = default;
        scratch = default;
    }
}
