namespace Tessel.Tools.Commands;

/// <summary>"hashed 120/5000" on the error stream: rewritten in place on a terminal, one line per report otherwise.</summary>
public sealed class ConsoleProgress(TextWriter writer, string verb)
{
    private readonly bool inPlace = ReferenceEquals(writer, Console.Error) && !Console.IsErrorRedirected;
    private readonly object gate = new();
    private (int Done, int Total) last = (-1, -1);
    private bool open;

    public void Report(int done, int total)
    {
        lock (gate)
        {
            if (last == (done, total)) return;
            last = (done, total);
            if (inPlace)
            {
                writer.Write($"\r{verb} {done}/{total}");
                open = true;
            }
            else
            {
                writer.WriteLine($"{verb} {done}/{total}");
            }
        }
    }

    /// <summary>Ends an in-place line so that later output starts on a line of its own.</summary>
    public void End()
    {
        lock (gate)
        {
            if (open) writer.WriteLine();
            open = false;
        }
    }
}
