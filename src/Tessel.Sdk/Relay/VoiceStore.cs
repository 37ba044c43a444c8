namespace Tessel.Sdk.Relay;

/// <summary>A voice message as the relay keeps it: the audio and who it went from and to.</summary>
internal sealed record StoredVoice(byte[] Audio, string Sender, string Receiver, int ChatType);

/// <summary>The voice messages a relay keeps for download, up to a byte budget; past it the oldest go.</summary>
internal sealed class VoiceStore(long budget)
{
    private readonly Lock gate = new();
    private readonly Dictionary<ulong, StoredVoice> voices = [];
    private readonly Queue<ulong> order = new();
    private long bytes;

    public int Count { get { lock (gate) return voices.Count; } }

    public bool Contains(ulong id) { lock (gate) return voices.ContainsKey(id); }

    public void Add(ulong id, StoredVoice voice)
    {
        lock (gate)
        {
            if (voices.Remove(id, out var old)) bytes -= old.Audio.Length;
            voices[id] = voice;
            order.Enqueue(id);
            bytes += voice.Audio.Length;
            // The newest always stays, even alone past the budget: its sender is told it was sent.
            while (bytes > budget && order.Count > 1 && order.Dequeue() is var oldest)
                if (oldest != id && voices.Remove(oldest, out var gone)) bytes -= gone.Audio.Length;
        }
    }

    public StoredVoice? Find(ulong id) { lock (gate) return voices.GetValueOrDefault(id); }
}
