using System.Runtime.InteropServices;
using Tessel.Tools.Publishing;
using Tessel.Tools.Serving;

namespace Tessel.Tools.Commands;

/// <summary>
/// Runs the sample game as a player sees it: publishes the sample content, serves it on loopback,
/// and starts the desktop player against it, so the installer updates the content and the world
/// starts. Everything it started stops when the player exits.
/// </summary>
public sealed class PlayCommand : ICommand
{
    public string Name => "play";
    public string Summary => "publish and serve the sample game, then run the player against it";

    public string Usage => $"""
        usage: tessel play [options] [player options]

          --fresh            empty the player's data folder (the external storage root) first
          --data-dir DIR     the player's data folder (default {DefaultDataDir()})
          --work DIR         where the content set is published (default {DefaultWorkDir()})
          --port N           port of the content server on 127.0.0.1 (default 0: a free one)
          --no-build         run the player as built; do not run `dotnet build` first
          --sign KEY         sign the content set with this private key (`tessel keygen`) and give the
                             player its public key, so it accepts only the signed set

        Every other option goes to the player, e.g. --headless, --frames N, --screenshot N:PATH,
        --size WxH, --network lan|carrier|none, --lua luajit|5.4|PATH, --set KEY=VALUE (see the
        player's --help).
        The player runs with --platform desktop and --set localAreaNetwork=<the server's URL>.

        """;

    public static string DefaultDataDir() => Path.Join(UserDataRoot(), "tessel", "play");
    public static string DefaultWorkDir() => Path.Join(UserDataRoot(), "tessel", "play-content");

    private static string UserDataRoot() =>
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);

    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        using var stop = new CancellationTokenSource();
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        return await RunAsync(args, output, error, stop.Token);
    }

    private sealed record Options(bool Fresh, string DataDir, string WorkDir, int Port, bool Build, string? SigningKey, List<string> PlayerArgs);

    private static Options Parse(string[] args)
    {
        var fresh = false;
        var build = true;
        string? dataDir = null, workDir = null, signingKey = null;
        var port = 0;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--fresh": fresh = true; break;
                case "--no-build": build = false; break;
                case "--data-dir": dataDir = Value(); break;
                case "--work": workDir = Value(); break;
                case "--sign": signingKey = Path.GetFullPath(Value()); break;
                case "--port":
                    var text = Value();
                    if (!int.TryParse(text, out port) || port is < 0 or > 65535) throw new UsageException($"--port needs 0 to 65535, got \"{text}\"");
                    break;
                case "--platform" or "--package-dir":
                    throw new UsageException($"{arg} is set by play (desktop, the published package)");
                default:
                    rest.Add(arg);
                    break;
            }
        }
        return new Options(fresh, Path.GetFullPath(dataDir ?? DefaultDataDir()), Path.GetFullPath(workDir ?? DefaultWorkDir()), port, build, signingKey, rest);
    }

    /// <summary>Runs until the player exits (or <paramref name="stop"/> ends it); returns the player's exit code.</summary>
    public async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var o = Parse(args);
        var repo = PlayPlayer.FindRepoRoot();
        if (repo is null)
        {
            error.WriteLine($"tessel play: no {PlayPlayer.SolutionFile} above {AppContext.BaseDirectory} or the working directory");
            return ExitCodes.Failed;
        }

        PlayContent.Published set;
        try
        {
            set = PlayContent.Publish(repo, o.WorkDir, w => error.WriteLine("warning: " + w), o.SigningKey);
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel play: " + e.Message);
            return ExitCodes.Failed;
        }
        output.WriteLine($"published {set.FileCount} files (server {set.ServerVersion}, package {set.PackageVersion}) to {o.WorkDir}");
        string[] keyArgs = [];
        if (o.SigningKey is not null)
        {
            using var key = Shell.Content.ManifestKeys.LoadPrivate(File.ReadAllText(o.SigningKey));
            keyArgs = ["--set", Shell.Boot.ServerAddresses.ManifestPublicKeySetting + "=" + Shell.Content.ManifestKeys.PublicKeyOf(key)];
            output.WriteLine("signed with " + o.SigningKey + "; the player accepts only this signature");
        }

        if (o.Fresh) Empty(o.DataDir);
        Directory.CreateDirectory(o.DataDir);

        var configuration = PlayPlayer.Configuration;
        if (o.Build)
        {
            output.WriteLine("building the player");
            output.Flush();
            var built = await PlayPlayer.BuildAsync(repo, configuration, error, stop);
            if (built != 0)
            {
                error.WriteLine($"tessel play: building the player failed ({built})");
                return ExitCodes.Failed;
            }
        }
        var dll = PlayPlayer.DllPath(repo, configuration);
        if (!File.Exists(dll))
        {
            error.WriteLine($"tessel play: the player is not built ({dll}); run without --no-build");
            return ExitCodes.Failed;
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(set.ServerDir, o.Port);
        }
        catch (IOException e)
        {
            error.WriteLine($"tessel play: cannot listen on 127.0.0.1:{o.Port}: {e.Message}");
            return ExitCodes.Failed;
        }
        await using (server)
        {
            output.WriteLine($"serving {set.ServerDir} at {server.Url}");
            string[] playerArgs =
            [
                "--platform", "desktop",
                "--package-dir", set.PackageDir,
                "--data-dir", o.DataDir,
                "--set", "localAreaNetwork=" + server.Url,
                .. keyArgs,
                .. o.PlayerArgs,
            ];
            output.WriteLine("player " + string.Join(' ', playerArgs));
            output.Flush();
            using var player = PlayPlayer.Start(dll, playerArgs, output, error, out var pumps);
            try
            {
                await player.WaitForExitAsync(stop);
            }
            catch (OperationCanceledException)
            {
                // Stopped from outside: the player gets to run its quit step (log file closed, state written).
                await ProcessStop.TerminateAsync(player, TimeSpan.FromSeconds(10));
            }
            await pumps;
            output.WriteLine($"player exited with {player.ExitCode}");
            return player.ExitCode;
        }
    }

    private static void Empty(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir)) File.Delete(file);
        foreach (var sub in Directory.EnumerateDirectories(dir)) Directory.Delete(sub, recursive: true);
    }
}
