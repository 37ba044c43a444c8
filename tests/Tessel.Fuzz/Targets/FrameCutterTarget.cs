using Tessel.Shell.Net;

namespace Tessel.Fuzz.Targets;

/// <summary>
/// The socket transport's frame cutter against whatever a game server sends, in receives of any
/// size, with the script reading frames at any pace. Every byte comes out once and in order:
/// the frames delivered, then what is still waiting, are exactly the stream received. No frame is
/// larger than a slot, and the cutter stops only at a header that announces one.
/// </summary>
public sealed class FrameCutterTarget : FuzzTarget
{
    private readonly ThreadLocal<(byte[] Accumulator, SocketManager.Queue Ring)> buffers =
        new(() => (new byte[SocketManager.AccumulatorSize], new SocketManager.Queue(SocketManager.RecvSlotCount, SocketManager.RecvSlotSize)));

    public override string Name => "frame-cutter";

    public override int MaxInput => 256 << 10;

    public override IEnumerable<byte[]> Seeds()
    {
        // Two bytes of receive pattern, then what the game server writes: a session's frames,
        // the largest frame, a frame split over many receives, the smallest frame.
        yield return [7, 0, .. Frames.ServerSession()];
        yield return [0, 1, .. Frames.Server(new byte[32766])];
        yield return [3, 200, .. Frames.Server([0x82]), .. Frames.Server([.. Enumerable.Range(0, 529).Select(i => (byte)i)])];
        yield return [1, 1, 0, 0, 0x41];
    }

    public override void Run(byte[] input)
    {
        if (input.Length < 2) return;
        var (accumulator, ring) = buffers.Value;
        ring.clear();
        Allocations.Bounded(Name, input, () => Cut(input, accumulator, ring));
    }

    private void Cut(byte[] input, byte[] accumulator, SocketManager.Queue ring)
    {
        var rng = new Random(input[0] | input[1] << 8);
        var stream = input.AsSpan(2);
        var delivered = new List<byte>(stream.Length);
        var length = 0;
        var fed = 0;
        var ok = true;
        while (ok && fed < stream.Length)
        {
            var n = Math.Min(Math.Min(accumulator.Length - length, stream.Length - fed), rng.Next(4) == 0 ? 1 + rng.Next(8) : 1 + rng.Next(70000));
            stream.Slice(fed, n).CopyTo(accumulator.AsSpan(length));
            length += n;
            fed += n;
            ok = Step(accumulator, ref length, ring, input);
            // The transport drops a full accumulator the ring has room for: that must be unreachable.
            if (ok && length == accumulator.Length && !ring.IsFull) throw new FuzzFault(Name, "a full accumulator with no frame to cut", input);
            Drain(ring, delivered, rng.Next(3) == 0 ? 0 : rng.Next(1, SocketManager.RecvSlotCount), input);
        }
        // The script reads everything: what is left is at most one incomplete frame.
        while (ok)
        {
            Drain(ring, delivered, int.MaxValue, input);
            var before = length;
            ok = Step(accumulator, ref length, ring, input);
            if (length == before) break;
        }
        if (ok && length >= 3 && accumulator[0] + 256 * accumulator[1] + 3 <= length)
            throw new FuzzFault(Name, "a complete frame was left uncut", input);
        Drain(ring, delivered, int.MaxValue, input);
        delivered.AddRange(accumulator.AsSpan(0, length));
        if (!stream[..fed].SequenceEqual(delivered.ToArray()))
            throw new FuzzFault(Name, "the frames and the bytes left over are not the stream received", input);
    }

    private bool Step(byte[] accumulator, ref int length, SocketManager.Queue ring, byte[] input)
    {
        var ok = FrameCutter.Cut(accumulator, ref length, ring, SocketManager.RecvSlotSize, out var tooLong);
        if (length < 0 || length > accumulator.Length) throw new FuzzFault(Name, $"the accumulator holds {length} bytes", input);
        if (!ok && (length < 3 || accumulator[0] + 256 * accumulator[1] + 3 != tooLong || tooLong <= SocketManager.RecvSlotSize))
            throw new FuzzFault(Name, $"stopped at a header that does not announce the {tooLong} bytes it reports", input);
        return ok;
    }

    private void Drain(SocketManager.Queue ring, List<byte> delivered, int most, byte[] input)
    {
        for (var i = 0; i < most && ring.front() is { } slot; i++)
        {
            var frame = slot[0] + 256 * slot[1] + 3;
            if (frame > slot.Length) throw new FuzzFault(Name, $"a frame of {frame} bytes in a slot of {slot.Length}", input);
            delivered.AddRange(slot.AsSpan(0, frame));
            ring.pop();
        }
    }

    /// <summary>The payloads the transport hands the script from <paramref name="stream"/>, received in pieces of the sizes given (in turn).</summary>
    public static List<byte[]> CutFrames(byte[] stream, int[] receives)
    {
        var accumulator = new byte[SocketManager.AccumulatorSize];
        var ring = new SocketManager.Queue(SocketManager.RecvSlotCount, SocketManager.RecvSlotSize);
        var payloads = new List<byte[]>();
        var length = 0;
        for (int fed = 0, i = 0; fed < stream.Length; i++)
        {
            var n = Math.Min(Math.Min(receives[i % receives.Length], stream.Length - fed), accumulator.Length - length);
            stream.AsSpan(fed, n).CopyTo(accumulator.AsSpan(length));
            length += n;
            fed += n;
            if (!FrameCutter.Cut(accumulator, ref length, ring, SocketManager.RecvSlotSize, out var tooLong))
                throw new InvalidDataException($"a header announces {tooLong} bytes");
            while (ring.front() is { } slot)
            {
                payloads.Add(slot.AsSpan(2, slot[0] + 256 * slot[1] + 1).ToArray());
                ring.pop();
            }
        }
        return payloads;
    }

    public override void Dispose()
    {
        buffers.Dispose();
        base.Dispose();
    }
}
