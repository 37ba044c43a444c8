using Microsoft.Win32.SafeHandles;

namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// Answers "does this font file have a glyph for these characters" by reading only the table
/// directory and the character map, so that scanning a system font folder costs a few small reads
/// per file rather than loading every font.
/// </summary>
internal static class FontProbe
{
    private const int MaxCmapLength = 32 << 20;

    /// <summary>The character map of the file's font (a collection's first member), or null if the file is not a usable font.</summary>
    public static CharacterMap? ReadCharacterMap(string path)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            var header = Read(file, 0, 12, length);
            long directoryOffset = 0;
            if (FontData.U32(header, 0) == TrueTypeCollection.CollectionTag)
                directoryOffset = FontData.U32(Read(file, 12, 4, length), 0);
            var head = Read(file, directoryOffset, SfntDirectory.HeaderSize, length);
            var count = SfntDirectory.TableCount(head, 0);
            var directoryBytes = Read(file, directoryOffset, SfntDirectory.HeaderSize + SfntDirectory.RecordSize * count, length);
            var directory = SfntDirectory.Parse(directoryBytes, 0);
            var cmap = directory.Find("cmap");
            if (cmap.Length > MaxCmapLength) return null;
            return CharacterMap.Parse(Read(file, cmap.Offset, (int)cmap.Length, length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    public static bool Covers(string path, int codepoint) => ReadCharacterMap(path)?.Contains(codepoint) == true;

    private static byte[] Read(SafeFileHandle file, long offset, int count, long fileLength)
    {
        if (offset < 0 || offset + count > fileLength)
            throw new InvalidDataException($"font file truncated: {count} bytes at {offset} of {fileLength}");
        var buffer = new byte[count];
        var done = 0;
        while (done < count)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) throw new InvalidDataException("font file truncated while reading");
            done += n;
        }
        return buffer;
    }
}
