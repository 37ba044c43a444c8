/*
 * Each call judges one character against the text as it stands without it, with pos the UTF-16
 * index where it would land. InputField's Filter calls Validate for every rune and grows the text
 * by those let in, so later characters are judged against earlier ones. Only the insertion is
 * checked, not the whole: a lone "-" passes the integer rule as a number still being typed. No
 * state is kept between calls.
 */
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Decides, character by character, what a field's validation lets in at a position of its text.
/// Returns the character to insert (the name rule capitalises), or null to refuse it.
/// </summary>
public static class CharacterValidator
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    public static Rune? Validate(CharacterValidation rule, string text, int pos, Rune ch)
    {
        var c = ch.Value;
        switch (rule)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
                // A digit may not land ahead of the sign: with "-5", a 3 at position 0 would give
                // "3-5".
                if (c is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? null : ch;
                return c == '-' && pos == 0 && !text.Contains('-') ? ch : null;
            case CharacterValidation.Decimal:
                if (c is >= '0' and <= '9') return pos == 0 && text.StartsWith('-') ? null : ch;
                if (c == '-') return pos == 0 && !text.Contains('-') ? ch : null;
                return c == '.' && !text.Contains('.') && !(pos == 0 && text.StartsWith('-')) ? ch : null;
            case CharacterValidation.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? ch : null;
            case CharacterValidation.Name:
                return Name(text, pos, ch);
            case CharacterValidation.EmailAddress:
                if (c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z') return ch;
                if (c == '@') return text.Contains('@') ? null : ch;
                if (c == '.')
                {
                    var before = pos > 0 ? text[pos - 1] : ' ';
                    var after = pos < text.Length ? text[pos] : ' ';
                    return before != '.' && after != '.' ? ch : null;
                }
                // The cast keeps only the low 16 bits, so U+10021 would pass as '!' without the
                // range check.
                return EmailSpecials.Contains((char)c) && c < 0x80 ? ch : null;
            default:
                return null;
        }
    }

    // Letters, single spaces and apostrophes between words; each word starts upper case, the rest lower.
    private static Rune? Name(string text, int pos, Rune ch)
    {
        var before = pos > 0 ? text[pos - 1] : ' ';
        var after = pos < text.Length ? text[pos] : '\n';
        var c = ch.Value;
        if (Rune.IsLetter(ch))
        {
            var startsWord = before is ' ' or '\n';
            // A letter after an apostrophe keeps the case it came in, so both "O'Brien" and
            // "O'brien" can be typed.
            return startsWord ? Rune.ToUpperInvariant(ch) : before == '\'' ? ch : Rune.ToLowerInvariant(ch);
        }
        if (c == ' ') return pos > 0 && before is not ' ' and not '\'' && after is not ' ' and not '\'' ? ch : null;
        if (c == '\'') return pos > 0 && before is not ' ' and not '\'' && after is not ' ' and not '\'' && !text.Contains('\'') ? ch : null;
        return null;
    }
}
