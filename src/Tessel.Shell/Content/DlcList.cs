using System.Text;

namespace Tessel.Shell.Content;

/// <summary>The on-demand list "dlc.txt": one file name per line.</summary>
public static class DlcList
{
    /// <summary>Names in order of first occurrence; lines are trimmed and empty ones skipped. Null parses as empty.</summary>
    public static List<string> Parse(string? text) =>
        TryParse(text, out var names, out var error) ? names : throw new FormatException(error);

    /// <summary>As <see cref="Parse"/>; false when a name holds a control character.</summary>
    public static bool TryParse(string? text, out List<string> names, out string? error)
    {
        names = [];
        error = null;
        if (text is null) return true;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNumber = 0;
        foreach (var piece in TextLines.ToStringArray(text))
        {
            lineNumber++;
            var name = piece.Trim();
            if (name.Any(char.IsControl))
            {
                error = $"line {lineNumber}: name {Excerpt.From(name)} has a control character";
                names = [];
                return false;
            }
            if (name.Length > 0 && seen.Add(name)) names.Add(name);
        }
        return true;
    }

    public static string Format(IEnumerable<string> names)
    {
        var text = new StringBuilder();
        foreach (var name in names)
        {
            if (!ManifestFile.IsValidName(name)) throw new ArgumentException($"name \"{name}\" cannot be written to the on-demand list", nameof(names));
            text.Append(name).Append('\n');
        }
        return text.ToString();
    }
}
