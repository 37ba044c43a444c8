using System.Text;

namespace Tessel.Shell;

/// <summary>String and file helpers for the scripts (the package-install half lives in platform/).</summary>
public static partial class Util
{
    /// <summary>Writes text to a file, replacing it; the directory must exist.</summary>
    public static void str2file(string str, string filename)
    {
        using var writer = new StreamWriter(filename, append: false, new UTF8Encoding(false));
        writer.Write(str);
    }

    /// <summary>The file's whole text, or null when it cannot be opened; a failure while reading is raised.</summary>
    public static string? file2str(string filename)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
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
