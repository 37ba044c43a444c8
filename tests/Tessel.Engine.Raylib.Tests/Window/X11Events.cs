/*
 * Opens its own connection to the X server, finds the test window by its title, and sends that
 * window hand-built key, pointer and close events. The constructor must find the window first,
 * because the public methods address their events to the id it stores. Each of them fills an
 * XEvent and passes it to Send, which waits for the server before returning. The struct at the end
 * mirrors the native memory layout, so its offsets and the imported signatures have to agree with
 * libX11.
 */
using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib.Tests.Window;

/// <summary>
/// Sends synthetic X11 events to the test window from a second X connection, as a user would
/// type and click, so input travels the real path: X server, GLFW, Raylib, the presenter.
/// Only libX11 is needed, which GLFW itself loads.
/// </summary>
internal sealed unsafe class X11Events : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6, ClientMessage = 33;
    private const long KeyPressMask = 1, KeyReleaseMask = 2, ButtonPressMask = 4, ButtonReleaseMask = 8, PointerMotionMask = 64;

    private readonly IntPtr display;
    private readonly ulong root;

    public X11Events(string windowTitle)
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        root = XDefaultRootWindow(display);
        // The window must already exist and carry its title. Window ids are valid across the whole
        // server, so the id found here also works for a window that another connection created.
        Window = Find(root, windowTitle) ?? throw new InvalidOperationException($"no X window titled {windowTitle}");
    }

    public ulong Window { get; }

    public void Key(ulong keysym, bool press)
    {
        var e = Event(press ? KeyPress : KeyRelease);
        // A keysym names a symbol, while the event carries a physical key code, so the server's
        // current keyboard mapping decides the value. A keysym that is on no key gives 0.
        e.Detail = XKeysymToKeycode(display, keysym);
        Send(e, press ? KeyPressMask : KeyReleaseMask);
    }

    public void Move(int x, int y)
    {
        var e = Event(MotionNotify);
        e.X = x;
        e.Y = y;
        Send(e, PointerMotionMask);
    }

    /// <summary>X button numbers: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press, int x, int y)
    {
        var e = Event(press ? ButtonPress : ButtonRelease);
        e.Detail = button;
        e.X = x;
        e.Y = y;
        Send(e, press ? ButtonPressMask : ButtonReleaseMask);
    }

    /// <summary>What a window manager sends when the user clicks the close button.</summary>
    public void RequestClose()
    {
        // Built without Event, because Root and MessageType share offset 40 and a client message
        // has no root field.
        var e = new XEvent { Type = ClientMessage, Window = Window, Display = display };
        e.MessageType = XInternAtom(display, "WM_PROTOCOLS", 0);
        // Format 32 makes the payload an array of C longs, which is why Data0 is 64 bits wide
        // here. Its first item names the protocol being invoked.
        e.Format = 32;
        e.Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
        // With an empty mask, X delivers the event to the client that created the window, whatever
        // events that client selected.
        Send(e, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    private XEvent Event(int type) => new()
    {
        Type = type, Display = display, Window = Window, Root = root, SameScreen = 1,
    };

    private void Send(XEvent e, long mask)
    {
        // The event is a by-value parameter, so its address is stable without pinning. Propagate
        // is 0, so an event nobody selected on this window is dropped and not passed to its
        // ancestors. A zero result means the event could not be converted to wire format.
        if (XSendEvent(display, Window, 0, mask, &e) == 0) throw new InvalidOperationException("XSendEvent failed");
        // A round trip: once it returns, the server has queued the event for GLFW's connection.
        XSync(display, 0);
    }

    /// <summary>
    /// Searches depth first, testing a window before its children, and returns the first exact
    /// title match. A window without a name is still descended into, since window managers often
    /// wrap application windows in untitled frames.
    /// </summary>
    private ulong? Find(ulong window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            // Xlib allocated the name. It is freed once copied into a managed string and before
            // any return.
            XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            // Xlib returns the children as an array of unsigned longs, 8 bytes each on LP64, hence
            // the ulong pointer.
            for (var i = 0; i < count; i++)
                if (Find(((ulong*)children)[i], title) is { } found) return found;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return null;
    }

    /// <summary>The parts of XKeyEvent, XButtonEvent, XMotionEvent and XClientMessageEvent used here (LP64 layout).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong Root;
        /// <summary>
        /// Overlaps Root on purpose: offset 40 holds the root window in input events and the
        /// message type in client messages.
        /// </summary>
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public int X;
        [FieldOffset(68)] public int Y;
        /// <summary>
        /// The key code in key events and the button number in button events. It stays 0 for
        /// motion.
        /// </summary>
        [FieldOffset(84)] public uint Detail;
        [FieldOffset(88)] public int SameScreen;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(LibX11)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(LibX11)] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, XEvent* e);
    [DllImport(LibX11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(LibX11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
}
