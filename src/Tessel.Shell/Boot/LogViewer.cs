using System.Collections.Concurrent;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Shell.Boot;

/// <summary>
/// An overlay of the most recent log lines, made by the development entry. Messages arrive on any
/// thread; the text is rebuilt on the main thread once per frame when something new came. F1
/// shows or hides it.
/// </summary>
public sealed class LogViewer : Component
{
    public const int LineCount = 10;

    /// <summary>Characters per shown line; longer messages wrap onto more lines (the oldest scroll away).</summary>
    public const int LineWidth = 150;

    /// <summary>A message longer than this is cut: one message must not push every other line off.</summary>
    private const int MaxMessageLength = LineWidth * 4;

    private readonly ConcurrentQueue<string> incoming = new();
    private readonly Queue<string> lines = new();
    private LogCallback? callback;
    private Text? text;
    private GameObject? panel;

    /// <summary>The lines shown, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>Builds the overlay: a canvas drawn over everything, a dim panel and a text.</summary>
    public static GameObject Create(EngineHost host)
    {
        var root = new GameObject("LogViewer", host);
        root.AddComponent(new Canvas { SortingOrder = short.MaxValue });
        root.AddComponent(new CanvasScaler { MatchWidthOrHeight = 1 });
        var panel = new GameObject("Panel", root);
        var rect = panel.EnsureRectTransform();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, LineCount * 18 + 12);
        panel.AddComponent(new Image { Color = new Color(0, 0, 0, 0.55f) });
        var label = new GameObject("Text", panel);
        var labelRect = label.EnsureRectTransform();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-16, -12);
        var text = label.AddComponent(new Text { FontSize = 15, Color = new Color(0.85f, 0.9f, 0.85f) });
        root.AddComponent(new LogViewer { text = (Text)text, panel = panel });
        return root;
    }

    protected override void Awake()
    {
        callback = (condition, _, type) =>
        {
            foreach (var line in Wrap(Format(condition, type))) incoming.Enqueue(line);
        };
        Log.MessageReceivedThreaded += callback;
    }

    private static string Format(string condition, LogType type)
    {
        var line = condition.ReplaceLineEndings(" ");
        if (line.Length > MaxMessageLength) line = line[..MaxMessageLength] + "…";
        return type == LogType.Log ? line : $"[{type}] {line}";
    }

    /// <summary>Breaks a line into pieces of at most <see cref="LineWidth"/>, at a space where there is one near the end.</summary>
    public static IEnumerable<string> Wrap(string line)
    {
        while (line.Length > LineWidth)
        {
            var cut = line.LastIndexOf(' ', LineWidth, LineWidth / 3);
            if (cut <= 0) cut = LineWidth;
            yield return line[..cut];
            line = line[cut..].TrimStart();
        }
        yield return line;
    }

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(KeyCode.F1) && panel is not null) panel.SetActive(!panel.ActiveSelf);
        if (incoming.IsEmpty) return;
        while (incoming.TryDequeue(out var line))
        {
            lines.Enqueue(line);
            if (lines.Count > LineCount) lines.Dequeue();
        }
        if (text is not null) text.Value = string.Join("\n", lines);
    }

    protected override void OnDestroy()
    {
        if (callback is not null) Log.MessageReceivedThreaded -= callback;
        callback = null;
    }
}
