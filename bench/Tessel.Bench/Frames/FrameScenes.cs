/*
 * Sets up an engine host in a temporary directory of its own, fills it with one scene and lets a
 * benchmark advance it a frame at a time. The constructor does all the setup: folders, component
 * registry, host, services, then the scene, loaded from copied files or built in code. Open and
 * OpenRealTime differ only in the clock the host gets. Callers then call Step once per frame, read
 * results through Host and dispose the instance to remove the directory.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Shell;
using Tessel.Testing;

namespace Tessel.Bench.Frames;

/// <summary>
/// A headless host with one of the measured scenes, stepped on a manual clock at 30 fps:
/// "installer" (the installer screen waiting for a network), "dev" (the development scene with the
/// sample scripts of content/Lua, animating a bar and a label from Lua every frame) and "world"
/// (a canvas of 300 UI elements: 150 images and 150 texts).
/// </summary>
internal sealed class FrameScenes : IDisposable
{
    private const float FrameTime = 1f / 30;
    private readonly string root = Directory.CreateTempSubdirectory("tessel-frames-").FullName;
    private readonly ManualClock clock = new();

    private FrameScenes(string scene, IClock? realClock = null)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        // The registry is filled before the host is created, because the host receives it through
        // its options.
        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        Host = new EngineHost(new EngineOptions
        {
            ExternalStorageRoot = Path.Combine(root, "external"),
            InternalStorageRoot = Path.Combine(root, "internal"),
            DataPath = data,
            ScreenWidth = 1334,
            ScreenHeight = 750,
            Clock = realClock ?? clock,
            Log = Log.Quiet(),
            Components = components,
        });
        Shell.Boot.ShellServices.Build(Host);
        switch (scene)
        {
            case "installer":
                // LoadScene gets a bare name, so the scene file is first copied below the host's
                // DataPath.
                File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "scenes", "installer.scene"), Path.Combine(data, "Scenes", "installer.scene"));
                // Set before loading, so the scene finds no network from its first frame and keeps
                // waiting.
                Host.App.Reachability = NetworkReachability.NotReachable;
                Host.Scenes.LoadScene("installer");
                break;
            case "dev":
                File.Copy(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "scenes", "dev.scene"), Path.Combine(data, "Scenes", "dev.scene"));
                CopyTree(Path.Combine(RepositoryRoot.Path, "samples", "Tiles", "content", "Lua"), Path.Combine(data, "Lua"));
                Host.Scenes.LoadScene("dev");
                break;
            case "world":
                BuildWorld();
                break;
            default:
                throw new ArgumentException("no scene " + scene);
        }
    }

    public EngineHost Host { get; }

    public static FrameScenes Open(string scene) => new(scene);

    /// <summary>The scene on the machine's clock, for a paced run in a window.</summary>
    public static FrameScenes OpenRealTime(string scene) => new(scene, new SystemClock());

    public void Step()
    {
        // Moves only the manual clock. After OpenRealTime the host reads the system clock, so this
        // has no effect on it, yet each step still gets 1/30 s.
        clock.Advance(TimeSpan.FromSeconds(FrameTime));
        Host.Step(FrameTime);
    }

    private void BuildWorld()
    {
        new GameObject("Main Camera", Host).AddComponent<Camera>();
        var canvas = new GameObject("World", Host);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var grid = Child(canvas, "grid", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        for (var row = 0; row < 10; row++)
        {
            for (var col = 0; col < 15; col++)
            {
                // Anchors are fractions of the grid: row 9, column 14 spans (14/15, 0.9) to (1,
                // 1). The float divisors matter, as integer division would give 0 here.
                var min = new Vector2(col / 15f, row / 10f);
                var max = new Vector2((col + 1) / 15f, (row + 1) / 10f);
                // With stretched anchors the size is added to the slot's, so -6 leaves each cell 6
                // units smaller both ways.
                var cell = Child(grid, $"cell{row}_{col}", min, max, new Vector2(-6, -6), Vector2.Zero);
                cell.AddComponent<Image>().Color = new Color(0.2f + col / 30f, 0.3f, 0.4f + row / 25f);
                var label = Child(cell, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
                label.Value = $"{row * 15 + col}";
                label.FontSize = 18;
            }
        }
    }

    private GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, Host);
        go.SetParent(parent);
        var rt = go.EnsureRectTransform();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders: from/a/b.lua lands in to/a/b.lua, whose folder
            // must exist before File.Copy.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // The host goes first, so that it has finished with its files before their directory is
        // deleted.
        Host.Dispose();
        // An IOException only leaves the temporary directory behind; other exceptions still reach
        // the caller.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
