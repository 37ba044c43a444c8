using System.Text;
using Tessel.Shell.Content;

namespace Tessel.Shell.Files;

/// <summary>
/// Files the shell commits (the version file is the commit mark of an update): written beside the
/// target as a partial file, flushed to disk, then moved over the target in one step, so a crash
/// at any moment leaves either the old file or the new one, never a truncated one. A leftover
/// partial file is cleared at the next start with the partial downloads.
/// </summary>
public static class AtomicFile
{
    /// <param name="beforeReplace">Runs once the new text is on disk and before it replaces the target (a test hook).</param>
    public static void WriteAllText(string path, string text, Action? beforeReplace = null)
    {
        var partial = path + ContentSet.PartialSuffix;
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(new UTF8Encoding(false).GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke();
        File.Move(partial, path, overwrite: true);
    }
}
