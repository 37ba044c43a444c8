namespace Tessel.Engine.Audio;

/// <summary>
/// The seam between the engine and a sound device. Components never touch a device: they ask the
/// host's backend (<see cref="EngineHost.Audio"/>) to start and stop voices, and the host steps
/// the backend once a frame so it can restart loops and retire voices that ended.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device; false for a backend that only keeps what was asked.</summary>
    bool Audible { get; }

    /// <summary>Plays a clip once to its end, beside whatever else plays; it cannot be stopped on its own.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts a voice and returns its handle (never 0), or 0 when it could not start.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice; a handle that ended already is ignored.</summary>
    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Once a frame, after the scripts' late step.</summary>
    void Step(float deltaTime);
}
