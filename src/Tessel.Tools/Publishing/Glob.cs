using System.Text;
using System.Text.RegularExpressions;

namespace Tessel.Tools.Publishing;

/// <summary>
/// A path pattern over "/"-separated relative names: "*" and "?" stay within one directory level,
/// "**" crosses levels, and "**/" also matches no directory at all. The whole name must match.
/// </summary>
public sealed class Glob
{
    private readonly Regex regex;

    public Glob(string pattern)
    {
        if (pattern.Length == 0) throw new ArgumentException("empty pattern");
        if (pattern.Contains('\\')) throw new ArgumentException($"pattern \"{pattern}\": use \"/\" between directories");
        Pattern = pattern;
        var text = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                i++;
                if (i + 1 < pattern.Length && pattern[i + 1] == '/')
                {
                    i++;
                    text.Append("(?:.*/)?");
                }
                else
                {
                    text.Append(".*");
                }
            }
            else if (c == '*') text.Append("[^/]*");
            else if (c == '?') text.Append("[^/]");
            else text.Append(Regex.Escape(c.ToString()));
        }
        regex = new Regex(text.Append('$').ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    public string Pattern { get; }

    public bool IsMatch(string name) => regex.IsMatch(name);
}
