/*
 * Finds where named functions sit inside a shared library by parsing its bytes, exported or not.
 * Find checks the file header, walks the section table to a symbol table, follows that section's
 * link to its string table, and matches each entry's name against the request. The values are
 * offsets, so the caller adds the library's load base.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Engine.Raylib.Input;

/// <summary>
/// Reads the full symbol table (.symtab, local symbols included) of a 64-bit little-endian ELF
/// shared object: the values of a few named symbols, relative to the object's load address.
/// Null for anything that is not such a file or has no such table (a stripped build).
/// </summary>
internal static class ElfSymbols
{
    private const int SymTab = 2;

    /// <summary>
    /// Names not found are left out, and a file without a symbol table section gives an empty
    /// dictionary, so the caller compares the count with what it asked for.
    /// </summary>
    public static Dictionary<string, ulong>? Find(string path, IReadOnlyCollection<string> names)
    {
        byte[] f;
        try { f = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        var shoff = U64(f, 0x28);
        var shentsize = U16(f, 0x3A);
        var shnum = U16(f, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)shnum * shentsize > (ulong)f.Length) return null;
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < shnum; i++)
        {
            var sh = (int)shoff + i * shentsize;
            if (U32(f, sh + 4) != SymTab) continue;
            var offset = U64(f, sh + 0x18);
            var size = U64(f, sh + 0x20);
            var link = U32(f, sh + 0x28);
            var entsize = U64(f, sh + 0x38);
            // An entry size of zero would keep the loop below on one entry forever; 24 bytes is
            // one 64-bit symbol.
            if (link >= shnum || entsize < 24 || offset + size > (ulong)f.Length) return null;
            var str = (int)shoff + (int)link * shentsize;
            var strOffset = U64(f, str + 0x18);
            var strSize = U64(f, str + 0x20);
            if (strOffset + strSize > (ulong)f.Length) return null;
            for (var s = offset; s + 24 <= offset + size; s += entsize)
            {
                var nameAt = U32(f, (int)s);
                if (nameAt >= strSize) continue;
                var start = (int)(strOffset + nameAt);
                // The search ends with the string table, so an unterminated name gives -1 and is
                // skipped.
                var end = Array.IndexOf(f, (byte)0, start, (int)(strSize - nameAt));
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(f, start, end - start);
                // The value lies 8 bytes into the entry; a name that occurs twice keeps the later
                // one.
                if (names.Contains(name)) found[name] = U64(f, (int)s + 8);
            }
        }
        return found;
    }

    private static ushort U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(at));
    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(at));
    private static ulong U64(byte[] f, int at) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(at));
}
