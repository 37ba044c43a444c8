using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib;

/// <summary>
/// Sends Raylib's own log (TraceLog) into the engine log, warnings and errors only: Raylib's
/// info lines (GL extensions, texture uploads) are noise to a player, but a failed image or
/// shader load belongs in the log file with everything else.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int installed;

    // Raylib has one trace callback and one window per process: the callback is a static native
    // entry, and it writes to the log of the presenter that opened the window.
    private static Log? target;

    public static void Install(Log log)
    {
        Volatile.Write(ref target, log);
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code; a message that cannot be formatted is logged raw.
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string text;
            try { text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args); }
            catch (Exception) { text = Marshal.PtrToStringUTF8((IntPtr)format) ?? ""; }
            if (IsNoise(text) || Volatile.Read(ref target) is not { } log) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("Raylib: " + text);
            else log.Warning("Raylib: " + text);
        }
        catch (Exception)
        {
            // The engine log itself failed; there is nowhere left to report it.
        }
    }

    // Glyphs are rasterised at an em size, so tall glyphs exceeding the ascent-to-descent box are expected.
    private static bool IsNoise(string text) => text.StartsWith("FONT: Character [", StringComparison.Ordinal);
}
