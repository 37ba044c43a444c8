using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>A key as a player strikes one: down in one frame, up in the next.</summary>
public static class KeyPresses
{
    /// <summary>Strikes <paramref name="key"/>, with Shift held through it when asked.</summary>
    public static void Key(this UiScene ui, KeyCode key, bool shift = false)
    {
        var input = ui.Host.Input;
        if (shift) input.InjectKeyDown(KeyCode.LeftShift);
        input.InjectKeyDown(key);
        ui.Step();
        input.InjectKeyUp(key);
        if (shift) input.InjectKeyUp(KeyCode.LeftShift);
        ui.Step();
    }
}
