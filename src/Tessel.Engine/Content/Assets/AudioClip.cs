/*
 * Holds a WAV file whole, with the format figures needed to compute its duration. FromWav walks
 * the chunks, remembers the format, and builds the clip at the first data chunk; samples are not
 * decoded.
 */
using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>A WAV sound. The headless engine plays nothing; it knows the length and the samples.</summary>
public sealed class AudioClip(string name, byte[] wav, int channels, int frequency, int samples) : Asset(name)
{
    public override AssetType Type => AssetType.AudioClip;
    public byte[] Wav { get; } = wav;
    public int Channels { get; } = channels;
    public int Frequency { get; } = frequency;

    /// <summary>Sample frames (one per channel group).</summary>
    public int Samples { get; } = samples;

    /// <summary>Seconds.</summary>
    public float Length => Frequency == 0 ? 0 : (float)Samples / Frequency;

    /// <summary>A clip from a RIFF/WAVE file of PCM samples; null (with the reason) otherwise.</summary>
    public static AudioClip? FromWav(string name, byte[] wav, out string? error)
    {
        error = null;
        var span = wav.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            var body = at + 8;
            // Checked before any body is read. It also bounds size by the array length, which
            // keeps the later casts to int from overflowing.
            if (size > (uint)(span.Length - body))
            {
                error = "WAV chunk runs past the end";
                return null;
            }
            // Sixteen bytes cover the last field read, the bit depth at offset 14.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Bytes per frame: 2 channels of 16 bits give 4, so 176400 data bytes are 44100
                // frames. It is 0 when no format chunk came first.
                var frame = channels * bits / 8;
                if (frame <= 0 || rate <= 0)
                {
                    error = "WAV data before a valid format chunk";
                    return null;
                }
                // Integer division drops an incomplete last frame.
                return new AudioClip(name, wav, channels, rate, (int)(size / (uint)frame));
            }
            // Chunks are padded to an even length.
            at = body + (int)size + (int)(size & 1);
        }
        error = "WAV file has no data chunk";
        return null;
    }
}
