using System.Diagnostics;

namespace Tessel.Sdk.Audio;

/// <summary>
/// The playback sink: consumes samples at real-time pace on its own thread, scaled by the volume
/// at the moment each chunk plays, and keeps what it played for assertions. One sound at a time.
/// </summary>
public sealed class Speaker
{
    private const int ChunkMs = 20;
    private readonly object gate = new();
    private readonly List<short> played = [];
    private Thread? thread;
    private volatile bool stopRequested;
    private float volume = 1;

    /// <summary>Playback volume from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0, 1);
    }

    /// <summary>The samples of the last sound played, as they left the sink.</summary>
    public short[] LastPlayed { get { lock (gate) return [.. played]; } }

    public bool IsPlaying => thread is { IsAlive: true };

    /// <summary>Plays <paramref name="samples"/>; <paramref name="done"/> gets true when it played to the end, false when stopped.</summary>
    public void Play(short[] samples, Action<bool> done)
    {
        Stop();
        lock (gate) played.Clear();
        stopRequested = false;
        thread = new Thread(() => done(Run(samples))) { IsBackground = true, Name = "chat speaker" };
        thread.Start();
    }

    public void Stop()
    {
        stopRequested = true;
        var t = thread;
        if (t is not null && t != Thread.CurrentThread) t.Join();
        thread = null;
    }

    private bool Run(short[] samples)
    {
        var clock = Stopwatch.StartNew();
        var pos = 0;
        while (pos < samples.Length)
        {
            if (stopRequested) return false;
            var due = (int)Math.Min(samples.Length, clock.Elapsed.Ticks * WavFile.SampleRate / TimeSpan.TicksPerSecond);
            if (due > pos)
            {
                var v = volume;
                lock (gate)
                    for (; pos < due; pos++) played.Add((short)Math.Round(samples[pos] * v));
            }
            if (pos < samples.Length) Thread.Sleep(ChunkMs);
        }
        return true;
    }
}
