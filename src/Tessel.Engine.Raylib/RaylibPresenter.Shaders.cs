/*
 * Builds and caches the GLSL programs that materials draw with. BeginMaterial resolves the
 * material's shader, gets a variant mask for it and looks that mask up in materialPrograms; on a
 * miss, MaterialFragment generates the source and the program is compiled during that draw. It
 * then writes the uniforms, and when it returns true the shader mode is left on.
 * DisposeMaterialPrograms needs the OpenGL context, so it must run while the window is open.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

using Shader = Raylib_cs.Shader;
using ShaderInfo = Tessel.Engine.Shader;

// The built-in shaders as GLSL programs: one program per set of variant keywords, its uniforms set
// from the material at each draw.
public sealed partial class RaylibPresenter
{
    /// <summary>
    /// Cutoff tests the alpha after vertex colour and tint are multiplied in, not the texture's
    /// own. With GRAYSCALE, pure red at amount 0.5 has luma 0.299 and ends with a red of about
    /// 0.65.
    /// </summary>
    private const string MaterialFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 tint;
        uniform float cutoff;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor * tint;
        #ifdef ALPHA_CLIP
            if (c.a < cutoff) discard;
        #endif
        #ifdef GRAYSCALE
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(luma), amount);
        #endif
            finalColor = c;
        }
        """;

    private sealed class MaterialProgram
    {
        public Shader Shader;
        public int Tint, Cutoff, Amount;
        public bool Valid;
    }

    private readonly Dictionary<int, MaterialProgram> materialPrograms = [];
    /// <summary>
    /// Names already warned about, so a missing shader is logged once and not at every draw.
    /// </summary>
    private readonly HashSet<string> unknownShaders = new(StringComparer.Ordinal);

    /// <summary>The fragment program of the built-in shaders with the keywords of <paramref name="variant"/> defined.</summary>
    internal static string MaterialFragment(IReadOnlyList<string> keywords, int variant)
    {
        // GLSL wants the version line ahead of the defines.
        var text = new StringBuilder("#version 330\n");
        // Bit i of the mask selects keywords[i]: with two keywords, variant 2 defines only the
        // second. The limit of 31 keeps the int's sign bit out of use.
        for (var i = 0; i < keywords.Count && i < 31; i++)
            if ((variant & 1 << i) != 0) text.Append("#define ").Append(keywords[i]).Append('\n');
        return text.Append(MaterialFragmentBody).ToString();
    }

    /// <summary>Programs built so far (one per variant drawn).</summary>
    internal int MaterialProgramCount => materialPrograms.Count;

    // Starts the material's program; false when it cannot be built (the mesh then draws plain).
    // A shader without a main texture draws untextured, one without a tint untinted.
    private bool BeginMaterial(Material material, ref uint textureId, out Vector4 st)
    {
        var info = ShaderInfo.Find(material.Shader);
        if (info is null)
        {
            if (unknownShaders.Add(material.Shader)) log.Warning("Shader not found name=" + material.Shader + " using=" + BuiltinShaders.UiDefault);
            info = BuiltinShaders.Default;
        }
        var textured = info.HasProperty(BuiltinShaders.MainTex);
        if (!textured) textureId = Rlgl.GetTextureIdDefault();
        st = textured ? material.GetVector(BuiltinShaders.MainTexST) : new Vector4(1, 1, 0, 0);
        var variant = material.VariantMask(info);
        if (!materialPrograms.TryGetValue(variant, out var p))
        {
            // A null vertex source selects Raylib's default vertex shader, which supplies
            // fragTexCoord and fragColor.
            p = new MaterialProgram { Shader = RL.LoadShaderFromMemory(null!, MaterialFragment(info.Keywords, variant)) };
            p.Valid = RL.IsShaderValid(p.Shader);
            if (p.Valid)
            {
                // A uniform the variant does not use, such as cutoff without ALPHA_CLIP, gets
                // location -1, and OpenGL ignores writes there.
                p.Tint = RL.GetShaderLocation(p.Shader, "tint");
                p.Cutoff = RL.GetShaderLocation(p.Shader, "cutoff");
                p.Amount = RL.GetShaderLocation(p.Shader, "amount");
            }
            else log.Warning("Shader program failed to build variant=" + variant);
            // An invalid program is stored too, so a failed variant is not compiled or logged
            // again.
            materialPrograms[variant] = p;
        }
        if (!p.Valid) return false;
        var c = info.HasProperty(BuiltinShaders.ColorProperty) ? material.Color : Color.White;
        // Uniforms belong to the program, not to vertices: anything batched earlier with this
        // program must be drawn before they change.
        RL.SetShaderValue(p.Shader, p.Tint, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(p.Shader, p.Cutoff, material.GetFloat(BuiltinShaders.Cutoff), ShaderUniformDataType.Float);
        RL.SetShaderValue(p.Shader, p.Amount, Math.Clamp(material.GetFloat(BuiltinShaders.Amount), 0f, 1f), ShaderUniformDataType.Float);
        RL.BeginShaderMode(p.Shader);
        return true;
    }

    private void DisposeMaterialPrograms()
    {
        foreach (var p in materialPrograms.Values)
            if (p.Shader.Id != 0 && p.Valid) RL.UnloadShader(p.Shader);
        materialPrograms.Clear();
    }
}
