using System.Globalization;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// A measure without fonts, for headless runs: wide (East Asian) characters advance one em, the
/// rest 0.55 em, and a line is 1.2 em high, close to the window's common sans fonts.
/// </summary>
public sealed class EstimatedTextMeasurer : AdvanceTextMeasurer
{
    public const float NarrowAdvance = 0.55f;
    public const float LineHeightEms = 1.2f;

    public static readonly EstimatedTextMeasurer Instance = new();

    protected override float LineHeight => LineHeightEms;

    protected override float Advance(Rune rune) => IsWide(rune) ? 1f : NarrowAdvance;

    private static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD
            || Rune.GetUnicodeCategory(r) == UnicodeCategory.OtherSymbol && v >= 0x1F300;
    }
}
