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
}
