using System.Numerics;
using Tessel.Engine;

namespace Tessel.Bench.Ui;

/// <summary>
/// Layout's costs on a list of 200 rows (a vertical group with a fitter; each row a horizontal
/// group of an icon and a label) in a 1334 × 750 canvas: a frame where nothing changed, a frame
/// where one label's text changed (one rebuild of the list), a forced rebuild, and the bytes an
/// idle frame allocates.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- layout
/// </summary>
public static class LayoutBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1334, ScreenHeight = 750, Log = Log.Quiet() });
        var canvas = host.CreateObject("Canvas");
        canvas.EnsureRectTransform();
        canvas.AddComponent<Canvas>();
        var list = new GameObject("list", canvas).EnsureRectTransform();
        list.SizeDelta = new Vector2(600, 10);
        list.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 2, ChildForceExpandHeight = false });
        list.GameObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        Text? last = null;
        for (var i = 0; i < 200; i++)
        {
            var row = new GameObject($"row{i}", list.GameObject);
            row.EnsureRectTransform();
            row.AddComponent(new HorizontalLayoutGroup { Spacing = 8, ChildForceExpandWidth = false });
            var icon = new GameObject("icon", row);
            icon.EnsureRectTransform();
            icon.AddComponent<Image>();
            icon.AddComponent(new LayoutElement { PreferredWidth = 24, PreferredHeight = 24 });
            var label = new GameObject("label", row);
            label.EnsureRectTransform();
            last = label.AddComponent(new Text { Value = $"row {i}", FontSize = 20 }) as Text;
        }
        for (var i = 0; i < 10; i++) host.Step(1 / 30f);

        var queue = host.Ui.Layout;
        var idle = UiBench.Best(500, () => host.Step(1 / 30f));
        var idleRebuilds = queue.Rebuilds;
        for (var i = 0; i < 100; i++) host.Step(1 / 30f);
        var rebuiltWhileIdle = queue.Rebuilds - idleRebuilds;
        var flip = false;
        var changed = UiBench.Best(200, () =>
        {
            last!.Value = (flip = !flip) ? "row 199 (new)" : "row 199";
            host.Step(1 / 30f);
        });
        var forced = UiBench.Best(200, () => LayoutRebuilder.ForceRebuildLayoutImmediate(list));

        const int frames = 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) host.Step(1 / 30f);
        var perIdle = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        Console.WriteLine($"layout: 200 rows of icon + label, list {LayoutRebuilder.SizeOf(list).Y:F0} units high, rebuilds in 100 idle frames {rebuiltWhileIdle}");
        Console.WriteLine($"idle frame                       {idle / 1000,9:F1} µs");
        Console.WriteLine($"frame with one text changed      {changed / 1000,9:F1} µs");
        Console.WriteLine($"forced rebuild of the list       {forced / 1000,9:F1} µs");
        Console.WriteLine($"allocated per idle frame         {perIdle,9:F0} B");
        return 0;
    }
}
