using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;

namespace Tessel.Shell.Files;

/// <summary>
/// Plain file-system access for the scripts. Paths are used as given (absolute paths under the
/// storage roots in practice). Text is UTF-8: a byte-order mark is honoured when reading and never
/// written. Failures reach the caller (a Lua error in a script) unless a member says otherwise.
/// The script search list, which the scripts reach through the same class, belongs to the host's
/// script host and is bound there.
/// </summary>
public static class FileUtils
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Full paths of the files directly in <paramref name="path"/>.</summary>
    public static string[] GetFiles(string path) => Directory.GetFiles(path);

    /// <summary>Full paths of the files in <paramref name="path"/> and below whose names match a wildcard pattern (* and ?).</summary>
    public static string[] GetFiles(string path, string searchPattern) =>
        Directory.GetFiles(path, searchPattern, new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MatchType = MatchType.Simple,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
        });

    /// <summary>Copies a file, replacing the destination and creating its directory.</summary>
    public static void Copy(string srcPath, string destPath)
    {
        CreateParent(destPath);
        File.Copy(srcPath, destPath, true);
    }

    /// <summary>True when a directory (not a file) exists at <paramref name="path"/>.</summary>
    public static bool DirectoryExists(string path) => Directory.Exists(path);

    public static bool FileExists(string path) => File.Exists(path);

    public static void CreateDirectory(string dirPath) => Directory.CreateDirectory(dirPath);

    /// <summary>
    /// The whole text of a file; null when it is missing, and null when it cannot be read (the
    /// reason goes to <paramref name="log"/>: a script gets no error, the operator still learns why).
    /// </summary>
    public static string? Read(string filename, Log log)
    {
        try
        {
            return File.ReadAllText(filename, Encoding.UTF8);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e)
        {
            log.Warning("FileUtils.read path=" + filename + " e=" + e.Message);
            return null;
        }
    }

    public static void Create(string filePath, string content)
    {
        CreateParent(filePath);
        File.WriteAllText(filePath, content, Utf8NoBom);
    }

    public static void Create(string filePath, byte[] content)
    {
        CreateParent(filePath);
        File.WriteAllBytes(filePath, content ?? []);
    }

    public static void Delete(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>Appends text; a failure to append is logged as a warning, not raised.</summary>
    public static void WriteAppend(string filePath, string content, Log log)
    {
        CreateParent(filePath);
        if (!File.Exists(filePath)) File.Create(filePath).Dispose();
        try
        {
            using var writer = new StreamWriter(filePath, append: true, Utf8NoBom);
            writer.Write(content);
        }
        catch (Exception e)
        {
            log.Warning(string.Format("文件打开失败{0}", e));
        }
    }

    /// <summary>The file's length in bytes, cut to 32 bits.</summary>
    public static int GetSize(string filePath) => unchecked((int)new FileInfo(filePath).Length);

    /// <summary>The last-write time in whole seconds since 1970-01-01 UTC (half seconds round to even), as text.</summary>
    public static string GetLastWriteTime(string filePath)
    {
        // The platform reports a missing file as written in 1601; the scripts get an error instead.
        if (!File.Exists(filePath)) throw new FileNotFoundException($"Could not find file '{filePath}'.", filePath);
        var seconds = (File.GetLastWriteTimeUtc(filePath) - DateTime.UnixEpoch).TotalSeconds;
        return ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    public static string BytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>MD5 of the ASCII form of the text (other characters become "?"), as 32 lowercase hex digits.</summary>
    public static string Md5Sum(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    /// <summary>Deletes a directory tree, read-only files included.</summary>
    public static void DeleteDirectory(string target)
    {
        var files = Directory.GetFiles(target);
        var dirs = Directory.GetDirectories(target);
        foreach (var file in files)
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in dirs) DeleteDirectory(dir);
        Directory.Delete(target, false);
    }

    private static void CreateParent(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
