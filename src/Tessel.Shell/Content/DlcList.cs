using System.Text;

namespace Tessel.Shell.Content;

/// <summary>The on-demand list "dlc.txt": one file name per line.</summary>
public static class DlcList
{
    /// <summary>Names in order of first occurrence; lines are trimmed and empty ones skipped. Null parses as empty.</summary>
    public static List<string> Parse(string? text)
    {
        var names = new List<string>();
        if (text is null) return names;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var piece in TextLines.ToStringArray(text))
        {
            var name = piece.Trim();
            if (name.Length > 0 && seen.Add(name)) names.Add(name);
        }
        return names;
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
