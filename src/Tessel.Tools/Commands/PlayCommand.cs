using System.CommandLine;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine.Raylib;
using Tessel.Player;
using Tessel.Shell.Files;
using Tessel.Tools.Publishing;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Commands;

/// <summary>
/// Runs the sample game (or another content folder) as a player sees it: publishes the content,
/// serves it on loopback, and starts the desktop player against it, so the installer updates the
/// content and the world starts. Everything it started stops when the player exits; a summary of
/// the run ends the output.
/// </summary>
public sealed class PlayCommand : ToolCommand
{
    public override string Name => "play";
    public override string Summary => "publish and serve the sample game, then run the player against it";

    // Options play sets itself; the player's others pass through.
    private static readonly HashSet<string> SetByPlay = ["--platform", "--package-dir", "--data-dir", "--help", "--version"];

    protected override IEnumerable<Symbol> Declare()
    {
        var own = new List<Symbol>
        {
            Text("--content", "DIR", "the content folder to play: DIR/Lua (Main.lua first), DIR/publish/files, DIR/publish/*-version.txt (default: the sample game, content/)"),
            Flag("--fresh", "empty the player's data folder first (only a folder Tessel made)"),
            Flag("--join", "a second player against the servers of a play run already going on this machine (same --work); its own data folder"),
            Text("--data-dir", "DIR", "the player's data folder, the external storage root (default: under .tessel/ of this checkout)"),
            Text("--work", "DIR", "where the content set is published (default: under .tessel/ of this checkout)"),
            Port("--port", 0, "port of the content server on 127.0.0.1 (default 0: a free one)"),
            Text("--script", "FILE", "a scripted session: timed inputs (frames at 30 a second, as --input reads them) played in real time; the game quits after the round"),
            Text("--sign", "KEY", "sign the content set with this private key (`tessel keygen`) and give the player its public key"),
            GameServerCommand.Count("--bots", "bots that fill the free seats of a Tiles room on the game server (0..3, default 3)", max: 3, fallback: 3),
            GameServerCommand.Count("--round", "length of a Tiles round in seconds (default 90)", max: 3600, fallback: 90, helpName: "SECONDS"),
            GameServerCommand.Count("--fill", "seconds a new room waits for people before the bots sit down (default 3)", max: 600, fallback: 3, helpName: "SECONDS"),
            GameServerCommand.Count("--rooms", "rooms the game server opens from the start, so the lobby has rooms to join (default 4)", max: 20, fallback: 4),
            GameServerCommand.Count("--rate", $"bytes a second the content server sends, so the installer's download can be watched (default {DefaultRate:N0}; 0: unlimited)",
                max: int.MaxValue, fallback: DefaultRate, helpName: "BYTES_PER_SECOND"),
        };
        // The player's own options, so that play knows them, names typos and checks them up front.
        foreach (var option in PlayerOptions.Command().Options)
            if (!SetByPlay.Contains(option.Name) && !option.Name.StartsWith("-?", StringComparison.Ordinal)) own.Add(option);
        return own;
    }

    protected override string Notes => """
        The player runs with --platform windows-player (content from bundles), the published package
        and --set localAreaNetwork=<the server's URL>; every player option above goes to it. The sample
        game's server runs beside the content server (--bots N of them fill a room) and the player
        gets --set gameServer=<its address>; a later --set gameServer=HOST:PORT points the player at
        another one. SIGTERM or Ctrl+C stops the player (its
        quit step runs) and the server; the exit code is then 143 or 130.
        """;

    /// <summary>The content server's pace by default: a phone's link, so a first run's installer lasts a few seconds.</summary>
    public const int DefaultRate = 2_000_000;

    /// <summary>The player's platform: the Windows player reads every script and asset from bundles.</summary>
    public const string BundlePlatform = "windows-player";

    /// <summary>The checkout's own folder for what play writes (ignored by git), keyed by the content folder.</summary>
    public static (string Data, string Work) DefaultFolders(string repoRoot, string contentDir)
    {
        var root = Path.Join(repoRoot, ".tessel", "play");
        var full = Path.GetFullPath(contentDir);
        if (full != Path.GetFullPath(PlayContent.SampleContent(repoRoot)))
        {
            var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
            root = Path.Join(root, Path.GetFileName(Path.TrimEndingDirectorySeparator(full)) + "-" + key);
        }
        return (Path.Join(root, "data"), Path.Join(root, "work"));
    }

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

    private sealed record Options(string ContentDir, bool Fresh, string DataDir, string WorkDir, int Port, string? SigningKey, List<string> PlayerArgs, bool Headless)
    {
        public int Bots { get; init; }
        public int Rate { get; init; }
        public bool Join { get; init; }
        public GameServer.GameServerOptions Rules { get; init; } = new();
    }

    private Options Read(string[] args, string repo)
    {
        var a = Parse(args);
        var content = Path.GetFullPath(a.GetValue<string>("--content") ?? PlayContent.SampleContent(repo));
        var (data, work) = DefaultFolders(repo, content);
        var join = a.GetValue<bool>("--join");
        if (join) data = Path.Join(Path.GetDirectoryName(data)!, "join", "data");
        // Each player option as given, in order, to pass on; the sample runs its game unless a later --set says otherwise.
        var playerArgs = new List<string>();
        if (content == Path.GetFullPath(PlayContent.SampleContent(repo))) playerArgs.AddRange(["--set", "sample=tiles"]);
        if (a.GetValue<string>("--script") is { } script) playerArgs.AddRange(["--input", Path.GetFullPath(script), "--realtime", "--set", "gameSession=scripted"]);
        foreach (var option in PlayerOptions.Command().Options.Where(o => !SetByPlay.Contains(o.Name)))
        {
            if (a.GetResult(option.Name) is not System.CommandLine.Parsing.OptionResult { Implicit: false } given) continue;
            if (given.Tokens.Count == 0) playerArgs.Add(option.Name);
            foreach (var token in given.Tokens) playerArgs.AddRange([option.Name, token.Value]);
        }
        return new Options(
            content,
            a.GetValue<bool>("--fresh"),
            Path.GetFullPath(a.GetValue<string>("--data-dir") ?? data),
            Path.GetFullPath(a.GetValue<string>("--work") ?? work),
            a.GetValue<int>("--port"),
            a.GetValue<string>("--sign") is { } key ? Path.GetFullPath(key) : null,
            playerArgs,
            a.GetValue<bool>("--headless"))
        { Bots = a.GetValue<int>("--bots"), Rate = a.GetValue<int>("--rate"), Join = join, Rules = GameServerCommand.Rules(a, new GameServer.GameServerOptions()) };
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
        if (repo is null)
        {
            error.WriteLine($"tessel play: no {PlayPlayer.SolutionFile} above {AppContext.BaseDirectory} or the working directory");
            return ExitCodes.Failed;
        }
        var o = Read(args, repo);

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

        PlayContent.Published set;
        try
        {
            set = PlayContent.Publish(o.ContentDir, o.WorkDir, w => error.WriteLine("warning: " + w), o.SigningKey);
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel play: " + e.Message);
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
        await using var chat = PlayChat.Start();
        await using var game = PlayGameServer.Start(o.Rules, output, o.ContentDir);
        await using (server)
        {
            output.WriteLine($"tessel play: {o.ContentDir} served at {server.Url}" + (o.Rate > 0 ? $" ({o.Rate:N0} bytes/s; --rate 0 for unlimited)" : "") + $"; data folder {o.DataDir}; chat relay at {chat.EndPoint}");
            output.WriteLine($"tessel play: game server at {game.Address}" + $" ({o.Bots} bots a room, {o.Rules.RoundLength.TotalSeconds:0} s rounds)");
            if (o.SigningKey is not null) output.WriteLine("signed with " + o.SigningKey + "; the player accepts only this signature");
            string[] playerArgs =
            [
                .. fixedArgs,
                "--set", "localAreaNetwork=" + server.Url,
                "--set", Shell.Boot.ScriptLocations.SourceSetting + "=" + Path.Join(o.ContentDir, "Lua"),
                .. keyArgs,
                .. PlayChat.PlayerArgs(chat),
                .. game.PlayerArgs,
                .. o.PlayerArgs,
            ];
            if (playerOptions.Verbose) output.WriteLine("player " + string.Join(' ', playerArgs));
            // What a second player (play --join) needs to reach these servers; gone when this run ends.
            var running = Path.Join(o.WorkDir, RunningFile);
            string[] forJoin = ["--set", "localAreaNetwork=" + server.Url, "--set", Shell.Boot.ScriptLocations.SourceSetting + "=" + Path.Join(o.ContentDir, "Lua"), .. keyArgs, .. PlayChat.PlayerArgs(chat), .. game.PlayerArgs];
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
    private const string ScoreLine = "tiles score ";

    public required string Published { get; init; }
    public required string DataDir { get; init; }
    public (long Files, long Bytes) Fetched { get; set; }
    public int ExitCode { get; set; }
    public bool Stopped { get; set; }
    private TimeSpan? worldAt;
    private TimeSpan? updatedAt;
    private string? logFile;
    private bool current;
    private readonly List<string> scores = [];

    public void Observe(string line, TimeSpan at)
    {
        // The sample game's last round, as its score table.
        if (line.StartsWith("tiles round over", StringComparison.Ordinal)) scores.Clear();
        else if (line.StartsWith(ScoreLine, StringComparison.Ordinal)) scores.Add(line[ScoreLine.Length..]);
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
            _ => ExitCode + (Stopped ? " (stopped)" : " (failed; see the log file)"),
        };
        output.WriteLine("summary:");
        output.WriteLine($"  published  {Published}");
        output.WriteLine($"  fetched    {fetched}");
        output.WriteLine($"  world      {(worldAt is { } w ? $"started after {w.TotalSeconds:0.00} s" : "did not start")}");
        output.WriteLine($"  log file   {logFile ?? Path.Join(DataDir, "log", "log1.txt") + " (not opened)"}");
        output.WriteLine($"  exit       {exit}");
        if (scores.Count > 0)
        {
            output.WriteLine("scores of the last round:");
            foreach (var s in scores)
            {
                var f = s.Split(' ').Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                output.WriteLine($"  {f.GetValueOrDefault("rank", "?"),2}. {f.GetValueOrDefault("name", "?"),-16} {f.GetValueOrDefault("tiles", "?"),4} tiles" + (s.EndsWith(" left", StringComparison.Ordinal) ? " (left)" : ""));
            }
        }
        output.Flush();
    }
}
