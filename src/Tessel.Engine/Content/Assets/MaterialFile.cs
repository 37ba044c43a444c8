using System.Numerics;
using System.Text.Json;

namespace Tessel.Engine;

/// <summary>
/// The material file of the content build (".mat", docs/engine.md): JSON with a version, the
/// shader's name and the properties to set. A texture is named by the asset name of a texture in
/// the same bundle ("bundle:name" for another loaded bundle).
/// </summary>
/// <example>{ "version": 1, "shader": "UI/Grayscale", "color": "#FF8040FF", "floats": { "_Amount": 0.8 }, "keywords": ["ALPHA_CLIP"] }</example>
public static class MaterialFile
{
    public const int Version = 1;
    public const string Extension = ".mat";

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 };

    /// <summary>The material the text describes; <paramref name="texture"/> finds what it names (null: not loaded).</summary>
    /// <exception cref="FormatException">The text is not a material file of a version this reader knows.</exception>
    public static Material Parse(string name, string json, Func<string, Texture2D?> texture)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new FormatException("material is not JSON: " + e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("material is not a JSON object");
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version < 1 || version > Version)
                throw new FormatException($"material has no version this reader knows (1 to {Version})");
            var material = new Material(Text(root, "shader") ?? BuiltinShaders.UiDefault) { Name = name };
            if (Text(root, "color") is { } hex) material.Color = Color.FromHex(hex);
            if (Text(root, "mainTexture") is { } main)
                material.MainTexture = texture(main) ?? throw new FormatException($"material names the texture {main}, which is not loaded");
            if (root.TryGetProperty("renderQueue", out var q))
                material.RenderQueue = q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out var queue) ? queue : throw new FormatException("renderQueue is not an integer");
            foreach (var (key, value) in Members(root, "floats"))
                material.SetFloat(key, Number(value) ?? throw new FormatException($"float {key} is not a number a float holds"));
            foreach (var (key, value) in Members(root, "colors"))
                material.SetColor(key, value.ValueKind == JsonValueKind.String ? Color.FromHex(value.GetString()!) : throw new FormatException($"colour {key} is not a hex text"));
            foreach (var (key, value) in Members(root, "vectors"))
                material.SetVector(key, Vector(key, value));
            foreach (var (key, value) in Members(root, "textures"))
                material.SetTexture(key, value.ValueKind == JsonValueKind.String && texture(value.GetString()!) is { } t ? t : throw new FormatException($"texture {key} names nothing loaded"));
            if (root.TryGetProperty("keywords", out var words))
            {
                if (words.ValueKind != JsonValueKind.Array) throw new FormatException("keywords is not an array");
                foreach (var w in words.EnumerateArray())
                    material.EnableKeyword(w.ValueKind == JsonValueKind.String ? w.GetString()! : throw new FormatException("a keyword is not a text"));
            }
            return material;
        }
    }

    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new FormatException($"{name} is not a text");
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) yield break;
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name} is not an object");
        foreach (var p in e.EnumerateObject()) yield return (p.Name, p.Value);
    }

    // A number beyond a float's range would reach the GPU as infinity.
    private static float? Number(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.GetSingle() is var f && float.IsFinite(f) ? f : null;

    private static Vector4 Vector(string key, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 2 or > 4) throw new FormatException($"vector {key} is not an array of 2 to 4 numbers");
        Span<float> v = stackalloc float[4];
        v.Clear();
        var i = 0;
        foreach (var n in value.EnumerateArray()) v[i++] = Number(n) ?? throw new FormatException($"vector {key} holds what is not a number a float holds");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }
}
