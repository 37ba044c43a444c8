namespace Tessel.Tools.Tests;

/// <summary>Collects a command's output and cancels <paramref name="stop"/> once a line holds <paramref name="text"/>.</summary>
internal sealed class StopWhenSeen(string text, CancellationTokenSource stop) : StringWriter
{
    public bool Seen { get; private set; }

    public override void WriteLine(string? value)
    {
        base.WriteLine(value);
        if (value is null || !value.Contains(text, StringComparison.Ordinal) || Seen) return;
        Seen = true;
        stop.Cancel();
    }
}
