using System.Collections.Concurrent;
using System.Numerics;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>
/// The development entry: starts the script host at once, without installer, log file or
/// bundles. With a "wren" marker file in the internal storage root, scripts are read from the
/// plain source directories shipped for development first.
/// </summary>
public sealed class Main : Component
{
    public const string MarkerFileName = "wren";

    protected override void Start()
    {
        var root = Application.InternalStorageRoot;
        // A plain file test: inside an Android package it finds nothing, as intended.
        if (File.Exists(Path.Combine(root, MarkerFileName)))
        {
            FileUtils.AddSearchPath(root + "/Lua/?.lua");
            FileUtils.AddSearchPath(root + "/" + LuaConst.BindingLuaFolder + "/?.lua");
        }
        LogViewer.Create().DontDestroyOnLoad();
        // The script host lives on this object: it must outlive the scenes the scripts load, or
        // the first single-mode load would end Lua (and OnLevelWasLoaded would never be called).
        GameObject.DontDestroyOnLoad();
        ShellBindings.Register();
        ScriptHost.Options = LuaConst.HostOptions();
        GameObject.AddComponent<ScriptHost>();
    }

    /// <summary>An event from outside the Lua world, passed on unchanged to the Lua global onExternalInterface.</summary>
    public void onExternalInterface(string jsonStr) => ScriptHost.Instance?.CallExternalInterface(jsonStr);

    protected override void OnApplicationQuit()
    {
        Application.UnloadUnusedAssets();
        Application.UnloadRuntime();
    }

    /// <summary>
    /// An overlay of the most recent log lines. Messages arrive on any thread; the text is
    /// rebuilt on the main thread once per frame when something new came. F1 shows or hides it.
    /// </summary>
    public sealed class LogViewer : Component
    {
        public const int LineCount = 10;
        private const int MaxLineLength = 160;

        private readonly ConcurrentQueue<string> incoming = new();
        private readonly Queue<string> lines = new();
        private LogCallback? callback;
        private Text? text;
        private GameObject? panel;

        /// <summary>The lines shown, oldest first.</summary>
        public IReadOnlyCollection<string> Lines => lines;

        /// <summary>Builds the overlay: a canvas drawn over everything, a dim panel and a text.</summary>
        public static GameObject Create()
        {
            var root = new GameObject("LogViewer");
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
            var viewer = new LogViewer { text = (Text)text, panel = panel };
            root.AddComponent(viewer);
            return root;
        }

        protected override void Awake()
        {
            callback = (condition, _, type) => incoming.Enqueue(Format(condition, type));
            Log.MessageReceivedThreaded += callback;
        }

        private static string Format(string condition, LogType type)
        {
            var line = condition.ReplaceLineEndings(" ");
            if (line.Length > MaxLineLength) line = line[..MaxLineLength] + "…";
            return type == LogType.Log ? line : $"[{type}] {line}";
        }

        protected override void Update()
        {
            if (EngineHost.Current.Input.GetKeyDown(KeyCode.F1) && panel is not null) panel.SetActive(!panel.ActiveSelf);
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
}
