using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

// Image-shape masks: what is drawn inside one is cut to its bounds by the scissor and to its
// sprite's shape by a shader that drops every pixel where the sprite's alpha is below the
// threshold. The shader samples the mask from a texture unit of its own (5): rlgl rebinds units
// 1 to 4 at every batch, and a frame draws many.
public sealed partial class RaylibPresenter
{
    private const int MaskUnit = 5;

    private const string ShapeMaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec4 maskRect;
        uniform vec4 maskUv;
        uniform float frameHeight;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, frameHeight - gl_FragCoord.y);
            vec2 f = (p - maskRect.xy) / maskRect.zw;
            if (texture(maskTexture, maskUv.xy + f * maskUv.zw).a < threshold) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly (RectF Rect, uint Texture, RectF Uv)[] shapes = new (RectF, uint, RectF)[16];
    private int shapeDepth;
    private Raylib_cs.Shader shapeMask;
    private int shapeTextureLoc = -1, shapeRectLoc = -1, shapeUvLoc = -1, shapeHeightLoc = -1, shapeThresholdLoc = -1;
    private float shapeFrameHeight;

    private void PushStencil(in DrawCommand c, int frameHeight)
    {
        PushClip(c.Rect);
        uint id = 0;
        if (c.Texture is { } path && textures.TryGet(path, out var texture) && EnsureShapeMask()) id = texture.Id;
        var uv = c.Uv.Width == 0 && c.Uv.Height == 0 ? new RectF(0, 0, 1, 1) : c.Uv;
        if (shapeDepth < shapes.Length) shapes[shapeDepth] = (c.Rect, id, uv);
        shapeDepth++;
        shapeFrameHeight = frameHeight;
        ApplyShape();
    }

    private void PopStencil()
    {
        if (shapeDepth == 0) return;
        Rlgl.DrawRenderBatchActive();
        shapeDepth--;
        PopClip();
        ApplyShape();
    }

    /// <summary>Puts the innermost shape in force (nested shapes keep their bounds through the scissor), or none.</summary>
    private void ApplyShape()
    {
        Rlgl.DrawRenderBatchActive();
        var (rect, id, uv) = shapeDepth > 0 ? shapes[System.Math.Min(shapeDepth, shapes.Length) - 1] : default;
        if (shapeDepth == 0 || id == 0)
        {
            if (shapeMask.Id != 0) RL.EndShaderMode();
            return;
        }
        Rlgl.ActiveTextureSlot(MaskUnit);
        Rlgl.EnableTexture(id);
        Rlgl.ActiveTextureSlot(0);
        RL.SetShaderValue(shapeMask, shapeTextureLoc, MaskUnit, ShaderUniformDataType.Int);
        RL.SetShaderValue(shapeMask, shapeRectLoc, new Vector4(rect.X, rect.Y, rect.Width, rect.Height), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shapeMask, shapeUvLoc, new Vector4(uv.X, uv.Y, uv.Width, uv.Height), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shapeMask, shapeHeightLoc, shapeFrameHeight, ShaderUniformDataType.Float);
        RL.SetShaderValue(shapeMask, shapeThresholdLoc, Mask.AlphaThreshold, ShaderUniformDataType.Float);
        RL.BeginShaderMode(shapeMask);
    }

    /// <summary>After a draw that used a shader of its own (an alpha test), the shape in force comes back.</summary>
    private void ResumeShape()
    {
        if (shapeDepth > 0) ApplyShape();
    }

    private void EndShapes()
    {
        if (shapeDepth == 0) return;
        shapeDepth = 0;
        ApplyShape();
    }

    private bool EnsureShapeMask()
    {
        if (shapeMask.Id == 0)
        {
            shapeMask = RL.LoadShaderFromMemory(null!, ShapeMaskFragment);
            shapeTextureLoc = RL.GetShaderLocation(shapeMask, "maskTexture");
            shapeRectLoc = RL.GetShaderLocation(shapeMask, "maskRect");
            shapeUvLoc = RL.GetShaderLocation(shapeMask, "maskUv");
            shapeHeightLoc = RL.GetShaderLocation(shapeMask, "frameHeight");
            shapeThresholdLoc = RL.GetShaderLocation(shapeMask, "threshold");
        }
        return RL.IsShaderValid(shapeMask);
    }

    private void DisposeMaskResources()
    {
        if (shapeMask.Id != 0) RL.UnloadShader(shapeMask);
        shapeMask = default;
    }
}
