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
    /// Both fields, trimmed and lower-cased. False for a null text, a text without "|" or with an
    /// empty field: such a text must not be mistaken for a version.
    /// </summary>
    public static bool TryParse(string? text, out string package, out string resource)
    {
        package = Field(text, 0) ?? "";
        resource = Field(text, 1) ?? "";
        return text is not null && text.Contains('|') && package.Length > 0 && resource.Length > 0;
    }

    public static string Normalize(string field) => TextLines.WithoutBom(field.Trim()).Trim().ToLowerInvariant();

    /// <summary>The file's text for two fields: "P|R", no line end.</summary>
    public static string Format(string package, string resource)
    {
        foreach (var field in (ReadOnlySpan<string>)[package, resource])
        {
            if (field.Length == 0 || field.Contains('|') || field.Contains('\r') || field.Contains('\n') || field.Trim() != field)
                throw new ArgumentException($"\"{field}\" is not a version field (empty, blanks at an end, \"|\" or a line end)");
        }
        return package + "|" + resource;
    }
}
