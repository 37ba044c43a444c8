using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine.Raylib;
using Tessel.Player;
using Tessel.Shell.Files;
using Tessel.Tools.Games;
using Tessel.Tools.Publishing;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Commands;

/// <summary>
/// Runs a game (docs/game-folder.md) as a player sees it: runs its build step, publishes its
/// content, serves it on loopback, starts the game's own server and the development chat relay,
/// and starts the desktop player against them, so the installer updates the content and the
/// world starts. Everything it started stops when the player exits; a summary of the run ends
/// the output.
/// </summary>
public sealed class PlayCommand : ToolCommand
{
    public override string Name => "play";
    public override string Summary => "build, publish and serve a game (the sample, Tiles, by default), start its server, then run the player against it";

    // Options play sets itself; the player's others pass through.
    private static readonly HashSet<string> SetByPlay = ["--platform", "--package-dir", "--data-dir", "--help", "--version"];

    protected override IEnumerable<Symbol> Declare()
    {
        var own = new List<Symbol>
        {
            Text("--game", "DIR", "the game folder, which holds tessel.json (default: the nearest at or above the working directory, else the checkout's samples/Tiles)"),
            Flag("--fresh", "empty the player's data folder first (only a folder Tessel made)"),
            Flag("--join", "a second player against the servers of a play run already going on this machine (same --work); its own data folder"),
            Text("--data-dir", "DIR", "the player's data folder, the external storage root (default: .tessel/play/data of the game)"),
            Text("--work", "DIR", "where the content set is published (default: .tessel/play/work of the game)"),
            Port("--port", 0, "port of the content server on 127.0.0.1 (default 0: a free one)"),
            Text("--script", "FILE", "a scripted session: timed inputs (frames at 30 a second, as --input reads them) played in real time; the game quits after the round"),
            Text("--sign", "KEY", "sign the content set with this private key (`tessel keygen`) and give the player its public key"),
            Count("--rate", $"bytes a second the content server sends, so the installer's download can be watched (default {DefaultRate:N0}; 0: unlimited)",
                max: int.MaxValue, fallback: DefaultRate, helpName: "BYTES_PER_SECOND"),
        };
        // The player's own options, so that play knows them, names typos and checks them up front.
        foreach (var option in PlayerOptions.Command().Options)
            if (!SetByPlay.Contains(option.Name) && !option.Name.StartsWith("-?", StringComparison.Ordinal)) own.Add(option);
        return own;
    }

    protected override string Notes => """
        The player runs with --platform windows-player (content from bundles), the published package
        and --set localAreaNetwork=<the server's URL>; every player option above goes to it, and
        --set game=<the game's name>. The game's server (tessel.json's "server") runs beside the
        content server, with the arguments after a lone "--" appended to its own:
          tessel play --fresh -- --bots 3 --round 40
        and the player gets --set gameServer=<the address it prints>; a later --set
        gameServer=HOST:PORT points the player at another one. SIGTERM or Ctrl+C stops the player
        (its quit step runs) and the servers; the exit code is then 143 or 130.
        """;

    /// <summary>The content server's pace by default: a phone's link, so a first run's installer lasts a few seconds.</summary>
    public const int DefaultRate = 2_000_000;

    /// <summary>The player's platform: the Windows player reads every script and asset from bundles.</summary>
    public const string BundlePlatform = "windows-player";

    /// <summary>The player's setting that names the game it plays, so a game's scripts know `tessel play` runs them.</summary>
    public const string GameSetting = "game";

    /// <summary>The game's own folder for what play writes (its .gitignore holds .tessel/).</summary>
    public static (string Data, string Work) DefaultFolders(GameFolder game) =>
        (Path.Join(game.StateDir, "play", "data"), Path.Join(game.StateDir, "play", "work"));

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        var signal = 0;
        void OnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            Interlocked.CompareExchange(ref signal, c.Signal == PosixSignal.SIGINT ? 130 : 143, 0);
            stop.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var code = await RunAsync(args, output, error, stop.Token);
        return signal != 0 ? signal : code;
    }

    private sealed record Options(GameFolder Game, bool Fresh, string DataDir, string WorkDir, int Port, string? SigningKey, List<string> PlayerArgs, bool Headless)
    {
        public int Rate { get; init; }
        public bool Join { get; init; }
        public IReadOnlyList<string> ServerArgs { get; init; } = [];
    }

    private Options Read(string[] args, string? checkout)
    {
        // What follows a lone "--" is the game server's.
        var split = Array.IndexOf(args, "--");
        string[] serverArgs = split < 0 ? [] : args[(split + 1)..];
        var a = Parse(split < 0 ? args : args[..split]);
        var game = GameFinder.Find(a.GetValue<string>("--game"), Environment.CurrentDirectory, checkout);
        var (data, work) = DefaultFolders(game);
        var join = a.GetValue<bool>("--join");
        if (join) data = Path.Join(Path.GetDirectoryName(data)!, "join", "data");
        // Each player option as given, in order, to pass on; the game's name first, so a later --set may change it.
        var playerArgs = new List<string> { "--set", GameSetting + "=" + game.Name };
        // A session plays in real time; a window is paced already, and --realtime means no window.
        if (a.GetValue<string>("--script") is { } script)
            playerArgs.AddRange(["--input", Path.GetFullPath(script), .. a.GetValue<bool>("--headless") ? (string[])["--realtime"] : [], "--set", "gameSession=scripted"]);
        foreach (var option in PlayerOptions.Command().Options.Where(o => !SetByPlay.Contains(o.Name)))
        {
            if (a.GetResult(option.Name) is not System.CommandLine.Parsing.OptionResult { Implicit: false } given) continue;
            if (given.Tokens.Count == 0) playerArgs.Add(option.Name);
            foreach (var token in given.Tokens) playerArgs.AddRange([option.Name, token.Value]);
        }
        return new Options(
            game,
            a.GetValue<bool>("--fresh"),
            Path.GetFullPath(a.GetValue<string>("--data-dir") ?? data),
            Path.GetFullPath(a.GetValue<string>("--work") ?? work),
            a.GetValue<int>("--port"),
            a.GetValue<string>("--sign") is { } key ? Path.GetFullPath(key) : null,
            playerArgs,
            a.GetValue<bool>("--headless") || a.GetValue<bool>("--realtime"))
        { Rate = a.GetValue<int>("--rate"), Join = join, ServerArgs = serverArgs };
    }

    public const string RunningFile = "running.txt";

    /// <summary>A second player against the servers of the run that wrote the running file: nothing is published or started.</summary>
    private static async Task<int> JoinAsync(Options o, string dll, string[] playerArgs, TextWriter output, TextWriter error, CancellationToken stop)
    {
        try
        {
            if (o.Fresh) OwnedFolder.CheckMayEmpty(o.DataDir, "data folder");
            if (o.Fresh) OwnedFolder.Empty(o.DataDir, "data folder");
            OwnedFolder.Prepare(o.DataDir, "data folder");
        }
        catch (FolderException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        output.WriteLine($"tessel play: joining the run of {o.WorkDir}; data folder {o.DataDir}");
        output.Flush();
        using var player = PlayPlayer.Start(dll, playerArgs, output, error, out var pumps);
        try { await player.WaitForExitAsync(stop); }
        catch (OperationCanceledException) { await ProcessStop.TerminateAsync(player, TimeSpan.FromSeconds(10)); }
        await pumps;
        return player.ExitCode;
    }

    /// <summary>Runs until the player exits (or <paramref name="stop"/> ends it); returns the player's exit code.</summary>
    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var repo = PlayPlayer.FindRepoRoot();
        Options o;
        try { o = Read(args, repo); }
        catch (GameException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        if (o.Game.Server is null && o.ServerArgs.Count > 0)
        {
            error.WriteLine($"tessel play: the arguments after \"--\" are the game server's, and {o.Game.File} names no \"server\"");
            return ExitCodes.Usage;
        }
        // Everything that can be refused is, before anything is written or deleted.
        var dll = PlayPlayer.Locate();
        if (!File.Exists(dll))
        {
            error.WriteLine("tessel play: " + PlayPlayer.NotBuiltHint(dll));
            return ExitCodes.Failed;
        }
        string[] fixedArgs = ["--platform", BundlePlatform, "--package-dir", Path.Join(o.WorkDir, "package"), "--data-dir", o.DataDir];
        string[]? joined = null;
        if (o.Join)
        {
            var running = Path.Join(o.WorkDir, RunningFile);
            if (!File.Exists(running))
            {
                error.WriteLine($"tessel play --join: no play run is going with the work folder {o.WorkDir}; start `tessel play` first");
                return ExitCodes.Failed;
            }
            joined = File.ReadAllLines(running);
        }
        PlayerOptions playerOptions;
        try { playerOptions = PlayerOptions.Parse([.. fixedArgs, .. o.PlayerArgs]); }
        catch (ArgumentException e) { throw new UsageException(e.Message); }
        var scenes = PlayerApp.SceneNames(Path.Join(Path.GetDirectoryName(dll)!, "Data", "Scenes")).ToList();
        if (!scenes.Contains(playerOptions.Scene))
            throw new UsageException($"no scene \"{playerOptions.Scene}\"; the scenes are: {string.Join(", ", scenes)}");
        if (o.SigningKey is not null && !File.Exists(o.SigningKey))
        {
            error.WriteLine($"tessel play: signing key \"{o.SigningKey}\" does not exist");
            return ExitCodes.Failed;
        }
        // The second player is another channel account: the chat relay lets one name log in only once.
        if (joined is not null) return await JoinAsync(o, dll, [.. fixedArgs, .. joined, "--set", "channelAccount=player2", .. o.PlayerArgs], output, error, stop);
        try
        {
            OwnedFolder.CheckMayEmpty(o.WorkDir, "work folder");
            if (o.Fresh) OwnedFolder.CheckMayEmpty(o.DataDir, "data folder");
        }
        catch (FolderException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        if (!o.Headless && DisplayCheck.Problem() is { } missing)
        {
            error.WriteLine($"tessel play: {missing}; run it under `xvfb-run -a` or add --headless");
            return ExitCodes.Usage;
        }
        try
        {
            OwnedFolder.Prepare(o.WorkDir, "work folder");
            if (o.Fresh) OwnedFolder.Empty(o.DataDir, "data folder");
            OwnedFolder.Prepare(o.DataDir, "data folder");
        }
        catch (FolderException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }

        var builds = new ProjectBuilds(o.Game, output);
        PlayContent.Published set;
        try
        {
            await GameSteps.RunBuildAsync(o.Game, builds, output, stop);
            set = PlayContent.Publish(o.Game, o.WorkDir, w => error.WriteLine("warning: " + w), o.SigningKey);
        }
        catch (Exception e) when (e is GameException or PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            return ExitCodes.Failed;
        }
        string[] keyArgs = [];
        if (o.SigningKey is not null)
        {
            using var key = Shell.Content.ManifestKeys.LoadPrivate(File.ReadAllText(o.SigningKey));
            keyArgs = ["--set", Shell.Boot.ServerAddresses.ManifestPublicKeySetting + "=" + Shell.Content.ManifestKeys.PublicKeyOf(key)];
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(set.ServerDir, o.Port, new ContentServerOptions { RateBytesPerSecond = o.Rate });
        }
        catch (IOException e)
        {
            error.WriteLine($"tessel play: cannot listen on 127.0.0.1:{o.Port}: {e.Message}");
            return ExitCodes.Failed;
        }
        var summary = new PlaySummary
        {
            Published = $"{set.FileCount} files (server {set.ServerVersion}, package {set.PackageVersion}) to {set.ServerDir}",
            DataDir = o.DataDir,
        };
        await using (server)
        await using (var chat = PlayChat.Start())
        {
            output.WriteLine($"tessel play: {o.Game.Name} ({o.Game.ContentDir}) served at {server.Url}" + (o.Rate > 0 ? $" ({o.Rate:N0} bytes/s; --rate 0 for unlimited)" : "") + $"; data folder {o.DataDir}; chat relay at {chat.EndPoint}");
            GameServerProcess? game = null;
            if (o.Game.Server is { } serverStep)
            {
                try
                {
                    game = await GameServerProcess.StartAsync(o.Game, serverStep, builds, o.ServerArgs, chat.EndPoint.ToString(), output, error, GameServerProcess.DefaultWait, stop);
                }
                catch (GameException e)
                {
                    error.WriteLine("tessel play: " + e.Message);
                    return ExitCodes.Failed;
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return ExitCodes.Failed;
                }
                output.WriteLine($"tessel play: game server at {game.Address}");
            }
            await using var stopServer = new ServerStop(game);
            if (o.SigningKey is not null) output.WriteLine("signed with " + o.SigningKey + "; the player accepts only this signature");
            string[] serverArgs = game?.PlayerArgs ?? [];
            string[] playerArgs =
            [
                .. fixedArgs,
                "--set", "localAreaNetwork=" + server.Url,
                "--set", Shell.Boot.ScriptLocations.SourceSetting + "=" + Path.Join(o.Game.ContentDir, "Lua"),
                .. keyArgs,
                .. PlayChat.PlayerArgs(chat),
                .. serverArgs,
                .. o.PlayerArgs,
            ];
            if (playerOptions.Verbose) output.WriteLine("player " + string.Join(' ', playerArgs));
            // What a second player (play --join) needs to reach these servers; gone when this run ends.
            var running = Path.Join(o.WorkDir, RunningFile);
            string[] forJoin = ["--set", "localAreaNetwork=" + server.Url, "--set", Shell.Boot.ScriptLocations.SourceSetting + "=" + Path.Join(o.Game.ContentDir, "Lua"), .. keyArgs, .. PlayChat.PlayerArgs(chat), .. serverArgs];
            File.WriteAllLines(running, forJoin);
            using var forget = new RunningFile(running);
            output.Flush();
            var clock = Stopwatch.StartNew();
            using var player = PlayPlayer.Start(dll, playerArgs, output, error, out var pumps, onLine: line => summary.Observe(line, clock.Elapsed));
            var stopped = false;
            try
            {
                await player.WaitForExitAsync(stop);
            }
            catch (OperationCanceledException)
            {
                // Stopped from outside: the player gets to run its quit step (log file closed, state written).
                stopped = true;
                await ProcessStop.TerminateAsync(player, TimeSpan.FromSeconds(10));
            }
            await pumps;
            summary.Fetched = (server.Served.Files, server.Served.Bytes);
            summary.ExitCode = player.ExitCode;
            summary.Stopped = stopped;
            summary.WriteTo(output);
            return player.ExitCode;
        }
    }
}

/// <summary>Stops the game's server, when there is one, when the run ends.</summary>
internal sealed class ServerStop(GameServerProcess? server) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => server?.DisposeAsync() ?? ValueTask.CompletedTask;
}

/// <summary>Deletes the file that tells play --join where the servers are, when the run that wrote it ends.</summary>
internal sealed class RunningFile(string path) : IDisposable
{
    public void Dispose()
    {
        try { File.Delete(path); }
        catch (IOException) { }
    }
}

/// <summary>What a play run did, gathered from the server's counts and the player's output, written last.</summary>
internal sealed class PlaySummary
{
    public const string WorldStartedLine = "InitWorld world started";
    private const string LogFilePrefix = "log file ";
    // A game's own lines for the summary: "summary table TITLE", then "summary row TEXT" for each row.
    private const string TableLine = "summary table ", RowLine = "summary row ";

    public required string Published { get; init; }
    public required string DataDir { get; init; }
    public (long Files, long Bytes) Fetched { get; set; }
    public int ExitCode { get; set; }
    public bool Stopped { get; set; }
    private TimeSpan? worldAt;
    private TimeSpan? updatedAt;
    private string? logFile;
    private bool current;
    // Each table as the game last printed it, in the order the titles first came.
    private readonly List<(string Title, List<string> Rows)> tables = [];

    public void Observe(string line, TimeSpan at)
    {
        if (line.StartsWith(TableLine, StringComparison.Ordinal))
        {
            var title = line[TableLine.Length..];
            tables.RemoveAll(t => t.Title == title);
            tables.Add((title, []));
        }
        else if (line.StartsWith(RowLine, StringComparison.Ordinal) && tables.Count > 0) tables[^1].Rows.Add(line[RowLine.Length..]);
        if (line.StartsWith(LogFilePrefix, StringComparison.Ordinal)) logFile ??= line[LogFilePrefix.Length..];
        else if (line == "InstallerUpdate end") updatedAt ??= at;
        else if (line == "Asset Newest") current = true;
        else if (line == WorldStartedLine) worldAt ??= at;
    }

    public void WriteTo(TextWriter output)
    {
        var fetched = $"{Fetched.Files} files, {Fetched.Bytes:N0} bytes" + (
            updatedAt is { } u ? $", update done after {u.TotalSeconds:0.00} s"
            : current ? ", the content was current"
            : ", the update did not finish");
        var exit = ExitCode switch
        {
            0 => "0",
            130 or 143 => $"{ExitCode} (stopped by {(ExitCode == 130 ? "SIGINT" : "SIGTERM")}; the quit step ran)",
            2 => "2 (see the line above)",
            4 => "4 (the installer stopped or did not finish)",
            5 => "5 (the game's entry script failed)",
            _ => ExitCode + (Stopped ? " (stopped)" : " (failed; see the log file)"),
        };
        output.WriteLine("summary:");
        output.WriteLine($"  published  {Published}");
        output.WriteLine($"  fetched    {fetched}");
        output.WriteLine($"  world      {(worldAt is { } w ? $"started after {w.TotalSeconds:0.00} s" : "did not start")}");
        output.WriteLine($"  log file   {logFile ?? Path.Join(DataDir, "log", "log1.txt") + " (not opened)"}");
        output.WriteLine($"  exit       {exit}");
        foreach (var (title, rows) in tables)
        {
            output.WriteLine(title + ":");
            foreach (var row in rows) output.WriteLine("  " + row);
        }
        output.Flush();
    }
}
