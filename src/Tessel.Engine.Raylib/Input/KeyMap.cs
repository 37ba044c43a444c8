/*
 * Pairs engine keys with Raylib keys for the window's event poll, which walks the array in order,
 * tests each Raylib key and injects the engine key beside it. The array is built once, when the
 * type is initialised, and shared from then on. It holds pairs and is not a lookup by engine key,
 * because one engine key may have several Raylib keys, as Return does.
 */
using Raylib_cs;

namespace Tessel.Engine.Raylib.Input;

/// <summary>Which Raylib key stands for each engine <see cref="KeyCode"/>. Every engine key has at least one.</summary>
internal static class KeyMap
{
    /// <summary>Escape first: it is the Android back key, the one key the shell itself listens to.</summary>
    public static readonly (KeyCode Code, KeyboardKey Key)[] Pairs = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var pairs = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper),
            (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
        };
        // Runs of keys are paired by offset, which needs both enums to number them consecutively
        // in the same order: i = 3 pairs Alpha0 + 3 with Zero + 3.
        for (var i = 0; i <= 9; i++) pairs.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) pairs.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) pairs.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. pairs];
    }
}
