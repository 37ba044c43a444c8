namespace Tessel.Tools.Tests;

/// <summary>Collects a command's output and lets a test wait, bounded, for a line holding a text.</summary>
internal sealed class LineWatch : StringWriter
{
    private readonly List<(string Text, TaskCompletionSource Seen)> watches = [];

    public override void WriteLine(string? value)
    {
        lock (watches)
        {
            base.WriteLine(value);
            foreach (var w in watches.Where(w => value?.Contains(w.Text, StringComparison.Ordinal) == true)) w.Seen.TrySetResult();
        }
    }

    public override string ToString()
    {
        lock (watches) return base.ToString();
    }

    /// <summary>Waits for a line holding <paramref name="text"/>, failing with the output when <paramref name="running"/> ends first or the time is up.</summary>
    public async Task SeenAsync(string text, Task running, TimeSpan? timeout = null)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (watches)
        {
            if (base.ToString().Split('\n').Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            watches.Add((text, seen));
        }
        var first = await Task.WhenAny(seen.Task, running, Task.Delay(timeout ?? TimeSpan.FromMinutes(2)));
        if (first != seen.Task) Assert.Fail((first == running ? "the run ended" : "time ran out") + $" before a line holding \"{text}\":\n{this}");
    }
}
