/*
 * Checks how injected characters, button changes and key presses become the state of one frame.
 * Tests inject into the host's input, call Step to publish it, then read InputString or
 * ButtonEdges, or pass the input to KeyRepeat. The repeat tests give Fires their own clock values,
 * which are unrelated to the 0.01 passed to Step.
 */
namespace Tessel.Engine.Tests.Input;

public class TypedInputTests
{
    [Fact]
    public void Typed_characters_reach_exactly_the_next_frame_in_order_with_Chinese_and_astral_ones_whole()
    {
        using var host = new EngineHost();
        host.Input.InjectText("ab");
        host.Input.InjectCharacter(0x4E2D); // 中
        // This code point needs a surrogate pair, so the expected four characters are five chars
        // long.
        host.Input.InjectCharacter(0x1F600);
        host.Input.InjectCharacter(-5); // not a character
        host.Step(0.01f);
        Assert.Equal("ab中😀", host.Input.InputString);
        host.Step(0.01f);
        Assert.Equal("", host.Input.InputString);
    }

    [Fact]
    public void A_frame_keeps_at_most_its_limit_of_typed_characters_and_never_half_a_pair()
    {
        using var host = new EngineHost();
        host.Input.InjectText(new string('x', InputState.MaxTypedCharacters - 1));
        // One place is left and the emoji needs two, so it is dropped whole. The y after it would
        // have fitted but is dropped too, and neither carries over into the next frame.
        host.Input.InjectText("😀y");
        host.Step(0.01f);
        Assert.Equal(InputState.MaxTypedCharacters - 1, host.Input.InputString.Length);
        host.Input.InjectText("z");
        host.Step(0.01f);
        Assert.Equal("z", host.Input.InputString);
    }

    [Fact]
    public void Button_changes_between_frames_are_bounded()
    {
        using var host = new EngineHost();
        // Alternating the state makes each call a real change, starting with a press.
        for (var i = 0; i < 1000; i++) host.Input.InjectButton(0, i % 2 == 0);
        host.Step(0.01f);
        Assert.Equal(InputState.MaxButtonEdges, host.Input.ButtonEdges.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Input.InjectButton(3, true));
    }

    // Held from 0 s; frames at the given times; fires per frame.
    [Theory]
    [InlineData(new[] { 0.0, 0.1, 0.4, 0.49 }, new[] { 1, 0, 0, 0 })]
    [InlineData(new[] { 0.0, 0.5, 0.52, 0.56, 0.61 }, new[] { 1, 1, 0, 1, 1 })]
    [InlineData(new[] { 0.0, 0.5, 0.76 }, new[] { 1, 1, 5 })]
    [InlineData(new[] { 0.0, 10.0 }, new[] { 1, 8 })] // a stalled frame repeats a bounded number of times
    public void A_held_key_repeats_after_the_delay_at_the_interval(double[] times, int[] fires)
    {
        // The rows fit a delay of 0.5 s and an interval of 0.05 s. At 0.76 the repeats due at
        // 0.55, 0.6, 0.65, 0.7 and 0.75 fire together, giving 5.
        using var host = new EngineHost();
        var repeat = new KeyRepeat();
        host.Input.InjectKeyDown(KeyCode.LeftArrow);
        var seen = new List<int>();
        foreach (var t in times)
        {
            host.Step(0.01f);
            seen.Add(repeat.Fires(host.Input, KeyCode.LeftArrow, t));
        }
        Assert.Equal(fires, seen);
    }

    [Fact]
    public void A_released_key_stops_repeating_and_a_newer_key_takes_the_repeat_over()
    {
        using var host = new EngineHost();
        var repeat = new KeyRepeat();
        host.Input.InjectKeyDown(KeyCode.LeftArrow);
        host.Step(0.01f);
        Assert.Equal(1, repeat.Fires(host.Input, KeyCode.LeftArrow, 0));
        host.Input.InjectKeyDown(KeyCode.Backspace);
        host.Step(0.01f);
        Assert.Equal(1, repeat.Fires(host.Input, KeyCode.Backspace, 0.1));
        host.Step(0.01f);
        // The left arrow is still held and well past its delay, but the newer key owns the repeat.
        // Backspace went down at 0.1, so its first repeat is due at 0.6.
        Assert.Equal(0, repeat.Fires(host.Input, KeyCode.LeftArrow, 0.7));
        Assert.Equal(1, repeat.Fires(host.Input, KeyCode.Backspace, 0.6));
        host.Input.InjectKeyUp(KeyCode.Backspace);
        host.Step(0.01f);
        Assert.Equal(0, repeat.Fires(host.Input, KeyCode.Backspace, 2));
    }
}
