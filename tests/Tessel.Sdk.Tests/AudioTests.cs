/*
 * Tests recording, playback and the WAV format, with a generated tone in place of a real
 * microphone. Both recorder and speaker are checked against the clock at 16000 samples per second,
 * so these tests take real time.
 */
using System.Diagnostics;
using Tessel.Sdk.Audio;

namespace Tessel.Sdk.Tests;

public sealed class AudioTests
{
    [Fact]
    public void The_recorder_takes_samples_at_real_time_pace_and_the_file_reads_back()
    {
        var clock = Stopwatch.StartNew();
        var recorder = new Recorder(new ToneMicrophone(1000, 10000));
        Thread.Sleep(200);
        var samples = recorder.Stop();
        var seconds = clock.Elapsed.TotalSeconds;
        // The lower bound allows for a late start, 0.18 s of the 0.2 s slept; the upper one uses a
        // clock started before the recorder.
        Assert.InRange(samples.Length, 16000 * 0.18, 16000 * seconds + 1);
        // A sine's RMS is its amplitude divided by the square root of 2, here about 7071, accepted
        // within 1%.
        Assert.InRange(WavFile.Rms(samples), 10000 / Math.Sqrt(2) * 0.99, 10000 / Math.Sqrt(2) * 1.01);

        var path = Path.Join(Path.GetTempPath(), "tessel-sdk-" + Guid.NewGuid() + ".wav");
        try
        {
            WavFile.Write(path, samples);
            var bytes = File.ReadAllBytes(path);
            // A 44-byte header precedes two bytes per sample, and the sample rate sits at offset
            // 24.
            Assert.Equal(44 + samples.Length * 2, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(16000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(samples, WavFile.Read(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task The_speaker_plays_in_real_time_scaled_by_the_volume_and_can_be_stopped()
    {
        // At 16 kHz, 3200 samples last 0.2 s.
        var tone = new short[3200];
        new ToneMicrophone(500, 12000).Read(tone);
        var speaker = new Speaker { Volume = 0.25f };
        var done = new TaskCompletionSource<bool>();
        var clock = Stopwatch.StartNew();
        speaker.Play(tone, done.SetResult);
        Assert.True(await done.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(clock.Elapsed.TotalSeconds >= 0.19, "0.2 s of audio took " + clock.Elapsed);
        Assert.Equal(0.25, WavFile.Rms(speaker.LastPlayed) / WavFile.Rms(tone), 2);

        var stopped = new TaskCompletionSource<bool>();
        // Ten seconds of silence outlast the five-second wait, so the callback's false must come
        // from Stop.
        speaker.Play(new short[16000 * 10], stopped.SetResult);
        speaker.Stop();
        Assert.False(await stopped.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// Latin1 turns each char into one byte, so the escapes reach Parse unchanged.
    /// </summary>
    [Theory]
    [InlineData("not a wav file at all")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \x10\0\0\0\x01\0\x02\0\x80\x3e\0\0\0\0\0\0\x04\0\x10\0data\0\0\0\0")]
    public void Files_that_are_not_16_kHz_mono_PCM16_are_refused(string content) =>
        Assert.Throws<InvalidDataException>(() => WavFile.Parse(System.Text.Encoding.Latin1.GetBytes(content)));
}
