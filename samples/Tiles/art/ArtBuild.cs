using System.Security.Cryptography;
using System.Text;

namespace Tiles.Art;

public sealed record ArtResult(int Files, int Rewritten, bool Skipped);

/// <summary>
/// The sample's build step: draws the game's images and sounds from content/art/art.json
/// into a folder laid out like a content folder (assets/, atlases/), which the bundle build reads
/// beside the content's own. The same recipe and fonts give the same bytes; a file whose bytes
/// did not change is not written again, and when the recipe, the fonts and this code are what
/// the last run saw (its stamp), nothing is drawn at all.
/// </summary>
public static class ArtBuild
{
    // The drawing code's identity (the build is deterministic: new code, new id), so a stamp of
    // older code is stale.
    private static readonly string Generation = typeof(ArtBuild).Assembly.ManifestModule.ModuleVersionId.ToString();

    public const string StampFile = "art.stamp";

    /// <summary>The nine-slice border beside a PNG: "left bottom right top" in its pixels.</summary>
    public const string BorderExtension = ".border";

    private static readonly string[] DrawnFolders = ["assets", "atlases"];

    public static bool HasRecipe(string contentDir) => File.Exists(Path.Join(contentDir, ArtRecipe.File));

    public static ArtResult Build(string contentDir, string outDir)
    {
        var recipePath = Path.Join(contentDir, ArtRecipe.File);
        var recipeBytes = File.ReadAllBytes(recipePath);
        var recipe = ArtRecipe.Parse(Encoding.UTF8.GetString(recipeBytes));
        using var painter = new ArtPainter(recipe);
        var plan = Plan(recipe, new ArtImages(painter));
        var stamp = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Generation + "\n" + painter.FontIdentity + "\n" + string.Join("\n", plan.Keys) + "\n"
            + Convert.ToHexStringLower(SHA256.HashData(recipeBytes)))));
        var stampPath = Path.Join(outDir, StampFile);
        if (File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && plan.Keys.All(k => File.Exists(Path.Join(outDir, k))))
            return new ArtResult(plan.Count, 0, Skipped: true);

        Directory.CreateDirectory(outDir);
        var rewritten = 0;
        // Each image has its own canvas and random source: they draw side by side.
        Parallel.ForEach(plan, item =>
        {
            if (WriteIfChanged(Path.Join(outDir, item.Key), item.Value())) Interlocked.Increment(ref rewritten);
        });
        // What an earlier recipe drew and this one does not; the packs beside the art are not the recipe's.
        foreach (var file in DrawnFolders.Select(f => Path.Join(outDir, f)).Where(Directory.Exists).SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories)))
        {
            var relative = Path.GetRelativePath(outDir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative != StampFile && !relative.EndsWith(".tmp", StringComparison.Ordinal) && !plan.ContainsKey(relative)) File.Delete(file);
        }
        WriteIfChanged(stampPath, Encoding.UTF8.GetBytes(stamp));
        return new ArtResult(plan.Count, rewritten, Skipped: false);
    }

    /// <summary>Every file of the art, by its path in the art folder, and how to make its bytes.</summary>
    private static SortedDictionary<string, Func<byte[]>> Plan(ArtRecipe r, ArtImages images)
    {
        var plan = new SortedDictionary<string, Func<byte[]>>(StringComparer.Ordinal);
        void Sliced(string path, Func<byte[]> draw, int border)
        {
            plan[path + ".png"] = draw;
            plan[path + BorderExtension] = () => Encoding.UTF8.GetBytes($"{border} {border} {border} {border}\n");
        }
        plan["assets/Ui/Backdrops/Lobby.png"] = () => images.Backdrop(r.Themes[0], "Lobby", lobby: true);
        foreach (var t in r.Themes)
        {
            plan[$"assets/Ui/Themes/{t.Name}.png"] = () => images.Backdrop(t, t.Name, lobby: false);
            plan[$"assets/Ui/Themes/{t.Name}Face.png"] = () => images.TileFace(t);
            Sliced($"assets/Ui/Themes/{t.Name}Frame", () => images.Frame(t), ArtImages.SliceBorder);
        }
        var skin = r.Skin;
        plan[$"assets/Dlc/Skin/{skin.Name}Back.png"] = () => images.Backdrop(skin, skin.Name, lobby: false);
        plan[$"assets/Dlc/Skin/{skin.Name}Face.png"] = () => images.TileFace(skin);
        Sliced($"assets/Dlc/Skin/{skin.Name}Frame", () => images.Frame(skin), ArtImages.SliceBorder);

        Sliced("assets/Ui/Panels/Panel", images.Panel, ArtImages.SliceBorder);
        Sliced("assets/Ui/Panels/Card", images.Card, ArtImages.SliceBorder);
        Sliced("assets/Ui/Panels/Button", images.Button, ArtImages.SliceBorder);
        plan["assets/Ui/Icons/Star.png"] = images.StarIcon;
        plan["assets/Ui/Icons/Crown.png"] = images.Crown;
        plan["assets/Ui/Icons/Chat.png"] = images.Chat;
        plan["assets/Ui/Icons/Voice.png"] = images.Voice;
        plan["assets/Ui/Icons/Theme.png"] = images.ThemeIcon;
        plan["assets/Ui/Icons/Dot.png"] = images.Dot;
        plan["assets/Ui/Logo/Logo.png"] = images.Logo;
        for (var seat = 0; seat < 4; seat++)
        {
            var s = seat;
            plan[$"atlases/Pieces/piece{s + 1}.png"] = () => images.Piece(s);
        }
        plan["atlases/MainUI/gem.png"] = images.Gem;
        plan["atlases/MainUI/coin.png"] = images.Coin;
        foreach (var (name, notes) in r.Sounds)
            plan[$"assets/Audio/Sfx/{name}.wav"] = () => ArtSounds.Wav(notes, r.SampleRate);
        return plan;
    }

    internal static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A unique temporary name: two builds of one content folder may run side by side.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
