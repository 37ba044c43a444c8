/*
 * Checks how fonts, text assets, materials and textures travel from content files to loaded
 * objects, by two routes. Bundle tests write content, build it, and load through a resource
 * manager on a host whose internal storage is the build output. The built-in test skips the build
 * and reads a Resources folder under the host's data path. The last test gives the build bad input
 * and expects a refusal that names the file and leaves no output.
 */
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Testing;
using Tessel.Tools.Building;

namespace Tessel.Tools.Tests;

// Fonts, text assets and materials from content files, through the real build and the resource manager.
public sealed class FontAndMaterialBuildTests : IDisposable
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");
    private static readonly string SampleFont = Path.Join(RepositoryRoot.Path, "samples/Tiles/content/assets/Fonts/DejaVuSansMono-Bold.ttf");

    private readonly TempDir temp = new();
    private EngineHost? host;

    /// <summary>
    /// The host is null in tests that never call Built. It is disposed before the temporary folder
    /// because its storage roots and data path lie inside that folder.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        temp.Dispose();
    }

    private string Content => temp.Sub("content");
    private string Out => temp.Sub("out");

    private void Write(string name, string text) => File.WriteAllText(temp.File("content/" + name), text);
    private void Write(string name, byte[] bytes) => temp.File("content/" + name, bytes);

    /// <summary>
    /// The steps depend on each other: the content must exist before the build, the build output
    /// before the host that reads it, and the services and the attached component before Init. The
    /// host is kept in the field so that Dispose can end it.
    /// </summary>
    private ResourceManager Built()
    {
        Write("Lua/Main.lua", "x = 1");
        Write("assets/World/Fonts/Mono.ttf", File.ReadAllBytes(SampleFont));
        // The text starts with a byte order mark, which the loaded asset must not show: the test
        // expects only the words after it.
        Write("assets/World/Texts/Motto.txt", "\uFEFF瓦片 tiles");
        Write("assets/World/Texts/Table.bytes", [0, 1, 2, 255]);
        Write("assets/World/Looks/Stone.png", Png);
        // The texture is named without folder or extension and is found as Stone.png beside the
        // material.
        Write("assets/World/Looks/Gray.mat", """{ "version": 1, "shader": "UI/Grayscale", "mainTexture": "Stone", "floats": { "_Amount": 0.75 } }""");
        Write("assets/World/Looks/Tint.mat", """{ "version": 1, "shader": "Unlit/Color", "color": "#336699", "keywords": ["ALPHA_CLIP"] }""");
        BundleBuild.Build(Content, Out);
        host = new EngineHost(new EngineOptions { Log = Log.Quiet(), InternalStorageRoot = Out, ExternalStorageRoot = temp.Sub("ext"), DataPath = temp.Sub("data") });
        Shell.Boot.ShellServices.Build(host);
        var rm = new ResourceManager();
        host.CreateObject("boot").AddComponent(rm);
        rm.Init();
        return rm;
    }

    [Fact]
    public void Fonts_text_assets_and_materials_load_from_the_bundles_the_build_made()
    {
        var rm = Built();
        var font = rm.LoadAsset<Font>("world_fonts", "Mono");
        Assert.False(font!.IsDefault);
        // Compares with the source file byte for byte, so the build must carry the font data
        // through unchanged.
        Assert.Equal(File.ReadAllBytes(SampleFont), font.Data);

        // Loads by path where the other lookups give a bundle and a name: World/Texts/Motto here
        // corresponds to world_texts and Motto there.
        var motto = rm.Load("World/Texts/Motto", AssetType.TextAsset) as TextAsset;
        Assert.Equal("瓦片 tiles", motto!.Text);
        Assert.Equal([0, 1, 2, 255], (rm.LoadAsset("world_texts", "Table", AssetType.TextAsset) as TextAsset)!.Bytes);

        var gray = rm.LoadAsset<Material>("world_looks", "Gray")!;
        var stone = rm.LoadAsset<Texture>("world_looks", "Stone")!;
        Assert.Equal((BuiltinShaders.UiGrayscale, 0.75f), (gray.Shader, gray.GetFloat(BuiltinShaders.Amount)));
        Assert.Equal(stone.Key, gray.MainTexture!.Path);
        // The material must share the texture object that a direct load returns, not hold a second
        // copy with the same key.
        Assert.Same(stone, gray.MainTexture.Source);
        var tint = rm.LoadAsset<Material>("world_looks", "Tint")!;
        // The file gives #336699 without alpha, and it reads back as fully opaque, #336699FF.
        Assert.Equal(("#336699FF", true), (tint.Color.ToHex(), tint.IsKeywordEnabled(BuiltinShaders.AlphaClip)));
    }

    /// <summary>
    /// Each row holds the bundle, the asset name, the type asked for and the runtime type expected,
    /// with null meaning that nothing is found.
    /// </summary>
    public static TheoryData<string, string, AssetType, Type?> Substitutions() => new()
    {
        { "world_fonts", "Mono", AssetType.Font, typeof(Font) },
        { "world_looks", "Gray", AssetType.Material, typeof(Material) },
        { "world_texts", "Motto", AssetType.TextAsset, typeof(TextAsset) },
        // The root type stands for the scene-object type: a font or material asked for so is not found.
        { "world_fonts", "Mono", AssetType.Object, null },
        { "world_looks", "Gray", AssetType.Object, null },
        // Asked as the wrong kind, nothing.
        { "world_fonts", "Mono", AssetType.TextAsset, null },
        { "world_looks", "Stone", AssetType.Material, null },
        // Shaders are built in, never in a bundle.
        { "world_looks", "Gray", AssetType.Shader, null },
    };

    [Theory]
    [MemberData(nameof(Substitutions))]
    public void Loading_by_name_and_type_applies_the_root_type_substitution(string bundle, string name, AssetType type, Type? expected)
    {
        var rm = Built();
        var asset = rm.LoadAsset(bundle, name, type);
        Assert.Equal(expected, asset?.GetType());
        // The cache key is the type after substitution.
        var cachedUnder = type == AssetType.Object ? AssetType.GameObject : type;
        // This holds for the null rows as well, so a failed lookup also leaves an entry: Mono
        // asked for as TextAsset is recorded under TextAsset.
        Assert.True(rm.assetLoadedList[bundle][cachedUnder].ContainsKey(name));
        // In both Object rows the asset is null, so this checks that asking for GameObject
        // directly also finds nothing.
        if (type == AssetType.Object) Assert.Same(asset, rm.LoadAsset(bundle, name, AssetType.GameObject));
    }

    /// <summary>
    /// Uses a host of its own, without bundles or shell services. Assets are asked for by their
    /// path below Resources without the extension, so Fonts/Mono finds Fonts/Mono.ttf.
    /// </summary>
    [Fact]
    public void Built_in_resources_give_fonts_text_materials_and_shaders_by_path()
    {
        var data = temp.Sub("data");
        File.Copy(SampleFont, temp.File("data/Resources/Fonts/Mono.ttf"));
        File.WriteAllText(temp.File("data/Resources/Texts/Note.json"), """{"a":1}""");
        File.WriteAllBytes(temp.File("data/Resources/Looks/Stone.png"), Png);
        // Here the texture is given by its path below Resources, Looks/Stone, while the bundled
        // material uses the bare name.
        File.WriteAllText(temp.File("data/Resources/Looks/Gray.mat"), """{ "version": 1, "shader": "UI/Grayscale", "mainTexture": "Looks/Stone" }""");
        File.WriteAllBytes(temp.File("data/Resources/Fonts/Bad.ttf"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12]);
        using var engine = new EngineHost(new EngineOptions { Log = Log.Quiet(), DataPath = data });
        var errors = new List<string>();
        // The lock guards a plain list, since the handler may be called from a thread other than
        // the test's.
        engine.Log.MessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(m); };

        Assert.False(Assert.IsType<Font>(engine.Resources.Load("Fonts/Mono", AssetType.Font)).IsDefault);
        Assert.Equal("""{"a":1}""", Assert.IsType<TextAsset>(engine.Resources.Load("Texts/Note", AssetType.TextAsset)).Text);
        var gray = Assert.IsType<Material>(engine.Resources.Load("Looks/Gray", AssetType.Material));
        Assert.Equal(Assert.IsType<Texture>(engine.Resources.Load("Looks/Stone", AssetType.Texture)).Key, gray.MainTexture!.Path);
        Assert.Equal(BuiltinShaders.UiGrayscale, gray.Shader);
        // Shaders come from the built-in table, not from files, so the very same object is
        // returned; an unknown name gives null.
        Assert.Same(BuiltinShaders.Find("Unlit/Color"), engine.Resources.Load("Unlit/Color", AssetType.Shader));
        Assert.Null(engine.Resources.Load("No/Such", AssetType.Shader));
        // Bytes that are not a font give null rather than an exception, and the reason goes to the
        // error log checked below.
        Assert.Null(engine.Resources.Load("Fonts/Bad", AssetType.Font));
        Assert.Contains(errors, e => e.StartsWith("Resources.Load path=Fonts/Bad reason=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds a description, a step that writes one bad file, and the path the error must
    /// mention. The step takes the test instance as a parameter because the rows are built in a
    /// static method, where there is no temporary folder yet.
    /// </summary>
    public static TheoryData<string, Action<FontAndMaterialBuildTests>, string> Refusals() => new()
    {
        { "a font file that is not one", t => t.Write("assets/Ui/Bad.ttf", "not a font at all"), "assets/Ui/Bad.ttf" },
        { "a material naming a texture of no folder", t => t.Write("assets/Ui/M.mat", """{"version":1,"mainTexture":"Nope"}"""), "assets/Ui/M.mat" },
        { "a material of a later version", t => t.Write("assets/Ui/M.mat", """{"version":9}"""), "assets/Ui/M.mat" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_fonts_and_materials_are_refused_naming_the_file(string why, Action<FontAndMaterialBuildTests> arrange, string named)
    {
        arrange(this);
        var e = Assert.Throws<BuildException>(() => BundleBuild.Build(Content, Out));
        Assert.Contains(named, e.Message);
        // The output folder may exist as long as it holds no files. Existence is tested first
        // because enumerating a missing folder throws.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFiles(Out).Any(), why + ": nothing is written when the build is refused");
    }
}
