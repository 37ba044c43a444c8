namespace Tessel.Fuzz;

/// <summary>
/// Bounds what one parse may allocate on its thread, in proportion to the input. Allocation is
/// counted, not timed, so the bound holds on a loaded machine; a length read from the input and
/// believed (an array of 2^31 entries, a buffer of a claimed size) passes it by orders of magnitude.
/// </summary>
public static class Allocations
{
    public const long Base = 1 << 20;
    public const long PerInputByte = 256;

    public static void Bounded(string target, byte[] input, Action parse, long perInputByte = PerInputByte)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        parse();
        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        var bound = Base + perInputByte * input.Length;
        if (used > bound) throw new FuzzFault(target, $"allocated {used} bytes for an input of {input.Length} (bound {bound})", input);
    }
}
