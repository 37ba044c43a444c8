/*
 * Checks the table that pairs engine key codes with Raylib keys: the first test looks for gaps on
 * the engine side, the second for duplicates on the Raylib side and for a few known pairs.
 */
using Raylib_cs;
using Tessel.Engine.Raylib.Input;

namespace Tessel.Engine.Raylib.Tests.Input;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_a_Raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Code).ToHashSet();
        // An engine key added without a pair fails here; None alone is exempt.
        foreach (var code in Enum.GetValues<KeyCode>().Where(c => c != KeyCode.None))
            Assert.Contains(code, mapped);
    }

    [Fact]
    public void Raylib_keys_are_not_shared_and_Escape_is_Escape()
    {
        var keys = KeyMap.Pairs.Select(p => p.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Position counts here: Escape has to be the first pair.
        Assert.Equal((KeyCode.Escape, KeyboardKey.Escape), KeyMap.Pairs[0]);
        Assert.Contains((KeyCode.A, KeyboardKey.A), KeyMap.Pairs);
        Assert.Contains((KeyCode.Z, KeyboardKey.Z), KeyMap.Pairs);
        Assert.Contains((KeyCode.Alpha9, KeyboardKey.Nine), KeyMap.Pairs);
        Assert.Contains((KeyCode.F12, KeyboardKey.F12), KeyMap.Pairs);
        Assert.Contains((KeyCode.Return, KeyboardKey.Enter), KeyMap.Pairs);
        Assert.Contains((KeyCode.LeftArrow, KeyboardKey.Left), KeyMap.Pairs);
    }
}
