using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine.Raylib;

// World meshes: their vertices are projected here, one divide per vertex, so a perspective
// camera needs no depth buffer or 3D mode (renderers come sorted back to front).
public sealed partial class RaylibPresenter
{
    private bool cullingOff;

    // Culling is a state of the batch, not of a vertex: what was batched before draws first.
    private void KeepCullingOff()
    {
        if (cullingOff) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        cullingOff = true;
    }

    /// <summary>At the end of a pass: culling back on, as the rest of drawing expects.</summary>
    private void RestoreCulling()
    {
        if (!cullingOff) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        cullingOff = false;
    }

    private static Vector2 Project(Vector3 vertex, in Matrix4x4 projection)
    {
        var h = Vector4.Transform(new Vector4(vertex, 1), projection);
        return new Vector2(h.X / h.W, h.Y / h.W);
    }

    // A triangle reaching behind the camera would fold over the screen; it is left out.
    private static bool Behind(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> tris, int first, in Matrix4x4 projection)
    {
        for (var k = 0; k < 3; k++)
        {
            var v = vertices[tris[first + k]];
            if (v.X * projection.M14 + v.Y * projection.M24 + v.Z * projection.M34 + projection.M44 <= 1e-4f) return true;
        }
        return false;
    }
}
