using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Content;

namespace Tessel.Shell;

// The three lists (package manifest, content-server manifest, on-demand list) and the difference
// that decides which files the installer fetches.
public sealed partial class GameManager
{
    internal const string FaultBadList = "资源清单格式错误";
    internal const string FaultBadName = "资源清单包含非法文件名";

    /// <summary>The shipped manifest and the on-demand list.</summary>
    internal IEnumerator InstallerHash()
    {
        yield return ReadFileInternalStorage(filesTxt, text => ParseManifest(text, packageHash, filesTxt, checkNames: false));
        InstallerStep();
        yield return null;
        Log.Info("download dlc begin");
        yield return StartTask(CoDownloadFile(dlcTxt, ParseDlcList));
        Log.Info("download dlc end");
        InstallerStep();
        yield return null;
    }

    /// <summary>The callback of the content server's manifest.</summary>
    internal void ParseRemoteManifest(string? text) => ParseManifest(text, webserverHash, filesTxt, checkNames: true);

    /// <summary>
    /// Adds the entries of a manifest to <paramref name="table"/>. A damaged manifest, or one that
    /// names a file outside the external storage root, adds nothing and stops the installer.
    /// </summary>
    private void ParseManifest(string? text, IDictionary<string, FileHash> table, string source, bool checkNames)
    {
        if (!ManifestFile.TryParse(text, out var entries, out var error))
        {
            Refuse(FaultBadList, "InstallerHash " + source + " " + error);
            return;
        }
        if (checkNames)
        {
            foreach (var name in entries.Keys)
            {
                if (SafePath.TryResolveUnder(externalStorage, name, out _)) continue;
                Refuse(FaultBadName, "InstallerHash " + source + " refused file name \"" + name + "\"");
                return;
            }
        }
        foreach (var (name, hash) in entries) table[name] = hash;
    }

    internal void ParseDlcList(string? text)
    {
        var names = DlcList.Parse(text);
        foreach (var name in names)
        {
            if (SafePath.TryResolveUnder(externalStorage, name, out _)) continue;
            Refuse(FaultBadName, "InstallerHash " + dlcTxt + " refused file name \"" + name + "\"");
            return;
        }
        foreach (var name in names) downloadHash.Add(name);
    }

    private void Refuse(string status, string logLine)
    {
        Log.Error(logLine);
        installerFault ??= status;
    }

    /// <summary>Compares every remote entry with the local file (or the package) and queues what differs.</summary>
    internal IEnumerator InstallerDiffMd5()
    {
        Log.Info("InstallerDiffMd5");
        var requests = new List<string>();
        var timer = 0f;
        foreach (var (name, remote) in webserverHash.ToArray())
        {
            diffMd5Counter += 1;
            var local = externalStorage + "/" + name;
            timer += Host.Time.DeltaTime;
            if (timer >= 1f)
            {
                timer = 0f;
                yield return null;
            }
            var onDemand = downloadHash.Contains(name);
            if (File.Exists(local))
            {
                if (LocalDigest(local) == remote.md5) continue;
                if (onDemand)
                {
                    // A stale on-demand file: fetched again when it is needed.
                    TryDelete(local);
                }
                else requests.Add(name);
            }
            else if (!onDemand && (!packageHash.TryGetValue(name, out var shipped) || shipped.md5 != remote.md5))
            {
                requests.Add(name);
            }
        }
        foreach (var name in requests) downloadSize += webserverHash[name].size;
        Log.Info("downloadCount=" + requests.Count);
        Log.Info("downloadSize=" + Byte2MB(downloadSize));
        downloadQueue = new Queue<string>(requests);
    }

    // An unreadable local file counts as different, so it is fetched (and replaced) again.
    private static string? LocalDigest(string path)
    {
        try { return md5file(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("InstallerDiffMd5 md5file path=" + path + " e=" + e.Message);
            return null;
        }
    }

    public static string[] ToStringArray(string s) => TextLines.ToStringArray(s);

    /// <summary>MD5 of a file's bytes as 32 lower-case hex digits.</summary>
    public static string md5file(string file) => FileDigest.Md5Hex(file);

    public bool IsDownloadFile(string filename) => downloadHash.Contains(filename);

    public bool IgnoreDLCFile(string filename) => downloadHash.Contains(filename);
}
