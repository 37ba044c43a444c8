/*
 * Turns seed files into fuzz inputs through a CsCheck generator. Of picks a seed, an edit count
 * and a random number, and Mutate applies that many edits to a copy of the seed. Mutate draws each
 * choice from a Random built on that number, so the same arguments rebuild the same bytes. The
 * seed arrays are only read, since the edits work on a list of their own.
 */
using System.Buffers.Binary;
using CsCheck;

namespace Tessel.Fuzz;

/// <summary>
/// Inputs made from seeds by the edits that break parsers: bit flips, bytes set to boundary
/// values, numbers overwritten with lying lengths, chunks inserted, deleted, repeated or spliced
/// in from another seed, cuts at any point. A few inputs are random bytes of any length.
/// </summary>
public static class Mutations
{
    private static readonly byte[] Interesting = [0x00, 0x01, 0x02, 0x0A, 0x0D, 0x20, 0x22, 0x2C, 0x3A, 0x7C, 0x7F, 0x80, 0xBF, 0xC0, 0xEF, 0xFE, 0xFF];
    private static readonly uint[] Lengths = [0, 1, 2, 15, 16, 127, 128, 255, 256, 1023, 1024, 1025, 32765, 32766, 32767, 32768, 65535, 65536, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    public static Gen<byte[]> Of(byte[][] seeds, int maxLength)
    {
        // With no seeds the pool holds one empty array, so the index range 0 to Length - 1 stays
        // valid and edits grow inputs from nothing.
        var pool = seeds.Length > 0 ? seeds : [[]];
        var mutated = Gen.Select(Gen.Int[0, pool.Length - 1], Gen.Int[1, 8], Gen.UInt, (i, edits, seed) => Mutate(pool, pool[i], edits, seed, maxLength));
        var random = Gen.Byte.Array[0, 512];
        // The weights add up to 10: about eight inputs in ten are mutated, one is random bytes and
        // one is a seed unchanged.
        return Gen.Frequency((8, mutated), (1, random), (1, Gen.Int[0, pool.Length - 1].Select(i => pool[i])));
    }

    public static byte[] Mutate(byte[][] pool, byte[] start, int edits, uint seed, int maxLength)
    {
        var rng = new Random((int)seed);
        var b = new List<byte>(start);
        for (var e = 0; e < edits; e++)
        {
            var at = b.Count == 0 ? 0 : rng.Next(b.Count);
            // A case whose guard fails drops to default, so an empty list gains a random byte
            // whenever an edit that needs content is drawn.
            switch (rng.Next(10))
            {
                case 0 when b.Count > 0:
                    b[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1 when b.Count > 0:
                    b[at] = Interesting[rng.Next(Interesting.Length)];
                    break;
                case 2:
                    b.Insert(at, Interesting[rng.Next(Interesting.Length)]);
                    break;
                case 3 when b.Count > 0:
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16)));
                    break;
                case 4 when b.Count > 0:
                    // A cut anywhere: the stream ended early.
                    b.RemoveRange(at, b.Count - at);
                    break;
                case 5 when b.Count > 0:
                {
                    var n = Math.Min(b.Count - at, 1 + rng.Next(64));
                    var chunk = b.GetRange(at, n);
                    // One time in four the count runs from 1 to 64, otherwise from 1 to 3. With a
                    // chunk of at most 64 bytes, one edit adds at most 4096.
                    var times = 1 + rng.Next(rng.Next(4) == 0 ? 64 : 3);
                    for (var t = 0; t < times; t++) b.InsertRange(at, chunk);
                    break;
                }
                case 6:
                {
                    // A lying length or count, little- or big-endian, 1, 2 or 4 bytes wide.
                    var v = Lengths[rng.Next(Lengths.Length)];
                    Span<byte> n = stackalloc byte[4];
                    if (rng.Next(2) == 0) BinaryPrimitives.WriteUInt32LittleEndian(n, v);
                    else BinaryPrimitives.WriteUInt32BigEndian(n, v);
                    var width = new[] { 1, 2, 4 }[rng.Next(3)];
                    // Bytes past the end are appended. Little-endian 1024 at width 2 writes 00 04;
                    // on the last byte, 00 replaces it and 04 is added.
                    for (var i = 0; i < width; i++)
                    {
                        if (at + i < b.Count) b[at + i] = n[i];
                        else b.Add(n[i]);
                    }
                    break;
                }
                case 7:
                {
                    var other = pool[rng.Next(pool.Length)];
                    if (other.Length == 0) break;
                    var from = rng.Next(other.Length);
                    var n = Math.Min(other.Length - from, 1 + rng.Next(256));
                    b.InsertRange(at, other.AsSpan(from, n).ToArray());
                    break;
                }
                case 8 when b.Count > 1:
                {
                    var to = rng.Next(b.Count);
                    (b[at], b[to]) = (b[to], b[at]);
                    break;
                }
                default:
                    b.Insert(at, (byte)rng.Next(256));
                    break;
            }
            // Cutting after each edit, not once at the end, stops repeated chunks from compounding
            // over the edits.
            if (b.Count > maxLength) b.RemoveRange(maxLength, b.Count - maxLength);
        }
        return [.. b];
    }
}
