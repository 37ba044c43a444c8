using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Finds out, before a window is opened, whether one can be: without an X display or a GL driver
/// the window library crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    private const int ConnectAttempts = 5;
    private static readonly TimeSpan ConnectRetryPause = TimeSpan.FromMilliseconds(250);

    /// <summary>Null when a window can open, else what is missing, in a few words.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: libX11.so.6 is not installed";
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            // An X server that many clients reach at once (Xvfb under a parallel test run) can refuse
            // one now and then: a few tries over a second before saying there is none.
            var connection = open(0);
            for (var attempt = 1; connection == 0 && attempt < ConnectAttempts; attempt++)
            {
                Thread.Sleep(ConnectRetryPause);
                connection = open(0);
            }
            if (connection == 0) return $"no display: cannot connect to the X display \"{display}\"";
            close(connection);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL driver: libGL.so.1 is not installed";
        NativeLibrary.Free(gl);
        return null;
    }
}
