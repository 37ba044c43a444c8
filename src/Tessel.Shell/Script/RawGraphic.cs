using System.Numerics;
using Tessel.Engine;

namespace Tessel.Shell.Script;

/// <summary>
/// A UI graphic drawing a mesh of its own, by default a textured unit quad centred on its pivot
/// (one local unit wide and high: the object's scale sizes it), so scripts can change its texture
/// coordinates.
/// </summary>
public sealed class RawGraphic : Graphic
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 1, 0, 3];
    private Texture2D? tex;
    private readonly TextureHold texHold = new();

    [NotSerialized] public Mesh mesh { get; set; } = null!;

    [NotSerialized]
    public Texture2D? texture
    {
        get => tex;
        set { tex = value; texHold.Set(value); SetMaterialDirty(); }
    }

    /// <summary>Applied in the creation step only; change <see cref="mesh"/> for another shape later.</summary>
    [NotSerialized] public Vector3[] vertices { get; set; } = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0)];
    [NotSerialized] public Vector2[] uv { get; set; } = [new(0, 0), new(1, 1), new(1, 0), new(0, 1)];

    /// <summary>Scene files may name an image file for the texture.</summary>
    public string TextureFile { get; set; } = "";

    public Texture2D? mainTexture => MainTexture;
    public override Texture2D? MainTexture => tex ?? base.MainTexture;

    protected override void Awake()
    {
        if (tex is null && TextureFile.Length > 0)
        {
            tex = Texture2D.FromFile(Path.IsPathRooted(TextureFile) || TextureFile.StartsWith(TextureStore.Prefix, StringComparison.Ordinal) ? TextureFile : Path.Combine(Host.Storage.Data.Location, TextureFile), Host.Textures);
            texHold.Set(tex);
        }
        mesh = new Mesh { Name = "RawGraphic" };
        mesh.Vertices = vertices;
        mesh.Uv = uv;
        mesh.Triangles = QuadTriangles;
        CanvasRenderer.Clear();
        UpdateMesh();
    }

    /// <summary>Applies the current <see cref="uv"/> and gives the mesh to the canvas renderer.</summary>
    public void UpdateMesh()
    {
        mesh.Uv = uv;
        CanvasRenderer.SetMesh(mesh);
    }

    protected override void OnDestroy()
    {
        texHold.Clear();
        base.OnDestroy();
    }

    public override void Rebuild(CanvasUpdate update)
    {
        base.Rebuild(update);
        if (update == CanvasUpdate.PreRender && !CanvasRenderer.Cull) UpdateMesh();
    }
}
