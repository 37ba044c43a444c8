namespace Tessel.Shell.Net;

public sealed partial class SocketManager
{
    /// <summary>
    /// A ring of equal byte slots between exactly one producer thread and one consumer thread.
    /// One slot always stays empty, so N slots hold at most N − 1 entries. The producer writes
    /// only <c>qb</c>, the consumer only <c>qf</c>; each publishes its index with release order
    /// after the slot's bytes are complete, and reads the other's with acquire order.
    /// </summary>
    public sealed class Queue
    {
        private int qb;
        private int qf;

        public Queue(int bufLen, int subLen)
        {
            this.bufLen = bufLen;
            buf = new byte[bufLen][];
            for (var i = 0; i < bufLen; i++) buf[i] = new byte[subLen];
        }

        public readonly byte[][] buf;
        public readonly int bufLen;

        /// <summary>Entries waiting (either side may ask; the answer may be stale by the time it is used).</summary>
        public int Count => (Volatile.Read(ref qb) - Volatile.Read(ref qf) + bufLen) % bufLen;

        public bool IsFull => (Volatile.Read(ref qb) + 1) % bufLen == Volatile.Read(ref qf);

        /// <summary>Producer: the slot to fill next, or null when the ring is full.</summary>
        public byte[]? back()
        {
            var b = qb;
            return (b + 1) % bufLen == Volatile.Read(ref qf) ? null : buf[b];
        }

        /// <summary>Producer: publishes the slot filled through <see cref="back"/>.</summary>
        public void push()
        {
            var b = qb;
            if ((b + 1) % bufLen == Volatile.Read(ref qf)) throw Assertion("push on a full queue");
            Volatile.Write(ref qb, (b + 1) % bufLen);
        }

        /// <summary>Consumer: the oldest entry, or null when the ring is empty.</summary>
        public byte[]? front()
        {
            var f = qf;
            return f == Volatile.Read(ref qb) ? null : buf[f];
        }

        /// <summary>Consumer: releases the entry read through <see cref="front"/>.</summary>
        public void pop()
        {
            var f = qf;
            if (f == Volatile.Read(ref qb)) throw Assertion("pop on an empty queue");
            Volatile.Write(ref qf, (f + 1) % bufLen);
        }

        /// <summary>Consumer: drops every waiting entry.</summary>
        public void clear() => Volatile.Write(ref qf, Volatile.Read(ref qb));
    }
}
