using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel.Shell.Content;

/// <summary>
/// The file manifest "files.txt": one "name|md5|size" line per content file, the same format on the
/// content server and in the package.
/// </summary>
public static class ManifestFile
{
    /// <summary>
    /// Parses a manifest. Empty lines are skipped, fields after the third are ignored, and a name
    /// that occurs twice keeps the last values at the position of its first occurrence. Every field
    /// must be valid, or the whole text is: a name without white space at its ends or control
    /// characters, 32 hexadecimal digits (kept lower-case, as local digests are), a size of decimal
    /// digits only (no sign, no blanks) that fits 64 bits. A damaged manifest can never be taken
    /// for a complete one, nor send the installer after a file it could never match. Null parses
    /// as empty. Whether a name may be stored is the installer's check (<see cref="ContentNames"/>).
    /// </summary>
    public static bool TryParse(string? text, out OrderedDictionary<string, FileHash> entries, out string? error)
    {
        entries = new OrderedDictionary<string, FileHash>(StringComparer.Ordinal);
        error = null;
        if (text is null) return true;
        var lineNumber = 0;
        foreach (var line in TextLines.ToStringArray(text))
        {
            lineNumber++;
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length < 3)
            {
                error = $"line {lineNumber}: expected name|md5|size, got {Excerpt.From(line)}";
                return false;
            }
            var name = fields[0];
            if (name.Length == 0 || name.Trim() != name || name.Any(char.IsControl))
            {
                error = $"line {lineNumber}: name {Excerpt.From(name)} is empty, has blanks at an end or a control character";
                return false;
            }
            if (!IsMd5(fields[1]))
            {
                error = $"line {lineNumber}: digest {Excerpt.From(fields[1])} is not 32 hexadecimal digits";
                return false;
            }
            if (!TryParseSize(fields[2], out var size))
            {
                error = $"line {lineNumber}: size {Excerpt.From(fields[2])} is not decimal digits of a 64-bit size";
                return false;
            }
            entries[name] = new FileHash(fields[1].ToLowerInvariant(), size);
        }
        return true;
    }

    // Digits only: a size is written by the publisher, never by hand, and a lenient reader would
    // take "+6" or " 6" for the 6 that a stricter one refuses.
    private static bool TryParseSize(string field, out long size)
    {
        size = 0;
        return field.Length > 0 && field.All(char.IsAsciiDigit)
            && long.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out size);
    }

    private static bool IsMd5(string digest) => digest.Length == 32 && digest.All(char.IsAsciiHexDigit);

    /// <summary>Parses a manifest, throwing <see cref="FormatException"/> on a damaged line.</summary>
    public static OrderedDictionary<string, FileHash> Parse(string? text) =>
        TryParse(text, out var entries, out var error) ? entries : throw new FormatException(error);

    public static string FormatLine(string name, FileHash hash) =>
        name + "|" + hash.Md5 + "|" + hash.Size.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes entries in the given order, one line each, every line ended by "\n".</summary>
    public static string Format(IEnumerable<KeyValuePair<string, FileHash>> entries)
    {
        var text = new StringBuilder();
        foreach (var (name, hash) in entries)
        {
            if (!IsValidName(name)) throw new ArgumentException($"name \"{name}\" cannot be written to a manifest", nameof(entries));
            text.Append(FormatLine(name, hash)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// A name the lists can carry and a device can store: a safe relative path without the field
    /// separator, and no white space at either end (the on-demand list trims its lines).
    /// </summary>
    public static bool IsValidName(string name) =>
        SafePath.IsSafeRelative(name) && !name.Contains('|') && name.Trim() == name;
}
