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
    /// <see cref="Check"/>): a half-read, garbled or hostile text must not be mistaken for a
    /// version, and the package version becomes part of a file name.
    /// </summary>
    public static bool TryParse(string? text, out string package, out string resource) =>
        Check(text, out package, out resource) == VersionCheck.Valid;

    /// <summary>
    /// Tells a text that is no version at all (damaged in transit, cut short, binary) from one that
    /// is a version but breaks a rule (a field that is unsafe in a path). Fields as
    /// <see cref="TryParse"/> gives them, empty unless valid. Never throws.
    /// </summary>
    public static VersionCheck Check(string? text, out string package, out string resource)
    {
        package = resource = "";
        if (text is null) return VersionCheck.Malformed;
        var fields = text.Split('|');
        if (fields.Length != 2) return VersionCheck.Malformed;
        var p = Normalize(fields[0]);
        var r = Normalize(fields[1]);
        var worst = VersionCheck.Valid;
        foreach (var field in (ReadOnlySpan<string>)[p, r])
        {
            var check = CheckField(field);
            if (check > worst) worst = check;
        }
        if (worst == VersionCheck.Valid) (package, resource) = (p, r);
        return worst;
    }

    /// <summary>
    /// A field that can be compared and named in a path: not empty, and no control character, no
    /// path separator or "..", no "|" and no replacement character (what undecodable bytes become).
    /// </summary>
    public static bool IsValidField(string field) => CheckField(field) == VersionCheck.Valid;

    // Malformed outranks unsafe: a text damaged in transit is fetched again, whatever else it holds.
    private static VersionCheck CheckField(string field)
    {
        if (field.Length == 0) return VersionCheck.Malformed;
        var unsafeInPath = field.Contains("..", StringComparison.Ordinal);
        foreach (var c in field)
        {
            if (char.IsControl(c) || c is '|' or '\uFFFD') return VersionCheck.Malformed;
            if (c is '/' or '\\' or ':') unsafeInPath = true;
        }
        return unsafeInPath ? VersionCheck.Unsafe : VersionCheck.Valid;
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

/// <summary>What a version text is.</summary>
public enum VersionCheck
{
    Valid,

    /// <summary>A version, but a field is unsafe in a path ("/", "\\", ":" or ".."): refused by rule.</summary>
    Unsafe,

    /// <summary>No version: not exactly two fields, an empty one, a control or undecodable character.</summary>
    Malformed,
}
