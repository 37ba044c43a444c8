using System.Net;

namespace Tessel.Shell.Net;

/// <summary>Why a download failed, where the caller acts on the reason.</summary>
public static class DownloadFailure
{
    // On Unix an IOException carries the errno (ENOSPC; EDQUOT on Linux counts too), on Windows an HRESULT.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>True when a write failed because the volume is full.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is not IOException io) continue;
            var code = io.HResult;
            if (code is NoSpace or QuotaExceeded or WindowsDiskFull or WindowsHandleDiskFull) return true;
        }
        return false;
    }

    /// <summary>
    /// A failure that the network or the server causes and retries cure (refused, reset, timed out,
    /// an error status, a body cut short or not matching its list): worth one line, not a stack trace.
    /// </summary>
    public static bool IsExpected(Exception e) =>
        e is HttpRequestException or TimeoutException or System.Net.Sockets.SocketException or InvalidDataException or OperationCanceledException
        || (e is IOException && !IsDiskFull(e));

    /// <summary>The cause in one line: the exception's type and message with those of its inner exceptions.</summary>
    public static string Describe(Exception e)
    {
        var text = new System.Text.StringBuilder(e.GetType().Name).Append(": ").Append(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!e.Message.Contains(inner.Message, StringComparison.Ordinal)) text.Append(" (").Append(inner.Message).Append(')');
        return text.ToString();
    }

    /// <summary>True when the server answered that the file does not exist.</summary>
    public static bool IsNotFound(Exception? e) => e is HttpRequestException { StatusCode: HttpStatusCode.NotFound };
}
