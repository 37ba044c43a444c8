/*
 * Draws meshes with materials, and text with fonts, straight into a bare frame and judges the
 * shot's pixels. Looks feeds one test that applies a shader and its settings to an orange square;
 * a second checks texture tiling and how many programs the window holds. The font test draws one
 * line with the default font, a bundled font and one that cannot be rasterised. A LogCapture has
 * to be open before the frame is drawn to catch its warnings.
 */
using System.Numerics;
using Tessel.Engine.Rendering;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Window;

// The built-in shaders' programs and the scripts' fonts, by real pixels.
public sealed partial class RaylibPresenterWindowTests
{
    private static readonly Color Orange = new(1, 0.5f, 0);

    /// <summary>
    /// One texel gives the same colour wherever it is sampled, so texture coordinates cannot affect
    /// the result.
    /// </summary>
    private static Texture2D Plain(Color c)
    {
        var t = new Texture2D(1, 1);
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Channels may differ by 1 and the level by 3, which leaves room for rounding: (152, 151, 151)
    /// passes for 151, an orange (255, 128, 0) does not.
    /// </summary>
    private static bool IsGray((byte R, byte G, byte B) p, int near) =>
        Math.Abs(p.R - p.G) <= 1 && Math.Abs(p.G - p.B) <= 1 && Math.Abs(p.R - near) <= 3;

    /// <summary>
    /// Each row gives a reason, a shader name, a setup step and the expected look, which is
    /// gray151, background or a hex colour. Tinting multiplies by channel: orange (1, 0.5, 0) times
    /// (0, 1, 1) is (0, 0.5, 0), #008000.
    /// </summary>
    public static TheoryData<string, string, Action<Material>, string> Looks() => new()
    {
        // Luma of orange: 0.299 + 0.587 * 0.5 = 0.5925, 151 of 255.
        { "grayscale shader grays an orange quad", BuiltinShaders.UiGrayscale, _ => { }, "gray151" },
        { "GRAYSCALE keyword on the default shader", BuiltinShaders.UiDefault, m => m.EnableKeyword(BuiltinShaders.Grayscale), "gray151" },
        { "grayscale at amount 0 keeps the colour", BuiltinShaders.UiGrayscale, m => m.SetFloat(BuiltinShaders.Amount, 0), "#FF8000" },
        { "colour property tints the texture", BuiltinShaders.UiDefault, m => m.Color = new Color(0, 1, 1), "#008000" },
        { "Unlit/Color ignores the texture", BuiltinShaders.UnlitColor, m => m.Color = new Color(0, 0, 1), "#0000FF" },
        { "Unlit/Texture ignores the colour", BuiltinShaders.UnlitTexture, m => m.Color = new Color(0, 0, 1), "#FF8000" },
        { "ALPHA_CLIP with a cutoff above the alpha drops it", BuiltinShaders.UiDefault, m => { m.EnableKeyword(BuiltinShaders.AlphaClip); m.SetFloat(BuiltinShaders.Cutoff, 1.1f); }, "background" },
        { "an unknown shader draws as the default", "No/Such", _ => { }, "#FF8000" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_material_draws_with_its_shader_variant_and_properties(string why, string shader, Action<Material> setup, string expected)
    {
        using var log = new Support.LogCapture(window.Log, window.ThreadId);
        var material = new Material(shader);
        setup(material);
        var frame = Frame();
        frame.AddMesh(new MeshDraw(Square(100, 100, 150), YUp, Color.White, Plain(Orange), null, material));
        var pixels = Shoot("material-" + string.Concat(why.Where(char.IsLetterOrDigit)) + ".png", frame);

        // The square spans 100 to 250 with y up, so its centre (175, 175) is row 375 - 175 = 200
        // of the shot.
        var at = pixels[175, 200];
        var ok = expected switch
        {
            "gray151" => IsGray(at, 151),
            "background" => pixels.IsColor(175, 200, Background),
            _ => pixels.IsColor(175, 200, Color.FromHex(expected)),
        };
        Assert.True(ok, why + ": " + pixels.Describe(175, 200));
        Assert.True(pixels.IsColor(20, 20, Background), pixels.Describe(20, 20));
        // Only a name that BuiltinShaders does not know has to leave a warning; the picture alone
        // cannot tell the fallback from the default shader.
        if (BuiltinShaders.Find(shader) is null) Assert.Contains(log.Warnings, w => w.StartsWith("Shader not found name=" + shader, StringComparison.Ordinal));
    }

    [Fact]
    public void Tiling_and_offset_choose_the_part_of_the_texture_and_variants_share_programs()
    {
        // Across the square u runs from 0 * 0.5 + 0.5 = 0.5 to 1 * 0.5 + 0.5 = 1, the right half;
        // v keeps its full range.
        var material = new Material(BuiltinShaders.UiDefault) { MainTextureScale = new Vector2(0.5f, 1), MainTextureOffset = new Vector2(0.5f, 0) };
        var gray = new Material(BuiltinShaders.UiGrayscale);
        var frame = Frame();
        frame.AddMesh(new MeshDraw(Square(50, 75, 200), YUp, Color.White, FourColours(), null, material));
        frame.AddMesh(new MeshDraw(Square(300, 75, 100), YUp, Color.White, Plain(Orange), null, gray));
        frame.AddMesh(new MeshDraw(Square(450, 75, 100), YUp, Color.White, Plain(Orange), null, new Material(BuiltinShaders.UiGrayscale)));
        var pixels = Shoot("material-offset.png", frame);

        // The right column of the texture over the whole square: green below, yellow above.
        Assert.True(pixels.IsColor(100, 250, new Color(0, 1, 0)), pixels.Describe(100, 250));
        Assert.True(pixels.IsColor(200, 250, new Color(0, 1, 0)), pixels.Describe(200, 250));
        Assert.True(pixels.IsColor(100, 150, new Color(1, 1, 0)), pixels.Describe(100, 150));
        // A program per variant (two keywords, four at most), not one per material.
        Assert.InRange(window.Run(p => p.MaterialProgramCount), 2, 4);
    }

    [Fact]
    public void A_bundled_font_draws_its_own_glyphs_and_an_unreadable_one_draws_as_the_default()
    {
        var bytes = File.ReadAllBytes(Path.Join(RepositoryRoot.Path, "samples/Tiles/content/assets/Fonts/DejaVuSansMono-Bold.ttf"));
        var bundled = LoadFromBundle("Mono", bytes);
        // Its table directory is whole, so it passes as a font file; its head table is empty, which the rasteriser refuses.
        var broken = Font.FromBytes("Broken", HollowFont(), out var error);
        Assert.Null(error);

        using var log = new Support.LogCapture(window.Log, window.ThreadId);
        // Three boxes of one size and one alignment, so that only the font can make the lit pixels
        // differ.
        RectF a = new(20, 20, 300, 80), b = new(20, 120, 300, 80), c = new(20, 220, 300, 80);
        var frame = Frame();
        frame.AddText("Wild Hg 42", a, 40, Color.White, TextAnchor.MiddleLeft);
        frame.AddText("Wild Hg 42", b, 40, Color.White, TextAnchor.MiddleLeft, bundled);
        frame.AddText("Wild Hg 42", c, 40, Color.White, TextAnchor.MiddleLeft, broken);
        var pixels = Shoot("fonts.png", frame);

        var plain = pixels.Lit(BoxOf(a));
        var own = pixels.Lit(BoxOf(b));
        var fallback = pixels.Lit(BoxOf(c));
        output.WriteLine($"default lit={plain.Count}; bundled lit={own.Count} differs by {plain.DifferenceFrom(own):P0}; unreadable differs by {plain.DifferenceFrom(fallback):P0}");
        Assert.True(own.Count > 300, $"the bundled font drew {own.Count} lit pixels");
        Assert.True(plain.DifferenceFrom(own) > 0.3, "the bundled font looks like the default");
        Assert.True(plain.DifferenceFrom(fallback) < 0.02, "the unreadable font should draw as the default");
        Assert.Equal(1, window.Run(p => p.FontRendererCount));
        Assert.Contains(log.Warnings, w => w.StartsWith("Font unreadable name=Broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// Packs the font as the single asset of a bundle file and reads it back, so the test takes the
    /// loader's path. The directory goes even when loading fails, and the font is drawn after that,
    /// so it cannot lean on the file.
    /// </summary>
    private static Font LoadFromBundle(string name, byte[] ttf)
    {
        var dir = Directory.CreateTempSubdirectory("tessel-font-").FullName;
        try
        {
            var file = Path.Join(dir, "fonts.ab");
            File.WriteAllBytes(file, new BundleWriter().Add(name, AssetType.Font, ttf).ToArray());
            var bundle = AssetBundle.Read(file, new AssetBundles(), Log.Quiet());
            return Assert.IsType<Font>(bundle.LoadAsset(name, AssetType.Font));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // An sfnt header naming the four tables the window reads, each of length zero.
    private static byte[] HollowFont()
    {
        var tags = new[] { "cmap", "head", "hhea", "hmtx" };
        // A 12-byte header and a 16-byte record for each table: 12 + 16 * 4 = 76 bytes in all.
        var bytes = new byte[12 + 16 * tags.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            var r = bytes.AsSpan(12 + 16 * i);
            System.Text.Encoding.ASCII.GetBytes(tags[i], r);
            // Bytes 8 to 11 of a record are the table's offset. It points at the end of the data,
            // 76, which is in range for a table of length 0; checksum and length stay zero from
            // the array's creation.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)bytes.Length);
        }
        return bytes;
    }
}
