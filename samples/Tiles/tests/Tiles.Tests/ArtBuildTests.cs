/*
 * Checks the art build, which draws image and sound files from a recipe, and the bundle build that
 * packs them beside the content. Each test writes the recipe into a temporary content folder,
 * builds the art into a separate folder and then either compares snapshots of the output or hands
 * that folder to the bundle build. xUnit makes a new instance for each test, so the temporary
 * folder is not shared between them. Within one test the folders persist, and the checks on
 * skipping and rewriting rely on that.
 */
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Testing;
using Tessel.Tools.Building;
using Tiles.Art;

namespace Tiles.Tests;

public sealed class ArtBuildTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private static string Recipe => File.ReadAllText(Path.Join(Sample.Content, ArtRecipe.File));

    /// <summary>
    /// Overwrites the recipe in the same content folder on each call, so a second call in a test
    /// changes the input in place and the path returned earlier stays good.
    /// </summary>
    private string Content(string recipe)
    {
        File.WriteAllText(temp.File("content/" + ArtRecipe.File), recipe);
        return temp.Sub("content");
    }

    /// <summary>
    /// Bytes show whether the content changed; write times show whether a file was written again
    /// even with equal bytes. Separators become '/' so that the keys match the literal paths in the
    /// tests on Windows too.
    /// </summary>
    private static Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void The_art_is_the_same_bytes_on_every_run_and_a_changed_colour_rewrites_only_what_shows_it()
    {
        var content = Content(Recipe);
        var first = ArtBuild.Build(content, temp.Sub("a"));
        ArtBuild.Build(content, temp.Sub("b"));
        var a = Snapshot(temp.Sub("a"));
        var b = Snapshot(temp.Sub("b"));
        // The names are compared first, so the lookup by key in the next assertion finds its file
        // in both runs.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        Assert.All(a, f => Assert.True(f.Value.Bytes.AsSpan().SequenceEqual(b[f.Key].Bytes), f.Key + " differs between two runs"));
        // The folder was empty before the first run, so each file it counts must also count as
        // rewritten.
        Assert.Equal(first.Files, first.Rewritten);

        // Real assets of the screen's size, images and sounds the engine reads.
        Assert.True(a.Values.Sum(f => (long)f.Bytes.Length) > 4_000_000);
        var lobby = Texture.FromPng("Lobby", a["assets/Ui/Backdrops/Lobby.png"].Bytes, out _)!;
        Assert.Equal((1334, 750), (lobby.Width, lobby.Height));
        Assert.Equal(4, a.Keys.Count(k => k.StartsWith("atlases/Pieces/", StringComparison.Ordinal)));
        Assert.NotNull(AudioClip.FromWav("Win", a["assets/Audio/Sfx/Win.wav"].Bytes, out _));

        // The same recipe again: nothing drawn, nothing written.
        Assert.True(ArtBuild.Build(content, temp.Sub("a")).Skipped);
        // The snapshot from the first build stays the baseline from here to the end of the test.
        Assert.All(Snapshot(temp.Sub("a")), f => Assert.Equal(a[f.Key].Written, f.Value.Written));

        // The map skin's accent shows on its backdrop and frame only: those two change, and no file
        // whose bytes stayed is written again.
        Content(Recipe.Replace("\"accent\": \"#F2A7C8\"", "\"accent\": \"#C2F7A8\""));
        // Builds over the earlier output on purpose, as an empty folder would have everything
        // written. If the recipe lost the exact accent text, Replace would change nothing and the
        // list of changed files below would not match.
        var again = ArtBuild.Build(content, temp.Sub("a"));
        var after = Snapshot(temp.Sub("a"));
        var changed = after.Where(f => !f.Value.Bytes.AsSpan().SequenceEqual(a[f.Key].Bytes)).Select(f => f.Key).Order().ToList();
        Assert.Equal([ArtBuild.StampFile, "assets/Dlc/Skin/SakuraBack.png", "assets/Dlc/Skin/SakuraFrame.png"], changed);
        // Two and not three: the stamp file changes with the recipe but is not counted as
        // rewritten.
        Assert.Equal(2, again.Rewritten);
        Assert.All(after.Where(f => !changed.Contains(f.Key)), f => Assert.Equal(a[f.Key].Written, f.Value.Written));
    }

    [Fact]
    public void The_bundle_build_reads_the_art_beside_the_content_sliced_and_in_atlases()
    {
        var content = Content(Recipe);
        File.WriteAllText(temp.File("content/Lua/Main.lua"), "x = 1");
        File.WriteAllText(temp.File("content/assets/Model/Piece/Piece.template"),
            """{"format":"tessel-template","version":1,"object":{"name":"P","components":[{"type":"Image","sprite":"@SpriteAtlas/Pieces/piece2"}]}}""");
        // The output folder is new, so the build has to draw; a skip here would leave the bundle
        // build without art.
        Assert.False(ArtBuild.Build(content, temp.Sub("art")).Skipped);
        var built = BundleBuild.Build(content, temp.Sub("out"), generatedDir: temp.Sub("art"));
        Assert.Contains(built.Bundles, b => b.Name == "dlc_skin" && b.OnDemand);

        // The bundle build's output folder serves as the internal storage, so the resource manager
        // loads the bundles just built.
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), InternalStorageRoot = temp.Sub("out"), ExternalStorageRoot = temp.Sub("ext"), DataPath = temp.Sub("data") });
        var rm = new ResourceManager();
        host.CreateObject("boot").AddComponent(rm);
        rm.Init();
        var panel = rm.LoadAsset<Sprite>("ui_panels", "Panel")!;
        Assert.Equal(new Vector4F(ArtImages.SliceBorder, ArtImages.SliceBorder, ArtImages.SliceBorder, ArtImages.SliceBorder), panel.Border);
        // The counterpart of the panel: an icon is not sliced, so its border is zero on all four
        // sides.
        Assert.Equal(default, rm.LoadAsset<Sprite>("ui_icons", "Star")!.Border);
        var pieces = rm.LoadSpriteAtlas("spriteatlas_pieces", "Pieces")!;
        Assert.Equal(4, pieces.SpriteCount);
        // The piece template's sprite is the atlas's texture, and its bundle depends on the atlas's.
        var template = (ObjectTemplate)rm.Load("Model/Piece/Piece", AssetType.GameObject)!;
        Assert.Equal(pieces.GetSprite("piece2")!.Texture!.Key, template.Definition.Components[0].Fields["sprite"].GetString());
        // The manifest is asked by hashed bundle name, and the folder Model/Piece becomes the
        // bundle model_piece. The list must hold the atlas's bundle and nothing else.
        Assert.Equal([ResourceManager.GetABNameHash("spriteatlas_pieces")], rm.manifest!.GetAllDependencies(ResourceManager.GetABNameHash("model_piece")));
    }

    [Fact]
    public void A_hand_made_file_where_the_art_draws_one_and_a_recipe_without_a_font_are_refused()
    {
        var content = Content(Recipe);
        // Any valid image would do; what matters is that it sits at the very path where the art
        // build draws its own star.
        temp.File("content/assets/Ui/Icons/Star.png", File.ReadAllBytes(Path.Join(Sample.Content, "assets", "Dlc", "Gift", "Gift.png")));
        ArtBuild.Build(content, temp.Sub("art"));
        // The art build before this succeeds despite the twin, because it writes to its own
        // folder; the clash is refused only when the bundle build brings both folders together.
        var twin = Assert.Throws<BuildException>(() => BundleBuild.Build(content, temp.Sub("out"), generatedDir: temp.Sub("art")));
        Assert.Contains("assets/Ui/Icons/Star.png", twin.Message);

        Content(Recipe.Replace("DroidSansFallbackFull.ttf", "NoSuchFont.ttf"));
        // The hand-made star is still in the content folder, so the message is checked to show
        // that the missing font caused this refusal.
        var font = Assert.Throws<ArtException>(() => ArtBuild.Build(content, temp.Sub("art2")));
        Assert.Contains("NoSuchFont.ttf is not installed", font.Message);
    }
}
