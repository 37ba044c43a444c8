/*
 * Checks the Lua bindings for materials, shaders, textures and fonts on both Lua VMs. The
 * constructor starts a ScriptHost on a one-line Main.lua, and the tests then run short chunks in
 * that same Lua state. Most go through Eval, which makes a new material in the global m, runs a
 * setup chunk and returns one expression as text. Names that cannot be found are expected to give
 * a warning and a default, while arguments of the wrong type raise an error.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine.Tests;

public abstract class AssetRenderBindingTests : IDisposable
{
    /// <summary>
    /// One subclass for each VM; the abstract base is not run by itself, so each test below runs
    /// twice.
    /// </summary>
    public sealed class LuaJit() : AssetRenderBindingTests(LuaBackend.LuaJit);
    public sealed class Lua54() : AssetRenderBindingTests(LuaBackend.Lua54);

    private readonly string scripts = Directory.CreateTempSubdirectory("tessel-assets-").FullName;
    private readonly EngineHost engine = new(new EngineOptions { Log = Log.Quiet() });
    private readonly LogCapture log;
    private readonly ScriptHost host;

    protected AssetRenderBindingTests(LuaBackend backend)
    {
        // The capture must exist before the script host is added, so that whatever Main.lua logs
        // is caught as well.
        log = new LogCapture(engine.Log);
        // This material only gives Main.lua something to do, since Eval replaces m before each
        // use.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "m = Material.New('UI/Default')");
        host = (ScriptHost)new GameObject("boot", engine).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [Path.Combine(scripts, "?.lua")],
            Backend = backend,
        }));
    }

    public void Dispose()
    {
        // The engine is disposed of before the folder that its script host searches is removed.
        engine.Dispose();
        Directory.Delete(scripts, true);
    }

    /// <summary>
    /// Setup and expression are separate chunks, so a local declared in setup is gone when the
    /// expression runs; anything the expression needs must be a global, as c and osfont are. Only m
    /// is renewed, so other globals last from one call to the next within a test. The first result
    /// is turned into text with the invariant culture, so the machine's language cannot change it.
    /// </summary>
    private string Eval(string setup, string expression)
    {
        host.Lua!.Run("m = Material.New('UI/Default')\n" + setup);
        return Convert.ToString(host.Lua.Run("return " + expression)[0], System.Globalization.CultureInfo.InvariantCulture)!;
    }

    // Numbers go through %g so both VMs print them alike.
    [Theory]
    [InlineData("m.color = Color.New(1, 0, 0, 1)", "m.color:ToHex()", "#FF0000FF")]
    [InlineData("m:SetColor('_Tint', Color.New(0, 1, 0))", "m:GetColor('_Tint'):ToHex()", "#00FF00FF")]
    [InlineData("m:SetFloat('_Cutoff', 0.25)", "string.format('%g', m:GetFloat('_Cutoff'))", "0.25")]
    [InlineData("m:SetInt('_Mode', 3)", "string.format('%g', m:GetInt('_Mode'))", "3")]
    [InlineData("m:SetVector('_Wave', Vector4.New(1, 2, 3, 4))", "string.format('%g %g', m:GetVector('_Wave').z, m:GetVector('_Wave').w)", "3 4")]
    [InlineData("m.mainTextureOffset = Vector2.New(0.5, 0.25)", "string.format('%g %g %g', m.mainTextureOffset.x, m.mainTextureOffset.y, m.mainTextureScale.x)", "0.5 0.25 1")]
    [InlineData("m.mainTextureScale = Vector2.New(2, 3)", "string.format('%g', m:GetVector('_MainTex_ST').y)", "3")]
    [InlineData("m:SetTexture('_MainTex', Texture2D.New(3, 2))", "m.mainTexture.width .. 'x' .. m:GetTexture('_MainTex').height", "3x2")]
    [InlineData("m:SetTexture('_Mask', Texture2D.New(4, 4))", "string.format('%g', m:GetTexture('_Mask').width)", "4")]
    [InlineData("local id = Shader.PropertyToID('_Glow'); m:SetFloat(id, 2)", "string.format('%g %s', m:GetFloat('_Glow'), tostring(Shader.PropertyToID('_Glow') == Shader.PropertyToID('_Glow')))", "2 true")]
    [InlineData("m:EnableKeyword('GRAYSCALE')", "tostring(m:IsKeywordEnabled('GRAYSCALE')) .. ' ' .. m.shaderKeywords[1]", "true GRAYSCALE")]
    [InlineData("m:EnableKeyword('GRAYSCALE'); m:DisableKeyword('GRAYSCALE')", "tostring(m:IsKeywordEnabled('GRAYSCALE'))", "false")]
    [InlineData("m.renderQueue = 2450", "string.format('%g %g', m.renderQueue, Material.New('Unlit/Color').renderQueue)", "2450 2000")]
    [InlineData("", "tostring(m:HasProperty('_Color')) .. ' ' .. tostring(m:HasProperty('_Unset'))", "true false")]
    [InlineData("m:SetFloat('_Glow', 5); m:EnableKeyword('ALPHA_CLIP'); c = Material.New('Unlit/Color'); c:CopyPropertiesFromMaterial(m)", "string.format('%g %s %s', c:GetFloat('_Glow'), tostring(c:IsKeywordEnabled('ALPHA_CLIP')), c.shader.name)", "5 true Unlit/Color")]
    [InlineData("m.color = Color.New(0, 0, 1); c = Material.New(m)", "c.color:ToHex() .. ' ' .. c.shader.name", "#0000FFFF UI/Default")]
    [InlineData("m.shader = Shader.Find('UI/Grayscale')", "m.shader.name .. ' ' .. tostring(m:IsKeywordEnabled('GRAYSCALE'))", "UI/Grayscale true")]
    [InlineData("", "Material.New(Shader.Find('Sprites/Default')).shader.name", "Sprites/Default")]
    public void Material_properties_round_trip(string setup, string expression, string expected)
    {
        // Several rows read a value by another way than it was written: the texture scale through
        // the vector _MainTex_ST, a float set by property ID through its name, mainTexture through
        // _MainTex. The two copying rows differ: CopyPropertiesFromMaterial takes values and
        // keywords but leaves the target's shader, while Material.New(m) takes the shader too.
        // Choosing UI/Grayscale turns its keyword on by itself.
        Assert.Equal(expected, Eval(setup, expression));
        // A binding could log an error and still return the expected value; this catches that.
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("Material.New('No/Such').shader.name")]
    [InlineData("Shader.Find('No/Such').name")]
    public void An_unknown_shader_name_is_logged_and_the_default_used(string expression)
    {
        // Both ways of asking, by making a material and by finding a shader, must give the same
        // default and not nil or an error.
        Assert.Equal(BuiltinShaders.UiDefault, Eval("", expression));
        // The whole message is compared, so a change to its wording must be made here too.
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message == "Shader not found name=No/Such using=UI/Default");
    }

    [Fact]
    public void A_text_takes_a_font_and_an_os_font_that_is_not_there_is_the_default()
    {
        // Run directly and not through Eval, as no material is needed. The component stays in the
        // global text, which the Eval calls below read and change.
        host.Lua!.Run("""
            local label = GameObject.New("Label")
            text = label:AddComponent("Text")
            text.font = Font.CreateDynamicFontFromOSFont("No Such Font Anywhere", 20)
            """);
        Assert.Equal("true", Eval("", "tostring(text.font.isDefault)"));
        // Only the start of the message is compared, which leaves the name of the font used
        // instead open.
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("Font not found name=No Such Font Anywhere", StringComparison.Ordinal));
        // Assigning the default font openly gives the same isDefault answer as falling back to it,
        // so a script cannot tell the two apart by that flag.
        Assert.Equal("Default true", Eval("text.font = Font.default", "text.font.name .. ' ' .. tostring(text.font.isDefault)"));
        // fonts-dejavu-core, which CI installs.
        Assert.Equal("false 16", Eval("osfont = Font.CreateDynamicFontFromOSFont('DejaVu Sans Mono', 16)", "tostring(osfont.isDefault) .. ' ' .. osfont.fontSize"));
    }

    [Fact]
    public void A_wrong_argument_to_a_material_method_is_a_lua_error()
    {
        // The error comes from the setup chunk, so the expression "1" is never evaluated.
        // ThrowsAny accepts any exception type; what matters is that the message names the method
        // that was called.
        var e = Assert.ThrowsAny<Exception>(() => Eval("m:SetColor('_Tint', 5)", "1"));
        Assert.Contains("SetColor", e.Message);
    }
}
