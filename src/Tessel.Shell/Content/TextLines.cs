namespace Tessel.Shell.Content;

/// <summary>Line splitting shared by the content lists.</summary>
public static class TextLines
{
    private static readonly char[] LineEnds = ['\r', '\n'];

    /// <summary>
    /// Splits at every carriage return and every line feed, so a CR LF pair yields an empty piece
    /// between them; callers skip empty pieces.
    /// </summary>
    public static string[] ToStringArray(string s) => s.Split(LineEnds);

    /// <summary>Drops a leading byte-order mark left by a text that was decoded without detecting it.</summary>
    public static string WithoutBom(string s) => s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
}
