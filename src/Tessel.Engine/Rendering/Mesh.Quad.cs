using System.Numerics;

namespace Tessel.Engine;

public sealed partial class Mesh
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 0, 2, 3];

    /// <summary>
    /// Makes this mesh one quad of the four corners and texture coordinates given, in place when
    /// it is a quad already: a sprite renderer whose sprite an animation swaps every few frames
    /// rebuilds without allocating. The arrays are only this mesh's, never handed out.
    /// </summary>
    internal void SetQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        if (vertices.Length != 4 || uv.Length != 4 || triangles.Length != 6 || colors.Length != 0)
        {
            vertices = new Vector3[4];
            uv = new Vector2[4];
            colors = [];
            triangles = (int[])QuadTriangles.Clone();
        }
        (vertices[0], vertices[1], vertices[2], vertices[3]) = (a, b, c, d);
        (uv[0], uv[1], uv[2], uv[3]) = (ua, ub, uc, ud);
        QuadTriangles.CopyTo(triangles, 0);
        Version++;
    }
}
