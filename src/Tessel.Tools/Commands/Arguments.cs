/*
 * Splits a command line into named options and positional words, which the command then takes out
 * one by one. Single, Required, All, Flag, Int and TakePositional remove what they return, so
 * EnsureAllUsed must be called last: what remains by then is unknown. Wrong usage raises a
 * UsageException.
 */
namespace Tessel.Tools.Commands;

/// <summary>
/// "--name value", "--name=value" and "--flag" options plus positional words, read once and then
/// taken by the command; whatever is left over is an error.
/// </summary>
public sealed class Arguments
{
    /// <summary>
    /// A null value marks an option given as a bare flag.
    /// </summary>
    private readonly List<(string Name, string? Value)> options = [];
    private readonly List<string> positional = [];

    public Arguments(IEnumerable<string> args, IReadOnlySet<string> flags)
    {
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            var arg = e.Current;
            if (!arg.StartsWith("--") || arg == "--")
            {
                positional.Add(arg);
                continue;
            }
            var eq = arg.IndexOf('=');
            // Only the first '=' divides: "--out=a=b" is the option out with value "a=b". Without
            // '=', an option not listed in flags takes the next argument, even one starting with
            // "--".
            var name = eq > 0 ? arg[2..eq] : arg[2..];
            if (eq > 0) options.Add((name, arg[(eq + 1)..]));
            else if (flags.Contains(name)) options.Add((name, null));
            else if (e.MoveNext()) options.Add((name, e.Current));
            else throw new UsageException($"--{name} needs a value");
        }
    }

    /// <summary>The value of an option given at most once, or null.</summary>
    public string? Single(string name)
    {
        var values = All(name);
        return values.Count switch
        {
            0 => null,
            1 => values[0],
            _ => throw new UsageException($"--{name} given more than once"),
        };
    }

    public string Required(string name) => Single(name) ?? throw new UsageException($"--{name} is required");

    /// <summary>Every value of a repeatable option, in order.</summary>
    public List<string> All(string name)
    {
        var values = new List<string>();
        // Walking backwards keeps RemoveAt from shifting entries still to be visited; inserting at
        // the front restores the given order.
        for (var i = options.Count - 1; i >= 0; i--)
        {
            if (options[i].Name != name) continue;
            values.Insert(0, options[i].Value ?? throw new UsageException($"--{name} takes no value"));
            options.RemoveAt(i);
        }
        return values;
    }

    /// <summary>
    /// Repeating a flag is harmless, but "--name=value" for a flag is an error.
    /// </summary>
    public bool Flag(string name)
    {
        var found = options.RemoveAll(o => o.Name == name && o.Value is null) > 0;
        if (options.Any(o => o.Name == name)) throw new UsageException($"--{name} takes no value");
        return found;
    }

    public int Int(string name, int fallback)
    {
        var text = Single(name);
        if (text is null) return fallback;
        // Digits only: a sign, spaces or a number too large for an int end in the usage error.
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"--{name} must be a whole number, got \"{text}\"");
    }

    public List<string> TakePositional()
    {
        var words = positional.ToList();
        positional.Clear();
        return words;
    }

    /// <summary>Fails on any option or word that no one took.</summary>
    public void EnsureAllUsed()
    {
        if (options.Count > 0) throw new UsageException($"unknown option --{options[0].Name}");
        if (positional.Count > 0) throw new UsageException($"unexpected argument \"{positional[0]}\"");
    }
}
