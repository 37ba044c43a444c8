using Raylib_cs;
using Tessel.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes one Raylib sound, made from its WAV
/// bytes the first time it plays and kept until <see cref="Dispose"/>; each voice plays an alias
/// of it, so one-shots of one clip overlap instead of cutting each other off. Looping voices are
/// started again when they end, in <see cref="Step"/>. Use it from the thread that opened it.
/// Raylib has one audio device per process, so open one at a time: the player opens it beside its
/// window, of which there is one per process too.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    public const int VoiceCount = 32;

    private readonly Log log;
    private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    // Sounds of clips replaced by a clip of the same name and other bytes; voices may still use them.
    private readonly List<Sound> retired = [];
    // Bytes that Raylib could not use, so a bad clip is reported once, not at every play.
    private readonly HashSet<byte[]> unreadable = new(ReferenceEqualityComparer.Instance);
    private readonly Slot[] slots = new Slot[VoiceCount];
    private int generation;
    private bool disposed;

    private sealed class Clip(byte[] wav, Sound sound)
    {
        public byte[] Wav = wav;
        public readonly Sound Sound = sound;
    }

    private struct Slot
    {
        public int Handle;
        public Sound Alias;
        public bool Loop;
    }

    private RaylibAudio(Log log) => this.log = log;

    public bool Audible => true;

    /// <summary>
    /// Opens the audio device, or, when there is none (a server, a CI machine under Xvfb), says so
    /// in one line and gives a <see cref="SilentAudio"/>.
    /// </summary>
    public static IAudioBackend Open(Log log) => Open(log, MayHaveDevice());

    /// <summary>
    /// As <see cref="Open(Log)"/>; with <paramref name="tryDevice"/> false the device is not tried at
    /// all. On Linux a machine without sound hardware or a sound server makes the sound library
    /// print a screen of its own errors to stderr before Raylib gives up, so the player looks first.
    /// </summary>
    public static IAudioBackend Open(Log log, bool tryDevice)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!tryDevice)
        {
            log.Info("audio: no sound device; playing silently");
            return new SilentAudio();
        }
        try
        {
            RaylibLog.Install(log);
            // A missing device makes Raylib report each backend it tried; the one line below says it all.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            try { RL.InitAudioDevice(); }
            finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (RL.IsAudioDeviceReady())
            {
                log.Info("audio: sound device open");
                return new RaylibAudio(log);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("audio: no sound library (" + e.Message + "); playing silently");
            return new SilentAudio();
        }
        log.Info("audio: no sound device; playing silently");
        return new SilentAudio();
    }

    /// <summary>False when this machine surely has nothing to play on: on Linux, no sound cards and no sound server's socket.</summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void PlayOneShot(AudioClip clip, float volume) => Start(clip, volume, loop: false);

    public int Play(AudioClip clip, float volume, bool loop) => Start(clip, volume, loop);

    public void Stop(int voice)
    {
        if (Find(voice) is var i and >= 0) Release(i);
    }

    public bool IsPlaying(int voice) => Find(voice) is var i and >= 0 && (slots[i].Loop || RL.IsSoundPlaying(slots[i].Alias));

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is var i and >= 0) RL.SetSoundVolume(slots[i].Alias, volume);
    }

    public void Step(float deltaTime)
    {
        if (disposed) return;
        for (var i = 0; i < VoiceCount; i++)
        {
            ref var s = ref slots[i];
            if (s.Handle == 0 || RL.IsSoundPlaying(s.Alias)) continue;
            if (s.Loop) RL.PlaySound(s.Alias);
            else Release(i);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (var i = 0; i < VoiceCount; i++) if (slots[i].Handle != 0) Release(i);
        foreach (var c in clips.Values) RL.UnloadSound(c.Sound);
        foreach (var s in retired) RL.UnloadSound(s);
        clips.Clear();
        retired.Clear();
        RL.CloseAudioDevice();
    }

    private int Start(AudioClip clip, float volume, bool loop)
    {
        if (disposed || SoundOf(clip) is not { } sound) return 0;
        var slot = FreeSlot();
        if (slots[slot].Handle != 0) Release(slot);
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        generation = generation == int.MaxValue / VoiceCount ? 1 : generation + 1;
        var handle = generation * VoiceCount + slot;
        slots[slot] = new Slot { Handle = handle, Alias = alias, Loop = loop };
        return handle;
    }

    // A free slot, or the oldest one-shot-like voice when all are taken (a loop only as a last resort).
    private int FreeSlot()
    {
        var pick = -1;
        for (var i = 0; i < VoiceCount; i++)
        {
            if (slots[i].Handle == 0) return i;
            if (!slots[i].Loop && (pick < 0 || slots[i].Handle < slots[pick].Handle)) pick = i;
        }
        return pick < 0 ? 0 : pick;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Name, out var known))
        {
            if (ReferenceEquals(known.Wav, clip.Wav)) return known.Sound;
            // The clip's bundle was read again: the same bytes keep the sound, new bytes replace it.
            if (known.Wav.AsSpan().SequenceEqual(clip.Wav))
            {
                known.Wav = clip.Wav;
                return known.Sound;
            }
            retired.Add(known.Sound);
            clips.Remove(clip.Name);
        }
        if (unreadable.Contains(clip.Wav)) return null;
        var wave = RL.LoadWaveFromMemory(".wav", clip.Wav);
        if (!RL.IsWaveValid(wave))
        {
            unreadable.Add(clip.Wav);
            log.Warning($"audio: clip \"{clip.Name}\" could not be read as a WAV file");
            return null;
        }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        if (!RL.IsSoundValid(sound))
        {
            unreadable.Add(clip.Wav);
            log.Warning($"audio: clip \"{clip.Name}\" could not be made a sound");
            return null;
        }
        clips[clip.Name] = new Clip(clip.Wav, sound);
        return sound;
    }

    private void Release(int i)
    {
        RL.StopSound(slots[i].Alias);
        RL.UnloadSoundAlias(slots[i].Alias);
        slots[i] = default;
    }

    private int Find(int voice)
    {
        if (voice <= 0) return -1;
        var i = voice % VoiceCount;
        return slots[i].Handle == voice ? i : -1;
    }
}
