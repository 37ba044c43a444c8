using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>The file system's own durable steps.</summary>
public sealed partial class DurableFiles : IDurableFiles
{
    public static DurableFiles System { get; } = new();

    private DurableFiles() { }

    public void Flush(FileStream file) => file.Flush(flushToDisk: true);

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>
    /// fsync of the directory on Unix, where a rename is durable only once its directory is. Windows
    /// journals directory entries itself and offers no flush of a directory to plain handles, so
    /// nothing is done there. A directory that is gone has nothing left to sync.
    /// </summary>
    public void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        // O_RDONLY, the same 0 on every Unix; the descriptor lives only for this call.
        var fd = Open(directory, 0);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchEntry) return;
            throw new IOException($"cannot open directory \"{directory}\" to sync it (errno {errno})", errno);
        }
        try
        {
            if (FSync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw new IOException($"cannot sync directory \"{directory}\" (errno {errno})", errno);
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private const int NoSuchEntry = 2;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
