using System.Globalization;
using System.Runtime.InteropServices;

namespace Tessel.Scripting.Native;

/// <summary>
/// Room for LuaJIT's machine code. LuaJIT places each state's code within about 1 GiB of its own
/// library, so that traces can jump into the VM; it asks the kernel for an address there, and where
/// the kernel hands out another one it unmaps it and tries 31 more. In a .NET process that space is
/// often taken: the GC's reservation (twice the machine's memory) lies on one side of wherever the
/// library lands, the runtime's 2 GiB code range on the other, and malloc's 64 MiB arenas fill
/// what is left. Then every trace the compiler tries costs 32 mmap/munmap pairs and finds no place,
/// and a process spends most of its time in the kernel (5.7 to 8.5 µs a crossing instead of 60 to
/// 90 ns). So, on Linux x64:
/// - the library is loaded into the middle of a 2 GiB hole made for it (the hole is reserved first,
///   a slot in its middle freed, and the freed gaps above it filled for the moment, so that the
///   loader, which takes the highest gap that fits, takes the slot);
/// - the rest of the hole stays reserved (no access, no memory), so nothing else moves in;
/// - a new state's code area is made at once, in one piece as big as LuaJIT's default total, while
///   the hole is let go for that moment; and when LuaJIT throws its code away (a flush) the hole is
///   let go until its next trace has found a place.
/// Process-wide because the address space is: guarded by one lock.
/// </summary>
internal static unsafe class JitCodeSpace
{
    // LuaJIT on x64: code within 2^30 - 2^21 bytes of the VM's exit handler; a margin for where in
    // the library that handler is.
    private const long Reach = (1L << 30) - (1L << 21) - (16L << 20);
    private const long Slot = 8L << 20;

    /// <summary>One code area per state, LuaJIT's default total (512 KiB), so it never looks for a second place.</summary>
    public const int AreaKilobytes = 512;

    private static readonly Lock Gate = new();
    private static readonly List<(nint Start, long Length)> Held = [];
    // Process-wide like the library they keep room beside: one library, loaded once, for every state.
    private static nint windowLow, windowHigh;
    private static bool letGo;

    private static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Loads the library through <paramref name="load"/> into a place with room for its code.</summary>
    public static bool Load(Func<nint?> load, string anExport, out nint lib)
    {
        lib = 0;
        if (!Supported)
        {
            if (load() is not { } plain) return false;
            lib = plain;
            return true;
        }
        lock (Gate)
        {
            var total = 2 * Reach + Slot;
            var hole = mmap(0, (nuint)total, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0);
            var slot = hole == MapFailed ? 0 : hole + (nint)Reach;
            var fills = new List<(nint, long)>();
            if (slot != 0)
            {
                munmap(slot, (nuint)Slot);
                foreach (var (start, length) in Gaps(slot + (nint)Slot, nint.MaxValue))
                    if (length >= 256 << 10 && Reserve(start, length)) fills.Add((start, length));
            }
            var loaded = load();
            foreach (var (start, length) in fills) munmap(start, (nuint)length);
            if (loaded is not { } l)
            {
                if (slot != 0) { munmap(hole, (nuint)Reach); munmap(slot + (nint)Slot, (nuint)Reach); }
                return false;
            }
            lib = l;
            var at = NativeLibrary.TryGetExport(l, anExport, out var export) ? export : 0;
            if (slot != 0 && at >= slot && at < slot + (nint)Slot)
            {
                Held.Add((hole, Reach));
                Held.Add((slot + (nint)Slot, Reach));
                windowLow = hole;
                windowHigh = hole + (nint)total;
            }
            else
            {
                // Loaded before, or another thread's mapping took the slot: hold what is free around it.
                if (slot != 0) { munmap(hole, (nuint)Reach); munmap(slot + (nint)Slot, (nuint)Reach); }
                if (at != 0)
                {
                    windowLow = at - (nint)Reach;
                    windowHigh = at + (nint)Reach;
                    HoldFree();
                }
            }
            return true;
        }
    }

    /// <summary>Lets the hole go while <paramref name="makeArea"/> has LuaJIT make a state's code area, then holds it again.</summary>
    public static void MakeArea(Action makeArea)
    {
        if (!Supported || windowHigh == 0)
        {
            makeArea();
            return;
        }
        lock (Gate)
        {
            LetGo();
            try { makeArea(); }
            finally { HoldFree(); }
        }
    }

    /// <summary>LuaJIT threw its code away: its next trace needs a place.</summary>
    public static void Flushed()
    {
        if (windowHigh == 0) return;
        lock (Gate) LetGo();
    }

    /// <summary>A trace was placed: hold the hole again if it was let go.</summary>
    public static void Placed()
    {
        if (!Volatile.Read(ref letGo)) return;
        lock (Gate) HoldFree();
    }

    private static void LetGo()
    {
        foreach (var (start, length) in Held) munmap(start, (nuint)length);
        Held.Clear();
        letGo = true;
    }

    private static void HoldFree()
    {
        foreach (var (start, length) in Gaps(windowLow, windowHigh))
            if (Reserve(start, length)) Held.Add((start, length));
        letGo = false;
    }

    private static bool Reserve(nint start, long length)
    {
        var at = mmap(start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (at == start) return true;
        // A kernel before 4.17 takes the flag for a hint and maps elsewhere.
        if (at != MapFailed) munmap(at, (nuint)length);
        return false;
    }

    /// <summary>
    /// Unmapped ranges between <paramref name="low"/> and <paramref name="high"/>, from the kernel's
    /// list of mappings; never the one under the main thread's stack, which the stack grows into.
    /// </summary>
    private static List<(nint Start, long Length)> Gaps(nint low, nint high)
    {
        var gaps = new List<(nint, long)>();
        long previous = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            var start = long.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = long.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (previous != 0 && start > previous && !line.EndsWith("[stack]", StringComparison.Ordinal))
            {
                var a = Math.Max(previous, low);
                var b = Math.Min(start, high);
                if (b > a) gaps.Add(((nint)a, b - a));
            }
            previous = Math.Max(previous, end);
        }
        return gaps;
    }

    private const int ProtNone = 0;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
    private static readonly nint MapFailed = -1;

    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, long offset);

    [DllImport("libc", EntryPoint = "munmap")]
    private static extern int munmap(nint addr, nuint length);
}
