using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>
/// What draws an object in the world: a sprite or a mesh, seen by every camera whose culling mask
/// has the object's layer. Renderers draw in order of sorting layer, then order in layer, then
/// (for a perspective camera) farthest first; there is no depth buffer, so that order is what
/// covers what. A renderer with no material of its own draws with its shared one, or the default
/// one of its kind.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] shared = [];
    private Material[]? own;
    private readonly TextureHold materialHold = new();

    public string SortingLayerName { get; set; } = SortingLayers.DefaultName;
    public int SortingOrder { get; set; }

    /// <summary>The shader a renderer without a material draws with.</summary>
    public abstract string DefaultShader { get; }

    /// <summary>The material shared with whatever else was given it; changing it changes them all.</summary>
    [NotSerialized]
    public Material? SharedMaterial
    {
        get => own is { Length: > 0 } o ? o[0] : shared.Length > 0 ? shared[0] : null;
        set => SharedMaterials = value is null ? [] : [value];
    }

    /// <summary>Only the first material draws: a world mesh has one part.</summary>
    [NotSerialized]
    public Material[] SharedMaterials
    {
        get => (Material[])(own ?? shared).Clone();
        set
        {
            shared = value is null ? [] : [.. value.Where(m => m is not null)];
            own = null;
            materialHold.Set(shared.Length > 0 ? shared[0] : null);
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (or makes a default one), so changes stay here.</summary>
    [NotSerialized]
    public Material Material
    {
        get
        {
            if (own is not { Length: > 0 })
            {
                own = shared.Length > 0 ? [.. shared.Select(m => new Material(m))] : [new Material(DefaultShader)];
                materialHold.Set(own[0]);
            }
            return own[0];
        }
        set
        {
            own = [value ?? new Material(DefaultShader)];
            materialHold.Set(own[0]);
        }
    }

    [NotSerialized]
    public Material[] Materials
    {
        get { _ = Material; return (Material[])own!.Clone(); }
        set
        {
            own = value is { Length: > 0 } ? [.. value.Select(m => m ?? new Material(DefaultShader))] : [new Material(DefaultShader)];
            materialHold.Set(own[0]);
        }
    }

    /// <summary>The material it draws with now; null is the default of its kind.</summary>
    internal Material? DrawMaterial => own is { Length: > 0 } o ? o[0] : shared.Length > 0 ? shared[0] : null;

    /// <summary>Whether lights tint it: the world's lit shader, which meshes have by default.</summary>
    // "Standard" is the lit shader scripts find by name; "World/Lit" the name mesh renderers' default takes.
    public bool IsLit => (DrawMaterial?.Shader ?? DefaultShader) is WorldShaders.Lit or BuiltinShaders.Standard;

    /// <summary>From the object's units to the world's: its scale, its turn about z, its position.</summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(Transform.LossyScale) * Matrix4x4.CreateRotationZ(Transform.LocalRotation * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Where it is in the world: the box around its geometry, turned and placed.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!TryGetGeometry(out var geometry)) return new Bounds(Transform.Position, Vector3.Zero);
            var local = LocalBounds(geometry.Mesh);
            Span<Vector3> corners = stackalloc Vector3[8];
            var m = LocalToWorld;
            for (var i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
                corners[i] = Vector3.Transform(c, m);
            }
            return Bounds.Around(corners);
        }
    }

    private Mesh? boundsOf;
    private int boundsVersion = -1;
    private Bounds localBounds;

    private Bounds LocalBounds(Mesh mesh)
    {
        if (mesh != boundsOf || mesh.Version != boundsVersion)
        {
            localBounds = Bounds.Around(mesh.VertexSpan);
            boundsOf = mesh;
            boundsVersion = mesh.Version;
        }
        return localBounds;
    }

    /// <summary>What it draws this frame, in its object's units; false when it draws nothing.</summary>
    internal abstract bool TryGetGeometry(out WorldGeometry geometry);

    protected internal override void OnDestroy() => materialHold.Clear();
}

/// <summary>A renderer's mesh and what it is painted with.</summary>
internal readonly record struct WorldGeometry(Mesh Mesh, Color Color, Texture2D? Texture, string? TexturePath, Texture? Held);

/// <summary>The shaders the world's default materials name.</summary>
public static class WorldShaders
{
    /// <summary>Tinted by the lights (see <see cref="LightModel"/>): world meshes by default.</summary>
    public const string Lit = "World/Lit";

    /// <summary>Drawn in its own colours: sprites by default.</summary>
    public const string Sprite = "Sprites/Default";
}
