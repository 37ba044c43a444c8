namespace Tessel.Engine.Rendering;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum DrawKind
{
    Quad,
    Text,
    /// <summary>A mesh: <see cref="DrawCommand.Index"/> points into <see cref="DrawList.Meshes"/>.</summary>
    Mesh,
    /// <summary>Clips what follows to <see cref="DrawCommand.Rect"/> (inside any clip already set) until its <see cref="PopClip"/>.</summary>
    PushClip,
    PopClip,
    /// <summary>Turns everything drawn so far gray, by <see cref="DrawCommand.FontSize"/> (0 to 1).</summary>
    Grayscale,
    /// <summary>Many textured quads at once: <see cref="DrawCommand.Index"/> points into <see cref="DrawList.QuadBatches"/>.</summary>
    QuadBatch,
    /// <summary>What follows, up to its <see cref="EndTarget"/>, draws into the render texture keyed <see cref="DrawCommand.Texture"/> (of <see cref="DrawCommand.Rect"/>'s size) instead of the screen.</summary>
    BeginTarget,
    EndTarget,
    /// <summary>
    /// Clips what follows to a shape until its <see cref="PopStencil"/>: the alpha of
    /// <see cref="DrawCommand.Texture"/> (its <see cref="DrawCommand.Uv"/> part) stretched over
    /// <see cref="DrawCommand.Rect"/>, or the whole rectangle without a texture.
    /// </summary>
    PushStencil,
    PopStencil,
}

/// <summary>
/// One thing to draw, in screen pixels (origin top left, y down). Quads carry an optional
/// texture (a content path the backend resolves) and the part of it to show.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Color Color,
    string? Texture = null,
    RectF Uv = default,
    string? Text = null,
    float FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    int Index = 0,
    Font? Font = null);

/// <summary>
/// A mesh to draw: its local vertices go through <see cref="ToScreen"/>; it is tinted by
/// <see cref="Color"/>, textured by <see cref="Texture"/> (or the image file <see cref="TexturePath"/>)
/// and drawn with <see cref="Material"/>, which may ask for an alpha test.
/// </summary>
/// <remarks>A world mesh carries <see cref="Projection"/> instead: a vertex v goes to (X/W, Y/W) of v × Projection, and a triangle with a vertex at W at or below 0 (behind the camera) is not drawn.</remarks>
public readonly record struct MeshDraw(Mesh Mesh, System.Numerics.Matrix3x2 ToScreen, Color Color, Texture2D? Texture, string? TexturePath, Material? Material, System.Numerics.Matrix4x4? Projection = null);

/// <summary>
/// What one frame draws, in order: the backend only turns it into pixels. Texture keys in it
/// belong to <see cref="Textures"/>, the store of the host that made it, where a window finds
/// their bytes and hears of their release.
/// </summary>
public sealed partial class DrawList(TextureStore? textures = null)
{
    private readonly List<DrawCommand> commands = new(64);
    private readonly List<MeshDraw> meshes = new(8);
    private readonly List<QuadBatch> batches = new(4);
    private int batchesUsed;
    private readonly TextureHold held = new();
    private readonly HashSet<Texture> heldNow = [];

    /// <summary>The store its memory keys belong to; a list without one names image files only.</summary>
    public TextureStore? Textures { get; } = textures;

    /// <summary>Counts <see cref="Reset"/>s, so what points into a list knows whether it still holds that frame.</summary>
    public int Generation { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public IReadOnlyList<DrawCommand> Commands => commands;
    public IReadOnlyList<MeshDraw> Meshes => meshes;

    /// <summary>This frame's quad batches; the list keeps more than it hands out, to reuse next frame.</summary>
    public ReadOnlySpan<QuadBatch> QuadBatches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batches)[..batchesUsed];

    public void Reset(int width, int height)
    {
        commands.Clear();
        meshes.Clear();
        for (var i = 0; i < batchesUsed; i++) batches[i].End();
        batchesUsed = 0;
        // The last list is drawn by now: what only it held goes.
        held.Clear();
        heldNow.Clear();
        Textures?.ReleaseUnheld();
        Width = width;
        Height = height;
        Generation++;
    }

    public void AddQuad(RectF rect, Color color, string? texture = null, RectF uv = default) =>
        commands.Add(new DrawCommand(DrawKind.Quad, rect, color, texture, texture is null ? default : uv));

    /// <summary>
    /// Holds a texture a command names until the next frame's list, so a graphic destroyed after
    /// the list was made cannot have its texture released before this list is drawn.
    /// </summary>
    public void Hold(Texture texture)
    {
        if (heldNow.Add(texture)) held.Add(texture);
    }

    /// <summary>A text run; <paramref name="font"/> null (or the default font) draws with the window's own fonts.</summary>
    public void AddText(string text, RectF rect, float fontSize, Color color, TextAnchor alignment, Font? font = null) =>
        commands.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, FontSize: fontSize, Alignment: alignment, Font: font is { IsDefault: false } ? font : null));

    public void AddMesh(in MeshDraw mesh)
    {
        commands.Add(new DrawCommand(DrawKind.Mesh, default, mesh.Color, Index: meshes.Count));
        meshes.Add(mesh);
    }

    /// <summary>A batch drawn at this point of the list; the caller adds its quads before the list is presented.</summary>
    public QuadBatch AddQuadBatch(string? texture, Texture2D? pixels, in System.Numerics.Matrix3x2 worldToScreen)
    {
        if (batchesUsed == batches.Count) batches.Add(new QuadBatch());
        var batch = batches[batchesUsed];
        batch.Begin(texture, pixels, worldToScreen);
        commands.Add(new DrawCommand(DrawKind.QuadBatch, default, Color.White, Index: batchesUsed));
        batchesUsed++;
        return batch;
    }

    public void PushClip(RectF screenRect) => commands.Add(new DrawCommand(DrawKind.PushClip, screenRect, Color.White));
    public void PopClip() => commands.Add(new DrawCommand(DrawKind.PopClip, default, Color.White));
    public void BeginTarget(string key, int width, int height) => commands.Add(new DrawCommand(DrawKind.BeginTarget, new RectF(0, 0, width, height), Color.White, key));
    public void EndTarget() => commands.Add(new DrawCommand(DrawKind.EndTarget, default, Color.White));
    public void PushStencil(RectF screenRect, string? texture, RectF uv) =>
        commands.Add(new DrawCommand(DrawKind.PushStencil, screenRect, Color.White, texture, texture is null ? default : uv));
    public void PopStencil() => commands.Add(new DrawCommand(DrawKind.PopStencil, default, Color.White));
    public void AddGrayscale(float amount) => commands.Add(new DrawCommand(DrawKind.Grayscale, default, Color.White, FontSize: amount));
}
