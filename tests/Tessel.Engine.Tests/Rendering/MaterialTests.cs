/*
 * Checks how a material turns its shader and enabled keywords into a variant mask, which values it
 * reports before and after they are set or copied, and how it reaches the frame's draw list. It
 * also covers the two parsers whose input comes from disk, font files and JSON material files. The
 * theories pair small inputs with an expected result or a fragment of the refusal message, so
 * rewording a parser's message can fail a row here. The draw-list test steps a UiScene once and
 * then reads the host's frame; the others call the material, font or parser directly.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Columns are the shader, the keywords to enable, and the keywords the variant should select.
    /// The third column must follow the order of the shader's own keyword list, because the test
    /// filters that list and compares sequences.
    /// </summary>
    public static TheoryData<string, string[], string[]> Variants() => new()
    {
        { BuiltinShaders.UiDefault, [], [] },
        { BuiltinShaders.UiDefault, [BuiltinShaders.Grayscale], [BuiltinShaders.Grayscale] },
        { BuiltinShaders.UiDefault, [BuiltinShaders.AlphaClip, BuiltinShaders.Grayscale], [BuiltinShaders.AlphaClip, BuiltinShaders.Grayscale] },
        // A keyword no shader knows is kept on the material but selects nothing.
        { BuiltinShaders.UnlitColor, ["SPARKLE"], [] },
        // The grayscale and alpha-test shaders are the default one with a keyword always on.
        { BuiltinShaders.UiGrayscale, [], [BuiltinShaders.Grayscale] },
        { BuiltinShaders.UiAlphaTest, [BuiltinShaders.Grayscale], [BuiltinShaders.AlphaClip, BuiltinShaders.Grayscale] },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Keywords_select_the_variant_of_the_shader(string shader, string[] enabled, string[] expected)
    {
        var m = new Material(shader);
        foreach (var k in enabled) m.EnableKeyword(k);
        var info = m.ShaderInfo;
        // Bit i of the mask stands for info.Keywords[i]. The shift binds tighter than the &, so
        // the filter reads as mask & (1 << i): a mask of 2 selects just the keyword at index 1.
        var mask = m.VariantMask(info);
        Assert.Equal(expected, info.Keywords.Where((k, i) => (mask & 1 << i) != 0));
        // Holds for SPARKLE too: the material remembers the keyword even though no bit of the mask
        // answers to it.
        Assert.All(enabled, k => Assert.True(m.IsKeywordEnabled(k)));
        // Disabled again, only what the shader has always on stays.
        foreach (var k in enabled) m.DisableKeyword(k);
        // For the alpha-test row, GRAYSCALE was enabled and disabled again, which leaves the
        // built-in alpha clip alone. The mask is asked for anew because the earlier one was
        // computed with the keywords on.
        Assert.Equal(info.AlwaysOn, info.Keywords.Where((k, i) => (m.VariantMask(info) & 1 << i) != 0));
    }

    [Fact]
    public void Unset_properties_read_as_the_shader_defaults_and_a_copy_takes_everything_but_the_shader()
    {
        var m = new Material(BuiltinShaders.UiGrayscale);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(1f, m.GetFloat(BuiltinShaders.Amount));
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(BuiltinShaders.TransparentQueue, m.RenderQueue);
        Assert.True(m.HasProperty(BuiltinShaders.Amount));
        // This shader does not declare _Glow, so the property exists only once SetFloat below has
        // stored it.
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(BuiltinShaders.GeometryQueue, new Material(BuiltinShaders.UnlitColor).RenderQueue);

        var texture = new Texture2D(2, 2);
        // One value of each kind is stored under names of the test's own, so a copy that forgot a
        // kind would fail on its matching assertion.
        m.SetColor("_Tint", new Color(0, 1, 0));
        m.SetVector("_Wave", new Vector4(1, 2, 3, 4));
        m.SetTexture("_Mask", texture);
        m.SetFloat("_Glow", 2);
        m.EnableKeyword(BuiltinShaders.AlphaClip);
        m.RenderQueue = 2450;
        m.MainTextureOffset = new Vector2(0.5f, 0.25f);
        var other = new Material(BuiltinShaders.UnlitColor);
        // Gives the target a property the source lacks: the copy must replace the target's set,
        // not merge into it.
        other.SetFloat("_Stale", 9);
        other.CopyPropertiesFromMaterial(m);

        Assert.Equal(BuiltinShaders.UnlitColor, other.Shader);
        Assert.Equal(new Color(0, 1, 0), other.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), other.GetVector("_Wave"));
        // The texture is shared by reference; copying a material does not duplicate it.
        Assert.Same(texture, other.GetTexture("_Mask"));
        Assert.Equal(2f, other.GetFloat("_Glow"));
        Assert.False(other.HasProperty("_Stale"));
        Assert.True(other.IsKeywordEnabled(BuiltinShaders.AlphaClip));
        Assert.Equal(2450, other.RenderQueue);
        Assert.Equal(new Vector2(0.5f, 0.25f), other.MainTextureOffset);
        // Only the offset was set on the source, so the scale still reads as one. Setting one half
        // of the pair must not disturb the other.
        Assert.Equal(Vector2.One, other.MainTextureScale);
    }

    [Fact]
    public void The_draw_list_carries_an_images_material_and_a_texts_font()
    {
        using var ui = new UiScene();
        var gray = new Material(BuiltinShaders.UiGrayscale);
        var image = ui.Rect("img", 10, 10, 50, 50).GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0);
        image.Material = gray;
        var label = ui.Rect("label", 10, 100, 200, 40, image: false).AddComponent<Text>();
        label.Value = "hello";
        var font = Font.FromBytes("mono", File.ReadAllBytes(Path.Join(RepositoryRoot.Path, "samples/Tiles/content/assets/Fonts/DejaVuSansMono-Bold.ttf")), out _)!;
        label.Font = font;
        var plain = ui.Rect("plain", 10, 200, 200, 40, image: false).AddComponent<Text>();
        plain.Value = "plain";
        plain.Font = Font.CreateDefault();
        // The frame is read after this step, so materials, colours and fonts have to be assigned
        // before it.
        ui.Step();

        // Single also shows that the two labels, made with image: false, add no mesh; they arrive
        // as text commands instead.
        var mesh = ui.Host.Frame.Meshes.Single();
        Assert.Same(gray, mesh.Material);
        // The red comes from the image, as the material was given no colour and reads as white by
        // default.
        Assert.Equal(new Color(1, 0, 0), mesh.Color);
        var texts = ui.Host.Frame.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Same(font, texts.Single(t => t.Text == "hello").Font);
        // The default font draws with the window's own fonts, as a text with none does.
        Assert.Null(texts.Single(t => t.Text == "plain").Font);
    }

    /// <summary>
    /// Columns are a label, a factory for the bytes, and a fragment of the expected reason, where
    /// null means the font is accepted. Two rows need their numbers: 40 claimed tables take 12 + 16
    /// * 40 = 652 bytes, but that file has 28; and the collection's 16 bytes give its font's offset
    /// as 0x7F000000.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> FontFiles() => new()
    {
        { "the sample's font", () => File.ReadAllBytes(Path.Join(RepositoryRoot.Path, "samples/Tiles/content/assets/Fonts/DejaVuSansMono-Bold.ttf")), null },
        { "too short", () => [0, 1, 0, 0], "too short" },
        { "a PNG", () => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0], "not a TrueType" },
        { "a directory longer than the file", () => Sfnt(40, ["cmap"], 0), "does not fit" },
        { "a table outside the file", () => Sfnt(1, ["cmap", "head", "hhea", "hmtx"], 1 << 20), "outside the file" },
        { "a table missing", () => Sfnt(3, ["cmap", "head", "hhea"], 0), "missing one of the tables" },
        { "a collection whose font lies outside", () => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0x7F, 0, 0, 0], "outside the file" },
    };

    [Theory]
    [MemberData(nameof(FontFiles))]
    public void Font_files_are_checked_before_they_become_fonts(string why, Func<byte[]> bytes, string? error)
    {
        // The label doubles as the font's name. A result is either a font with a null reason, or
        // no font with a reason, and the two branches below hold both halves of that rule.
        var font = Font.FromBytes(why, bytes(), out var reason);
        if (error is null)
        {
            Assert.NotNull(font);
            Assert.Null(reason);
            return;
        }
        Assert.Null(font);
        Assert.Contains(error, reason);
    }

    // An sfnt header claiming `count` tables, of which `tags` are written, each `length` bytes at the end of the directory.
    private static byte[] Sfnt(int count, string[] tags, uint length)
    {
        // Sized by the tags written, not by the claimed count, so a row can make the header
        // promise more records than the file holds. Fields not written below stay zero.
        var bytes = new byte[12 + 16 * tags.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)count);
        for (var i = 0; i < tags.Length; i++)
        {
            // A directory record is 16 bytes: the four-letter tag, a checksum left at zero, then
            // the offset at 8 and the length at 12, both big-endian.
            var r = bytes.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tags[i], r);
            // The offset is the end of the file, so a table of length 0 just fits and any longer
            // one runs outside. That lets the "table missing" row get past the bounds check and
            // fail on the missing table.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)bytes.Length);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(r[12..], length);
        }
        return bytes;
    }

    /// <summary>
    /// Columns are the file's text and a fragment of the message. The version has to be the number
    /// 1, so 2 and "1" are reported like an absent one. 1e999 is valid JSON but too large for a
    /// float, and it sits in a two-element vector so that the length check passes and the value
    /// itself is refused.
    /// </summary>
    public static TheoryData<string, string> BadMaterialFiles() => new()
    {
        { "[1]", "not a JSON object" },
        { """{"shader":"UI/Default"}""", "no version" },
        { """{"version":2}""", "no version" },
        { """{"version":1,"color":"red"}""", "invalid color" },
        { """{"version":1,"floats":{"_Cutoff":"high"}}""", "_Cutoff is not a number" },
        { """{"version":1,"vectors":{"_Wave":[1, 1e999]}}""", "_Wave holds" },
        { """{"version":1,"vectors":{"_Wave":[1]}}""", "_Wave is not an array" },
        { """{"version":1,"mainTexture":"Missing"}""", "Missing, which is not loaded" },
        { """{"version":1,"keywords":"GRAYSCALE"}""", "keywords is not an array" },
        { "{", "not JSON" },
        { """{"version":"1"}""", "no version" },
        { """{"version":1,"renderQueue":"late"}""", "renderQueue is not an integer" },
        { """{"version":1,"floats":{"_Cutoff":1e999}}""", "_Cutoff" },
    };

    [Theory]
    [MemberData(nameof(BadMaterialFiles))]
    public void A_bad_material_file_is_refused_with_its_reason(string json, string reason)
    {
        // The lookup finds no texture, which is what makes the "Missing" row fail; rows without a
        // mainTexture do not depend on it.
        var e = Assert.Throws<FormatException>(() => MaterialFile.Parse("m", json, _ => null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_material_file_sets_what_it_names()
    {
        var texture = new Texture2D(1, 1);
        // The last argument resolves texture names. It knows just "Stone", so the texture
        // assertion also proves that the name from the file was passed through.
        var m = MaterialFile.Parse("m", """
            { "version": 1, "shader": "UI/Grayscale", "color": "#FF8040FF", "mainTexture": "Stone",
              "floats": { "_Amount": 0.5 }, "vectors": { "_MainTex_ST": [2, 2, 0.5, 0] },
              "colors": { "_Edge": "#00FF00" }, "keywords": ["ALPHA_CLIP"], "renderQueue": 2100 }
            """, name => name == "Stone" ? texture : null);
        Assert.Equal(("m", BuiltinShaders.UiGrayscale, "#FF8040FF"), (m.Name, m.Shader, m.Color.ToHex()));
        Assert.Same(texture, m.MainTexture);
        Assert.Equal(0.5f, m.GetFloat(BuiltinShaders.Amount));
        // _MainTex_ST packs the scale into its first two numbers and the offset into the last two:
        // [2, 2, 0.5, 0] reads as scale (2, 2) and offset (0.5, 0).
        Assert.Equal((new Vector2(2, 2), new Vector2(0.5f, 0)), (m.MainTextureScale, m.MainTextureOffset));
        Assert.Equal(new Color(0, 1, 0), m.GetColor("_Edge"));
        Assert.True(m.IsKeywordEnabled(BuiltinShaders.AlphaClip));
        Assert.Equal(2100, m.RenderQueue);
    }
}
