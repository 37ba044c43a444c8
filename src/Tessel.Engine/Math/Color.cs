/*
 * Stores color components as given, without checking their range, and converts them to and from
 * hex text; the byte properties round and clamp, so ToHex loses anything finer than 1/255 or
 * outside 0 to 1.
 */
using System.Globalization;

namespace Tessel.Engine;

/// <summary>A linear RGBA color with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"invalid color \"{hex}\"; expected #RRGGBB or #RRGGBBAA");
        // Six digits get an opaque alpha appended, so 336699 becomes 336699FF and one unpacking
        // serves both lengths.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public string ToHex() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";

    /// <summary>
    /// Clamps after rounding: 0.5 gives 127.5 and then 128, 1.2 gives 306 and then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
