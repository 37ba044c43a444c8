/*
 * Lets Lua scripts control engine audio sources through one "AudioSource" class whose members
 * forward straight to the C# object, with no state kept here.
 */
using Tessel.Engine;

namespace Tessel.Scripting.Engine;

/// <summary>Audio sources for the scripts; clips are the content bindings' "AudioClip".</summary>
public static class AudioBindings
{
    /// <summary>
    /// Takes no host, because no lambda below needs one.
    /// </summary>
    public static void Declare(LuaBinder b)
    {
        // isPlaying has no setter; scripts change it through Play and Stop.
        b.Class<AudioSource>("AudioSource")
            .Property("clip", s => s.Clip, (s, v) => s.Clip = v)
            .Property("volume", s => s.Volume, (s, v) => s.Volume = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("isPlaying", s => s.IsPlaying)
            .Method("Play", s => s.Play())
            .Method("Stop", s => s.Stop())
            .Method("PlayOneShot", (AudioSource s, AudioClip? clip) => s.PlayOneShot(clip))
            .Method("PlayOneShot", (AudioSource s, AudioClip? clip, float volumeScale) => s.PlayOneShot(clip, volumeScale));
    }
}
