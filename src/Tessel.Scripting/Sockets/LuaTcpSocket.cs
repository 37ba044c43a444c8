/*
 * Wraps a .NET socket as a TCP client whose operations look blocking to the script. Connect
 * switches the socket to non-blocking mode; Send and Fill then try the operation first and call
 * Wait only when it would block, which is how the timeout is applied. The receive methods take
 * bytes from a shared pending buffer and call Fill once it is used up. Errors travel as short
 * texts and become Lua results in Send and Receive or in the caller.
 */
using System.Net;
using System.Net.Sockets;

namespace Tessel.Scripting.Sockets;

/// <summary>
/// A TCP client for scripts. Each operation waits at most the timeout set with settimeout
/// (none: wait as long as it takes); received bytes that a pattern did not use are kept for
/// the next receive.
/// </summary>
internal sealed class LuaTcpSocket : IDisposable
{
    /// <summary>
    /// Null before a connection and after Dispose. The closed flag tells the two apart, so a
    /// disposed object cannot connect again.
    /// </summary>
    private Socket? socket;
    private bool closed;
    private double timeout = -1;
    /// <summary>
    /// Unread bytes are those from pendingStart up to, but not including, pendingEnd; equal indices
    /// mean that the buffer is empty.
    /// </summary>
    private byte[] pending = new byte[8192];
    private int pendingStart;
    private int pendingEnd;

    /// <summary>
    /// Zero is kept apart from "none": an operation then tries once and reports "timeout" instead
    /// of waiting.
    /// </summary>
    public void SetTimeout(double seconds) => timeout = seconds < 0 ? -1 : seconds;

    public string? Connect(string host, int port)
    {
        if (closed) return "closed";
        if (socket is not null) return "already connected";
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var ip) ? [ip] : Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            return "host not found";
        }
        if (addresses.Length == 0) return "host not found";
        string error = "connection refused";
        // One deadline covers all the addresses, so each attempt gets only the time the earlier
        // ones left.
        var deadline = Deadline();
        foreach (var address in addresses)
        {
            var s = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                var task = s.ConnectAsync(new IPEndPoint(address, port));
                var remaining = Remaining(deadline);
                // A failed connection makes either wait throw an AggregateException; false means
                // only that the time ran out. No time is then left for other addresses, so the
                // method returns.
                if (!(remaining < 0 ? WaitForever(task) : task.Wait(TimeSpan.FromMilliseconds(remaining))))
                {
                    s.Dispose();
                    return "timeout";
                }
                // Without this, Send and Receive would block inside the socket call and never
                // reach Wait, where the timeout is checked.
                s.Blocking = false;
                socket = s;
                return null;
            }
            catch (AggregateException e) when (e.InnerException is SocketException se)
            {
                // Remembered while the next address is tried, so the caller gets the error of the
                // last one.
                error = Describe(se.SocketErrorCode, se.Message);
            }
            catch (SocketException se)
            {
                error = Describe(se.SocketErrorCode, se.Message);
            }
            s.Dispose();
        }
        return error;
    }

    private static bool WaitForever(Task t)
    {
        t.Wait();
        return true;
    }

    public int Send(LuaCall call)
    {
        var data = call.GetBytes(2);
        var len = data.Length;
        // Positions are 1-based and inclusive, and the defaults 1 and -1 select everything. For
        // "hello" with 2 and -2, j becomes 5 - 2 + 1 = 4, so total is 3 and "ell" is sent.
        var i = Position(call.Opt(3, 1L), len, 1);
        var j = Position(call.Opt(4, -1L), len, len);
        if (i < 1) i = 1;
        if (j > len) j = len;
        if (socket is null) return SendFailure(call, "closed", i - 1);
        var deadline = Deadline();
        var sent = 0;
        var total = Math.Max(0, (int)(j - i + 1));
        var slice = total == 0 ? ReadOnlySpan<byte>.Empty : data.Slice((int)i - 1, total);
        while (sent < total)
        {
            // A non-blocking send may take only part of the data, so the loop goes on from the
            // first unsent byte.
            var n = socket.Send(slice[sent..], SocketFlags.None, out var err);
            if (err == SocketError.Success) { sent += n; continue; }
            // The third result is the position of the last byte sent, so a script can resume one
            // past it. If 2 bytes went out from position 2, it is 2 - 1 + 2 = 3.
            if (err != SocketError.WouldBlock) return SendFailure(call, Describe(err, null), i - 1 + sent);
            if (!Wait(SelectMode.SelectWrite, deadline)) return SendFailure(call, "timeout", i - 1 + sent);
        }
        call.Push(i - 1 + sent);
        return 1;
    }

    private static int SendFailure(LuaCall call, string error, long lastSent)
    {
        call.PushNil();
        call.Push(error);
        call.Push(lastSent);
        return 3;
    }

    // string.sub's rules for negative positions.
    private static long Position(long p, int len, long fallback) => p switch
    {
        > 0 => p,
        0 => fallback == len ? 0 : 1,
        _ => Math.Max(0, len + p + 1),
    };

    public int Receive(LuaCall call)
    {
        var prefix = call.IsNoneOrNil(3) ? ReadOnlySpan<byte>.Empty : call.GetBytes(3);
        // The output starts with the prefix, so a script can pass back the partial line of a
        // timed-out call and get the whole line.
        var output = new List<byte>(prefix.Length + 64);
        output.AddRange(prefix);
        string? error;
        // Tests the Lua type, so a count must be a real number: the string "10" is taken as a
        // pattern and rejected.
        if (call.TypeOf(2) == LuaType.Number)
        {
            var count = call.Get<long>(2);
            if (count < 0) throw new LuaArgumentException("bad argument #2 to 'receive' (invalid receive pattern)");
            error = ReceiveCount(output, count);
        }
        else
        {
            var pattern = call.Opt(2, "*l");
            error = pattern switch
            {
                "*l" or "l" => ReceiveLine(output),
                "*a" or "a" => ReceiveAll(output),
                _ => throw new LuaArgumentException("bad argument #2 to 'receive' (invalid receive pattern)"),
            };
        }
        if (error is null)
        {
            call.PushBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
            return 1;
        }
        // The bytes read so far have already left the pending buffer, so they are returned as a
        // third value; otherwise a timeout would lose them.
        call.PushNil();
        call.Push(error);
        call.PushBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 3;
    }

    /// <summary>
    /// Reads up to a line feed, which is consumed but not returned; carriage returns are dropped.
    /// With "ab\r\ncd" pending, the output gets "ab" and "cd" stays for the next receive.
    /// </summary>
    private string? ReceiveLine(List<byte> output)
    {
        var deadline = Deadline();
        while (true)
        {
            for (var k = pendingStart; k < pendingEnd; k++)
            {
                var b = pending[k];
                if (b == (byte)'\n')
                {
                    pendingStart = k + 1;
                    return null;
                }
                if (b != (byte)'\r') output.Add(b);
            }
            // Everything pending has been used by now. That must be so before Fill, which resets
            // both indices and overwrites the buffer.
            pendingStart = pendingEnd;
            var error = Fill(deadline);
            if (error is not null) return error;
        }
    }

    private string? ReceiveCount(List<byte> output, long count)
    {
        var deadline = Deadline();
        var wanted = count;
        while (true)
        {
            // With 3 bytes pending and 5 wanted, this takes 3, fills, then takes 2 and leaves the
            // rest. A count of 0 succeeds without touching the socket.
            var take = (int)Math.Min(wanted, pendingEnd - pendingStart);
            output.AddRange(pending.AsSpan(pendingStart, take));
            pendingStart += take;
            wanted -= take;
            if (wanted == 0) return null;
            var error = Fill(deadline);
            if (error is not null) return error;
        }
    }

    /// <summary>
    /// The deadline is set once for the whole transfer, so a peer that keeps sending slowly does
    /// not extend it.
    /// </summary>
    private string? ReceiveAll(List<byte> output)
    {
        var deadline = Deadline();
        while (true)
        {
            output.AddRange(pending.AsSpan(pendingStart, pendingEnd - pendingStart));
            pendingStart = pendingEnd;
            var error = Fill(deadline);
            // All data until the peer closes: the close is the expected end, not an error.
            if (error == "closed") return null;
            if (error is not null) return error;
        }
    }

    /// <summary>Reads more bytes into the pending buffer; an error text when none came.</summary>
    private string? Fill(long deadline)
    {
        if (socket is null) return "closed";
        pendingStart = pendingEnd = 0;
        while (true)
        {
            var n = socket.Receive(pending, 0, pending.Length, SocketFlags.None, out var err);
            if (err == SocketError.Success)
            {
                // A successful read of 0 bytes is how TCP reports that the peer has finished
                // sending.
                if (n == 0) return "closed";
                pendingEnd = n;
                return null;
            }
            if (err != SocketError.WouldBlock) return Describe(err, null);
            // After a successful wait the loop receives again, since Poll also reports a closed or
            // failed connection as readable.
            if (!Wait(SelectMode.SelectRead, deadline)) return "timeout";
        }
    }

    private bool Wait(SelectMode mode, long deadline)
    {
        var remaining = Remaining(deadline);
        // No time left ends the operation without polling, but only after the caller has tried it
        // at least once.
        if (remaining == 0) return false;
        // Poll counts in microseconds, so 250 ms becomes 250000, and a negative value waits
        // without limit.
        var micro = remaining < 0 ? -1 : (int)Math.Min(remaining * 1000, int.MaxValue);
        return socket!.Poll(micro, mode);
    }

    /// <summary>Milliseconds timestamp of the deadline, or -1 without one.</summary>
    private long Deadline() => timeout < 0 ? -1 : Environment.TickCount64 + (long)Math.Ceiling(timeout * 1000);

    /// <summary>
    /// A deadline that has passed gives 0, never a negative number, because -1 means that there is
    /// no deadline.
    /// </summary>
    private static long Remaining(long deadline) => deadline < 0 ? -1 : Math.Max(0, deadline - Environment.TickCount64);

    public string? SetOption(string name, bool value)
    {
        if (socket is null) return "closed";
        switch (name)
        {
            case "tcp-nodelay": socket.NoDelay = value; return null;
            case "keepalive": socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, value); return null;
            default: return "unsupported option " + name;
        }
    }

    public int EndPoint(LuaCall call, bool remote)
    {
        // Either address can be asked for only while connected. Success pushes three values:
        // address, port and family.
        if ((remote ? socket?.RemoteEndPoint : socket?.LocalEndPoint) is not IPEndPoint ep) return call.Failure("closed");
        call.Push(ep.Address.ToString());
        call.Push(ep.Port);
        call.Push(ep.AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet");
        return 3;
    }

    public void Shutdown(string how)
    {
        // Any word other than "receive" or "send" shuts down both directions; without a connection
        // nothing happens.
        socket?.Shutdown(how switch { "receive" => SocketShutdown.Receive, "send" => SocketShutdown.Send, _ => SocketShutdown.Both });
    }

    /// <summary>
    /// Maps socket errors to the fixed texts that scripts compare with. ReceiveAll also relies on
    /// "closed" to recognise the normal end of the data. Other errors give the message, or the enum
    /// name when there is none.
    /// </summary>
    private static string Describe(SocketError e, string? message) => e switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.TimedOut => "timeout",
        SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown or SocketError.NotConnected => "closed",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.NetworkUnreachable or SocketError.HostUnreachable => "network is unreachable",
        _ => message ?? e.ToString(),
    };

    /// <summary>
    /// May be called repeatedly. Clearing the field makes later operations answer "closed" instead
    /// of using a disposed socket.
    /// </summary>
    public void Dispose()
    {
        closed = true;
        socket?.Dispose();
        socket = null;
    }

    public override string ToString() => socket is null ? "tcp{closed}" : "tcp{client}";
}
