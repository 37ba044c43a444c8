using System.Diagnostics;
using SkiaSharp;
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tiles.Art;

namespace Tessel.Bench.Textures;

/// <summary>
/// `textures [rounds] [bundle folder]`: the sample game's scene switch over and over. Each round
/// reads the cacheable piece bundle, whose template takes an atlas and an icon from a plain
/// bundle, shows four pieces, destroys them and switches the scene (which unloads every bundle and
/// reads them again on the next use). Prints the textures in memory and the working set, peak and
/// at the end. With a folder of the sample's published bundles (the ABWorld folder `tessel play`
/// publishes under .tessel/play/work/server), the rounds use its own piece template and atlas.
/// </summary>
public static class TextureBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200;
        var root = Directory.CreateTempSubdirectory("tessel-bench-").FullName;
        try
        {
            var sample = args.Length > 2 ? args[2] : null;
            var (host, rm) = sample is null ? Start(root) : StartSample(root, sample);
            using var _ = host;
            var canvas = host.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.DontDestroyOnLoad();
            long peakBytes = 0, peakSet = 0;
            int peakCount = 0;
            var sw = Stopwatch.StartNew();
            for (var round = 1; round <= rounds; round++)
            {
                var template = (sample is null ? rm.LoadAsset("model_piece", "Piece", AssetType.GameObject) : rm.Load("Model/Piece/Piece", AssetType.GameObject)) as ObjectTemplate
                    ?? throw new InvalidOperationException("the piece template did not load");
                // The rest of a round asks for other cacheable assets, so the piece bundle leaves the
                // request window and the switch releases it, as in the sample game.
                if (sample is null)
                    for (var i = 0; i <= ResourceManager.assetCacheCount; i++) rm.LoadAsset("effect_flash", "flash", AssetType.TextAsset);
                else
                {
                    rm.assetRequestQueue.Clear();
                    rm.assetRequestDict.Clear();
                }
                var pieces = Enumerable.Range(0, 4).Select(_ => template.Instantiate(host, canvas)).ToList();
                // The game gives each piece its seat's token, from the atlas it keeps for the whole run.
                if (sample is not null)
                    for (var i = 0; i < 4; i++) pieces[i].GetComponent<Image>()!.SetSprite(Tokens(rm)[i]);
                for (var f = 0; f < 3; f++) host.Step(1 / 30f);
                foreach (var p in pieces) GameObject.Destroy(p);
                var done = false;
                rm.LoadScene("next", new ResourceCallback(_ => done = true));
                for (var f = 0; f < 100 && !done; f++) host.Step(1 / 30f);
                if (!done) throw new InvalidOperationException("the scene switch did not finish");
                var set = Environment.WorkingSet;
                peakBytes = Math.Max(peakBytes, TextureMemory.Bytes);
                peakCount = Math.Max(peakCount, TextureMemory.Count);
                peakSet = Math.Max(peakSet, set);
                if (round == 1 || round % (rounds / 4 == 0 ? 1 : rounds / 4) == 0 || round == rounds)
                    Console.WriteLine($"round {round,4}: {TextureMemory.Count,5} textures in memory, {Mib(TextureMemory.Bytes),8} MiB of image bytes, working set {Mib(set),7} MiB");
            }
            Console.WriteLine($"{rounds} scene switches in {sw.Elapsed.TotalSeconds:F1} s: peak {peakCount} textures, {Mib(peakBytes)} MiB of image bytes, working set {Mib(peakSet)} MiB; at the end {TextureMemory.Count} textures, {Mib(TextureMemory.Bytes)} MiB, working set {Mib(Environment.WorkingSet)} MiB");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static Sprite[]? tokens;

    private static Sprite[] Tokens(ResourceManager rm) => tokens ??= [.. Enumerable.Range(1, 4).Select(i =>
        rm.LoadSpriteAtlas("spriteatlas_pieces", "Pieces")?.GetSprite("piece" + i) ?? throw new InvalidOperationException("no token piece" + i))];

    private static (EngineHost, ResourceManager) StartSample(string root, string bundles)
    {
        var data = Path.Join(root, "data");
        Directory.CreateDirectory(Path.Join(data, "Scenes"));
        File.WriteAllText(Path.Join(data, "Scenes", "next.scene"), """{"format":"tessel-scene","version":1,"name":"next","objects":[]}""");
        var host = new EngineHost(new EngineOptions
        {
            Platform = RuntimePlatform.WindowsPlayer,
            Log = Log.Quiet(),
            ExternalStorageRoot = Path.Join(root, "external"),
            InternalStorageRoot = bundles,
            DataPath = data,
        });
        var session = Shell.Boot.ShellSession.Of(host);
        foreach (var f in Directory.EnumerateFiles(bundles, "*.ab")) session.Tables.Package[Path.GetFileName(f)] = new Shell.Content.FileHash("", 1);
        var rm = new ResourceManager();
        var boot = host.CreateObject("Boot");
        boot.AddComponent(rm);
        boot.DontDestroyOnLoad();
        rm.Init();
        return (host, rm);
    }

    private static string Mib(long bytes) => (bytes / 1024.0 / 1024).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    // Bundles of the sample's sizes, written into the package folder, then opened like the sample's.
    private static (EngineHost, ResourceManager) Start(string root)
    {
        var internalRoot = Path.Join(root, "internal");
        Directory.CreateDirectory(internalRoot);
        // Sizes of the sample's art: a 4-sprite atlas page and an icon, noisy enough to compress like it.
        var icons = new BundleWriter()
            .AddTexture("Pieces", Noise(256, 64, 1))
            .AddTexture("Star", Noise(64, 64, 2))
            .AddAtlas("Pieces", "Pieces", Enumerable.Range(1, 4).Select(i => ("piece" + i, new AssetRef("", "Pieces"), new RectF((i - 1) * 64, 0, 64, 64), default(Vector4F))))
            .AddSprite("piece1", new AssetRef("", "Pieces"), new RectF(0, 0, 64, 64), default)
            .AddSprite("Icons/Star", new AssetRef("", "Star"), new RectF(0, 0, 64, 64), default);
        var uiFile = ResourceManager.GetABNameHash("ui_icons");
        var pieceFile = ResourceManager.GetABNameHash("model_piece");
        File.WriteAllBytes(Path.Join(internalRoot, uiFile), icons.ToArray());
        var template = """
            { "format": "tessel-template", "version": 1, "object": { "name": "Piece",
              "components": [ { "type": "Image", "sprite": "@UI:piece1" } ],
              "children": [ { "name": "star", "components": [ { "type": "Image", "sprite": "@UI:Icons/Star" } ] } ] } }
            """.Replace("UI", uiFile);
        File.WriteAllBytes(Path.Join(internalRoot, pieceFile), new BundleWriter().AddTemplate("Piece", template).ToArray());
        var effectFile = ResourceManager.GetABNameHash("effect_flash");
        File.WriteAllBytes(Path.Join(internalRoot, effectFile), new BundleWriter().AddText("flash", new byte[16]).ToArray());
        new BundleWriter().AddManifest(new Dictionary<string, string[]> { [uiFile] = [], [pieceFile] = [uiFile], [effectFile] = [] }, []).WriteTo(Path.Join(internalRoot, "ABWorld"));
        return StartSample(root, internalRoot);
    }

    private static byte[] Noise(int w, int h, int seed)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
        return ArtPainter.Png(bitmap);
    }
}
