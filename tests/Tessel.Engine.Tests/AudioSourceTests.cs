/*
 * Checks AudioSource through a headless host, and then the silent backend on its own. Most tests
 * build a Rig, drive its source, advance time with Frames, and read the outcome from the
 * SilentAudio counters, history and voices. Time moves only when a test steps it, so no sound
 * device or real waiting is involved. Warnings collected from the host's log show why a play
 * request was refused.
 */
using Tessel.Engine.Audio;
using Tessel.Testing;

namespace Tessel.Engine.Tests;

public sealed class AudioSourceTests
{
    private const float Frame = 1f / 30f;
    private static readonly AudioClip Click = TestWav.Clip("Click", 0.1f);
    private static readonly AudioClip Tune = TestWav.Clip("Lobby", 0.5f);

    /// <summary>
    /// A host with one source on an object named "Speaker", the name the expected warnings quote.
    /// Disposing the rig disposes the host.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Log = Log.Quiet() });
        public readonly List<string> Warnings = [];
        public readonly AudioSource Source;

        public Rig()
        {
            // The event can be raised on any thread, so adding to the list is locked. Messages of
            // other types are ignored.
            Host.Log.MessageReceivedThreaded += (text, _, type) => { if (type == LogType.Warning) lock (Warnings) Warnings.Add(text); };
            Source = Host.CreateObject("Speaker").AddComponent<AudioSource>();
        }

        /// <summary>
        /// The cast doubles as a check: a host given no audio option must have chosen the silent
        /// backend, or this throws.
        /// </summary>
        public SilentAudio Audio => (SilentAudio)Host.Audio;

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_headless_host_remembers_one_shots_by_name_and_they_overlap_the_sources_own_voice()
    {
        using var rig = new Rig();
        rig.Source.Clip = Tune;
        rig.Source.Play();
        rig.Source.PlayOneShot(Click);
        rig.Source.PlayOneShot(Click, 0.5f);

        // One Play plus two one-shots. Recent counts back from the newest, so index 2 is the first
        // sound and index 3 lies past the history.
        Assert.Equal(3, rig.Audio.PlayCount);
        Assert.Equal("Click|Click|Lobby", $"{rig.Audio.Recent(0)}|{rig.Audio.Recent(1)}|{rig.Audio.Recent(2)}");
        Assert.Null(rig.Audio.Recent(3));
        Assert.Equal(2, rig.Audio.CountRecent("Click"));
        Assert.True(rig.Source.IsPlaying, "one-shots leave the source's voice alone");
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void Play_lasts_the_clips_length_a_loop_until_stopped_and_disabling_stops_it()
    {
        using var rig = new Rig();
        rig.Source.Clip = Click; // 0.1 s: three frames
        rig.Source.Play();
        // Two frames are about 0.067 s, short of the 0.1 s clip, and four are about 0.133 s, past
        // it. The exact end at three frames is avoided, as float rounding could tip it either way.
        rig.Frames(2);
        Assert.True(rig.Source.IsPlaying);
        rig.Frames(2);
        Assert.False(rig.Source.IsPlaying);

        rig.Source.Loop = true;
        rig.Source.Play();
        // Thirty frames are one second, ten times the clip's length, so only looping can keep it
        // playing.
        rig.Frames(30);
        Assert.True(rig.Source.IsPlaying);
        rig.Source.Stop();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Audio.ActiveVoices);

        rig.Source.Play();
        rig.Source.Play(); // a second Play restarts: still one voice
        Assert.Equal(1, rig.Audio.ActiveVoices);
        rig.Source.GameObject.SetActive(false);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Audio.ActiveVoices);
    }

    /// <summary>
    /// NaN needs its own case because its comparisons are false and an ordinary clamp lets it
    /// through. Here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_reaches_the_playing_voice(float given, float kept)
    {
        using var rig = new Rig();
        rig.Source.Clip = Tune;
        rig.Source.Loop = true;
        rig.Source.Play();
        // Set after Play, so the change has to reach a voice that is already sounding, not just
        // the next one.
        rig.Source.Volume = given;
        Assert.Equal(kept, rig.Source.Volume);
        Assert.Equal(kept, rig.Audio.VolumeOf("Lobby"));
    }

    [Fact]
    public void A_missing_clip_or_an_inactive_source_plays_nothing_and_says_why()
    {
        // Three refusals in turn: no clip on the source, a null one-shot, then a clip on a
        // disabled source. The warnings are compared as a list, so their order and number matter
        // too.
        using var rig = new Rig();
        rig.Source.Play();
        rig.Source.PlayOneShot(null);
        rig.Source.Clip = Click;
        rig.Source.Enabled = false;
        rig.Source.Play();

        Assert.Equal(0, rig.Audio.PlayCount);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(
            ["AudioSource.Play on \"Speaker\": no clip", "AudioSource.PlayOneShot on \"Speaker\": no clip",
             "AudioSource.Play on \"Speaker\": the source is disabled or its object inactive"],
            rig.Warnings);
    }

    [Fact]
    public void The_silent_backend_keeps_a_bounded_history_and_a_full_voice_table_gives_up_the_nearest_end()
    {
        using var audio = new SilentAudio();
        var loop = audio.Play(Tune, 1, loop: true);
        var voices = new List<int>();
        // With the loop this asks for six voices more than the table holds. Time stands still, so
        // the 0.1 s clips at even indexes are nearer their end than the 0.5 s ones, and voices[0]
        // is the first of them to go.
        for (var i = 0; i < SilentAudio.VoiceCount + 5; i++) voices.Add(audio.Play(i % 2 == 0 ? Click : Tune, 1, loop: false));
        Assert.Equal(SilentAudio.VoiceCount, audio.ActiveVoices);
        Assert.True(audio.IsPlaying(loop), "a loop is not given up while one-shot-like voices are there");
        Assert.True(audio.IsPlaying(voices[^1]));
        Assert.False(audio.IsPlaying(voices[0]), "the first short clip was given up");

        // Twice the history's length, so older entries are pushed out and the count stops at the
        // limit. Valid indexes end at HistoryLength - 1.
        for (var i = 0; i < SilentAudio.HistoryLength * 2; i++) audio.PlayOneShot(Click, 1);
        Assert.Equal(SilentAudio.HistoryLength, audio.CountRecent("Click"));
        Assert.Null(audio.Recent(SilentAudio.HistoryLength));

        // One second outlasts both clips, leaving just the loop.
        audio.Step(1);
        Assert.Equal(1, audio.ActiveVoices);
        audio.Stop(voices[0]); // long gone: ignored
        Assert.True(audio.IsPlaying(loop));
    }
}
