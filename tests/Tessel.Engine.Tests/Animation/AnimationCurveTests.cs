/*
 * Checks AnimationCurve in two ways: sampling and editing keys. The theory takes rows from
 * Samples, looks up the named curve in Curves and compares its value at a time to four decimal
 * places. Those curves are shared between rows and must stay unchanged, so the key-editing test
 * builds its own.
 */
namespace Tessel.Engine.Tests;

public sealed class AnimationCurveTests
{
    private static readonly Dictionary<string, AnimationCurve> Curves = new()
    {
        ["constant 5"] = AnimationCurve.Constant(0, 1, 5),
        ["linear 0..4 over 2 s"] = AnimationCurve.Linear(0, 0, 2, 4),
        ["ease 0..1"] = AnimationCurve.EaseInOut(0, 0, 1, 1),
        // Out tangent 2 at the first key, flat into the second: overshoots the straight line early.
        ["hermite out 2"] = new(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0)),
        ["hermite two seconds"] = new(new Keyframe(0, 1, 0, -1), new Keyframe(2, 0, 1, 0)),
        ["stepped"] = new(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3), new Keyframe(2, 3)),
        ["three keys, out of order"] = new(new Keyframe(2, 0), new Keyframe(0, 0), new Keyframe(1, 1)),
        ["one key"] = new(new Keyframe(0.5f, 7)),
        ["empty"] = new(),
    };

    /// <summary>
    /// Times outside the keys hold the nearest end value: the linear curve gives 0 at -1 and 4 at
    /// 3. The ease follows 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625. An infinite out
    /// tangent keeps the value at 1 until the next key's time, when it jumps to 3.
    /// </summary>
    public static TheoryData<string, float, float> Samples => new()
    {
        { "constant 5", -1, 5 }, { "constant 5", 0.5f, 5 }, { "constant 5", 9, 5 },
        { "linear 0..4 over 2 s", 0.5f, 1 }, { "linear 0..4 over 2 s", 1.5f, 3 }, { "linear 0..4 over 2 s", -1, 0 }, { "linear 0..4 over 2 s", 3, 4 },
        { "ease 0..1", 0.25f, 0.15625f }, { "ease 0..1", 0.5f, 0.5f }, { "ease 0..1", 0.75f, 0.84375f },
        { "hermite out 2", 0.5f, 0.75f },
        // h00·1 + h10·2·(-1) + h11·2·1 at t = 0.5: 0.5 - 0.25 - 0.25.
        { "hermite two seconds", 1, 0 },
        { "stepped", 0.99f, 1 }, { "stepped", 1, 3 }, { "stepped", 1.5f, 3 },
        { "three keys, out of order", 0.5f, 0.5f }, { "three keys, out of order", 1.5f, 0.5f },
        { "one key", 0, 7 }, { "one key", 3, 7 },
        { "empty", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_curve_samples_to_its_value_at_a_time(string curve, float time, float expected) =>
        Assert.Equal(expected, Curves[curve].Evaluate(time), 4);

    [Fact]
    public void Keys_stay_in_time_order_and_a_taken_time_is_refused()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1, 10));
        Assert.Equal(0, c.AddKey(0, 0));
        // AddKey returns the new key's index, or -1 when the time is taken.
        Assert.Equal(-1, c.AddKey(1, 99));
        Assert.Equal(2, c.AddKey(3, 30));
        Assert.Equal([0f, 1f, 3f], c.Keys.Select(k => k.Time));
        // Moving the middle key past the last reorders; onto a taken time leaves the curve as it was.
        Assert.Equal(2, c.MoveKey(1, new Keyframe(4, 40)));
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(3, 0)));
        Assert.Equal([0f, 3f, 4f], c.Keys.Select(k => k.Time));
        // Three keys remain, so 2 is the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => c[3]);
    }
}
