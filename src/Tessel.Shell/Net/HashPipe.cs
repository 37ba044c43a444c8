using System.Security.Cryptography;

namespace Tessel.Shell.Net;

/// <summary>
/// The MD5 of a body, computed on a pool thread while the download's own thread reads and writes
/// the next chunk: hashing a chunk takes longer than receiving and writing it, so done in line it
/// would be most of a fast download's time. Chunks are hashed in the order they are appended; the
/// appender must not refill a buffer until <see cref="WaitPending"/> says it has been hashed.
/// </summary>
internal sealed class HashPipe : IThreadPoolWorkItem, IDisposable
{
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Queue<(byte[] Buffer, int Count)> queue;
    private readonly object gate = new();
    private int pending;
    private bool running;
    private Exception? error;

    public HashPipe(int capacity) => queue = new Queue<(byte[], int)>(capacity);

    /// <summary>Queues <paramref name="count"/> bytes of <paramref name="buffer"/> for hashing.</summary>
    public void Append(byte[] buffer, int count)
    {
        lock (gate)
        {
            queue.Enqueue((buffer, count));
            pending++;
            if (running) return;
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            (byte[] Buffer, int Count) item;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    running = false;
                    return;
                }
                item = queue.Peek();
            }
            try
            {
                if (error is null) hash.AppendData(item.Buffer, 0, item.Count);
            }
            catch (Exception e)
            {
                error = e;
            }
            lock (gate)
            {
                queue.Dequeue();
                pending--;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits until at most <paramref name="most"/> appended chunks are still to be hashed.</summary>
    public void WaitPending(int most)
    {
        lock (gate)
        {
            while (pending > most) Monitor.Wait(gate);
        }
    }

    /// <summary>The digest of everything appended, in lower-case hex, once it has all been hashed.</summary>
    public string HexDigest()
    {
        WaitPending(0);
        if (error is not null) throw new CryptographicException("hashing the body failed", error);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Waits for the chunks in flight, so that no buffer is read after its owner returns it.</summary>
    public void Dispose()
    {
        WaitPending(0);
        hash.Dispose();
    }
}
