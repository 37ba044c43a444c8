namespace Tessel.Engine;

/// <summary>The six memory figures, in bytes, that a cache trim reports.</summary>
public readonly record struct MemoryCounters(long MonoUsed, long MonoHeap, long TotalAllocated, long TotalReserved, long TotalUnusedReserved, long TempAllocator)
{
    /// <summary>The process's figures now: the managed heap in use and its size, and the committed memory.</summary>
    public static MemoryCounters Now()
    {
        var info = GC.GetGCMemoryInfo();
        var used = GC.GetTotalMemory(false);
        var heap = Math.Max(info.HeapSizeBytes, used);
        var reserved = Math.Max(info.TotalCommittedBytes, heap);
        // The engine has no frame allocator of its own, so its size is 0.
        return new MemoryCounters(used, heap, used, reserved, reserved - used, 0);
    }
}
