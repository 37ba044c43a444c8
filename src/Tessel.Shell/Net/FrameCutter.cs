namespace Tessel.Shell.Net;

/// <summary>
/// Cuts the game server's byte stream into frames: a 16-bit little-endian header holding the
/// payload length minus one, then the payload. Kept apart from the socket so the one piece that
/// reads what a hostile server sends can be driven without one.
/// </summary>
internal static class FrameCutter
{
    /// <summary>
    /// Moves every complete frame at the start of <paramref name="accumulator"/> into
    /// <paramref name="ring"/>, keeps what is left (an incomplete frame, or frames the full ring has
    /// no slot for) at the start, and lowers <paramref name="length"/> by what was taken. False,
    /// with the announced frame length in <paramref name="tooLong"/>, when a header announces a
    /// frame larger than a slot: such a stream cannot be cut any further.
    /// </summary>
    public static bool Cut(byte[] accumulator, ref int length, SocketManager.Queue ring, int slotSize, out int tooLong)
    {
        tooLong = 0;
        var pos = 0;
        var ok = true;
        while (pos + 2 < length)
        {
            var frame = accumulator[pos] + 256 * accumulator[pos + 1] + 3;
            if (frame > slotSize)
            {
                tooLong = frame;
                ok = false;
                break;
            }
            if (pos + frame > length) break;
            var slot = ring.back();
            // Holding the bytes here stops the receives too, so TCP flow control holds the sender.
            if (slot is null) break;
            Buffer.BlockCopy(accumulator, pos, slot, 0, frame);
            ring.push();
            pos += frame;
        }
        if (pos > 0)
        {
            Buffer.BlockCopy(accumulator, pos, accumulator, 0, length - pos);
            length -= pos;
        }
        return ok;
    }
}
