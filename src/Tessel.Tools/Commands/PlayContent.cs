using Tessel.Tools.Publishing;

namespace Tessel.Tools.Commands;

/// <summary>
/// The sample game's content set for `tessel play`: the Lua scripts of content/Lua and the extra
/// files of content/publish/files, staged into one content folder and published with the versions
/// of content/publish.
/// </summary>
public static class PlayContent
{
    /// <summary>Where the scripts go in the content set (and so under the external storage root).</summary>
    public const string ScriptFolder = "Android/Lua";

    public sealed record Published(string ServerDir, string PackageDir, string ServerVersion, string PackageVersion, int FileCount);

    /// <summary>Writes WORK/content (staging), WORK/server and WORK/package afresh.</summary>
    public static Published Publish(string repoRoot, string workDir, Action<string>? warning = null, string? signingKeyFile = null)
    {
        var source = Path.Join(repoRoot, "content");
        var staging = Path.Join(workDir, "content");
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        CopyTree(Path.Join(source, "Lua"), Path.Join(staging, ScriptFolder));
        CopyTree(Path.Join(source, "publish", "files"), staging);

        var serverVersion = ReadVersion(Path.Join(source, "publish", "server-version.txt"));
        var packageVersion = ReadVersion(Path.Join(source, "publish", "package-version.txt"));
        var options = new PublishOptions
        {
            ContentDir = staging,
            ServerDir = Path.Join(workDir, "server"),
            PackageDir = Path.Join(workDir, "package"),
            Version = serverVersion,
            PackageVersion = packageVersion,
            Clean = true,
            Warning = warning,
            SigningKeyFile = signingKeyFile,
        };
        var result = Publisher.Publish(options);
        return new Published(Path.GetFullPath(options.ServerDir), Path.GetFullPath(options.PackageDir), serverVersion, packageVersion, result.FileCount);
    }

    private static string ReadVersion(string path) =>
        File.Exists(path) ? File.ReadAllText(path).Trim() : throw new PublishException($"version file \"{path}\" is missing");

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Join(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
