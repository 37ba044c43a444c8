namespace Tessel.Engine;

/// <summary>Deployment settings of a host (server addresses, font, ...), given with --set or a settings file.</summary>
public sealed class Settings(IReadOnlyDictionary<string, string>? values = null)
{
    private readonly IReadOnlyDictionary<string, string> values = values ?? new Dictionary<string, string>();

    public static Settings Empty { get; } = new();

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>The value, or null when it is not set.</summary>
    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The value with blanks trimmed, or <paramref name="fallback"/> when it is missing or blank.</summary>
    public string Get(string name, string fallback)
    {
        var v = Get(name);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }

    /// <summary>
    /// The value as a whole number of at least <paramref name="min"/> (decimal digits, blanks around
    /// them allowed), or <paramref name="fallback"/> when it is not set; a value that is not such a
    /// number keeps the fallback too, and <paramref name="refused"/> is given its text.
    /// </summary>
    public long Whole(string name, long fallback, long min, Action<string> refused)
    {
        if (Get(name) is not { } text) return fallback;
        if (long.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= min) return n;
        refused(text);
        return fallback;
    }
}
