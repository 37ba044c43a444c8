/*
 * Gives scripts shaders, materials and fonts, with a fallback for names that cannot be resolved.
 * Declare sets up a log, a table of property ids and a shader lookup, and the lambdas capture
 * these, so they live as long as the bindings do. Shader.PropertyToID hands out numbers from that
 * table, and the material methods that take a number turn it back into a name before they call the
 * engine. Fonts from the system go through FromOs, which reads the font file or falls back to the
 * default font.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>
/// Shaders, materials and fonts for the scripts. A shader or font a script names that does not
/// exist is logged and replaced by the default, so a typo shows as a plain look, not a broken screen.
/// </summary>
public static class AssetRenderBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        var log = host.Log;
        // One table per call of Declare, shared by PropertyToID and the material overloads that
        // take an int. An id means something only to the table that issued it, so scripts must not
        // save one or carry it over to another host.
        var ids = new ShaderPropertyIds();
        // Shader names from scripts pass through here, so the code below works with a shader that
        // exists.
        Shader Find(string? name) => BuiltinShaders.FindOrDefault(name, log);

        // Declared ahead of Material, whose SetVector and GetVector use it. The field setters take
        // the vector by ref, so they change the stored value and not a copy.
        b.Class<Vector4>("Vector4")
            .Constructor(() => Vector4.Zero)
            .Constructor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
            .Field("x", v => v.X, (ref Vector4 v, float x) => v.X = x)
            .Field("y", v => v.Y, (ref Vector4 v, float y) => v.Y = y)
            .Field("z", v => v.Z, (ref Vector4 v, float z) => v.Z = z)
            .Field("w", v => v.W, (ref Vector4 v, float w) => v.W = w)
            .StaticProperty("zero", () => Vector4.Zero)
            .StaticProperty("one", () => Vector4.One);

        // The property isSupported is true for every shader, so a script that tests it keeps the
        // shader it asked for.
        b.Class<Shader>("Shader")
            .Static("Find", (string name) => Find(name))
            .Static("PropertyToID", (string name) => ids.IdOf(name))
            .Property("renderQueue", s => s.RenderQueue)
            .Property("isSupported", s => true)
            .Method("HasProperty", (Shader s, string name) => s.HasProperty(name));

        // A material holds its shader by name. The string constructor resolves the name through
        // Find first, so an unknown name ends as the default shader's name and not as the script's
        // typo; setting shader to nil selects the default as well. The string and int overloads
        // differ only in ids.NameOf, which means an int has to come from Shader.PropertyToID.
        b.Class<Material>("Material")
            .Constructor(() => new Material())
            .Constructor((string shader) => new Material(Find(shader).Name))
            .Constructor((Shader shader) => new Material(shader.Name))
            .Constructor((Material m) => new Material(m))
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? "")
            .Property("shader", m => m.ShaderInfo, (m, v) => m.Shader = (v ?? BuiltinShaders.Default).Name)
            .Property("color", m => m.Color, (m, v) => m.Color = v)
            .Property("mainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v)
            .Property("mainTextureOffset", m => m.MainTextureOffset, (m, v) => m.MainTextureOffset = v)
            .Property("mainTextureScale", m => m.MainTextureScale, (m, v) => m.MainTextureScale = v)
            .Property("renderQueue", m => m.RenderQueue, (m, v) => m.RenderQueue = v)
            .Property("shaderKeywords", m => m.ShaderKeywords)
            .Method("SetColor", (Material m, string n, Color v) => m.SetColor(n, v))
            .Method("SetColor", (Material m, int id, Color v) => m.SetColor(ids.NameOf(id), v))
            .Method("GetColor", (Material m, string n) => m.GetColor(n))
            .Method("GetColor", (Material m, int id) => m.GetColor(ids.NameOf(id)))
            .Method("SetTexture", (Material m, string n, Texture2D? v) => m.SetTexture(n, v))
            .Method("SetTexture", (Material m, int id, Texture2D? v) => m.SetTexture(ids.NameOf(id), v))
            .Method("GetTexture", (Material m, string n) => m.GetTexture(n))
            .Method("GetTexture", (Material m, int id) => m.GetTexture(ids.NameOf(id)))
            .Method("SetFloat", (Material m, string n, float v) => m.SetFloat(n, v))
            .Method("SetFloat", (Material m, int id, float v) => m.SetFloat(ids.NameOf(id), v))
            .Method("GetFloat", (Material m, string n) => m.GetFloat(n))
            .Method("GetFloat", (Material m, int id) => m.GetFloat(ids.NameOf(id)))
            .Method("SetInt", (Material m, string n, int v) => m.SetInt(n, v))
            .Method("SetInt", (Material m, int id, int v) => m.SetInt(ids.NameOf(id), v))
            .Method("GetInt", (Material m, string n) => m.GetInt(n))
            .Method("SetVector", (Material m, string n, Vector4 v) => m.SetVector(n, v))
            .Method("SetVector", (Material m, int id, Vector4 v) => m.SetVector(ids.NameOf(id), v))
            .Method("GetVector", (Material m, string n) => m.GetVector(n))
            .Method("GetVector", (Material m, int id) => m.GetVector(ids.NameOf(id)))
            .Method("HasProperty", (Material m, string n) => m.HasProperty(n))
            .Method("HasProperty", (Material m, int id) => m.HasProperty(ids.NameOf(id)))
            .Method("EnableKeyword", (Material m, string k) => m.EnableKeyword(k))
            .Method("DisableKeyword", (Material m, string k) => m.DisableKeyword(k))
            .Method("IsKeywordEnabled", (Material m, string k) => m.IsKeywordEnabled(k))
            .Method("CopyPropertiesFromMaterial", (Material m, Material source) => m.CopyPropertiesFromMaterial(source));

        // Font.default calls CreateDefault on each read, so a script should keep the result
        // instead of reading it in a loop.
        b.Class<Font>("Font")
            .StaticProperty("default", () => Font.CreateDefault())
            .Static("CreateDynamicFontFromOSFont", (string name, int size) => FromOs(name, size, log))
            .Property("fontSize", f => f.FontSize)
            .Property("isDefault", f => f.IsDefault);
    }

    /// <summary>
    /// Tries the installed font and ends with the default one when the name is unknown, the file
    /// cannot be read or its bytes make no font. Each of these leaves its reason in one variable
    /// for the warning.
    /// </summary>
    private static Font FromOs(string name, int size, Log log)
    {
        string? why;
        if (OsFonts.Find(name) is { } file)
        {
            try
            {
                // A null result is no exception: FromBytes has then put its reason into the out
                // variable, and control falls through to the warning.
                if (Font.FromBytes(name, File.ReadAllBytes(file), out why, size) is { } font) return font;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
        }
        else why = "no installed font of that name";
        // Reached only after a failure, as success has returned above.
        log.Warning("Font not found name=" + name + " reason=" + why + " using=" + Font.DefaultName);
        return Font.CreateDefault(name);
    }
}
