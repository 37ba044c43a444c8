using System.Numerics;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Input as the engine sees it for the current frame. Backends and tests queue events with the
/// Inject methods; they take effect at the start of the next frame.
/// </summary>
public sealed partial class InputState
{
    /// <summary>Button changes kept between two frames; beyond it a stuck backend cannot grow the queue.</summary>
    public const int MaxButtonEdges = 64;
    /// <summary>Characters kept between two frames (a paste goes through the clipboard, not here).</summary>
    public const int MaxTypedCharacters = 1024;
    public const int ButtonCount = 3;

    private readonly object gate = new();
    private readonly HashSet<KeyCode> pendingDown = [];
    private readonly HashSet<KeyCode> pendingUp = [];
    private readonly HashSet<KeyCode> held = [];
    private HashSet<KeyCode> downThisFrame = [];
    private HashSet<KeyCode> upThisFrame = [];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] pendingButtons = new bool[ButtonCount];
    // Every change in order, with where the pointer was: several clicks between two frames stay several.
    private readonly List<ButtonEdge> pendingEdges = new(8);
    private readonly List<ButtonEdge> edges = new(8);
    private readonly StringBuilder pendingText = new();
    private Vector2 pendingPointer;
    private Vector2 pendingScroll;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Scroll-wheel movement this frame: y up is positive, in notches.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The characters typed this frame, in order (any Unicode; no editing keys).</summary>
    public string InputString { get; private set; } = "";

    /// <summary>The button presses and releases of this frame, in the order they happened.</summary>
    public IReadOnlyList<ButtonEdge> ButtonEdges => edges;

    public void InjectKeyDown(KeyCode key) { lock (gate) pendingDown.Add(key); }
    public void InjectKeyUp(KeyCode key) { lock (gate) pendingUp.Add(key); }
    public void InjectPointer(Vector2 position) { lock (gate) pendingPointer = position; }

    public void InjectButton(int button, bool pressed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, ButtonCount);
        lock (gate)
        {
            if (pendingButtons[button] == pressed) return;
            pendingButtons[button] = pressed;
            if (pendingEdges.Count < MaxButtonEdges) pendingEdges.Add(new ButtonEdge(button, pressed, pendingPointer));
        }
    }

    public void InjectScroll(Vector2 delta) { lock (gate) pendingScroll += delta; }

    /// <summary>Queues typed text; characters past <see cref="MaxTypedCharacters"/> in one frame are dropped.</summary>
    public void InjectText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            var room = MaxTypedCharacters - pendingText.Length;
            if (room <= 0) return;
            // Never cut a surrogate pair in half.
            var take = Math.Min(room, text.Length);
            if (take < text.Length && take > 0 && char.IsHighSurrogate(text[take - 1])) take--;
            pendingText.Append(text, 0, take);
        }
    }

    /// <summary>Queues one typed character by its code point (what a window's character queue gives).</summary>
    public void InjectCharacter(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return;
        InjectText(char.ConvertFromUtf32(codepoint));
    }

    public bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);
    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetMouseButton(int button) => buttons[button];
    public bool GetMouseButtonDown(int button) => HasEdge(button, pressed: true);
    public bool GetMouseButtonUp(int button) => HasEdge(button, pressed: false);
    public IReadOnlyCollection<KeyCode> KeysDownThisFrame => downThisFrame;

    private bool HasEdge(int button, bool pressed)
    {
        for (var i = 0; i < edges.Count; i++)
            if (edges[i].Button == button && edges[i].Pressed == pressed) return true;
        return false;
    }

    /// <summary>Moves queued events into the frame that is starting.</summary>
    internal void BeginFrame()
    {
        lock (gate)
        {
            // Refilled in place: a new set per frame would be the frame's only garbage.
            downThisFrame.Clear();
            usedThisFrame.Clear();
            downThisFrame.UnionWith(pendingDown);
            upThisFrame.Clear();
            upThisFrame.UnionWith(pendingUp);
            pendingDown.Clear();
            pendingUp.Clear();
            foreach (var k in downThisFrame) held.Add(k);
            foreach (var k in upThisFrame) held.Remove(k);
            PointerPosition = pendingPointer;
            MouseScrollDelta = pendingScroll;
            pendingScroll = Vector2.Zero;
            edges.Clear();
            edges.AddRange(pendingEdges);
            pendingEdges.Clear();
            for (var i = 0; i < buttons.Length; i++) buttons[i] = pendingButtons[i];
            InputString = pendingText.Length == 0 ? "" : pendingText.ToString();
            pendingText.Clear();
        }
    }
}

/// <summary>One press or release of a mouse button (0 left, 1 right, 2 middle) and where the pointer was.</summary>
public readonly record struct ButtonEdge(int Button, bool Pressed, Vector2 Position);
