using System.Buffers.Binary;
using System.Text;
using SharpCompress.Compressors.LZMA;
using Tessel.Engine;

namespace Tessel.Shell.Compress;

/// <summary>
/// The shell's compression utilities for one host: LZMA files and data in the classic .lzma
/// layout (5 property bytes, the 8-byte uncompressed size, the coded stream), and zip extraction
/// (the other part of this class). Nothing is kept between calls but the host's log.
/// </summary>
public sealed partial class LZMA(Log log)
{
    public const int HeaderSize = 13;
    public const int DictionarySize = 1 << 22;

    /// <summary>The properties byte (lc 3, lp 0, pb 2) and the 4 MiB dictionary: what recognises our LZMA data.</summary>
    private static readonly byte[] Signature = [0x5D, 0x00, 0x00, 0x40, 0x00];

    /// <summary>How much a decompression or an extraction may write.</summary>
    public ArchiveLimits Limits { get; init; } = ArchiveLimits.Default;

    public void CompressFileLZMA(string inFile, string outFile)
    {
        var content = ReadWhole(inFile);
        if (isCompress(content))
        {
            log.Info($"{inFile} 文件已经压缩过了");
            return;
        }
        WriteReplacing(outFile, file =>
        {
            var encoder = new LzmaEncoderProperties(eos: false, DictionarySize, numFastBytes: 32);
            var header = new byte[HeaderSize];
            using var coder = LzmaStream.Create(encoder, false, new KeepOpenStream(file));
            coder.Properties.CopyTo(header, 0);
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(5), content.Length);
            file.Write(header);
            coder.Write(content, 0, content.Length);
        });
    }

    public void DecompressFileLZMA(string inFile, string outFile)
    {
        var content = ReadWhole(inFile);
        if (!isCompress(content))
        {
            log.Info($"{inFile} 不是压缩文件");
            return;
        }
        var size = ReadSize(content, inMemory: false);
        WriteReplacing(outFile, file => Decode(content, size, file, inFile));
    }

    public byte[] DecompressBytes(byte[] bytes)
    {
        if (!isCompress(bytes)) return bytes;
        var size = ReadSize(bytes, inMemory: true);
        // Grown as the data arrives: a size field alone never reserves memory.
        var output = new MemoryStream(size < 0 ? 0 : (int)Math.Min(size, 1 << 20));
        Decode(bytes, size, output, "bytes");
        return output.ToArray();
    }

    public string DecompressString(byte[] bytes) => Utf8.GetString(DecompressBytes(bytes));

    public bool isCompress(byte[] bytes) => bytes.Length >= Signature.Length && bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature);

    public bool isCompress(string inFile) => isCompress(ReadWhole(inFile));

    // Keeps a leading byte-order mark as U+FEFF and turns invalid sequences into U+FFFD.
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static byte[] ReadWhole(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > Array.MaxLength) throw new OverflowException($"{path} is {file.Length} bytes: too large to be held in memory");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The size field: −1 means "up to the end marker"; any other negative value, or one no array can hold, is refused.</summary>
    private static long ReadSize(byte[] content, bool inMemory)
    {
        if (content.Length < HeaderSize) throw new InvalidDataException($"truncated header: {content.Length} of {HeaderSize} bytes");
        var size = BinaryPrimitives.ReadInt64LittleEndian(content.AsSpan(5, 8));
        if (size < -1) throw new InvalidDataException($"invalid uncompressed size {size}");
        if (inMemory && size > Array.MaxLength) throw new InvalidDataException($"uncompressed size {size} is more than memory can hold");
        return size;
    }

    /// <summary>Decodes into <paramref name="output"/>, never more than the budget: a size field over it is refused before decoding, a stream that runs past it at the first byte too many.</summary>
    private void Decode(byte[] content, long size, Stream output, string what)
    {
        var budget = Limits.DecompressedBytes;
        if (size > budget) throw OverBudget(what, $"its size field says {size} bytes");
        if (size == 0) return;
        var input = new StrictEndStream(content, HeaderSize);
        using var decoder = LzmaStream.Create(content[..5], input, -1, size, leaveOpen: true);
        var buffer = new byte[81920];
        long written = 0;
        // Asks for exactly the size field's bytes: whatever follows in the stream is never produced.
        while (size < 0 || written < size)
        {
            var want = size < 0 ? (int)Math.Min(buffer.Length, budget - written + 1) : (int)Math.Min(buffer.Length, size - written);
            var n = decoder.Read(buffer, 0, want);
            if (n <= 0) break;
            written += n;
            if (written > budget) throw OverBudget(what, "its stream decodes to more");
            output.Write(buffer, 0, n);
        }
        if (size > 0 && written != size)
            throw new InvalidDataException($"stream ended after {written} of {size} bytes");
    }

    private OutputBudgetException OverBudget(string what, string why)
    {
        var message = $"LZMA {what}: output budget of {Limits.DecompressedBytes} bytes exceeded, {why} (setting {ArchiveLimits.DecompressedBytesSetting})";
        log.Error(message);
        return new OutputBudgetException(message);
    }

    /// <summary>
    /// Writes into a temporary file beside <paramref name="path"/> and moves it into place only when
    /// the coding succeeded, so a failure never destroys the original (in place, inFile is outFile).
    /// </summary>
    private static void WriteReplacing(string path, Action<FileStream> write)
    {
        var full = Path.GetFullPath(path);
        var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: false);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
