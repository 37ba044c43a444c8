namespace Tessel.Engine.Audio;

/// <summary>
/// The backend of headless hosts and of machines without a sound device: it plays nothing, but
/// keeps voices for as long as their clips would last (on frame time) and remembers the names of
/// the last clips asked for, so tests and tools can see what the game played. Nothing is allocated
/// after construction.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    public const int VoiceCount = 32;
    public const int HistoryLength = 64;

    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly string[] history = new string[HistoryLength];
    private int generation;

    private struct Voice
    {
        public int Handle;
        public string Clip;
        public float Remaining;
        public float Volume;
        public bool Loop;
    }

    public bool Audible => false;

    /// <summary>Every clip asked for since the start, one-shots and voices.</summary>
    public long PlayCount { get; private set; }

    /// <summary>The name of the clip asked for <paramref name="back"/> plays ago (0: the last), or null past the history.</summary>
    public string? Recent(int back = 0) =>
        back < 0 || back >= HistoryLength || back >= PlayCount ? null : history[(int)((PlayCount - 1 - back) % HistoryLength)];

    /// <summary>How many of the remembered plays were of <paramref name="name"/>.</summary>
    public int CountRecent(string name)
    {
        var n = 0;
        for (var i = 0; i < HistoryLength; i++)
            if (history[i] is { } h && string.Equals(h, name, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Voices started with <see cref="Play"/> that have not ended.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in voices.AsSpan()) if (v.Handle != 0) n++;
            return n;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume) => Remember(clip);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Remember(clip);
        // A full table gives up the voice closest to its end, as a device that runs out of channels would.
        var slot = 0;
        for (var i = 0; i < VoiceCount; i++)
        {
            if (voices[i].Handle == 0) { slot = i; break; }
            if (!voices[i].Loop && (voices[slot].Loop || voices[i].Remaining < voices[slot].Remaining)) slot = i;
        }
        generation = generation == int.MaxValue / VoiceCount ? 1 : generation + 1;
        var handle = generation * VoiceCount + slot;
        voices[slot] = new Voice { Handle = handle, Clip = clip.Name, Remaining = clip.Length, Volume = volume, Loop = loop };
        return handle;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is var i and >= 0) voices[i] = default;
    }

    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is var i and >= 0) voices[i].Volume = volume;
    }

    /// <summary>The volume last given to the first playing voice of the clip <paramref name="clip"/>, or -1 when none plays.</summary>
    public float VolumeOf(string clip)
    {
        foreach (ref readonly var v in voices.AsSpan())
            if (v.Handle != 0 && string.Equals(v.Clip, clip, StringComparison.Ordinal)) return v.Volume;
        return -1;
    }

    public void Step(float deltaTime)
    {
        for (var i = 0; i < VoiceCount; i++)
        {
            ref var v = ref voices[i];
            if (v.Handle == 0 || v.Loop) continue;
            v.Remaining -= deltaTime;
            if (v.Remaining <= 0) v = default;
        }
    }

    public void Dispose() => Array.Clear(voices);

    private void Remember(AudioClip clip)
    {
        history[(int)(PlayCount % HistoryLength)] = clip.Name;
        PlayCount++;
    }

    private int Find(int voice)
    {
        if (voice <= 0) return -1;
        var i = voice % VoiceCount;
        return voices[i].Handle == voice ? i : -1;
    }
}
