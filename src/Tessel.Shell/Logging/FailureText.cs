namespace Tessel.Shell.Logging;

/// <summary>
/// A failure's full text on one line: its kind, its message (and those of the failures inside it)
/// and where it arose. What a damaged archive or a refused entry tells the log and a script's
/// callback, without the many lines of a .NET stack trace.
/// </summary>
public static class FailureText
{
    public static string From(Exception e)
    {
        var text = $"{e.GetType().Name}: {e.Message}";
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += $" ({inner.GetType().Name}: {inner.Message})";
        return e.TargetSite is { DeclaringType: { } type } site ? $"{text} at {type.Name}.{site.Name}" : text;
    }
}
