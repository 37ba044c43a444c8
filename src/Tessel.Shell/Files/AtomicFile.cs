using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell.Files;

/// <summary>
/// Files the shell commits (the version file is the commit mark of an update): written beside the
/// target as a partial file, flushed to disk, then moved over the target in one step, so a crash
/// at any moment leaves either the old file or the new one, never a truncated one; the directory
/// is synced after the move, so the new file is the one that survives a power loss. A leftover
/// partial file is cleared at the next start with the partial downloads.
/// </summary>
public static class AtomicFile
{
    /// <param name="beforeReplace">Runs once the new text is on disk and before it replaces the target (a test hook).</param>
    public static void WriteAllText(string path, string text, Action? beforeReplace = null) =>
        WriteAllText(path, text, DurableFiles.System, beforeReplace);

    public static void WriteAllText(string path, string text, IDurableFiles durable, Action? beforeReplace = null)
    {
        var partial = path + ContentSet.PartialSuffix;
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(new UTF8Encoding(false).GetBytes(text));
            durable.Flush(stream);
        }
        beforeReplace?.Invoke();
        durable.Rename(partial, path);
        durable.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }
}
