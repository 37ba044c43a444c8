using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel.Shell.Logging;

/// <summary>
/// The log file of a run: every message of the host's log in "log/log1.txt", the three runs
/// before in log2 to log4. Any thread may log; one lock serialises the writer and its closing, so
/// lines never interleave and nothing is written to a closed file. A write that fails (a full
/// disk) closes the file for a while; the log reopens it, at most every few seconds, and says
/// how many messages it could not keep.
/// </summary>
public sealed class RunLog
{
    public const string Folder = "log";
    public const int Kept = 4;

    private static readonly TimeSpan ReopenPause = TimeSpan.FromSeconds(5);

    private readonly Log log;
    private readonly IClock clock;
    private readonly Lock gate = new();
    private readonly HashSet<string> warningsWritten = new(StringComparer.Ordinal);
    private FileStream? file;
    private StreamWriter? writer;
    private bool broken;
    private TimeSpan reopenAt;
    private int lost;

    public RunLog(StorageRoot external, Log log, IClock? clock = null)
    {
        this.log = log;
        this.clock = clock ?? new SystemClock();
        Directory = external.PathOf(Folder);
        CurrentPath = external.PathOf(Folder + "/log1.txt");
    }

    /// <summary>The log directory (the scripts know it as GameManager's logRoot).</summary>
    public string Directory { get; }

    /// <summary>This run's file (log1Path).</summary>
    public string CurrentPath { get; }

    public bool IsOpen
    {
        get { lock (gate) return writer is not null; }
    }

    /// <summary>Messages dropped while the file could not be written.</summary>
    public int LostMessages
    {
        get { lock (gate) return lost; }
    }

    /// <summary>Rotates the old files, starts an empty current one and copies every later message into it.</summary>
    public void Open()
    {
        try
        {
            Rotate();
            var stream = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file = stream;
                writer = new StreamWriter(stream, new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No log file is not a reason to refuse to start; the host's log still has everything.
            log.Write(LogType.Error, "InitLog path=" + CurrentPath + " e=" + e.Message, "");
            return;
        }
        log.MessageReceivedThreaded += Write;
        log.Info("log file " + CurrentPath);
    }

    /// <summary>Moves each old file one place back (oldest first, so none is overwritten early) and starts an empty current file.</summary>
    public void Rotate()
    {
        System.IO.Directory.CreateDirectory(Directory);
        for (var n = Kept - 1; n >= 1; n--)
        {
            var from = Path.Join(Directory, $"log{n}.txt");
            if (File.Exists(from)) File.Copy(from, Path.Join(Directory, $"log{n + 1}.txt"), overwrite: true);
        }
        File.Create(CurrentPath).Dispose();
    }

    /// <summary>One line per message, each distinct warning once per run; errors carry their stack trace.</summary>
    public void Write(string condition, string stackTrace, LogType type)
    {
        lock (gate)
        {
            if (type == LogType.Warning && !warningsWritten.Add(condition)) return;
            if (writer is null && !(broken && TryReopen()))
            {
                if (broken) lost++;
                return;
            }
            try
            {
                WriteLine(type, condition, stackTrace);
                writer!.Flush();
            }
            catch (IOException)
            {
                // Nothing may be logged from here (it would come back to this lock): the count says it.
                lost++;
                Drop();
                broken = true;
                reopenAt = clock.Elapsed + ReopenPause;
            }
        }
    }

    private void WriteLine(LogType type, string condition, string stackTrace)
    {
        writer!.Write(string.Format("[{0}] {1} {2}", type, DateTime.Now.ToString(CultureInfo.CurrentCulture), condition));
        writer.Write('\n');
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            writer.Write(stackTrace.TrimEnd('\r', '\n'));
            writer.Write('\n');
        }
    }

    // Under the lock. Appends to the same file: what was written before the fault stays.
    private bool TryReopen()
    {
        if (clock.Elapsed < reopenAt) return false;
        try
        {
            file = new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            writer = new StreamWriter(file, new UTF8Encoding(false));
            WriteLine(LogType.Warning, $"RunLog resumed: {lost} messages could not be written to the log file", "");
            writer.Flush();
            broken = false;
            lost = 0;
            return true;
        }
        catch (IOException)
        {
            Drop();
            reopenAt = clock.Elapsed + ReopenPause;
            return false;
        }
    }

    private void Drop()
    {
        // Closing flushes what is buffered, which fails on a full disk as well; the data is lost either way.
        try { writer?.Dispose(); } catch (IOException) { }
        try { file?.Dispose(); } catch (IOException) { }
        writer = null;
        file = null;
    }

    /// <summary>Closes the file; messages that arrive later are dropped.</summary>
    public void Close()
    {
        log.MessageReceivedThreaded -= Write;
        lock (gate)
        {
            Drop();
            broken = false;
        }
    }
}
