using System.Globalization;

namespace Tessel.Shell.Content;

/// <summary>Byte counts as the installer screen and the logs show them.</summary>
public static class ByteSize
{
    private const float PerKilo = 0.0009765625f;

    /// <summary>Megabytes with two decimals, computed in single precision: 1572864 → "1.50".</summary>
    public static string Megabytes(long bytes) => ((float)bytes * PerKilo * PerKilo).ToString("f2", CultureInfo.InvariantCulture);

    /// <summary>Single-precision megabytes of a single-precision byte count (package download display).</summary>
    public static float ToMegabytes(float bytes) => bytes * PerKilo * PerKilo;
}
