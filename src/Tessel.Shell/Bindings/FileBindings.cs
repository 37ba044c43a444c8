/*
 * Maps script names onto the FileUtils and TextFiles helpers. Declare registers the FileUtils
 * class and brings in two things that belong to the host: its log and its search list. DeclareText
 * stands apart because it extends a Util binding the caller already holds, and returns that
 * binding so that more can be chained on.
 */
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Scripting.Loading;
using Tessel.Shell.Files;

namespace Tessel.Shell.Bindings;

/// <summary>FileUtils and the text half of Util, under the names the scripts use.</summary>
public static class FileBindings
{
    public static void Declare(LuaBinder b, EngineHost host)
    {
        // Goes to read and writeAppend alone; the other functions are given no log.
        var log = host.Log;
        // The search list is the host's: AddSearchPath from a script changes where its own host looks.
        SearchPathList paths = ScriptHost.SearchPathsOf(host);
        // The two getFiles entries differ in argument count and the two create entries in content
        // type, text or bytes. exists asks about directories, fileExists about files. The search
        // path lambdas have statement bodies, so they return nothing to the script.
        // RemoveSeachPath is a lookup key, and respelling it would break its callers.
        b.StaticClass("FileUtils").AllowNew()
            .Static("getFiles", (string path) => FileUtils.GetFiles(path))
            .Static("getFiles", (string path, string searchPattern) => FileUtils.GetFiles(path, searchPattern))
            .Static("copy", (string srcPath, string destPath) => FileUtils.Copy(srcPath, destPath))
            .Static("exists", (string path) => FileUtils.DirectoryExists(path))
            .Static("fileExists", (string path) => FileUtils.FileExists(path))
            .Static("AddSearchPath", (string fullPath) => { paths.AddSearchPath(fullPath); })
            .Static("RemoveSeachPath", (string fullPath) => { paths.RemoveSearchPath(fullPath); })
            .Static("createDir", (string dirPath) => FileUtils.CreateDirectory(dirPath))
            .Static("read", (string filename) => FileUtils.Read(filename, log))
            .Static("create", (string filePath, string content) => FileUtils.Create(filePath, content))
            .Static("create", (string filePath, byte[] content) => FileUtils.Create(filePath, content))
            .Static("delete", (string filePath) => FileUtils.Delete(filePath))
            .Static("writeAppend", (string filePath, string content) => FileUtils.WriteAppend(filePath, content, log))
            .Static("getSize", (string filePath) => FileUtils.GetSize(filePath))
            .Static("getLastWriteTime", (string filePath) => FileUtils.GetLastWriteTime(filePath))
            .Static("bytesToString", (byte[] bytes) => FileUtils.BytesToString(bytes))
            .Static("Md5Sum", (string input) => FileUtils.Md5Sum(input))
            .Static("DeleteDirectory", (string target) => FileUtils.DeleteDirectory(target));
    }

    /// <summary>str2file and file2str of Util.</summary>
    public static StaticClassBinding DeclareText(StaticClassBinding util) => util
        .Static("str2file", (string str, string filename) => TextFiles.Write(str, filename))
        .Static("file2str", (string filename) => TextFiles.Read(filename));
}
