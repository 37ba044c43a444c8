namespace Tessel.Shell.Content;

/// <summary>
/// The version file "version.txt": the package version, "|", the resource version, and an optional
/// line end. Fields compare as text after trimming and lower-casing; there is no order between versions.
/// </summary>
public static class VersionText
{
    /// <summary>Field <paramref name="index"/> (0 = package, 1 = resource), trimmed and lower-cased; null when absent.</summary>
    public static string? Field(string? text, int index)
    {
        if (text is null) return null;
        var fields = text.Split('|');
        return index < fields.Length ? Normalize(fields[index]) : null;
    }

    /// <summary>
    /// Both fields, trimmed and lower-cased. False for anything but exactly two valid fields (see
    /// <see cref="IsValidField"/>): a half-read, garbled or hostile text must not be mistaken for a
    /// version, and the package version becomes part of a file name.
    /// </summary>
    public static bool TryParse(string? text, out string package, out string resource)
    {
        package = resource = "";
        if (text is null) return false;
        var fields = text.Split('|');
        if (fields.Length != 2) return false;
        package = Normalize(fields[0]);
        resource = Normalize(fields[1]);
        if (IsValidField(package) && IsValidField(resource)) return true;
        package = resource = "";
        return false;
    }

    /// <summary>
    /// A field that can be compared and named in a path: not empty, and no control character, no
    /// path separator or "..", no "|" and no replacement character (what undecodable bytes become).
    /// </summary>
    public static bool IsValidField(string field)
    {
        if (field.Length == 0 || field.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in field)
            if (char.IsControl(c) || c is '/' or '\\' or '|' or ':' or '\uFFFD') return false;
        return true;
    }

    public static string Normalize(string field) => TextLines.WithoutBom(field.Trim()).Trim().ToLowerInvariant();

    /// <summary>The file's text for two fields: "P|R", no line end.</summary>
    public static string Format(string package, string resource)
    {
        foreach (var field in (ReadOnlySpan<string>)[package, resource])
        {
            if (field.Trim() != field || !IsValidField(field))
                throw new ArgumentException($"\"{field}\" is not a version field (empty, blanks at an end, a separator, \"..\" or a control character)");
        }
        return package + "|" + resource;
    }
}
