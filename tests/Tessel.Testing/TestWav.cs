using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>Audio clips of a tone, made in memory.</summary>
public static class TestWav
{
    /// <summary>A mono 16-bit clip of a 440 Hz tone, <paramref name="seconds"/> long.</summary>
    public static AudioClip Clip(string name, float seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate)));
        return AudioClip.FromWav(name, s.ToArray(), out var error) ?? throw new InvalidOperationException(error);
    }
}
