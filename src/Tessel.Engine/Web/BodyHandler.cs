using System.Text;

namespace Tessel.Engine;

/// <summary>
/// Receives the body of a <see cref="NetRequest"/>. The request calls the handler's operations one
/// at a time, on its network worker, as the response arrives: the content length when announced,
/// each piece of the body (at most the size of the receive buffer given at construction), and the
/// completion once the body has ended. Subclasses decide what to keep.
/// </summary>
public abstract class BodyHandler : IDisposable
{
    public const int DefaultBufferSize = 65536;

    private volatile bool isDone;

    protected BodyHandler() : this(new byte[DefaultBufferSize]) { }

    /// <param name="buffer">Receive buffer; its length bounds the size of each delivered piece.</param>
    protected BodyHandler(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0) throw new ArgumentException("a receive buffer needs at least one byte", nameof(buffer));
        ReceiveBuffer = buffer;
    }

    internal byte[] ReceiveBuffer { get; }

    /// <summary>True once the body has ended and the completion has been delivered.</summary>
    public bool IsDone => isDone;

    /// <summary>The body kept in memory, or null when the handler keeps none.</summary>
    public byte[]? Data => GetData();

    /// <summary>The kept body as text (UTF-8 unless a byte-order mark says otherwise), or null.</summary>
    public string? Text => Data is { } bytes ? DecodeText(bytes) : null;

    /// <summary>0 to 1 as the handler sees it.</summary>
    public float Progress => GetProgress();

    // The slots, in the order the request uses them.

    /// <summary>The kept body; none by default.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>One piece of the body in <paramref name="data"/>[0..<paramref name="dataLength"/>). False stops the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The announced body length (clamped to the int range), before the first piece.</summary>
    protected virtual void ReceiveContentLength(int contentLength) { }

    /// <summary>The body has ended.</summary>
    protected virtual void CompleteContent() { }

    protected virtual float GetProgress() => 0f;

    internal bool DeliverData(byte[] data, int length) => ReceiveData(data, length);
    internal void DeliverContentLength(long length) => ReceiveContentLength((int)System.Math.Clamp(length, 0, int.MaxValue));

    internal void DeliverCompletion()
    {
        CompleteContent();
        isDone = true;
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>Keeps the whole body in memory; the default handler of a GET request.</summary>
public sealed class BufferBodyHandler : BodyHandler
{
    private readonly MemoryStream body = new();
    private readonly object gate = new();
    private long expected = -1;

    public BufferBodyHandler() { }

    public BufferBodyHandler(byte[] buffer) : base(buffer) { }

    protected override byte[]? GetData()
    {
        lock (gate) return body.ToArray();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        lock (gate) body.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLength(int contentLength) => Interlocked.Exchange(ref expected, contentLength);

    protected override float GetProgress()
    {
        var total = Interlocked.Read(ref expected);
        if (total <= 0) return IsDone ? 1f : 0f;
        lock (gate) return (float)((double)body.Length / total);
    }
}
