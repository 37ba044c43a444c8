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
/// </summary>
internal static unsafe class ButtonTaps
{
    private const int Capacity = 64;

    // A native callback carries no context, and Raylib has one window per process: so these are static.
    private static readonly Lock Gate = new();
    private static readonly Queue<(int Button, bool Pressed)> Changes = new();
    private static nint previous;
    private static bool looked;
    private static delegate* unmanaged<nint> currentWindow;
    private static delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint> setCallback;
    private static nint listeningTo;

    /// <summary>Listens to the window open now, once per window, on the window's thread.</summary>
    public static void TryInstall(Log log)
    {
        if (!looked)
        {
            looked = true;
            Find(log);
        }
        if (currentWindow == null) return;
        var window = currentWindow();
        if (window == 0 || window == listeningTo) return;
        previous = setCallback(window, &OnButton);
        listeningTo = window;
    }

    private static void Find(Log log)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return;
            var exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
            Dl info;
            if (dladdr(exported, &info) == 0 || info.FileName == 0) return;
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Find(path, ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
            if (symbols is null || symbols.Count != 3) return;
            // The table must describe the library that is loaded: its exported function lands where the table says.
            if ((nint)(info.Base + (nint)symbols["GetWindowHandle"]) != exported) return;
            setCallback = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)(info.Base + (nint)symbols["glfwSetMouseButtonCallback"]);
            currentWindow = (delegate* unmanaged<nint>)(info.Base + (nint)symbols["glfwGetCurrentContext"]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or BadImageFormatException)
        {
            log.Info($"window: quick clicks inside one frame are seen as Raylib sees them ({e.Message})");
        }
    }

    /// <summary>Takes the changes since the last call, oldest first.</summary>
    public static int Drain(Span<(int Button, bool Pressed)> into)
    {
        lock (Gate)
        {
            var n = 0;
            while (n < into.Length && Changes.TryDequeue(out var c)) into[n++] = c;
            Changes.Clear();
            return n;
        }
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (previous != 0) ((delegate* unmanaged<nint, int, int, int, void>)previous)(window, button, action, mods);
        lock (Gate)
            if (Changes.Count < Capacity) Changes.Enqueue((button, action != 0));
    }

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
