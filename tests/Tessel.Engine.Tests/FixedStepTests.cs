using Tessel.Engine;

namespace Tessel.Engine.Tests;

public class FixedStepTests
{
    private sealed class Counter : Component
    {
        public int Fixed;
        protected override void FixedUpdate() => Fixed++;
    }

    [Theory]
    // frame time, frames, expected fixed steps at 50 per second
    [InlineData(1f / 30, 30, 50)]   // one second at 30 fps
    [InlineData(1f / 60, 60, 50)]   // one second at 60 fps
    [InlineData(0.02f, 10, 10)]     // exactly one step per frame
    [InlineData(0.01f, 3, 1)]       // half steps accumulate
    [InlineData(0.05f, 4, 10)]      // 2.5 steps per frame
    [InlineData(1.0f, 1, 16)]       // a stalled frame counts as a third of a second
    public void Fixed_steps_follow_the_accumulator(float frameTime, int frames, int expected)
    {
        using var host = new EngineHost();
        var c = new GameObject("a", host).AddComponent<Counter>();
        for (var i = 0; i < frames; i++) host.Step(frameTime);
        Assert.Equal(expected, c.Fixed);
    }

    [Fact]
    public void Fixed_rate_is_settable()
    {
        using var host = new EngineHost();
        host.Time.FixedDeltaTime = 0.1f;
        var c = new GameObject("a", host).AddComponent<Counter>();
        for (var i = 0; i < 30; i++) host.Step(1f / 30);
        Assert.Equal(10, c.Fixed);
    }
}
