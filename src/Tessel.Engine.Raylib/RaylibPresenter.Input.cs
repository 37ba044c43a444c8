using System.Numerics;
using Raylib_cs;
using Tessel.Engine.Raylib.Input;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

public sealed partial class RaylibPresenter
{
    private const int MouseButtons = 3;
    private readonly int[] queuedKeys = new int[32];
    private readonly (int Button, bool Pressed)[] taps = new (int, bool)[64];
    private bool closeRequested;
    private ButtonTaps? buttonTaps;

    /// <summary>True once the user asked to close the window (it stays true).</summary>
    public bool CloseRequested => closeRequested;

    /// <summary>
    /// Reads window events once and queues what changed into <paramref name="input"/>: key presses
    /// and releases (a key pressed and released between two polls is reported as both), the
    /// pointer position in frame pixels, and the left, right and middle mouse buttons (0, 1, 2).
    /// </summary>
    public void PollEvents(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        CheckUsable();
        RL.PollInputEvents();
        if (RL.WindowShouldClose()) closeRequested = true;

        var queued = 0;
        for (int key; queued < queuedKeys.Length && (key = RL.GetKeyPressed()) != 0;) queuedKeys[queued++] = key;

        foreach (var (code, key) in KeyMap.Pairs)
        {
            var tapped = !RL.IsKeyDown(key) && Array.IndexOf(queuedKeys, (int)key, 0, queued) >= 0;
            if (RL.IsKeyPressed(key) || tapped) input.InjectKeyDown(code);
            if (RL.IsKeyReleased(key) || tapped) input.InjectKeyUp(code);
        }

        // Characters come from the window system's text input (layouts, dead keys, input methods), not from keys.
        for (int cp; (cp = RL.GetCharPressed()) != 0;) input.InjectCharacter(cp);

        input.InjectPointer(PointerInFrame(RL.GetMousePosition()));
        // Every change in order first, so a tap inside one poll still presses and releases; the
        // states after it agree with the last change and add nothing then.
        buttonTaps ??= new ButtonTaps(log);
        buttonTaps.TryInstall();
        var changes = buttonTaps.Drain(taps);
        for (var i = 0; i < changes; i++)
            if (taps[i].Button < MouseButtons) input.InjectButton(taps[i].Button, taps[i].Pressed);
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.InjectScroll(wheel);
        for (var b = 0; b < MouseButtons; b++) input.InjectButton(b, RL.IsMouseButtonDown((MouseButton)b));
    }

    /// <summary>Window coordinates to frame pixels (they differ on high-DPI screens and while a resize is in flight).</summary>
    private Vector2 PointerInFrame(Vector2 window)
    {
        var sw = RL.GetScreenWidth();
        var sh = RL.GetScreenHeight();
        if (target.Id == 0 || sw <= 0 || sh <= 0) return window;
        return new Vector2(window.X * target.Texture.Width / sw, window.Y * target.Texture.Height / sh);
    }
}
