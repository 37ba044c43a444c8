using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell;

/// <summary>
/// Plain file-system access for the scripts. Paths are used as given (absolute paths under the
/// storage roots in practice). Text is UTF-8: a byte-order mark is honoured when reading and never
/// written. Failures reach the caller (a Lua error in a script) unless a member says otherwise.
/// </summary>
public static class FileUtils
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Full paths of the files directly in <paramref name="path"/>.</summary>
    public static string[] getFiles(string path) => Directory.GetFiles(path);

    /// <summary>Full paths of the files in <paramref name="path"/> and below whose names match a wildcard pattern (* and ?).</summary>
    public static string[] getFiles(string path, string searchPattern) =>
        Directory.GetFiles(path, searchPattern, new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MatchType = MatchType.Simple,
            AttributesToSkip = 0,
            IgnoreInaccessible = false,
        });

    /// <summary>Copies a file, replacing the destination and creating its directory.</summary>
    public static void copy(string srcPath, string destPath)
    {
        CreateParent(destPath);
        File.Copy(srcPath, destPath, true);
    }

    /// <summary>True when a directory (not a file) exists at <paramref name="path"/>.</summary>
    public static bool exists(string path) => Directory.Exists(path);

    public static bool fileExists(string path) => File.Exists(path);

    /// <summary>Puts a script search template (".../Lua/?.lua") in front of the host's search list.</summary>
    public static void AddSearchPath(string fullPath) => ScriptHost.SearchPaths.AddSearchPath(fullPath);

    /// <summary>Removes a script search template (the name is spelled as the scripts know it).</summary>
    public static void RemoveSeachPath(string fullPath) => ScriptHost.SearchPaths.RemoveSearchPath(fullPath);

    public static void createDir(string dirPath) => Directory.CreateDirectory(dirPath);

    /// <summary>The whole text of a file, or null when it is missing or cannot be read.</summary>
    public static string? read(string filename)
    {
        try
        {
            return File.ReadAllText(filename, Encoding.UTF8);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static void create(string filePath, string content)
    {
        CreateParent(filePath);
        File.WriteAllText(filePath, content, Utf8NoBom);
    }

    public static void create(string filePath, byte[] content)
    {
        CreateParent(filePath);
        File.WriteAllBytes(filePath, content ?? []);
    }

    public static void delete(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>Appends text; a failure to append is logged, not raised.</summary>
    public static void writeAppend(string filePath, string content)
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
            Log.Info(string.Format("文件打开失败{0}", e));
        }
    }

    /// <summary>The file's length in bytes, cut to 32 bits.</summary>
    public static int getSize(string filePath) => unchecked((int)new FileInfo(filePath).Length);

    /// <summary>The last-write time in whole seconds since 1970-01-01 UTC (half seconds round to even), as text.</summary>
    public static string getLastWriteTime(string filePath)
    {
        // The platform reports a missing file as written in 1601; the scripts get an error instead.
        if (!File.Exists(filePath)) throw new FileNotFoundException($"Could not find file '{filePath}'.", filePath);
        var seconds = (File.GetLastWriteTimeUtc(filePath) - DateTime.UnixEpoch).TotalSeconds;
        return ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    public static string bytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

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
