using System.Net.Http.Headers;
using System.Text;

namespace Tessel.Shell.Net;

/// <summary>
/// Which version of a remote file the bytes of a web download came from: the strong ETag, or else
/// the Last-Modified date, of the response that wrote them, kept in a small file beside the
/// download. A partial file is continued only while the server still names that version: the
/// bytes on disk alone cannot tell an interrupted copy from the start of another file of the
/// same size.
/// </summary>
internal static class ResumeValidator
{
    public const string Suffix = ".resume";

    // An entity tag or an HTTP date: anything longer is not one we wrote.
    private const int MaxLength = 1024;

    public static string PathFor(string savePath) => savePath + Suffix;

    /// <summary>The validator a response gives, or null: weak tags cannot guard a byte range.</summary>
    public static RangeConditionHeaderValue? From(HttpResponseMessage response)
    {
        if (response.Headers.ETag is { IsWeak: false } tag) return new RangeConditionHeaderValue(tag);
        if (response.Content.Headers.LastModified is { } modified) return new RangeConditionHeaderValue(modified);
        return null;
    }

    /// <summary>The validator recorded for <paramref name="savePath"/>, or null when there is none that can be read.</summary>
    public static RangeConditionHeaderValue? Read(string savePath)
    {
        var path = PathFor(savePath);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxLength) return null;
            var text = File.ReadAllText(path, Encoding.ASCII).Trim();
            return RangeConditionHeaderValue.TryParse(text, out var value) ? value : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Records <paramref name="validator"/> for the bytes about to be written, or forgets any when it is null.</summary>
    public static void Write(string savePath, RangeConditionHeaderValue? validator)
    {
        if (validator is null) Delete(savePath);
        else File.WriteAllText(PathFor(savePath), validator.ToString(), Encoding.ASCII);
    }

    public static void Delete(string savePath) => File.Delete(PathFor(savePath));

    /// <summary>Whether two validators name the same version: equal entity tags, or equal dates.</summary>
    public static bool Same(RangeConditionHeaderValue? a, RangeConditionHeaderValue? b) =>
        a is not null && b is not null && a.Equals(b);
}
