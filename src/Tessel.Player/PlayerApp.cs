using System.Runtime.InteropServices;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Platforms.Android;
using Tessel.Shell;
using Tessel.Shell.Boot;
using Tessel.Shell.Files;
using Tessel.Shell.Update;
using Tessel.Scripting.Engine;

namespace Tessel.Player;

/// <summary>Builds a host from the options, loads the first scene and runs the frame loop.</summary>
public static class PlayerApp
{
    public const string SettingsFileName = "player.settings.json";

    /// <summary>The lock a player holds on its data folder: two players on one folder would rotate and write each other's log.</summary>
    public const string DataLockName = "player";

    /// <summary>How long a stop from outside waits for the frame loop before it ends the process.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(1.5);

    public static int Run(PlayerOptions options)
    {
        var settings = LoadSettings(Path.Combine(AppContext.BaseDirectory, SettingsFileName));
        foreach (var (k, v) in options.Settings) settings[k] = v;
        // The engine, and so Lua, runs on a thread of its own whose stack leaves room for the VM's
        // limits to fire first. Cocoa wants its windows on the process's first thread.
        if (OperatingSystem.IsMacOS() && !options.Headless) return Play(options, settings);
        ScriptHost.TryParseMemoryBudget(settings.GetValueOrDefault(ScriptHost.MemoryBudgetSetting), out var budget);
        var result = 0;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var engine = new Thread(() =>
        {
            try { result = Play(options, settings); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, ScriptHost.LuaThreadStackBytes(budget)) { Name = "Tessel main" };
        engine.Start();
        engine.Join();
        failure?.Throw();
        return result;
    }

    private static int Play(PlayerOptions options, Dictionary<string, string> settings)
    {
        var identifier = settings.GetValueOrDefault("identifier", "com.tessel.sample");
        var productName = settings.GetValueOrDefault("productName", "Tessel");

        var scenes = Path.Combine(AppContext.BaseDirectory, "Data", "Scenes");
        if (!File.Exists(Path.Combine(scenes, options.Scene + SceneFile.Extension)))
            throw new UsageException($"no scene \"{options.Scene}\"; the scenes are: {string.Join(", ", SceneNames(scenes))}");
        var dataDir = OwnedFolder.Prepare(options.DataDir ?? DefaultDataDir(identifier), "data folder");
        using var dataLock = FolderLock.Take(dataDir, DataLockName, "data folder", "Tessel.Player", [], line => Console.Out.WriteLine("Player " + line));
        var packageDir = options.PackageDir ?? Path.Combine(AppContext.BaseDirectory, "package");

        var components = new ComponentRegistry();
        ShellComponents.RegisterIn(components);
        using var host = new EngineHost(new EngineOptions
        {
            Platform = options.Platform,
            Identifier = identifier,
            ProductName = productName,
            ExternalStorageRoot = dataDir,
            InternalStorageRoot = AndroidPackage.RootFor(options.Platform, packageDir),
            DataPath = Path.Combine(AppContext.BaseDirectory, "Data"),
            Settings = settings,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Components = components,
            // A simulated Android has a Java side: the device the shell's Android paths talk to.
            Java = options.Platform == RuntimePlatform.Android ? new SimulatedAndroid(identifier) { FileProviderRoot = dataDir } : null,
        });
        host.Log.ConsoleShowsDetail = options.Verbose;
        if (options.Network is { } network) host.App.Reachability = network;
        host.Log.Info("Player version=" + ProductVersion.Player + " lua=" + Scripting.Engine.LuaChoice.From(host.Settings).Describe());
        if (!Scripting.Engine.ScriptSandboxSetting.IsOn(host.Settings)) host.Log.Warning("Player " + Scripting.Engine.ScriptSandboxSetting.OffWarning);

        // A script that cannot be stopped ends the run: its line, the log file, an exit code of its own.
        var hardStop = new HardStop(host);
        var runaways = new RunawayScripts(r => hardStop.End(HardStop.RunawayExitCode,
            $"Player stopping: script {r.Script} ran past its time budget of {r.Budget.TotalSeconds:0.###}s and could not be stopped"));
        var shell = ShellServices.Build(host, new ShellChoices
        {
            Installer = InstallerPause.FromEnvironment(host.Log) ?? InstallerOptions.Default,
            Runaways = runaways,
        });

        // A stop from outside (SIGTERM from a service manager or `tessel play`, Ctrl+C) ends the
        // run as closing the window does: the running script is stopped where the VM can, and the
        // quit step runs. The exit code tells the shell which signal it was, 128 + its number, as
        // if the signal had ended the process; and so it does when the loop has not come round
        // within the grace period (a script that does not return).
        var exitCode = 0;
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            var code = context.Signal == PosixSignal.SIGINT ? 130 : 143;
            Interlocked.CompareExchange(ref exitCode, code, 0);
            host.Log.Info("Player stopping on " + context.Signal);
            host.Quit();
            runaways.Interrupt();
            hardStop.After(StopGrace, Volatile.Read(ref exitCode), $"Player stopping on {context.Signal}: a script did not return within {StopGrace.TotalSeconds:0.#}s");
        }

        using var presenter = options.Headless ? null : WindowFactory.Open(productName, options.Width, options.Height, settings, host.Log);
        if (presenter is not null) host.SetScreenSize(presenter.Width, presenter.Height);
        // Text fields and layout measure text with the fonts the window draws it in.
        if (presenter is ITextInputWindow typing) { host.UseClipboard(typing.Clipboard); host.UseTextMeasure(typing.TextMeasure); }
        // Headless, the host's own silent backend keeps what the game played.
        var mute = options.Mute || settings.GetValueOrDefault("mute") is "true" or "1";
        using var audio = presenter is null ? null : WindowFactory.OpenAudio(mute, host.Log);
        if (audio is not null) host.UseAudio(audio);

        host.Scenes.LoadScene(options.Scene);

        var shots = options.Screenshots.ToLookup(s => s.Frame, s => s.Path);
        var playback = options.Input;
        // A window's own input gives way to the file's; headless, each frame's events go in after the one before.
        IPresenter? shown = presenter is not null && playback is not null ? new InputPlayback.Window(presenter, playback, new System.Numerics.Vector2(options.Width, options.Height)) : presenter;
        if (playback is not null)
        {
            playback.Started = () => shell.Scripts is not null;
            if (presenter is null) playback.Tick(host.Input);
        }
        var loop = new FrameLoop(host, shown, options.Headless && !options.RealTime)
        {
            FrameLimit = options.Frames,
            TimeLimit = options.Timeout,
            // Counted headless frames would all be spent before the content server's first reply.
            PacedWhile = () => shell.Session.Boot is { Installing: true },
            AfterFrame = frame =>
            {
                if (playback is not null && presenter is null) playback.Tick(host.Input);
                foreach (var path in shots[frame])
                {
                    var full = Path.GetFullPath(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    presenter!.SaveScreenshot(full);
                    host.Log.Info($"screenshot frame={frame} path={full}");
                }
            },
        };
        try { loop.Run(); }
        finally { hardStop.Finished(); }
        var stopped = Volatile.Read(ref exitCode);
        return stopped != 0 ? stopped : RunOutcome.ExitCode(shell.Session.Boot, host.Log);
    }

    /// <summary>Without --data-dir: a per-user folder for the application identifier.</summary>
    public static string DefaultDataDir(string identifier) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "tessel", identifier);

    /// <summary>The names of the scenes in a scenes folder, sorted.</summary>
    public static IEnumerable<string> SceneNames(string scenesDirectory) =>
        Directory.Exists(scenesDirectory)
            ? Directory.EnumerateFiles(scenesDirectory, "*" + SceneFile.Extension).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!
            : [];

    private static Dictionary<string, string> LoadSettings(string path)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (values is not null) foreach (var (k, v) in values) result[k] = v;
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"{path}: not a JSON object of strings ({e.Message})");
        }
        return result;
    }
}
