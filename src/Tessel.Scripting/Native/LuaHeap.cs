using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessel.Scripting.Native;

/// <summary>
/// The allocator of a Lua state with a memory budget: the C heap, with a count of the bytes Lua
/// holds. Past the budget a growing allocation fails, which both VMs raise as "not enough memory"
/// in the running script. Only while script code runs, though: an allocation made by the host (a
/// value pushed from C#, a bound function's result, the watchdog's hook) must not fail, because
/// Lua would raise it with a longjmp across managed frames. Those may pass the budget a little;
/// the script's next allocation fails instead.
/// </summary>
/// <remarks>
/// The allocator cannot be managed code: LuaJIT grows its stack inside pushes, which the binding
/// calls without a GC transition, and a managed callback entered there kills the process. So on
/// x64 with the System V convention (Linux, macOS) it is the few instructions below, written once
/// into an executable page; it calls the C library's realloc and free through the budget record.
/// Elsewhere Lua 5.4 gets the same allocator in C# (5.4 never allocates in those calls) and
/// LuaJIT runs without a budget.
/// </remarks>
internal static unsafe class LuaHeap
{
    /// <summary>Shared with the allocator through its user pointer; touched by the state's own thread only.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Budget
    {
        public long Used;
        public long Limit;
        public long Peak;
        // 1 while Lua code runs on behalf of a script, 0 while the host's code runs.
        public int Enforcing;
        public nint Realloc;
        public nint Free;
    }

    // budget_alloc(Budget* b, void* ptr, size_t osize, size_t nsize):
    //   old = ptr ? osize : 0                     (5.4 passes a type tag as osize for new blocks)
    //   nsize == 0: b->Used -= old; free(ptr); return NULL
    //   grow = nsize - old
    //   grow > 0 && b->Enforcing && b->Used + grow > b->Limit: return NULL
    //   p = realloc(ptr, nsize); if p: b->Used += grow, b->Peak = max(b->Peak, b->Used); return p
    private static readonly byte[] X64SysV =
    [
        0x48, 0x85, 0xf6, 0x48, 0x0f, 0x44, 0xd6, 0x48, 0x85, 0xc9, 0x74, 0x49,
        0x48, 0x89, 0xc8, 0x48, 0x29, 0xd0, 0x7e, 0x12, 0x83, 0x7f, 0x18, 0x00,
        0x74, 0x0c, 0x4c, 0x8b, 0x07, 0x49, 0x01, 0xc0, 0x4c, 0x3b, 0x47, 0x08,
        0x7f, 0x40, 0x53, 0x41, 0x54, 0x41, 0x55, 0x48, 0x89, 0xfb, 0x49, 0x89,
        0xc4, 0x48, 0x89, 0xf7, 0x48, 0x89, 0xce, 0xff, 0x53, 0x20, 0x48, 0x85,
        0xc0, 0x74, 0x10, 0x4c, 0x01, 0x23, 0x48, 0x8b, 0x0b, 0x48, 0x3b, 0x4b,
        0x10, 0x7e, 0x04, 0x48, 0x89, 0x4b, 0x10, 0x41, 0x5d, 0x41, 0x5c, 0x5b,
        0xc3, 0x53, 0x48, 0x8b, 0x47, 0x28, 0x48, 0x29, 0x17, 0x48, 0x89, 0xf7,
        0xff, 0xd0, 0x31, 0xc0, 0x5b, 0xc3, 0x31, 0xc0, 0xc3,
    ];

    private static readonly Lazy<nint> NativeAllocator = new(WriteNativeAllocator);

    /// <summary>The allocator for a state of <paramref name="api"/>; null when that VM cannot have a budget here.</summary>
    public static delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint> AllocatorFor(LuaApi api)
    {
        if (NativeAllocator.Value != 0) return (delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)NativeAllocator.Value;
        return api.Is51 ? null : &Allocate;
    }

    public static Budget* Create(long limit)
    {
        var b = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        b->Limit = limit;
        if (NativeAllocator.Value != 0)
        {
            var libc = NativeLibrary.Load(OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6");
            b->Realloc = NativeLibrary.GetExport(libc, "realloc");
            b->Free = NativeLibrary.GetExport(libc, "free");
        }
        return b;
    }

    public static void Destroy(Budget* b) => NativeMemory.Free(b);

    private static nint WriteNativeAllocator()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return 0;
        const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 0x02;
        var mapAnonymous = OperatingSystem.IsMacOS() ? 0x1000 : 0x20;
        var page = mmap(0, 4096, ProtRead | ProtWrite, MapPrivate | mapAnonymous, -1, 0);
        if (page == -1) return 0;
        X64SysV.CopyTo(new Span<byte>((void*)page, X64SysV.Length));
        if (mprotect(page, 4096, ProtRead | ProtExec) != 0) return 0;
        return page;
    }

    // The same allocator for Lua 5.4 where the native one cannot be written.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Allocate(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var b = (Budget*)ud;
        var old = ptr == 0 ? 0 : (long)osize;
        if (nsize == 0)
        {
            NativeMemory.Free((void*)ptr);
            b->Used -= old;
            return 0;
        }
        var grow = (long)nsize - old;
        if (grow > 0 && b->Enforcing != 0 && b->Used + grow > b->Limit) return 0;
        void* p;
        try { p = NativeMemory.Realloc((void*)ptr, nsize); }
        catch (OutOfMemoryException) { return 0; }
        b->Used += grow;
        if (b->Used > b->Peak) b->Peak = b->Used;
        return (nint)p;
    }

    [DllImport("libc", EntryPoint = "mmap")]
    private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, long offset);

    [DllImport("libc", EntryPoint = "mprotect")]
    private static extern int mprotect(nint addr, nuint length, int prot);
}
