/*
 * Publishes UI, mesh, texture and effect types to Lua by registering each with the binder as a
 * class whose members are small lambdas over the engine object. Declare only sets up these
 * registrations; the lambdas do their work when a script reads, assigns or calls, and those that
 * need the running engine reach it through the captured host. Enum values go out as plain
 * integers, and a trigger entry casts its integer back and checks it. Declare also gives the UI
 * the function that releases script listeners, which SetTriggers uses when a script replaces a
 * trigger list.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>UI events, scroll views, meshes, textures, materials and camera effects, for the scripts.</summary>
public static class EngineInteractionBindings
{
    /// <summary>
    /// Needs a host whose Ui already exists, since the first statement writes to it. The host is
    /// captured rather than read once, so members such as EventSystem.current look up their answer
    /// again on each access.
    /// </summary>
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // Lets the UI side drop a Lua listener without knowing about Lua. SetTriggers reads this
        // same property back, so it has to be set before a script can replace a trigger list.
        host.Ui.ReleaseListener = LuaDelegates.Release;
        var types = b.StaticClass("EventTriggerType");
        foreach (var t in Enum.GetValues<EventTriggerType>())
        {
            // The integer is taken once and captured, so a script reading the name gets a number
            // that can be assigned straight to EventTriggerEntry.eventID.
            var v = (int)t;
            types.StaticProperty(t.ToString(), () => v);
        }
        var stages = b.StaticClass("CanvasUpdate");
        foreach (var s in Enum.GetValues<CanvasUpdate>())
        {
            var v = (int)s;
            stages.StaticProperty(s.ToString(), () => v);
        }

        b.Class<BaseEventData>("BaseEventData")
            .Property("used", d => d.Used)
            .Method("Use", d => d.Use());
        // An event built by a script is tied to the event system that is current at the moment of
        // construction. Properties given only a getter, such as dragging and clickCount, can be
        // read by scripts but not assigned.
        b.Class<PointerEventData>("PointerEventData")
            .Constructor(() => new PointerEventData(EventSystem.CurrentIn(host)))
            .Property("position", d => d.Position, (d, v) => d.Position = v)
            .Property("delta", d => d.Delta, (d, v) => d.Delta = v)
            .Property("pressPosition", d => d.PressPosition, (d, v) => d.PressPosition = v)
            .Property("button", d => (int)d.Button)
            .Property("pointerEnter", d => d.PointerEnter)
            .Property("pointerPress", d => d.PointerPress, (d, v) => d.PointerPress = v)
            .Property("rawPointerPress", d => d.RawPointerPress)
            .Property("pointerDrag", d => d.PointerDrag)
            .Property("dragging", d => d.Dragging)
            .Property("clickCount", d => d.ClickCount)
            .Property("clickTime", d => d.ClickTime)
            .Property("scrollDelta", d => d.ScrollDelta)
            .Property("eligibleForClick", d => d.EligibleForClick);
        // IsPointerOverGameObject takes no position or pointer id: it tests the host's pointer
        // position at the time of the call. Selection is changed through SetSelectedGameObject,
        // which also accepts nil, because currentSelectedGameObject has no setter.
        b.Class<EventSystem>("EventSystem")
            .StaticProperty("current", () => EventSystem.CurrentIn(host))
            .Property("pixelDragThreshold", e => e.PixelDragThreshold, (e, v) => e.PixelDragThreshold = v)
            .Property("currentSelectedGameObject", e => e.CurrentSelected)
            .Property("firstSelectedGameObject", e => e.FirstSelectedGameObject, (e, v) => e.FirstSelectedGameObject = v)
            .Method("SetSelectedGameObject", (EventSystem e, GameObject? o) => e.SetSelected(o))
            .Method("IsPointerOverGameObject", e => e.IsPointerOverUI(host.Input.PointerPosition));
        b.Class<GraphicRaycaster>("GraphicRaycaster");
        // Entries cross as a copy of the list: scripts set `triggers` whole, or add one with AddTrigger.
        b.Class<EventTrigger>("EventTrigger")
            .Property("triggerCount", t => t.Triggers.Count)
            .Property("triggers", t => t.Triggers.ToArray(), (t, v) => SetTriggers(t, v, host))
            .Method("AddTrigger", (EventTrigger t, EventTriggerEntry e) => t.Triggers.Add(e))
            .Method("RemoveTrigger", (EventTrigger t, EventTriggerEntry e) => t.Triggers.Remove(e));
        // The number is checked before the assignment, so an undefined value throws and leaves the
        // entry's old eventID in place. The callback has no setter, so scripts work with the event
        // object the entry already holds.
        b.Class<EventTriggerEntry>("EventTriggerEntry")
            .Constructor(() => new EventTriggerEntry())
            .Property("eventID", e => (int)e.EventID, (e, v) => e.EventID = Enum.IsDefined((EventTriggerType)v) ? (EventTriggerType)v : throw new ArgumentOutOfRangeException(nameof(v), $"{v} is not an EventTriggerType"))
            .Property("callback", e => e.Callback);
        b.Class<Mask>("Mask")
            .Property("showMaskGraphic", m => m.ShowMaskGraphic, (m, v) => m.ShowMaskGraphic = v);
        // The values pass through unchanged in both directions. Only onValueChanged lacks a
        // setter, so a script can use the event but not swap it for another.
        b.Class<ScrollRect>("ScrollRect")
            .Property("content", s => s.Content, (s, v) => s.Content = v)
            .Property("viewport", s => s.Viewport, (s, v) => s.Viewport = v)
            .Property("horizontal", s => s.Horizontal, (s, v) => s.Horizontal = v)
            .Property("vertical", s => s.Vertical, (s, v) => s.Vertical = v)
            .Property("inertia", s => s.Inertia, (s, v) => s.Inertia = v)
            .Property("decelerationRate", s => s.DecelerationRate, (s, v) => s.DecelerationRate = v)
            .Property("scrollSensitivity", s => s.ScrollSensitivity, (s, v) => s.ScrollSensitivity = v)
            .Property("velocity", s => s.Velocity, (s, v) => s.Velocity = v)
            .Property("horizontalNormalizedPosition", s => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v)
            .Property("verticalNormalizedPosition", s => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v)
            .Property("normalizedPosition", s => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v)
            .Property("onValueChanged", s => s.OnValueChanged)
            .Property("horizontalScrollbar", s => s.HorizontalScrollbar, (s, v) => s.HorizontalScrollbar = v)
            .Property("verticalScrollbar", s => s.VerticalScrollbar, (s, v) => s.VerticalScrollbar = v);

        // A nil name is stored as an empty string, so Name is never set to null from here. Vertex
        // data is read and written as whole arrays, and vertexCount can only be read.
        b.Class<Mesh>("Mesh")
            .Constructor(() => new Mesh())
            .Property("name", m => m.Name, (m, v) => m.Name = v ?? "")
            .Property("vertices", m => m.Vertices, (m, v) => m.Vertices = v)
            .Property("uv", m => m.Uv, (m, v) => m.Uv = v)
            .Property("colors", m => m.Colors, (m, v) => m.Colors = v)
            .Property("triangles", m => m.Triangles, (m, v) => m.Triangles = v)
            .Property("vertexCount", m => m.VertexCount)
            .Method("Clear", m => m.Clear());
        // Load takes a rooted path, or one starting with the texture store's prefix (compared
        // case-sensitively), as it stands. Any other path is joined to the host's data location,
        // so "icons/a.png" is looked up as that folder plus icons/a.png.
        b.Class<Texture2D>("Texture2D")
            .Constructor((int w, int h) => new Texture2D(w, h))
            .Static("Load", (string path) => Texture2D.FromFile(Path.IsPathRooted(path) || path.StartsWith(TextureStore.Prefix, StringComparison.Ordinal) ? path : Path.Combine(host.Storage.Data.Location, path), host.Textures))
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Method("SetPixel", (Texture2D t, int x, int y, Color c) => t.SetPixel(x, y, c))
            .Method("GetPixel", (Texture2D t, int x, int y) => t.GetPixel(x, y))
            .Method("Apply", t => t.Apply());
        b.Class<CanvasRenderer>("CanvasRenderer")
            .Property("cull", r => r.Cull, (r, v) => r.Cull = v)
            .Method("SetMesh", (CanvasRenderer r, Mesh? m) => r.SetMesh(m))
            .Method("Clear", r => r.Clear());
        b.Class<GrayscaleEffect>("GrayscaleEffect")
            .Property("amount", g => g.Amount, (g, v) => g.Amount = v);
    }

    /// <summary>
    /// Replaces the whole list while keeping the listeners of entries that stay. With old entries
    /// A, B and new entries B, C, only A is released, B keeps its callback and C is added. Passing
    /// null releases them all and leaves the list empty.
    /// </summary>
    private static void SetTriggers(EventTrigger trigger, EventTriggerEntry[]? entries, EngineHost host)
    {
        // Entries left out let their listeners go, as a removed component's would.
        foreach (var old in trigger.Triggers)
            if (entries is null || Array.IndexOf(entries, old) < 0) old.Callback.ReleaseAll(host.Ui.ReleaseListener);
        // Clearing has to follow the loop, which reads the old list to find what was dropped. The
        // incoming array is separate from the list, so a script can read triggers, and assign the
        // result back, without losing entries.
        trigger.Triggers.Clear();
        if (entries is not null) trigger.Triggers.AddRange(entries);
    }
}
