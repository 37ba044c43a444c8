/*
 * Reduces a parse result to one message taken from its first error. FirstError checks for an
 * option without its value, then for an unknown option, and otherwise keeps the parser's own text.
 * For an unknown option, Nearest ranks the command's visible long names by Distance, an edit
 * count, and offers the closest.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Tessel.Player;

/// <summary>
/// Turns a parse's errors into the one line a user reads: the first error, with the nearest known
/// option when an unknown one looks like a typo. Shared by the player and the tools.
/// </summary>
public static class CommandLineErrors
{
    /// <summary>Null when <paramref name="result"/> parsed cleanly.</summary>
    public static string? FirstError(ParseResult result)
    {
        if (result.Errors.Count == 0) return null;
        var error = result.Errors[0];
        var message = error.Message;
        var option = error.SymbolResult switch
        {
            OptionResult o => o,
            ArgumentResult { Parent: OptionResult o } => o,
            _ => null,
        };
        // Only an option the user typed counts: a trailing --scene with nothing after it gives
        // "--scene needs a value".
        if (option is { Implicit: false } && option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0)
            return $"{option.Option.Name} needs a value";
        var unknown = result.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-'));
        // The first error may concern something else, so the text is replaced only when it
        // mentions this token.
        if (unknown is not null && message.Contains(unknown, StringComparison.Ordinal))
        {
            message = $"unknown option \"{unknown}\"";
            if (Nearest(unknown, result.CommandResult.Command) is { } near) message += $"; did you mean {near}?";
        }
        return message;
    }

    private static string? Nearest(string typed, Command command)
    {
        var names = command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Append(o.Name)).Where(n => n.StartsWith("--"));
        var best = names.Select(n => (Name: n, Distance: Distance(typed, n))).OrderBy(x => x.Distance).FirstOrDefault();
        // Up to 11 typed characters allow 2 edits, 12 allow 3: "--sceen" is 2 from "--scene" and
        // matches. With no names, the default tuple's Name is null.
        return best.Name is not null && best.Distance <= Math.Max(2, typed.Length / 4) ? best.Name : null;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                // Saves the previous row's value before it is overwritten; the next column needs
                // it as its diagonal.
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
