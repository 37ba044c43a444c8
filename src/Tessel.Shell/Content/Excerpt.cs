using System.Globalization;
using System.Text;

namespace Tessel.Shell.Content;

/// <summary>
/// Text from outside as a log line carries it: quoted, with control characters and undecodable or
/// invisible ones escaped, and cut to a short prefix. A server may send anything, binary or
/// megabytes of it; the log must stay one readable line per event.
/// </summary>
public static class Excerpt
{
    public const int DefaultLength = 64;

    /// <summary>At most about <paramref name="maxChars"/> characters of escaped text, then the length of the whole.</summary>
    public static string From(string? text, int maxChars = DefaultLength)
    {
        if (text is null) return "(null)";
        var shown = new StringBuilder(Math.Min(text.Length, maxChars) + 24).Append('"');
        var end = 0;
        for (; end < text.Length && shown.Length <= maxChars; end++)
        {
            var c = text[end];
            switch (c)
            {
                case '"': shown.Append("\\\""); break;
                case '\\': shown.Append("\\\\"); break;
                case '\n': shown.Append("\\n"); break;
                case '\r': shown.Append("\\r"); break;
                case '\t': shown.Append("\\t"); break;
                default:
                    if (IsPlain(c)) shown.Append(c);
                    else shown.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        shown.Append('"');
        if (text.Length > end) shown.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return shown.ToString();
    }

    // Letters, digits, marks, punctuation, symbols and the plain blank; not the replacement
    // character that undecodable bytes become, nor surrogates, format or other invisible characters.
    private static bool IsPlain(char c) => c != '\uFFFD' && char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        UnicodeCategory.SpaceSeparator => c == ' ',
        _ => true,
    };
}
