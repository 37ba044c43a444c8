using Tessel.Tools.Building;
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

    /// <summary>The versions a content folder without its own version files is published with.</summary>
    public const string DefaultServerVersion = "1.0.0|1.0.1", DefaultPackageVersion = "1.0.0|1.0.0";

    /// <summary>The sample game's content folder of a repository.</summary>
    public static string SampleContent(string repoRoot) => Path.Join(repoRoot, "content");

    /// <summary>
    /// Writes WORK/content (staging), WORK/server and WORK/package afresh from the content folder
    /// <paramref name="source"/> (its Lua/ scripts, publish/files/ and publish/*-version.txt).
    /// </summary>
    public static Published Publish(string source, string workDir, Action<string>? warning = null, string? signingKeyFile = null)
    {
        if (!Directory.Exists(Path.Join(source, "Lua")))
            throw new PublishException($"content folder \"{source}\" has no Lua/ folder of scripts (Lua/Main.lua is the entry)");
        var staging = Path.Join(workDir, "content");
        // The caller has checked that the work folder is Tessel's: what it published before goes.
        foreach (var sub in (string[])[staging, Path.Join(workDir, "server"), Path.Join(workDir, "package")])
            if (Directory.Exists(sub)) Directory.Delete(sub, recursive: true);
        Directory.CreateDirectory(staging);
        CopyTree(Path.Join(source, "Lua"), Path.Join(staging, ScriptFolder));
        CopyTree(Path.Join(source, "publish", "files"), staging);
        CompressTexts(Path.Join(source, "text"), Path.Join(staging, "text"));
        PackZip(Path.Join(source, "themes"), Path.Join(staging, "packs", "themes.zip"));
        PackLevels(Path.Join(source, "levels"), Path.Join(staging, "packs", "levels.zip"));
        var bundles = StageBundles(source, Path.Join(workDir, "bundles"), staging);

        var serverVersion = ReadVersion(Path.Join(source, "publish", "server-version.txt"), DefaultServerVersion);
        var packageVersion = ReadVersion(Path.Join(source, "publish", "package-version.txt"), DefaultPackageVersion);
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
        };
        var result = Publisher.Publish(options);
        return new Published(Path.GetFullPath(options.ServerDir), Path.GetFullPath(options.PackageDir), serverVersion, packageVersion, result.FileCount);
    }

    /// <summary>Texts of the content folder's text/ ship LZMA-compressed: text/NAME.txt becomes text/NAME.txt.lzma.</summary>
    public static void CompressTexts(string source, string target)
    {
        if (!Directory.Exists(source)) return;
        var lzma = new Shell.Compress.LZMA(Engine.Log.Quiet());
        foreach (var file in Directory.GetFiles(source, "*.txt").Order(StringComparer.Ordinal))
        {
            Directory.CreateDirectory(target);
            lzma.CompressFileLZMA(file, Path.Join(target, Path.GetFileName(file) + ".lzma"));
        }
    }

    /// <summary>
    /// The files of <paramref name="source"/> as one zip the game downloads and extracts; entries in
    /// name order with a fixed time, so the same files give the same archive.
    /// </summary>
    public static void PackZip(string source, string zipPath)
    {
        if (!Directory.Exists(source)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
        using var zip = System.IO.Compression.ZipFile.Open(zipPath, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var file in Directory.GetFiles(source).Order(StringComparer.Ordinal))
        {
            var entry = zip.CreateEntry(Path.GetFileName(file), System.IO.Compression.CompressionLevel.Optimal);
            entry.LastWriteTime = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var to = entry.Open();
            using var from = File.OpenRead(file);
            from.CopyTo(to);
        }
    }

    /// <summary>The level files as packs/levels.zip, refused before anything is served when one of them cannot be played.</summary>
    public static void PackLevels(string source, string zipPath)
    {
        if (!Directory.Exists(source)) return;
        try { GameServer.TilesLevel.LoadAll(source); }
        catch (GameServer.LevelException e) { throw new PublishException("level " + e.Message); }
        PackZip(source, zipPath);
    }

    /// <summary>Builds the bundles of <paramref name="source"/> into <paramref name="buildDir"/> and copies them into <paramref name="staging"/>.</summary>
    public static BuildResult StageBundles(string source, string buildDir, string staging)
    {
        BuildResult result;
        try { result = BundleBuild.Build(source, buildDir, artDir: ArtCache(source)); }
        catch (BuildException e) { throw new PublishException("build: " + e.Message); }
        Directory.CreateDirectory(staging);
        foreach (var b in result.Bundles) File.Copy(Path.Join(buildDir, b.File), Path.Join(staging, b.File), overwrite: true);
        return result;
    }

    /// <summary>
    /// The art of a content folder is drawn once for all the work folders that publish it (each
    /// run of the tests has its own): what a recipe gives does not depend on where it goes.
    /// </summary>
    public static string ArtCache(string source) =>
        Path.Join(Path.GetTempPath(), "tessel-art", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(source))))[..16]);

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
