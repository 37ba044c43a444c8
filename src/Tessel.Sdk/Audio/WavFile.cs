/*
 * Converts between 16-bit sample arrays and WAV bytes, and measures loudness. On the way out,
 * Write saves what Encode builds, which is the fixed header from Header followed by the samples.
 * On the way in, Read loads a file and Parse walks its chunks until it reaches the samples,
 * throwing InvalidDataException when the format is a different one. The class holds no state, so
 * its methods can be called in any order.
 */
using System.Buffers.Binary;

namespace Tessel.Sdk.Audio;

/// <summary>16 kHz mono PCM16 WAV files, the format the chat SDK records and plays.</summary>
public static class WavFile
{
    public const int SampleRate = 16000;
    public const int HeaderSize = 44;

    /// <summary>A header for <paramref name="dataBytes"/> bytes of samples.</summary>
    public static byte[] Header(int dataBytes)
    {
        var h = new byte[HeaderSize];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the 8 bytes before and including itself: one second of sound
        // has 32000 data bytes, so 32036 is written into a file of 32044 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SampleRate);
        // Bytes per second: 16000 samples of 2 bytes make 32000.
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), dataBytes);
        return h;
    }

    public static void Write(string path, ReadOnlySpan<short> samples) => File.WriteAllBytes(path, Encode(samples));

    /// <summary>A whole file's bytes.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples)
    {
        var bytes = new byte[HeaderSize + samples.Length * 2];
        Header(samples.Length * 2).CopyTo(bytes, 0);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderSize + i * 2), samples[i]);
        return bytes;
    }

    /// <summary>The samples of a 16 kHz mono PCM16 file; anything else is refused.</summary>
    public static short[] Read(string path) => Parse(File.ReadAllBytes(path));

    public static short[] Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        var pos = 12;
        var formatOk = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(pos + 4));
            var body = pos + 8;
            // A file cut short still yields what it has: with 32000 bytes declared and 100 left,
            // 50 samples are read.
            if (size < 0 || body + size > file.Length) size = file.Length - body;
            // The format fields end at offset 16, so a shorter chunk is skipped and leaves
            // formatOk false.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var f = file.Slice(body);
                formatOk = BinaryPrimitives.ReadInt16LittleEndian(f) == 1 && BinaryPrimitives.ReadInt16LittleEndian(f[2..]) == 1
                    && BinaryPrimitives.ReadInt32LittleEndian(f[4..]) == SampleRate && BinaryPrimitives.ReadInt16LittleEndian(f[14..]) == 16;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data; samples met first are refused.
                if (!formatOk) throw new InvalidDataException("not 16 kHz mono PCM16");
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.Slice(body + i * 2));
                return samples;
            }
            // Chunks are padded to even length: a 5-byte body at 20 puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without samples");
    }

    /// <summary>Root mean square of samples, for level checks.</summary>
    public static double Rms(ReadOnlySpan<short> samples)
    {
        // Without this, an empty span would give 0 / 0, which is NaN.
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }
}
