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
    private const NumberStyles SizeStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// Parses a manifest. Empty lines are skipped, fields after the third are ignored, and a name
    /// that occurs twice keeps the last values at the position of its first occurrence. A line with
    /// fewer than three fields or a size that is not a number makes the whole text invalid, so that
    /// a damaged manifest can never be taken for a complete one. Null parses as empty.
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
                error = $"line {lineNumber}: expected name|md5|size, got \"{line}\"";
                return false;
            }
            if (!long.TryParse(fields[2], SizeStyle, CultureInfo.InvariantCulture, out var size))
            {
                error = $"line {lineNumber}: size \"{fields[2]}\" is not a number";
                return false;
            }
            entries[fields[0]] = new FileHash(fields[1], size);
        }
        return true;
    }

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
