using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Shell.Files;

/// <summary>MD5 of a file's bytes as 32 lower-case hex digits, the form the manifests hold.</summary>
public static class FileDigest
{
    // Large reads keep the per-read overhead far below the hashing cost. Files smaller than this
    // are read in one piece and hashed in one call.
    private const int ChunkSize = 1 << 20;

    public static string Md5Hex(string path)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        Md5(path, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Writes the 16 digest bytes of the file at <paramref name="path"/> into <paramref name="digest"/>.</summary>
    public static void Md5(string path, Span<byte> digest)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(handle);
        if (length < ChunkSize && TryHashSmall(handle, (int)length, digest)) return;

        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer.AsSpan(0, ChunkSize), offset)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                offset += read;
            }
            hash.GetHashAndReset(digest);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads one byte more than the reported length so that a file which grew meanwhile is noticed
    // and hashed by the streaming path instead of being cut at its old length.
    private static bool TryHashSmall(SafeFileHandle handle, int length, Span<byte> digest)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(length + 1);
        try
        {
            var span = buffer.AsSpan(0, length + 1);
            var total = 0;
            int read;
            while (total < span.Length && (read = RandomAccess.Read(handle, span[total..], total)) > 0) total += read;
            if (total > length) return false;
            MD5.HashData(span[..total], digest);
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
