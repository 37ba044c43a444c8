using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// A UI element that draws itself inside its rectangle. Subclasses either draw directly (images,
/// text) or give their <see cref="CanvasRenderer"/> a mesh from <see cref="Rebuild"/>, which the
/// UI runs for every graphic marked dirty before the frame is drawn, stage by stage.
/// </summary>
public abstract partial class Graphic : Component
{
    private CanvasRenderer? canvasRenderer;
    private Material? material;
    private bool verticesDirty, materialDirty, queued;
    // The textures of its material; a script may give the material another texture later, which
    // the next draw takes up.
    private readonly TextureHold materialHold = new();
    private Texture? materialShown;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material it draws with; null is the default UI material.</summary>
    [NotSerialized]
    public Material? Material
    {
        get => material;
        set { material = value; HoldMaterial(); SetMaterialDirty(); }
    }

    private void HoldMaterial()
    {
        materialShown = material?.MainTexture?.Source;
        materialHold.Set(material);
    }

    /// <summary>Holds what this frame's list draws of its material, taking up a texture the material was given since.</summary>
    private protected void HoldMaterialFor(DrawList list)
    {
        if (material?.MainTexture?.Source is not { } t) return;
        if (t != materialShown) HoldMaterial();
        list.Hold(t);
    }

    /// <summary>The texture the canvas renderer draws with.</summary>
    public virtual Texture2D? MainTexture => material?.MainTexture;

    public CanvasRenderer CanvasRenderer => canvasRenderer is { IsDestroyed: false } r ? r : canvasRenderer = GetComponent<CanvasRenderer>() ?? AddComponent<CanvasRenderer>();

    /// <summary>From this graphic's local units (around its pivot, y up) to screen pixels, as of the last drawn frame.</summary>
    public Matrix3x2 PivotToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Its rectangle in its parent's frame (canvas units) as of the last drawn frame.</summary>
    public RectF LastRect { get; internal set; }

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); }
    public void SetVerticesDirty() { verticesDirty = true; Queue(); }
    public void SetMaterialDirty() { materialDirty = true; Queue(); }

    /// <summary>
    /// The rebuild hook for one stage. At the pre-render stage the base graphic hands its geometry
    /// (<see cref="UpdateGeometry"/>) and material to the canvas renderer when they are dirty.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (verticesDirty) { verticesDirty = false; UpdateGeometry(); }
        if (materialDirty)
        {
            materialDirty = false;
            // Plain images and texts draw directly and need no renderer of their own.
            if (material is not null || canvasRenderer is not null) CanvasRenderer.SetMaterial(material, MainTexture);
        }
    }

    /// <summary>Gives the canvas renderer this graphic's mesh; the base graphic has none of its own.</summary>
    protected virtual void UpdateGeometry() { }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDestroy()
    {
        materialHold.Clear();
        materialShown = null;
    }

    /// <summary>Adds this element's draw commands. <paramref name="screenRect"/> is in screen pixels.</summary>
    internal virtual void Draw(DrawList list, RectF screenRect, float scale, string dataPath)
    {
        var r = canvasRenderer;
        if (r is null || r.IsDestroyed || r.Cull || r.Mesh is not { } mesh) return;
        var texture = r.Texture ?? MainTexture;
        if (texture?.Source is { } t) list.Hold(t);
        HoldMaterialFor(list);
        list.AddMesh(new MeshDraw(mesh, PivotToScreen, DrawColor, texture, null, r.Material ?? material));
    }

    internal void RunRebuild()
    {
        queued = false;
        for (var stage = CanvasUpdate.Prelayout; stage <= CanvasUpdate.LatePreRender; stage++) Rebuild(stage);
    }

    private void Queue()
    {
        if (queued || GameObject is null) return;
        queued = true;
        Host.Ui.Dirty.Add(this);
    }
}

public enum ImageType { Simple, Filled, Sliced }
public enum FillMethod { Horizontal, Vertical }
public enum FillOrigin { Left, Right }

/// <summary>
/// A colored or textured rectangle; in Filled mode only a fraction of it shows, in Sliced mode its
/// sprite's border keeps its size (one texel a canvas unit) while the middle stretches.
/// </summary>
public partial class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The nine-slice border in the texture's pixels (left, bottom, right, top) and the texture's size.</summary>
    public Vector4F Border { get; set; }
    public Vector2 TextureSize { get; set; }

    /// <summary>Shows a sprite of a bundle: its texture, and its border for the Sliced mode.</summary>
    public void SetSprite(Sprite? sprite)
    {
        MarkLayoutDirty();
        this.sprite = sprite?.Texture?.Key;
        Show(sprite?.Texture);
        Border = sprite?.Border ?? default;
        TextureSize = sprite?.Texture is { } t ? new Vector2(t.Width, t.Height) : default;
    }

    /// <summary>Texture file relative to the data folder (or absolute), a texture's key, or null for a plain color.</summary>
    public string? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            // Before it is on an object it knows no store; it looks the key up when it wakes.
            Show(GameObject is null ? null : Host.Textures.Find(value));
        }
    }

    // The texture behind a key, held while this image may draw it.
    private string? sprite;
    private Texture? shown;
    private readonly TextureHold spriteHold = new();

    private void Show(Texture? texture)
    {
        shown = texture;
        spriteHold.Set(texture);
    }

    protected internal override void OnEnable()
    {
        if (shown is null && sprite is not null) Show(Host.Textures.Find(sprite));
        base.OnEnable();
    }
    public ImageType ImageType { get; set; }
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = System.Math.Clamp(value, 0f, 1f);
    }

    // The resolved path of the last frame: joining it anew each frame would allocate a string per image.
    private string? resolvedFor, resolvedIn, resolved;

    private string? TexturePath(string dataPath)
    {
        var sprite = Sprite;
        if (sprite is null) return null;
        if (!ReferenceEquals(sprite, resolvedFor) || !ReferenceEquals(dataPath, resolvedIn))
        {
            resolved = Path.IsPathRooted(sprite) || sprite.StartsWith(TextureStore.Prefix, StringComparison.Ordinal) ? sprite : Path.Combine(dataPath, sprite);
            resolvedFor = sprite;
            resolvedIn = dataPath;
        }
        return resolved;
    }

    // A destroyed image never draws again, though a script may still hold it.
    protected internal override void OnDestroy()
    {
        shown = null;
        spriteHold.Clear();
        base.OnDestroy();
    }

    internal override void Draw(DrawList list, RectF r, float scale, string dataPath)
    {
        var texture = TexturePath(dataPath);
        if (shown is not null) list.Hold(shown);
        HoldMaterialFor(list);
        var uv = new RectF(0, 0, 1, 1);
        if (ImageType == ImageType.Filled)
        {
            if (fillAmount <= 0) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = r.Width * fillAmount;
                r = FillOrigin == FillOrigin.Left ? r with { Width = w } : new RectF(r.XMax - w, r.Y, w, r.Height);
                uv = FillOrigin == FillOrigin.Left ? new RectF(0, 0, fillAmount, 1) : new RectF(1 - fillAmount, 0, fillAmount, 1);
            }
            else
            {
                var h = r.Height * fillAmount;
                r = new RectF(r.X, r.YMax - h, r.Width, h);
                uv = new RectF(0, 1 - fillAmount, 1, fillAmount);
            }
        }
        if (Material is null && PivotToScreen.M12 == 0 && PivotToScreen.M21 == 0)
        {
            if (ImageType == ImageType.Sliced && texture is not null && TextureSize.X > 0 && TextureSize.Y > 0) DrawSliced(list, r, scale, texture);
            else list.AddQuad(r, DrawColor, texture, uv);
            return;
        }
        // A material (an alpha test) or a turn needs the quad as a mesh.
        quad ??= new Mesh { Name = "image quad" };
        if (quadRect != LastRect)
        {
            quadRect = LastRect;
            var pivot = UiSpace.PivotPoint(Transform, LastRect);
            var x0 = LastRect.X - pivot.X;
            var y0 = LastRect.Y - pivot.Y;
            quad.Vertices = [new(x0, y0, 0), new(x0 + LastRect.Width, y0, 0), new(x0 + LastRect.Width, y0 + LastRect.Height, 0), new(x0, y0 + LastRect.Height, 0)];
            quad.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            quad.Triangles = [0, 1, 2, 0, 2, 3];
        }
        list.AddMesh(new MeshDraw(quad, PivotToScreen, DrawColor, Material?.MainTexture, texture, Material));
    }

    private Mesh? quad;
    private RectF quadRect;

    // Nine quads: corners at their size, edges stretched one way, the middle both. A rectangle
    // smaller than its borders shrinks them evenly. Screen and texture coordinates both run from
    // the top left here.
    private void DrawSliced(DrawList list, RectF r, float scale, string texture)
    {
        float left = Border.X * scale, bottom = Border.Y * scale, right = Border.Z * scale, top = Border.W * scale;
        var fit = System.Math.Min(1f, System.Math.Min(left + right > 0 ? r.Width / (left + right) : 1f, top + bottom > 0 ? r.Height / (top + bottom) : 1f));
        left *= fit; right *= fit; top *= fit; bottom *= fit;
        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + top, r.YMax - bottom, r.YMax];
        Span<float> us = [0, Border.X / TextureSize.X, 1 - Border.Z / TextureSize.X, 1];
        Span<float> vs = [0, Border.W / TextureSize.Y, 1 - Border.Y / TextureSize.Y, 1];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
            list.AddQuad(new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), DrawColor, texture, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
        }
    }
}

/// <summary>A run of text (any Unicode, Chinese included) placed in its rectangle.</summary>
public sealed partial class Text : Graphic
{
    private string value = "";
    private int fontSize = 24;

    public string Value { get => value; set { if (this.value == value) return; this.value = value ?? ""; MarkLayoutDirty(); } }
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; MarkLayoutDirty(); } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The font it draws with; null is the default.</summary>
    [NotSerialized]
    public Font? Font { get; set; }

    internal override void Draw(DrawList list, RectF r, float scale, string dataPath)
    {
        if (Value.Length == 0) return;
        list.AddText(Value, r, FontSize * scale, DrawColor, Alignment, Font);
    }
}
