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
            Flag("--join", "a second player against the servers of a play run already going on this machine (same --work); its own data folder (.tessel/play/join, join-2, ...)"),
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
        gameServer=HOST:PORT points the player at that server, and the game's own is not started.
        SIGTERM or Ctrl+C stops the player (it gets the same signal; its quit step runs) and the
        servers; the exit code is then 143 or 130. A run locks its data and work folders while it
        lasts: a second run on them is refused, and each --join player takes a data folder of its own.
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
        using var stop = new StopSignal();
        void OnSignal(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Stop(c.Signal);
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var code = await RunAsync(args, output, error, stop.Token, () => stop.Signal);
        return stop.Given ? stop.ExitCode : code;
    }

    private sealed record Options(GameFolder Game, bool Fresh, string DataDir, string WorkDir, int Port, string? SigningKey, List<string> PlayerArgs, bool Headless)
    {
        public int Rate { get; init; }
        public bool Join { get; init; }
        public IReadOnlyList<string> ServerArgs { get; init; } = [];
        public bool DataDirGiven { get; init; }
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
        { Rate = a.GetValue<int>("--rate"), Join = join, ServerArgs = serverArgs, DataDirGiven = a.GetValue<string>("--data-dir") is not null };
    }

    /// <summary>The data folder of the n-th player that joins a run (join, join-2, ...), beside the run's own.</summary>
    private static string JoinDataDir(string runDataDir, int n) =>
        Path.Join(Path.GetDirectoryName(runDataDir)!, n == 1 ? "join" : "join-" + n, "data");

    /// <summary>A player joining can take this many turns at the folders before it gives up.</summary>
    private const int MaxJoiners = 32;

    /// <summary>
    /// A second player against the servers of the run that holds the work folder: nothing is
    /// published or started. Each joining player takes the first data folder no other run holds.
    /// </summary>
    private static async Task<int> JoinAsync(Options o, FolderLockHolder run, string dll, TextWriter output, TextWriter error, Func<PosixSignal> signal, CancellationToken stop)
    {
        PlayLocks? locks = null;
        string dataDir = o.DataDir;
        var n = 1;
        try
        {
            for (; locks is null; n++)
            {
                dataDir = o.DataDirGiven ? o.DataDir : JoinDataDir(o.DataDir, n);
                if (o.Fresh) OwnedFolder.CheckMayEmpty(dataDir, "data folder");
                OwnedFolder.Prepare(dataDir, "data folder");
                try { locks = PlayLocks.ForJoin(dataDir, output); }
                catch (FolderLockedException) when (!o.DataDirGiven && n < MaxJoiners) { }
            }
            n--;
            if (o.Fresh) OwnedFolder.Empty(dataDir, "data folder");
        }
        catch (Exception e) when (e is FolderException or FolderLockedException)
        {
            locks?.Dispose();
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        using (locks)
        {
            // The joining player's requests carry a name of their own, so the run's summary counts only its own player's.
            var client = Path.GetFileName(Path.GetDirectoryName(dataDir)!);
            var contentServer = LocalAreaNetworkSetting + "=";
            string[] reach = [.. run.Notes.Select(a => a.StartsWith(contentServer, StringComparison.Ordinal) ? a + "/~" + client : a)];
            // Another channel account for each: the chat relay lets one name log in only once.
            string[] playerArgs = ["--platform", BundlePlatform, "--package-dir", Path.Join(o.WorkDir, "package"), "--data-dir", dataDir,
                .. reach, "--set", "channelAccount=player" + (n + 1), .. o.PlayerArgs];
            output.WriteLine($"tessel play: joining the run of {o.WorkDir}, {run.Describe()}; data folder {dataDir}");
            output.Flush();
            using var player = PlayPlayer.Start(dll, playerArgs, output, error, out var pumps);
            try { await player.WaitForExitAsync(stop); }
            catch (OperationCanceledException) { await ProcessStop.TerminateAsync(player, TimeSpan.FromSeconds(10), signal()); }
            await pumps;
            return player.ExitCode;
        }
    }

    private const string LocalAreaNetworkSetting = Shell.Boot.ServerAddresses.LocalAreaNetworkSetting;

    /// <summary>Runs until the player exits (or <paramref name="stop"/> ends it, as SIGTERM would); returns the player's exit code.</summary>
    public Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop) =>
        RunAsync(args, output, error, stop, () => PosixSignal.SIGTERM);

    /// <param name="signal">The signal that stopped the run once <paramref name="stop"/> is cancelled, which the player is given in turn.</param>
    private async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop, Func<PosixSignal> signal)
    {
        var repo = PlayPlayer.FindRepoRoot();
        Options o;
        try { o = Read(args, repo); }
        catch (GameException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        // Everything that can be refused is, before anything is written or deleted.
        var dll = PlayPlayer.Locate();
        if (!File.Exists(dll))
        {
            error.WriteLine("tessel play: " + PlayPlayer.NotBuiltHint(dll));
            return ExitCodes.Failed;
        }
        string[] fixedArgs = ["--platform", BundlePlatform, "--package-dir", Path.Join(o.WorkDir, "package"), "--data-dir", o.DataDir];
        PlayerOptions playerOptions;
        try { playerOptions = PlayerOptions.Parse([.. fixedArgs, .. o.PlayerArgs]); }
        catch (ArgumentException e) { throw new UsageException(e.Message); }
        var scenes = PlayerApp.SceneNames(Path.Join(Path.GetDirectoryName(dll)!, "Data", "Scenes")).ToList();
        if (!scenes.Contains(playerOptions.Scene))
            throw new UsageException($"no scene \"{playerOptions.Scene}\"; the scenes are: {string.Join(", ", scenes)}");
        // A game server given with --set takes the place of the game's own.
        var givenServer = playerOptions.Settings.GetValueOrDefault(Shell.Boot.ServerAddresses.GameServerSetting);
        if (o.ServerArgs.Count > 0 && (o.Game.Server is null || givenServer is not null))
        {
            error.WriteLine(givenServer is null
                ? $"tessel play: the arguments after \"--\" are the game server's, and {o.Game.File} names no \"server\""
                : $"tessel play: the arguments after \"--\" are for the game's own server, which --set {Shell.Boot.ServerAddresses.GameServerSetting}={givenServer} replaces");
            return ExitCodes.Usage;
        }
        if (o.SigningKey is not null && !File.Exists(o.SigningKey))
        {
            error.WriteLine($"tessel play: signing key \"{o.SigningKey}\" does not exist");
            return ExitCodes.Failed;
        }
        try { PlayContent.CheckSource(o.Game); }
        catch (PublishException e)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        if (o.Join)
        {
            if (PlayLocks.RunOf(o.WorkDir) is not { } run)
            {
                error.WriteLine($"tessel play --join: no play run is going with the work folder {o.WorkDir}; start `tessel play` first");
                return ExitCodes.Failed;
            }
            if (run.Notes.Count == 0)
            {
                error.WriteLine($"tessel play --join: the run of {o.WorkDir} ({run.Describe()}) has not started its servers yet; join once its player has started");
                return ExitCodes.Failed;
            }
            return await JoinAsync(o, run, dll, output, error, signal, stop);
        }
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
        PlayLocks locks;
        try
        {
            OwnedFolder.Prepare(o.WorkDir, "work folder");
            OwnedFolder.Prepare(o.DataDir, "data folder");
            // Held from before anything is emptied or published to the end: a second run is refused, not mixed in.
            locks = PlayLocks.Take(o.WorkDir, o.DataDir, output);
        }
        catch (Exception e) when (e is FolderException or FolderLockedException)
        {
            error.WriteLine("tessel play: " + e.Message + (e is FolderLockedException ? "; stop that run first, or give this one its own --work and --data-dir (`play --join` adds a player to it)" : ""));
            return ExitCodes.Failed;
        }
        using (locks)
            return await RunLockedAsync(o, dll, fixedArgs, playerOptions, givenServer, locks, output, error, stop, signal);
    }

    private static async Task<int> RunLockedAsync(Options o, string dll, string[] fixedArgs, PlayerOptions playerOptions, string? givenServer, PlayLocks locks,
        TextWriter output, TextWriter error, CancellationToken stop, Func<PosixSignal> signal)
    {
        try
        {
            if (o.Fresh) OwnedFolder.Empty(o.DataDir, "data folder");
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
            if (givenServer is not null)
                output.WriteLine($"tessel play: game server at {givenServer} (--set {Shell.Boot.ServerAddresses.GameServerSetting}); the game's own is not started");
            else if (o.Game.Server is { } serverStep)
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
            // What a player needs to reach these servers, for this run's and for any that joins it.
            string[] reach =
            [
                "--set", LocalAreaNetworkSetting + "=" + server.Url,
                "--set", Shell.Boot.ScriptLocations.SourceSetting + "=" + Path.Join(o.Game.ContentDir, "Lua"),
                .. keyArgs,
                .. PlayChat.PlayerArgs(chat),
                .. game?.PlayerArgs ?? [],
            ];
            string[] playerArgs = [.. fixedArgs, .. reach, .. o.PlayerArgs];
            if (playerOptions.Verbose) output.WriteLine("player " + string.Join(' ', playerArgs));
            // A given game server comes with this run's own arguments (o.PlayerArgs), which a joining player does not get.
            locks.Work.Publish(givenServer is null ? reach : [.. reach, "--set", Shell.Boot.ServerAddresses.GameServerSetting + "=" + givenServer]);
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
                // Stopped from outside: the player gets the same signal, and runs its quit step (log file closed, state written).
                stopped = true;
                await ProcessStop.TerminateAsync(player, TimeSpan.FromSeconds(10), signal());
            }
            await pumps;
            // Only what this run's player fetched: a joining player's requests are counted apart.
            summary.Fetched = server.Served.For("");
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
