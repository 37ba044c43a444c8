/*
 * Plants a known fault in a small target, runs it through FuzzRun.For and checks the message, and
 * in two tests the input, of the fault that comes back. The durations are upper limits, since the
 * first fault ends a run.
 */
using CsCheck;

namespace Tessel.Fuzz.Tests;

/// <summary>The harness reports each kind of fault with the input that made it, so a clean run means something.</summary>
public sealed class HarnessTests
{
    private sealed class Faulty(Gen<byte[]> inputs, Action<byte[]> run) : FuzzTarget
    {
        public override string Name => "faulty";
        public override IEnumerable<byte[]> Seeds() => [[1]];
        public override Gen<byte[]> Inputs => inputs;
        /// <summary>
        /// Bounded throws a FuzzFault for too much allocation, while exceptions from run pass
        /// through it for FuzzRun to wrap.
        /// </summary>
        public override void Run(byte[] input) => Allocations.Bounded(Name, input, () => run(input));
    }

    [Fact]
    public void An_unexpected_exception_is_a_fault_with_its_input()
    {
        using var target = new Faulty(Gen.Byte.Array[1, 8], input => { if (input[0] == 7) throw new IndexOutOfRangeException("seven"); });
        var result = FuzzRun.For(target, TimeSpan.FromSeconds(30));
        Assert.Equal(7, result.Fault!.Input[0]);
        Assert.Contains("IndexOutOfRangeException: seven", result.Fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Allocation_sized_by_a_lying_length_is_a_fault()
    {
        // Read little-endian the length is 0x7FFFFFFF; shifted by 8 it asks for 8,388,607 bytes,
        // against a bound of 1,048,576 + 4 * 256 = 1,049,600.
        using var target = new Faulty(Gen.Const(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }), input => GC.KeepAlive(new byte[BitConverter.ToInt32(input) >> 8]));
        var result = FuzzRun.For(target, TimeSpan.FromSeconds(30));
        Assert.Contains("allocated", result.Fault!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_input_that_never_returns_is_a_hang_with_its_input()
    {
        using var release = new ManualResetEventSlim();
        using var target = new Faulty(Gen.Const(new byte[] { 0x42 }), _ => release.Wait());
        try
        {
            var result = FuzzRun.For(target, TimeSpan.FromSeconds(60), threads: 1, hangAfter: TimeSpan.FromMilliseconds(500));
            Assert.Contains("ran longer than", result.Fault!.Message, StringComparison.Ordinal);
            Assert.Equal([0x42], result.Fault.Input);
        }
        finally
        {
            // FuzzRun leaves the stuck thread behind, so it is let go here even when an assertion
            // fails.
            release.Set();
        }
    }
}
