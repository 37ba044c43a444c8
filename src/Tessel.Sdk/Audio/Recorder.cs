using System.Diagnostics;

namespace Tessel.Sdk.Audio;

/// <summary>
/// Records from a microphone at real-time pace on its own thread: every 20 ms it takes the
/// samples that time is due, so a recording holds as many samples as it lasted.
/// </summary>
internal sealed class Recorder
{
    private const int ChunkMs = 20;
    private readonly IMicrophone microphone;
    private readonly List<short> samples = [];
    private readonly Thread thread;
    private volatile bool stopping;

    public Recorder(IMicrophone microphone)
    {
        this.microphone = microphone;
        thread = new Thread(Run) { IsBackground = true, Name = "chat recorder" };
        thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long taken = 0;
        var buffer = new short[WavFile.SampleRate];
        while (true)
        {
            var last = stopping;
            var due = clock.Elapsed.Ticks * WavFile.SampleRate / TimeSpan.TicksPerSecond;
            while (taken < due)
            {
                var n = (int)Math.Min(buffer.Length, due - taken);
                microphone.Read(buffer.AsSpan(0, n));
                lock (samples) samples.AddRange(buffer.AsSpan(0, n));
                taken += n;
            }
            if (last) return;
            Thread.Sleep(ChunkMs);
        }
    }

    /// <summary>Stops, taking the samples due up to now, and returns them all.</summary>
    public short[] Stop()
    {
        stopping = true;
        thread.Join();
        lock (samples) return [.. samples];
    }
}
