using Tessel.Tools.Building;
using Tessel.Tools.Games;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Commands;

/// <summary>
/// A game's content set as `tessel play` and `tessel publish` write it: the Lua scripts of
/// CONTENT/Lua, the bundles of the content and of what the build step generated, and the extra
/// files of CONTENT/publish/files and GENERATED/publish/files, staged into one folder and
/// published with the versions of CONTENT/publish.
/// </summary>
public static class PlayContent
{
    /// <summary>Where the scripts go in the content set (and so under the external storage root).</summary>
    public const string ScriptFolder = "Android/Lua";

    public sealed record Published(string ServerDir, string PackageDir, string ServerVersion, string PackageVersion, int FileCount);

    /// <summary>The versions a content folder without its own version files is published with.</summary>
    public const string DefaultServerVersion = "1.0.0|1.0.1", DefaultPackageVersion = "1.0.0|1.0.0";

    /// <summary>Throws <see cref="PublishException"/> unless the game's content folder is there with its scripts.</summary>
    public static void CheckSource(GameFolder game)
    {
        var source = game.ContentDir;
        if (!Directory.Exists(source))
            throw new PublishException($"content folder \"{source}\" (\"content\" of {game.File}) does not exist");
        if (!Directory.Exists(Path.Join(source, "Lua")))
            throw new PublishException($"content folder \"{source}\" has no Lua/ folder of scripts (Lua/Main.lua is the entry)");
    }

    /// <summary>
    /// Writes WORK/content (staging), WORK/bundles, WORK/server and WORK/package afresh from the
    /// game's content folder and the folder its build step filled.
    /// </summary>
    public static Published Publish(GameFolder game, string workDir, Action<string>? warning = null, string? signingKeyFile = null,
        long? sequence = null, string? serverVersion = null, string? packageVersion = null)
    {
        CheckSource(game);
        var source = game.ContentDir;
        var staging = Path.Join(workDir, "content");
        // The caller has checked that the work folder is Tessel's: what it published before goes.
        foreach (var sub in (string[])[staging, Path.Join(workDir, "server"), Path.Join(workDir, "package")])
            if (Directory.Exists(sub)) Directory.Delete(sub, recursive: true);
        Directory.CreateDirectory(staging);
        CopyTree(Path.Join(source, "Lua"), Path.Join(staging, ScriptFolder));
        CopyTree(Path.Join(source, "publish", "files"), staging);
        CopyTree(Path.Join(game.GeneratedDir, "publish", "files"), staging);
        var bundles = StageBundles(source, Path.Join(workDir, "bundles"), staging, game.GeneratedDir);

        serverVersion ??= ReadVersion(Path.Join(source, "publish", "server-version.txt"), DefaultServerVersion);
        packageVersion ??= ReadVersion(Path.Join(source, "publish", "package-version.txt"), DefaultPackageVersion);
        var options = new PublishOptions
        {
            ContentDir = staging,
            ServerDir = Path.Join(workDir, "server"),
            PackageDir = Path.Join(workDir, "package"),
            Version = serverVersion,
            PackageVersion = packageVersion,
            Clean = false,
            Ship = [.. bundles.Bundles.Where(b => BundleShipping.Ships(b.Name)).Select(b => b.File)],
            OnDemand = [.. bundles.Bundles.Where(b => b.OnDemand).Select(b => b.File)],
            Warning = warning,
            SigningKeyFile = signingKeyFile,
            Sequence = sequence,
        };
        var result = Publisher.Publish(options);
        return new Published(Path.GetFullPath(options.ServerDir), Path.GetFullPath(options.PackageDir), serverVersion, packageVersion, result.FileCount);
    }

    /// <summary>
    /// Builds the bundles of <paramref name="source"/> (with <paramref name="generated"/> read beside
    /// it) into <paramref name="buildDir"/> and copies them into <paramref name="staging"/>.
    /// </summary>
    public static BuildResult StageBundles(string source, string buildDir, string staging, string? generated = null)
    {
        BuildResult result;
        try { result = BundleBuild.Build(source, buildDir, generatedDir: generated); }
        catch (BuildException e) { throw new PublishException("build: " + e.Message); }
        Directory.CreateDirectory(staging);
        foreach (var b in result.Bundles) File.Copy(Path.Join(buildDir, b.File), Path.Join(staging, b.File), overwrite: true);
        return result;
    }

    private static string ReadVersion(string path, string fallback) => File.Exists(path) ? File.ReadAllText(path).Trim() : fallback;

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
