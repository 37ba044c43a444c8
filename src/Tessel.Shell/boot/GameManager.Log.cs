using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel.Shell;

// The log file: every engine message of this run in "log/log1.txt", the three runs before in
// log2 to log4. Any thread may log; one lock serialises the writer and its closing.
public sealed partial class GameManager
{
    private readonly object logLock = new();

    /// <summary>Moves each old file one place back (oldest first, so none is overwritten early) and starts an empty current file.</summary>
    internal static void InitLog()
    {
        Directory.CreateDirectory(logRoot);
        for (var n = 3; n >= 1; n--)
        {
            var from = logRoot + "/log" + n + ".txt";
            if (File.Exists(from)) File.Copy(from, logRoot + "/log" + (n + 1) + ".txt", overwrite: true);
        }
        File.Create(log1Path).Dispose();
    }

    private void OpenLog()
    {
        try
        {
            InitLog();
            var file = new FileStream(log1Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (logLock)
            {
                fs = file;
                sw = new StreamWriter(file, new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No log file is not a reason to refuse to start; the engine log still has everything.
            Log.Error("InitLog e=" + e.Message);
            return;
        }
        Log.MessageReceivedThreaded += logMessageReceivedThreaded;
    }

    /// <summary>The engine's threaded log callback: one line per message, each distinct warning once per run.</summary>
    internal void logMessageReceivedThreaded(string condition, string stackTrace, LogType type)
    {
        lock (logLock)
        {
            if (type == LogType.Warning && !warningHashSet.Add(condition)) return;
            if (fs is null || sw is null) return;
            sw.Write(string.Format("[{0}] {1} {2}", type, DateTime.Now.ToString(CultureInfo.CurrentCulture), condition));
            sw.Write('\n');
            if (type is LogType.Error or LogType.Assert or LogType.Exception)
            {
                sw.Write(stackTrace.TrimEnd('\r', '\n'));
                sw.Write('\n');
            }
            sw.Flush();
        }
    }

    private void CloseLog()
    {
        Log.MessageReceivedThreaded -= logMessageReceivedThreaded;
        lock (logLock)
        {
            sw?.Dispose();
            sw = null;
            fs?.Dispose();
            fs = null;
        }
    }
}
