/*
 * Builds one scene in an EngineHost and measures everything on it in sequence, so each figure
 * depends on the state the earlier steps left. Times come from Best, which the layout and world
 * benches call too, so a change to its rounds or unit shifts their figures as well. Bytes come
 * from separate loops afterwards, as differences of the thread's allocation counter. The event
 * data, hit list and draw list are created once and reused by both kinds of loop.
 */
using System.Diagnostics;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Engine.UI;

namespace Tessel.Bench.Ui;

/// <summary>
/// The UI's costs on a screen of 1,000 buttons (a 40 × 25 grid of images, each with a label child
/// that takes no hits) in a 1334 × 750 canvas: a raycast through all of them, the dispatch of a
/// click, a whole frame with a tap, the draw-list build, and the bytes an idle frame allocates.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- ui
/// </summary>
public static class UiBench
{
    public static int Run(string[] args)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1334, ScreenHeight = 750, Log = Log.Quiet() });
        var es = host.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = host.CreateObject("Canvas");
        canvas.EnsureRectTransform();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var clicks = 0;
        for (var i = 0; i < 1000; i++)
        {
            var cell = new GameObject($"b{i}", canvas);
            var rt = cell.EnsureRectTransform();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(30, 26);
            // Column is i % 40 and row is i / 40, so i = 538 sits at (594, 390). The last cell
            // ends at (1317, 746), inside the canvas.
            rt.AnchoredPosition = new Vector2(i % 40 * 33, i / 40 * 30);
            cell.AddComponent<Image>();
            cell.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            var label = new GameObject("label", cell);
            var lr = label.EnsureRectTransform();
            // Stretched anchors with a zero SizeDelta give the label its cell's full 30 × 26
            // rectangle.
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            label.AddComponent<Image>().RaycastTarget = false;
        }
        for (var i = 0; i < 10; i++) host.Step(1 / 30f);

        var data = new PointerEventData(es) { Position = new Vector2(600, 400) };
        var hits = new List<RaycastResult>(16);
        var raycast = Best(2000, () => es.RaycastAll(data, hits));
        // Indexing throws if the raycast found nothing, so the probe point must stay on a cell:
        // (600, 400) falls in column 18, row 13.
        var target = hits[0].GameObject;
        var dispatch = Best(20000, () => ExecuteEvents.ExecuteHierarchy(target, data, EventTriggerType.PointerClick));

        // Calls alternate press and release, so the figure averages the two kinds of frame.
        var down = true;
        var tapFrame = Best(1000, () =>
        {
            host.Input.InjectPointer(new Vector2(600, 400));
            host.Input.InjectButton(0, down);
            down = !down;
            host.Step(1 / 30f);
        });
        var list = new DrawList();
        var build = Best(1000, () =>
        {
            // Without the reset, commands would pile up from call to call; the count printed below
            // is the last build's.
            list.Reset(1334, 750);
            UiRenderer.Render(host, list);
        });
        var idleFrame = Best(1000, () => host.Step(1 / 30f));

        for (var i = 0; i < 100; i++) host.Step(1 / 30f);
        const int idleFrames = 1000;
        // The counter only grows and covers this thread alone, so collections do not disturb the
        // difference and work on other threads is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < idleFrames; i++) host.Step(1 / 30f);
        var perIdle = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < idleFrames; i++) es.RaycastAll(data, hits);
        var perRaycast = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < idleFrames; i++) { list.Reset(1334, 750); UiRenderer.Render(host, list); }
        var perBuild = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames;

        Console.WriteLine($"ui screen: 1000 buttons, {list.Commands.Count} draw commands, clicks seen {clicks}");
        Console.WriteLine($"raycast through 1000 graphics    {raycast / 1000,9:F1} µs  ({perRaycast:F0} B allocated)");
        Console.WriteLine($"click dispatch up the parents    {dispatch,9:F0} ns");
        Console.WriteLine($"frame with a press or release    {tapFrame / 1000,9:F1} µs");
        Console.WriteLine($"idle frame                       {idleFrame / 1000,9:F1} µs");
        Console.WriteLine($"draw-list build                  {build / 1000,9:F1} µs  ({perBuild:F0} B allocated)");
        Console.WriteLine($"allocated per idle frame         {perIdle,9:F0} B");
        return 0;
    }

    // The best of 7 rounds, in ns per call.
    internal static double Best(int calls, Action a)
    {
        // Untimed calls let JIT and caches settle; the + 1 keeps at least one when calls is below
        // 10.
        for (var i = 0; i < calls / 10 + 1; i++) a();
        var best = double.MaxValue;
        for (var r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < calls; i++) a();
            // Interference only adds time, so the fastest round's mean is the steadiest estimate;
            // calls must be positive.
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / calls);
        }
        return best;
    }
}
