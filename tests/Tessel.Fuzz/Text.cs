using System.Text;

namespace Tessel.Fuzz;

/// <summary>How the device turns fetched bytes into text: UTF-8, undecodable bytes as U+FFFD.</summary>
public static class Text
{
    public static string Decode(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Two bytes a code unit: reaches lone surrogates, which no UTF-8 decoding makes.</summary>
    public static string Utf16(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length / 2];
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(bytes[2 * i] | bytes[2 * i + 1] << 8);
        return new string(chars);
    }

    /// <summary>What a string becomes after a trip through UTF-8: lone surrogates turn into U+FFFD.</summary>
    public static string ThroughUtf8(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));

    public static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
