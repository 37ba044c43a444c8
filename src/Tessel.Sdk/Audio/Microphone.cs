namespace Tessel.Sdk.Audio;

/// <summary>Where recorded samples come from (16 kHz mono); no sound card is involved.</summary>
public interface IMicrophone
{
    /// <summary>Fills <paramref name="buffer"/> with the next samples.</summary>
    void Read(Span<short> buffer);
}

/// <summary>A sine tone.</summary>
public sealed class ToneMicrophone(double frequency = 440, short amplitude = 8000) : IMicrophone
{
    private long position;

    public void Read(Span<short> buffer)
    {
        for (var i = 0; i < buffer.Length; i++, position++)
            buffer[i] = (short)Math.Round(amplitude * Math.Sin(2 * Math.PI * frequency * position / WavFile.SampleRate));
    }
}

public sealed class SilentMicrophone : IMicrophone
{
    public void Read(Span<short> buffer) => buffer.Clear();
}

/// <summary>The samples of a WAV file, looped.</summary>
public sealed class WavFileMicrophone(string path) : IMicrophone
{
    private readonly short[] samples = WavFile.Read(path);
    private int position;

    public void Read(Span<short> buffer)
    {
        if (samples.Length == 0) { buffer.Clear(); return; }
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = samples[position];
            position = (position + 1) % samples.Length;
        }
    }
}
