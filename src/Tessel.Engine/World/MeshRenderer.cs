namespace Tessel.Engine;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh in the world, lit and textured by its material's main texture.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public override string DefaultShader => WorldShaders.Lit;

    internal override bool TryGetGeometry(out WorldGeometry geometry)
    {
        geometry = default;
        if (filter is not { IsDestroyed: false }) filter = GetComponent<MeshFilter>();
        if (filter?.Drawn is not { } mesh || mesh.TriangleSpan.IsEmpty) return false;
        var texture = DrawMaterial?.MainTexture;
        geometry = new WorldGeometry(mesh, Color.White, texture, null, texture?.Source);
        return true;
    }
}
