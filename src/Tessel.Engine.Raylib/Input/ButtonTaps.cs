using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Input;

/// <summary>
/// Every mouse button change the window system reports, in order. Raylib keeps only each button's
/// state at the end of a poll, so a press and release that arrive in one poll (a quick tap, a
/// touchpad tap, xdotool) vanish; this listens to the windowing library's own button callback,
/// ahead of Raylib's (which it still calls). That library is linked into Raylib without exports,
/// so its functions are found through the full symbol table of the Linux build, checked against
/// an exported symbol; where that is not possible the window falls back to Raylib's states.
/// One per window: the native callback finds it through the window's user pointer.
/// </summary>
internal sealed unsafe class ButtonTaps : IDisposable
{
    private const int Capacity = 64;

    // The loaded library does not change within a process, so its entry points are looked up once.
    private static readonly Lazy<Lookup> Library = new(Entries.Find);

    private readonly Lock gate = new();
    private readonly Queue<(int Button, bool Pressed)> changes = new();
    private readonly Log log;
    private GCHandle self;
    private nint window;
    private nint previous;
    private bool tried;

    public ButtonTaps(Log log) => this.log = log;

    /// <summary>Listens to the window open now, once, on the window's thread.</summary>
    public void TryInstall()
    {
        if (tried) return;
        if (Library.Value is not { Found: { } entries })
        {
            tried = true;
            log.Info("window: quick clicks inside one frame are seen as Raylib sees them (" + Library.Value.Why + ")");
            return;
        }
        var current = entries.CurrentWindow();
        if (current == 0) return;
        tried = true;
        // A user pointer set by someone else is theirs: leave the window as Raylib made it.
        if (entries.GetUserPointer(current) != 0) return;
        self = GCHandle.Alloc(this);
        entries.SetUserPointer(current, GCHandle.ToIntPtr(self));
        window = current;
        previous = entries.SetCallback(current, &OnButton);
    }

    /// <summary>Takes the changes since the last call, oldest first.</summary>
    public int Drain(Span<(int Button, bool Pressed)> into)
    {
        lock (gate)
        {
            var n = 0;
            while (n < into.Length && changes.TryDequeue(out var c)) into[n++] = c;
            changes.Clear();
            return n;
        }
    }

    /// <summary>Gives the window its own callback back; call it before the window closes.</summary>
    public void Dispose()
    {
        if (window != 0 && Library.Value.Found is { } entries)
        {
            entries.SetCallback(window, (delegate* unmanaged<nint, int, int, int, void>)previous);
            entries.SetUserPointer(window, 0);
        }
        window = 0;
        if (self.IsAllocated) self.Free();
    }

    private void Record(nint from, int button, int action, int mods)
    {
        if (previous != 0) ((delegate* unmanaged<nint, int, int, int, void>)previous)(from, button, action, mods);
        lock (gate)
            if (changes.Count < Capacity) changes.Enqueue((button, action != 0));
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (Library.Value.Found is not { } entries) return;
        var pointer = entries.GetUserPointer(window);
        if (pointer != 0 && GCHandle.FromIntPtr(pointer).Target is ButtonTaps taps) taps.Record(window, button, action, mods);
    }

    /// <summary>The windowing library's functions inside the loaded Raylib.</summary>
    private sealed class Entries
    {
        public delegate* unmanaged<nint> CurrentWindow;
        public delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> SetCallback;
        public delegate* unmanaged<nint, nint> GetUserPointer;
        public delegate* unmanaged<nint, nint, void> SetUserPointer;

        public static Lookup Find()
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return Fail("only the Linux x64 build is read");
            try
            {
                if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return Fail("raylib not loaded");
                var exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
                Dl info;
                if (dladdr(exported, &info) == 0 || info.FileName == 0) return Fail("raylib's file not found");
                var path = Marshal.PtrToStringUTF8(info.FileName)!;
                string[] names = ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "glfwGetWindowUserPointer", "glfwSetWindowUserPointer"];
                var symbols = ElfSymbols.Find(path, names);
                if (symbols is null || symbols.Count != names.Length) return Fail("raylib's symbol table lacks the window functions");
                // The table must describe the library that is loaded: its exported function lands where the table says.
                if ((nint)(info.Base + (nint)symbols["GetWindowHandle"]) != exported) return Fail("raylib's symbol table is not the loaded one");
                return new Lookup(new Entries
                {
                    SetCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)(info.Base + (nint)symbols["glfwSetMouseButtonCallback"]),
                    CurrentWindow = (delegate* unmanaged<nint>)(info.Base + (nint)symbols["glfwGetCurrentContext"]),
                    GetUserPointer = (delegate* unmanaged<nint, nint>)(info.Base + (nint)symbols["glfwGetWindowUserPointer"]),
                    SetUserPointer = (delegate* unmanaged<nint, nint, void>)(info.Base + (nint)symbols["glfwSetWindowUserPointer"]),
                }, "found");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or BadImageFormatException)
            {
                return Fail(e.Message);
            }
        }

        private static Lookup Fail(string why) => new(null, why);
    }

    /// <summary>The entry points, or why they were not found (for the log).</summary>
    private sealed record Lookup(Entries? Found, string Why);

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, Dl* info);
}
