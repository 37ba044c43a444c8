using Tessel.Engine.Audio;
using Tessel.Engine.Raylib.Audio;
using Tessel.Testing;

namespace Tessel.Engine.Raylib.Tests.Audio;

// Raylib has one audio device per process.
[Collection(nameof(RaylibAudioTests))]
public sealed class RaylibAudioTests
{
    // false: the player's look finds no device; true: the device is tried (and on this machine's
    // Xvfb either opens or fails inside the sound library).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_says_what_it_found_in_one_line_and_its_voices_follow_the_rules(bool tryDevice)
    {
        var log = Log.Quiet();
        var lines = new List<string>();
        log.MessageReceivedThreaded += (text, _, _) => { lock (lines) lines.Add(text); };
        var clip = TestWav.Clip("Beep", 0.2f);

        using (var audio = RaylibAudio.Open(log, tryDevice))
        {
            if (!tryDevice) Assert.IsType<SilentAudio>(audio);
            Assert.Equal(audio is RaylibAudio, audio.Audible);
            var voice = audio.Play(clip, 0.5f, loop: true);
            audio.PlayOneShot(clip, 1);
            for (var i = 0; i < 20; i++) audio.Step(1 / 30f);
            Assert.True(audio.IsPlaying(voice), "a loop plays on past its clip's length");
            audio.Stop(voice);
            Assert.False(audio.IsPlaying(voice));
            audio.Stop(voice);
        }
        lock (lines)
        {
            var audioLines = lines.Where(l => l.StartsWith("audio:", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal)).ToList();
            Assert.Matches("^audio: (sound device open|no sound device; playing silently)$", Assert.Single(audioLines));
        }
    }
}
