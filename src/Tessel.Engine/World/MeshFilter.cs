namespace Tessel.Engine;

/// <summary>
/// Gives its object's <see cref="MeshRenderer"/> a mesh. <see cref="SharedMesh"/> may be shared
/// with other objects; reading <see cref="Mesh"/> makes this object a copy of its own first, so
/// changes to it stay here.
/// </summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    private Mesh? own;

    [NotSerialized]
    public Mesh? SharedMesh
    {
        get => own ?? shared;
        set { shared = value; own = null; }
    }

    [NotSerialized]
    public Mesh? Mesh
    {
        get
        {
            if (own is null && shared is not null) own = Copy(shared);
            return own ?? shared;
        }
        set { own = value; shared = value; }
    }

    /// <summary>The mesh that draws: its own copy when it has one, else the shared one.</summary>
    internal Mesh? Drawn => own ?? shared;

    private static Mesh Copy(Mesh m) => new() { Name = m.Name, Vertices = m.Vertices, Uv = m.Uv, Colors = m.Colors, Triangles = m.Triangles };
}
