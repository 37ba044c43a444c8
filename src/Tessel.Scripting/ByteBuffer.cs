namespace Tessel.Scripting;

/// <summary>
/// A fixed run of bytes that Lua reads and writes in place: buf[i] for the byte at position i
/// (0-based, as the C# array it wraps), #buf and buf.Length for its length. Unlike a byte[] it
/// does not cross into Lua as a string copy, so C# sees what the script wrote without a copy.
/// </summary>
public sealed class ByteBuffer(byte[] bytes)
{
    public ByteBuffer(int length) : this(new byte[length]) { }

    /// <summary>The bytes themselves, shared with the script.</summary>
    public byte[] Bytes { get; } = bytes;

    public int Length => Bytes.Length;

    public byte this[int index]
    {
        get => Bytes[Check(index)];
        set => Bytes[Check(index)] = value;
    }

    /// <summary>Sets the byte at <paramref name="index"/>; a value outside 0..255 is refused rather than wrapped.</summary>
    public void Set(int index, long value)
    {
        if (value is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(value), $"a byte is 0..255, got {value}");
        Bytes[Check(index)] = (byte)value;
    }

    private int Check(int index) =>
        (uint)index < (uint)Bytes.Length ? index : throw new IndexOutOfRangeException($"byte index {index} is outside 0..{Bytes.Length - 1}");

    /// <summary>Binds the class as the global ByteBuffer (ByteBuffer.New(n) makes one of n zero bytes).</summary>
    public static void Declare(LuaBinder b)
    {
        b.Class<ByteBuffer>("ByteBuffer")
            .Constructor((int n) => n is >= 0 and <= 1 << 24 ? new ByteBuffer(n) : throw new ArgumentOutOfRangeException(nameof(n), $"a buffer length is 0..16777216, got {n}"))
            .Property("Length", x => x.Length)
            .Indexer((ByteBuffer x, int i) => (int)x[i], (ByteBuffer x, int i, long v) => x.Set(i, v))
            .Operator("__len", (ByteBuffer x, object? _) => x.Length);
    }
}
