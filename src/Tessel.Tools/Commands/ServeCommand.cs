using Tessel.Tools.Serving;

namespace Tessel.Tools.Commands;

public sealed class ServeCommand : ServerCommand
{
    public override string Name => "serve";
    public override string Summary => "serve a content set on loopback (HEAD, byte ranges, optional gzip)";

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        new System.CommandLine.Argument<string>("DIR") { Description = "the server directory of a content set (tessel publish --out X writes X/server)" },
        Port("--port", ContentServer.DefaultPort, $"port on 127.0.0.1 (default {ContentServer.DefaultPort}; 0 picks a free one)"),
        Flag("--gzip", "compress text responses for clients that ask for it"),
        Count("--rate", "bytes a second for all responses together, like a slow link (default 0: unlimited)", max: int.MaxValue, helpName: "BYTES_PER_SECOND"),
    ];

    protected override string Notes => """
        The content-server base URL is the printed URL; packages are served under URL/apk.
        Stop with Ctrl+C.
        """;

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        // Values are looked up by text, so the names below must match those in Declare.
        var a = Parse(args);
        var port = a.GetValue<int>("--port");
        var gzip = a.GetValue<bool>("--gzip");
        var rate = a.GetValue<int>("--rate");
        var dir = a.GetValue<string>("DIR")!;
        if (!Directory.Exists(dir))
        {
            error.WriteLine($"tessel serve: directory \"{dir}\" does not exist");
            return ExitCodes.Failed;
        }
        // Serving any folder is allowed (a half-written set while publishing), but say when it is not one.
        var missing = ((string[])[Shell.Content.ContentSet.VersionFile, Shell.Content.ContentSet.Manifest]).Where(n => !File.Exists(Path.Join(dir, n))).ToList();
        if (missing.Count > 0)
            error.WriteLine($"warning: \"{Path.GetFullPath(dir)}\" is not a content set (no {string.Join(" or ", missing)}); `tessel publish --out X` writes one in X/server");

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(dir, port, new ContentServerOptions { Gzip = gzip, RequestLog = output, RateBytesPerSecond = rate });
        }
        catch (IOException e)
        {
            error.WriteLine($"tessel serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (server)
        {
            // The URL comes from the server, not from the port variable, because --port 0 lets a
            // free port be picked.
            output.WriteLine($"serving {Path.GetFullPath(dir)} at {server.Url}" + (rate > 0 ? $", {rate:N0} bytes/s" : ""));
            // Flushed now because the command then waits, and a reader behind a pipe needs the URL
            // meanwhile.
            output.Flush();
            // The delay has no end of its own: cancelling the token throws, and swallowing that
            // makes a requested stop return Ok after the server is disposed.
            try { await Task.Delay(Timeout.Infinite, stop); }
            catch (OperationCanceledException) { }
        }
        return ExitCodes.Ok;
    }
}
