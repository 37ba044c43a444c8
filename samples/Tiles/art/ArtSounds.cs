/*
 * Synthesises notes one after another, with no gap, into a list of samples, then builds the WAV
 * header from the final sample count and copies the samples behind it. No notes give a valid
 * header with an empty data chunk.
 */
using System.Buffers.Binary;

namespace Tiles.Art;

/// <summary>The game's sound effects: notes of a soft square-ish tone, as 16-bit mono WAV.</summary>
public static class ArtSounds
{
    public static byte[] Wav(IReadOnlyList<ArtNote> notes, int rate)
    {
        var samples = new List<short>();
        foreach (var note in notes)
        {
            var count = rate * note.Milliseconds / 1000;
            // The rise lasts 5 ms, or an eighth of a shorter note. Below 8 samples it is 0, and
            // the test i < attack then avoids dividing by it.
            var attack = Math.Min(count / 8, rate / 200);
            for (var i = 0; i < count; i++)
            {
                var t = (double)i / rate;
                var phase = 2 * Math.PI * note.Frequency * t;
                // A sine with a little of its odd harmonics: brighter than a sine, softer than a square.
                var tone = Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.12 * Math.Sin(5 * phase);
                // Rises linearly from 0 against clicks, then decays to about 0.04 (e^-3 times 0.8)
                // at the note's end.
                var envelope = (i < attack ? (double)i / attack : 1) * Math.Exp(-3.0 * i / count) * (1 - (double)i / count * 0.2);
                // 1.42 is the sum of the three amplitudes, so the peak stays within 0.6 of full
                // scale, about 19660, and the cast cannot overflow.
                samples.Add((short)Math.Round(tone / 1.42 * envelope * 0.6 * short.MaxValue));
            }
        }
        var data = samples.Count * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 44 - 8 = 36 of header, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second: one channel of two bytes a sample.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Count; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return wav;
    }
}
