namespace Tessel.Engine;

/// <summary>
/// Plays clips through the host's audio backend. <see cref="Play"/> starts the source's own voice
/// (the clip, looping or not; a second Play restarts it), <see cref="PlayOneShot"/> adds a clip
/// that plays to its end beside it. The voice stops when the source is disabled or destroyed.
/// The component has no per-frame step: the backend keeps the voices.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1;
    private int voice;

    [NotSerialized]
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; other values are clamped (NaN is silence).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Clamp(value);
            if (voice != 0) Host.Audio.SetVolume(voice, volume);
        }
    }

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped; read when the voice starts.</summary>
    public bool Loop { get; set; }

    public bool IsPlaying => voice != 0 && Host.Audio.IsPlaying(voice);

    public void Play()
    {
        if (!CanPlay(Clip, "Play")) return;
        Stop();
        voice = Host.Audio.Play(Clip!, volume, Loop);
    }

    public void Stop()
    {
        if (voice == 0) return;
        Host.Audio.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (!CanPlay(clip, "PlayOneShot")) return;
        Host.Audio.PlayOneShot(clip!, volume * Clamp(volumeScale));
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private bool CanPlay(AudioClip? clip, string call)
    {
        if (clip is null)
        {
            Log.Warning($"AudioSource.{call} on \"{Name}\": no clip");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource.{call} on \"{Name}\": the source is disabled or its object inactive");
            return false;
        }
        return true;
    }

    private static float Clamp(float v) => v >= 0 ? System.Math.Min(v, 1f) : 0f;
}
