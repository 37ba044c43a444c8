using System.IO.Compression;
using Tiles.Server;

namespace Tiles.Art;

/// <summary>
/// The files of the content folder the game downloads whole, written to GENERATED/publish/files,
/// which `tessel` publishes as they lie: the rules texts LZMA-compressed (text/NAME.txt.lzma), the
/// board themes and the levels as zips (packs/themes.zip, packs/levels.zip). The same files give
/// the same bytes, and an unchanged file is not written again.
/// </summary>
public static class ContentPacks
{
    public const string FilesFolder = "publish/files";

    /// <summary>Writes every pack of <paramref name="contentDir"/>; throws <see cref="LevelException"/> for a level that cannot be played.</summary>
    public static int Write(string contentDir, string generatedDir)
    {
        var files = Path.Join(generatedDir, FilesFolder);
        var written = CompressTexts(Path.Join(contentDir, "text"), Path.Join(files, "text"));
        if (PackZip(Path.Join(contentDir, "themes"), Path.Join(files, "packs", "themes.zip"))) written++;
        if (PackLevels(Path.Join(contentDir, "levels"), Path.Join(files, "packs", "levels.zip"))) written++;
        return written;
    }

    /// <summary>Texts of text/ ship LZMA-compressed: text/NAME.txt becomes text/NAME.txt.lzma.</summary>
    public static int CompressTexts(string source, string target)
    {
        if (!Directory.Exists(source)) return 0;
        var lzma = new Tessel.Shell.Compress.LZMA(Tessel.Engine.Log.Quiet());
        var written = 0;
        foreach (var file in Directory.GetFiles(source, "*.txt").Order(StringComparer.Ordinal))
        {
            Directory.CreateDirectory(target);
            var temp = Path.Join(target, Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            lzma.CompressFileLZMA(file, temp);
            if (ArtBuild.WriteIfChanged(Path.Join(target, Path.GetFileName(file) + ".lzma"), File.ReadAllBytes(temp))) written++;
            File.Delete(temp);
        }
        return written;
    }

    /// <summary>
    /// The files of <paramref name="source"/> as one zip the game downloads and extracts; entries in
    /// name order with a fixed time, so the same files give the same archive.
    /// </summary>
    public static bool PackZip(string source, string zipPath)
    {
        if (!Directory.Exists(source)) return false;
        var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var file in Directory.GetFiles(source).Order(StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var to = entry.Open();
                using var from = File.OpenRead(file);
                from.CopyTo(to);
            }
        }
        return ArtBuild.WriteIfChanged(zipPath, bytes.ToArray());
    }

    /// <summary>The level files as one zip, refused before anything is written when one of them cannot be played.</summary>
    public static bool PackLevels(string source, string zipPath)
    {
        if (!Directory.Exists(source)) return false;
        TilesLevel.LoadAll(source);
        return PackZip(source, zipPath);
    }
}
