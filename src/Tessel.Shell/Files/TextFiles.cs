using System.Text;

namespace Tessel.Shell.Files;

/// <summary>Whole text files for the scripts (they know these as Util.str2file and Util.file2str).</summary>
public static class TextFiles
{
    /// <summary>Writes text to a file, replacing it; the directory must exist.</summary>
    public static void Write(string text, string path)
    {
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        writer.Write(text);
    }

    /// <summary>The file's whole text, or null when it cannot be opened; a failure while reading is raised.</summary>
    public static string? Read(string path)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        using (stream)
        using (var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
            return reader.ReadToEnd();
    }
}
