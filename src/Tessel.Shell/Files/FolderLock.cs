using System.Diagnostics;
using System.Text.Json;

namespace Tessel.Shell.Files;

/// <summary>Who holds a folder lock: a process (by id and start time, so a reused id is not taken for it) and what it told others.</summary>
public sealed record FolderLockHolder(int ProcessId, DateTime StartedUtc, string Program, string Run, IReadOnlyList<string> Notes)
{
    /// <summary>"process 1234 (tessel play, started 05:58:39)".</summary>
    public string Describe() => $"process {ProcessId} ({Program}, started {StartedUtc.ToLocalTime():HH:mm:ss})";
}

/// <summary>The folder is held by a live process; the message names the folder and the holder in one line.</summary>
public sealed class FolderLockedException(string message, FolderLockHolder holder) : Exception(message)
{
    public FolderLockHolder Holder { get; } = holder;
}

/// <summary>
/// A lock on a folder for the length of a run, as a file in it that names the holding process and
/// its start time. Anyone can read who holds it; a lock whose process has gone (a crash, a kill) is
/// stale and the next run takes it over. Taking and releasing go through a guard file that the
/// system unlocks when its holder dies, so two runs that find the same stale lock never both win.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>
    /// The folder's locks live in this sub-folder, which emptying a folder keeps as it keeps the
    /// owned-folder marker, and which the installer's clean-up of the storage root (files directly
    /// in it) does not reach.
    /// </summary>
    public const string DirectoryName = ".tessel-locks";

    private const string Suffix = ".lock", GuardSuffix = ".guard";

    // A start time read twice is not always the same to the tick (it is derived from the boot time).
    private static readonly TimeSpan StartTolerance = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan GuardWait = TimeSpan.FromSeconds(10);
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string path;
    private FolderLockHolder me;
    private bool released;

    private FolderLock(string path, FolderLockHolder me)
    {
        this.path = path;
        this.me = me;
    }

    public static string PathOf(string folder, string name) => Path.Join(Path.GetFullPath(folder), DirectoryName, name + Suffix);

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetDirectoryName(path))!;

    /// <summary>
    /// Takes the lock <paramref name="name"/> of <paramref name="folder"/> (which must exist) for this
    /// process, or throws <see cref="FolderLockedException"/> when a live process holds it.
    /// <paramref name="what"/> names the folder in messages ("data folder"); <paramref name="notes"/> are
    /// for whoever reads the lock; a stale lock is taken over with one line to <paramref name="say"/>.
    /// </summary>
    public static FolderLock Take(string folder, string name, string what, string program, IReadOnlyList<string> notes, Action<string> say)
    {
        var path = PathOf(folder, name);
        using var current = Process.GetCurrentProcess();
        var me = new FolderLockHolder(Environment.ProcessId, current.StartTime.ToUniversalTime(), program, Guid.NewGuid().ToString("N"), notes);
        var dir = FolderOf(path);
        if (!Directory.Exists(dir)) throw new FolderException($"{what} \"{dir}\" does not exist");
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FolderException($"cannot lock {what} \"{dir}\": {e.Message}");
        }
        using (Guard(path, what))
        {
            if (Read(path) is { } held)
            {
                if (IsAlive(held)) throw new FolderLockedException($"{what} \"{dir}\" is in use by {held.Describe()}", held);
                say($"taking over the lock of {what} \"{dir}\" from process {held.ProcessId}, which has gone");
            }
            else if (File.Exists(path)) say($"taking over the unreadable lock {path}");
            Write(path, me);
        }
        return new FolderLock(path, me);
    }

    /// <summary>The live process that holds the lock, or null when none does (no lock, or a stale one).</summary>
    public static FolderLockHolder? HolderOf(string folder, string name) =>
        Read(PathOf(folder, name)) is { } held && IsAlive(held) ? held : null;

    /// <summary>Replaces what the lock tells its readers (what a run knows only once its servers listen).</summary>
    public void Publish(IReadOnlyList<string> notes)
    {
        me = me with { Notes = notes };
        using (Guard(path, "the folder"))
        {
            if (Read(path)?.Run == me.Run) Write(path, me);
        }
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        try
        {
            using (Guard(path, "the folder"))
            {
                // Only our own: a lock some other run took over after ours went stale stays.
                if (Read(path)?.Run == me.Run) File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FolderException)
        {
            // Left behind, the lock is stale once this process ends, and the next run takes it over.
        }
    }

    private static bool IsAlive(FolderLockHolder holder)
    {
        try
        {
            using var process = Process.GetProcessById(holder.ProcessId);
            if (process.HasExited) return false;
            return (process.StartTime.ToUniversalTime() - holder.StartedUtc).Duration() <= StartTolerance;
        }
        catch (ArgumentException) { return false; }
        // A process we may not look at is someone's: leave it alone.
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { return true; }
    }

    private static FolderLockHolder? Read(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64 * 1024) return null;
            var holder = JsonSerializer.Deserialize<FolderLockHolder>(File.ReadAllBytes(path), Json);
            return holder is { ProcessId: > 0, Program: not null, Run: not null, Notes: not null } ? holder : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    // Readers see the old file or the new one, never half of one.
    private static void Write(string path, FolderLockHolder holder)
    {
        var temp = path + "." + holder.Run + ".new";
        try
        {
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(holder, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw new FolderException($"cannot write the lock {path}: {e.Message}");
        }
    }

    private static FileStream Guard(string path, string what)
    {
        var deadline = DateTime.UtcNow + GuardWait;
        while (true)
        {
            try { return new FileStream(path + GuardSuffix, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (e is not DirectoryNotFoundException && DateTime.UtcNow < deadline) { Thread.Sleep(20); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new FolderException($"cannot lock {what} \"{FolderOf(path)}\": {e.Message}");
            }
        }
    }
}
