using System.Runtime.InteropServices;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Commands;

public sealed class ServeCommand : ICommand
{
    public string Name => "serve";
    public string Summary => "serve a content set on loopback (HEAD, byte ranges, optional gzip)";

    public string Usage => $"""
        usage: tessel serve DIR [--port N] [--gzip]

          DIR        the server directory of a content set (tessel publish --out X writes X/server)
          --port N   port on 127.0.0.1 (default {ContentServer.DefaultPort}; 0 picks a free one)
          --gzip     compress text responses for clients that ask for it

        The content-server base URL is the printed URL; packages are served under URL/apk.
        Stop with Ctrl+C.

        """;

    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        return await RunAsync(args, output, error, stop.Token);
    }

    /// <summary>Serves until <paramref name="stop"/> is cancelled.</summary>
    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var a = new Arguments(args, new HashSet<string> { "gzip" });
        var port = a.Int("port", ContentServer.DefaultPort);
        var gzip = a.Flag("gzip");
        var words = a.TakePositional();
        a.EnsureAllUsed();
        if (words.Count != 1) throw new UsageException("give exactly one directory to serve");
        if (port > 65535) throw new UsageException("--port must be at most 65535");
        var dir = words[0];
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"tessel serve: directory \"{dir}\" does not exist");
            return ExitCodes.Failed;
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(dir, port, new ContentServerOptions { Gzip = gzip, RequestLog = output });
        }
        catch (IOException e)
        {
            error.WriteLine($"tessel serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (server)
        {
            output.WriteLine($"serving {Path.GetFullPath(dir)} at {server.Url}");
            output.Flush();
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        }
        return ExitCodes.Ok;
    }
}
