using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Boot;
using Tessel.Scripting.Engine;
using Tessel.Scripting.Loading;
using Tessel.Shell.Files;

namespace Tessel.Shell.Bindings;

/// <summary>
/// FileUtils and the text half of Util, under the names the scripts use. Every path a script
/// gives must lie in the storage roots (<see cref="ScriptFileRoots"/>): outside them an operation
/// fails as it fails without permission (false, nil, or an error) and logs why.
/// </summary>
public static class FileBindings
{
    public static void Declare(LuaBinder b, ShellServices shell)
    {
        var host = shell.Host;
        var log = host.Log;
        var roots = shell.FileRoots;
        // The search list is the host's: AddSearchPath from a script changes where its own host looks.
        SearchPathList paths = ScriptHost.SearchPathsOf(host);
        b.StaticClass("FileUtils").AllowNew()
            .Static("getFiles", (string path) => FileUtils.GetFiles(roots.Require("FileUtils.getFiles", path)))
            .Static("getFiles", (string path, string searchPattern) =>
            {
                roots.Require("FileUtils.getFiles", path);
                roots.Require("FileUtils.getFiles", PatternFolder(path, searchPattern));
                return FileUtils.GetFiles(path, searchPattern);
            })
            .Static("copy", (string srcPath, string destPath) =>
                FileUtils.Copy(roots.Require("FileUtils.copy", srcPath), roots.Require("FileUtils.copy", destPath)))
            .Static("exists", (string path) => roots.Allows("FileUtils.exists", path) && FileUtils.DirectoryExists(path))
            .Static("fileExists", (string path) => roots.Allows("FileUtils.fileExists", path) && FileUtils.FileExists(path))
            .Static("AddSearchPath", (string fullPath) => { paths.AddSearchPath(SearchTemplate(roots, fullPath)); })
            .Static("RemoveSeachPath", (string fullPath) => { paths.RemoveSearchPath(fullPath); })
            .Static("createDir", (string dirPath) => FileUtils.CreateDirectory(roots.Require("FileUtils.createDir", dirPath)))
            .Static("read", (string filename) => roots.Allows("FileUtils.read", filename) ? FileUtils.Read(filename, log) : null)
            .Static("create", (string filePath, string content) => FileUtils.Create(roots.Require("FileUtils.create", filePath), content))
            .Static("create", (string filePath, byte[] content) => FileUtils.Create(roots.Require("FileUtils.create", filePath), content))
            .Static("delete", (string filePath) => FileUtils.Delete(roots.Require("FileUtils.delete", filePath)))
            .Static("writeAppend", (string filePath, string content) => FileUtils.WriteAppend(roots.Require("FileUtils.writeAppend", filePath), content, log))
            .Static("getSize", (string filePath) => FileUtils.GetSize(roots.Require("FileUtils.getSize", filePath)))
            .Static("getLastWriteTime", (string filePath) => FileUtils.GetLastWriteTime(roots.Require("FileUtils.getLastWriteTime", filePath)))
            .Static("bytesToString", (byte[] bytes) => FileUtils.BytesToString(bytes))
            .Static("Md5Sum", (string input) => FileUtils.Md5Sum(input))
            .Static("DeleteDirectory", (string target) => FileUtils.DeleteDirectory(roots.Require("FileUtils.DeleteDirectory", target)));
    }

    /// <summary>str2file and file2str of Util.</summary>
    public static StaticClassBinding DeclareText(StaticClassBinding util, ShellServices shell)
    {
        var host = shell.Host;
        var roots = shell.FileRoots;
        return util
            .Static("str2file", (string str, string filename) => TextFiles.Write(str, roots.Require("Util.str2file", filename)))
            .Static("file2str", (string filename) => roots.Allows("Util.file2str", filename) ? TextFiles.Read(filename) : null);
    }

    // A pattern may name a folder below the one listed ("sub/*.txt"), and "../*" would list the one above.
    private static string PatternFolder(string path, string? searchPattern) =>
        Path.GetDirectoryName(searchPattern) is { Length: > 0 } folder ? Path.Join(path, folder) : path;

    // The template's folder must be inside, and no ".." after the "?" may climb out again.
    private static string SearchTemplate(ScriptFileRoots roots, string fullPath)
    {
        var climbs = fullPath?.Split('/', '\\').Contains("..") == true;
        if (climbs || !roots.Contains(fullPath?.Replace("?", "module"))) throw roots.Refuse("FileUtils.AddSearchPath", fullPath);
        return fullPath!;
    }
}
