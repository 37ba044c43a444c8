using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Input as the engine sees it for the current frame. Backends and tests queue events with the
/// Inject methods; they take effect at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private readonly object gate = new();
    private readonly HashSet<KeyCode> pendingDown = [];
    private readonly HashSet<KeyCode> pendingUp = [];
    private readonly HashSet<KeyCode> held = [];
    private HashSet<KeyCode> downThisFrame = [];
    private HashSet<KeyCode> upThisFrame = [];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] pendingButtons = new bool[3];
    // Edges seen since the last frame, so a click shorter than a frame still counts.
    private readonly bool[] pressedSince = new bool[3];
    private readonly bool[] releasedSince = new bool[3];
    private readonly bool[] buttonsDown = new bool[3];
    private readonly bool[] buttonsUp = new bool[3];
    private Vector2 pendingPointer;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public void InjectKeyDown(KeyCode key) { lock (gate) pendingDown.Add(key); }
    public void InjectKeyUp(KeyCode key) { lock (gate) pendingUp.Add(key); }
    public void InjectPointer(Vector2 position) { lock (gate) pendingPointer = position; }
    public void InjectButton(int button, bool pressed)
    {
        lock (gate)
        {
            if (pressed && !pendingButtons[button]) pressedSince[button] = true;
            if (!pressed && pendingButtons[button]) releasedSince[button] = true;
            pendingButtons[button] = pressed;
        }
    }

    public bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);
    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetMouseButton(int button) => buttons[button];
    public bool GetMouseButtonDown(int button) => buttonsDown[button];
    public bool GetMouseButtonUp(int button) => buttonsUp[button];
    public IReadOnlyCollection<KeyCode> KeysDownThisFrame => downThisFrame;

    /// <summary>Moves queued events into the frame that is starting.</summary>
    internal void BeginFrame()
    {
        lock (gate)
        {
            // Refilled in place: a new set per frame would be the frame's only garbage.
            downThisFrame.Clear();
            downThisFrame.UnionWith(pendingDown);
            upThisFrame.Clear();
            upThisFrame.UnionWith(pendingUp);
            pendingDown.Clear();
            pendingUp.Clear();
            foreach (var k in downThisFrame) held.Add(k);
            foreach (var k in upThisFrame) held.Remove(k);
            PointerPosition = pendingPointer;
            for (var i = 0; i < buttons.Length; i++)
            {
                buttonsDown[i] = pressedSince[i];
                buttonsUp[i] = releasedSince[i];
                buttons[i] = pendingButtons[i];
                pressedSince[i] = releasedSince[i] = false;
            }
        }
    }
}
