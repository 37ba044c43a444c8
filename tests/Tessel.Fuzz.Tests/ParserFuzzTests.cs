using Tessel.Fuzz.Targets;

namespace Tessel.Fuzz.Tests;

/// <summary>A few seconds of every target in the suite; `Tessel.Fuzz run` runs them for longer (docs/fuzzing.md).</summary>
public sealed class ParserFuzzTests
{
    public static TheoryData<string> Targets => [.. AllTargets.ByName.Keys];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Holds_against_mutated_and_random_input(string name)
    {
        using var target = AllTargets.Make(name);
        // One thread: the other test projects run beside this one, some of them against real time limits.
        var result = FuzzRun.For(target, TimeSpan.FromSeconds(3), threads: 1);
        Assert.Null(result.Fault);
        Assert.True(result.Iterations > 0, name + " ran no input");
    }
}
