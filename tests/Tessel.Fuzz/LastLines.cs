using System.Text;

namespace Tessel.Fuzz;

/// <summary>A server's log kept to its last lines, for the report of a fault; writable from any thread.</summary>
public sealed class LastLines(int keep = 40) : TextWriter
{
    private readonly Queue<string> lines = new();
    private readonly StringBuilder current = new();
    private long count;

    public override Encoding Encoding => Encoding.UTF8;

    public long Count => Interlocked.Read(ref count);

    public override void Write(char value)
    {
        lock (lines)
        {
            if (value != '\n') { current.Append(value); return; }
            Add(current.ToString());
            current.Clear();
        }
    }

    public override void WriteLine(string? value)
    {
        lock (lines) Add(current + (value ?? ""));
        lock (lines) current.Clear();
    }

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Enqueue(line);
            while (lines.Count > keep) lines.Dequeue();
            Interlocked.Increment(ref count);
            Monitor.PulseAll(lines);
        }
    }

    /// <summary>Waits until more than <paramref name="seen"/> lines have been written; false when none came in time.</summary>
    public bool WaitForMoreThan(long seen, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (Interlocked.Read(ref count) <= seen)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(lines, left)) return Interlocked.Read(ref count) > seen;
            }
            return true;
        }
    }

    public string Tail()
    {
        lock (lines) return string.Join("\n", lines);
    }
}
