/*
 * Exercises the LZMA class on files, byte arrays and strings: round trips with the xz tool, the
 * header layout, in-place work, damaged input, output limits and input that is not compressed.
 * Most tests build content with Mixed, compress it to a temp folder, optionally alter the coded
 * bytes, and decode them again. WithSize rewrites the header's size field and Zeros builds highly
 * compressible data, which together drive the size checks. Directory listings after a run show
 * that no partial or temporary file remains. The xz test needs /bin/sh and xz on the machine.
 */
using System.Diagnostics;
using System.Text;
using SharpCompress.Compressors.LZMA;
using Tessel.Engine;
using Tessel.Shell.Compress;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Compress;

/// <summary>LZMA files and data, checked against xz in its lzma format both ways.</summary>
public sealed class LzmaTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly List<string> log = [];
    private readonly LZMA lzma;

    public LzmaTests()
    {
        var l = Log.Quiet();
        // The event can be raised from any thread, so additions to the list are locked.
        l.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        lzma = new LZMA(l);
    }

    public void Dispose() => dir.Dispose();

    /// <summary>Text, runs and noise, as game data mixes them.</summary>
    internal static byte[] Mixed(int length, int seed = 1)
    {
        // A fixed seed gives the same bytes for the same arguments, so a test can call Mixed again
        // to get its expected content.
        var random = new Random(seed);
        var output = new MemoryStream();
        while (output.Length < length)
        {
            switch (random.Next(3))
            {
                case 0: output.Write(Encoding.UTF8.GetBytes($"item {random.Next(1000)} 名字 value={random.NextDouble():F4}\n")); break;
                case 1: output.Write(new byte[random.Next(1, 300)]); break;
                default: var noise = new byte[random.Next(1, 200)]; random.NextBytes(noise); output.Write(noise); break;
            }
        }
        // The loop ends at or past the wanted length and the surplus is cut, possibly inside a
        // UTF-8 character; length 0 never enters the loop and gives an empty array.
        return output.ToArray()[..length];
    }

    private static string Xz(string arguments, string? input = null)
    {
        // Goes through a shell because the arguments contain output redirection.
        var start = new ProcessStartInfo("/bin/sh", ["-c", $"xz {arguments}"]) { RedirectStandardError = true };
        using var p = Process.Start(start)!;
        // Read to the end before waiting: a full error pipe would block xz while the test waits
        // for it to exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xz {arguments}: {error}");
        return error;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(300_000)]
    public void Files_it_writes_are_read_by_xz_and_files_xz_writes_are_read_by_it(int length)
    {
        var content = Mixed(length);
        var input = dir.File("in.bin", content);
        lzma.CompressFileLZMA(input, dir.Sub("ours.lzma"));
        var header = File.ReadAllBytes(dir.Sub("ours.lzma"))[..13];
        // The 13-byte header is five bytes of coder properties, then the uncompressed length as
        // eight bytes, lowest first.
        Assert.Equal([0x5D, 0x00, 0x00, 0x40, 0x00, .. BitConverter.GetBytes((long)length)], header);
        Xz($"--format=lzma -dc '{dir.Sub("ours.lzma")}' > '{dir.Sub("by-xz.bin")}'");
        Assert.Equal(content, File.ReadAllBytes(dir.Sub("by-xz.bin")));

        // xz writes an unknown size (−1) and an end marker.
        Xz($"--format=lzma --lzma1=preset=6,dict=4MiB -kc '{input}' > '{dir.Sub("xz.lzma")}'");
        Assert.True(lzma.isCompress(dir.Sub("xz.lzma")));
        lzma.DecompressFileLZMA(dir.Sub("xz.lzma"), dir.Sub("by-us.bin"));
        Assert.Equal(content, File.ReadAllBytes(dir.Sub("by-us.bin")));
        // The same data again through the in-memory path, which must also stop at the end marker
        // when the size is unknown.
        Assert.Equal(content, lzma.DecompressBytes(File.ReadAllBytes(dir.Sub("xz.lzma"))));
    }

    [Fact]
    public void The_header_of_a_compressed_1000_byte_file_matches_the_layout()
    {
        lzma.CompressFileLZMA(dir.File("k.bin", Mixed(1000)), dir.Sub("k.lzma"));
        // 1000 is 0x3E8, so the size field, starting at byte 5, reads E8 03 followed by six zero
        // bytes.
        Assert.Equal(Convert.FromHexString("5D00004000E803000000000000"), File.ReadAllBytes(dir.Sub("k.lzma"))[..13]);
    }

    [Fact]
    public void In_place_compression_and_decompression_give_back_the_content_also_from_a_read_only_file()
    {
        var content = Mixed(50_000, 2);
        var path = dir.File("place.bin", content);
        // Input and output are one path, so the result has to replace the file it was read from.
        lzma.CompressFileLZMA(path, path);
        Assert.True(lzma.isCompress(path));
        File.SetAttributes(path, FileAttributes.ReadOnly);
        lzma.DecompressFileLZMA(path, dir.Sub("copy.bin"));
        Assert.Equal(content, File.ReadAllBytes(dir.Sub("copy.bin")));
        // The attribute is lifted before the in-place run, which has to replace this file.
        File.SetAttributes(path, FileAttributes.Normal);
        lzma.DecompressFileLZMA(path, path);
        Assert.Equal(content, File.ReadAllBytes(path));
        // Sorted and then reversed, the listing is place.bin, copy.bin; a leftover working file
        // would show up as a third name.
        Assert.Equal(["place.bin", "copy.bin"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order().Reverse());
    }

    /// <summary>
    /// Each row damages a valid file and names part of the expected message. Size -1 legally means
    /// unknown, so -2 is the first invalid value. Files written here carry a known size and no end
    /// marker, so setting -1 makes the decoder run off the end. Twelve bytes is one short of a full
    /// header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "cut by a few bytes", b => b[..^3], "truncated stream" },
        { "cut to half", b => b[..(b.Length / 2)], "truncated stream" },
        { "size field negative", b => WithSize(b, -2), "invalid uncompressed size -2" },
        { "header only, 12 bytes", b => b[..12], "truncated header" },
        { "header only, 5 bytes", b => b[..5], "truncated header" },
        { "size −1 but no end marker", b => WithSize(b, -1), "truncated stream" },
    };

    /// <summary>
    /// Works on a copy so that one coded array can serve several cases. The eight size bytes start
    /// at offset 5, behind the properties.
    /// </summary>
    private static byte[] WithSize(byte[] b, long size)
    {
        var copy = (byte[])b.Clone();
        BitConverter.GetBytes(size).CopyTo(copy, 5);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_data_raises_and_leaves_the_original_in_place(string name, Func<byte[], byte[]> damage, string error)
    {
        var content = Mixed(40_000, 3);
        lzma.CompressFileLZMA(dir.File("d.bin", content), dir.Sub("d.lzma"));
        var damaged = damage(File.ReadAllBytes(dir.Sub("d.lzma")));
        Assert.Contains(error, Assert.ThrowsAny<Exception>(() => lzma.DecompressBytes(damaged)).Message);

        var path = dir.File("bad.lzma", damaged);
        // Decompressing onto itself is the risky case: if the output replaced the input before
        // decoding succeeded, the only copy would be lost.
        Assert.ThrowsAny<Exception>(() => lzma.DecompressFileLZMA(path, path));
        Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(path)), name + ": the original stays");
        Assert.Equal(["bad.lzma", "d.bin", "d.lzma"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_size_larger_than_memory_is_refused_before_decoding_and_output_stops_at_the_size_field()
    {
        lzma.CompressFileLZMA(dir.File("s.bin", Mixed(1000)), dir.Sub("s.lzma"));
        var coded = File.ReadAllBytes(dir.Sub("s.lzma"));
        // The size field is a claim by the data, so it is checked before a buffer of that size is
        // requested.
        Assert.Contains("more than memory can hold", Assert.Throws<InvalidDataException>(() => lzma.DecompressBytes(WithSize(coded, long.MaxValue))).Message);
        // A size of 0 ends the output at once, although coded bytes follow.
        Assert.Empty(lzma.DecompressBytes(WithSize(coded, 0)));
        lzma.CompressFileLZMA(dir.File("h.bin", Mixed(100)), dir.Sub("h.lzma"));
        Assert.Equal(Mixed(100), lzma.DecompressBytes(File.ReadAllBytes(dir.Sub("h.lzma"))));
        // A stream that goes on past its size field is damaged: the coder refuses it rather than yield more.
        Assert.ThrowsAny<Exception>(() => lzma.DecompressBytes(WithSize(coded, 100)));
        Assert.ThrowsAny<Exception>(() => lzma.DecompressFileLZMA(dir.File("w.lzma", WithSize(coded, 100)), dir.Sub("w.bin")));
        Assert.False(File.Exists(dir.Sub("w.bin")));
    }

    /// <summary>LZMA data of <paramref name="zeros"/> zero bytes, its size field <paramref name="sizeField"/> (−1: up to the end marker, which it carries).</summary>
    private static byte[] Zeros(int zeros, long sizeField)
    {
        var output = new MemoryStream();
        var header = new byte[LZMA.HeaderSize];
        // Reserves the first 13 bytes with zeros; the real header is known only later and is laid
        // over them at the end.
        output.Write(header);
        // The block must close before the bytes are taken, since disposing the coder writes out
        // the rest of the stream and its end marker.
        using (var coder = LzmaStream.Create(new LzmaEncoderProperties(eos: true, LZMA.DictionarySize, numFastBytes: 32), false, output))
        {
            coder.Properties.CopyTo(header, 0);
            coder.Write(new byte[zeros]);
        }
        BitConverter.GetBytes(sizeField).CopyTo(header, 5);
        var bytes = output.ToArray();
        header.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// In the first row the declared 16777216 bytes already exceed the budget. In the second the
    /// size is unknown, so the excess can only be noticed while decoding.
    /// </summary>
    [Theory]
    [InlineData("its size field", 16L << 20, "its size field says 16777216 bytes")]
    [InlineData("its stream", -1L, "its stream decodes to more")]
    public void A_bomb_stops_at_the_output_budget_in_memory_and_into_a_file(string what, long sizeField, string why)
    {
        var l = Log.Quiet();
        l.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        // The budget is 1 << 20 = 1048576 bytes, a sixteenth of what the data decodes to.
        var limited = new LZMA(l) { Limits = ArchiveLimits.From(new Settings(new Dictionary<string, string> { [ArchiveLimits.DecompressedBytesSetting] = $"{1 << 20}" }), l) };
        var bomb = Zeros(16 << 20, sizeField);
        Assert.True(bomb.Length < 10_000, $"{bomb.Length} bytes");
        // Sixteen times the budget decodes from it: what the decoder holds shows where it stopped.
        Assert.Equal(16 << 20, lzma.DecompressBytes(bomb).Length);

        // Counts what this thread allocates during the refused decode. It must stay below 8 MiB,
        // half of the full 16 MiB output, which a decoder that ran to the end could not manage.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<OutputBudgetException>(() => limited.DecompressBytes(bomb));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 8 << 20, what + ": decoded on past the budget");
        Assert.Contains($"output budget of {1 << 20} bytes exceeded, {why}", e.Message);
        Assert.Contains(e.Message, log);

        var path = dir.File("bomb.lzma", bomb);
        Assert.Throws<OutputBudgetException>(() => limited.DecompressFileLZMA(path, dir.Sub("bomb.bin")));
        // The refused run must not leave a partial bomb.bin behind.
        Assert.Equal(["bomb.lzma"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Data_that_is_not_ours_is_passed_through_and_files_are_skipped_with_a_log_line()
    {
        byte[] four = [0x5D, 0, 0, 0x40];
        // Four bytes are too few to be taken for LZMA data, so the same array comes back; with
        // five, the damaged cases above get a truncated header error.
        Assert.Same(four, lzma.DecompressBytes(four));
        // Plain bytes are decoded as UTF-8: the byte order mark is kept as U+FEFF and the invalid
        // byte 0xFF becomes U+FFFD.
        Assert.Equal("\uFEFFtext 中文\uFFFD", lzma.DecompressString([0xEF, 0xBB, 0xBF, .. "text 中文"u8, 0xFF]));
        Assert.False(lzma.isCompress(four));

        var plain = dir.File("plain.txt", "hello"u8.ToArray());
        lzma.DecompressFileLZMA(plain, dir.Sub("never.bin"));
        lzma.CompressFileLZMA(plain, dir.Sub("p.lzma"));
        // The input is already compressed, so nothing is written and the second log line is
        // produced.
        lzma.CompressFileLZMA(dir.Sub("p.lzma"), dir.Sub("never2.bin"));
        Assert.False(File.Exists(dir.Sub("never.bin")) || File.Exists(dir.Sub("never2.bin")));
        // The exact list also shows that the successful compression in between logs nothing.
        Assert.Equal([$"{plain} 不是压缩文件", $"{dir.Sub("p.lzma")} 文件已经压缩过了"], log);
        Assert.Equal("hello", lzma.DecompressString(File.ReadAllBytes(dir.Sub("p.lzma"))));
    }
}
