using System.Runtime.InteropServices;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Platforms.Android;
using Tessel.Shell;

namespace Tessel.Player;

/// <summary>Builds a host from the options, loads the first scene and runs the frame loop.</summary>
public static class PlayerApp
{
    public const string SettingsFileName = "player.settings.json";

    public static int Run(PlayerOptions options)
    {
        var settings = LoadSettings(Path.Combine(AppContext.BaseDirectory, SettingsFileName));
        foreach (var (k, v) in options.Settings) settings[k] = v;
        var identifier = settings.GetValueOrDefault("identifier", "com.tessel.sample");
        var productName = settings.GetValueOrDefault("productName", "Tessel");

        var dataDir = options.DataDir ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "tessel", identifier);
        Directory.CreateDirectory(dataDir);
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
        if (options.Network is { } network) host.App.Reachability = network;
        host.Log.Info("Player lua=" + Scripting.Engine.LuaChoice.Of(host.Settings).Describe());
        if (InstallerPause.FromEnvironment(host.Log) is { } pause) host.Services.Add(pause);

        // A stop from outside (SIGTERM from a service manager or `tessel play`, Ctrl+C) ends the
        // run as closing the window does: the quit step runs and the exit code is 0.
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            host.Quit();
        }

        using var presenter = options.Headless ? null : WindowFactory.Open(productName, options.Width, options.Height, settings, host.Log);
        if (presenter is not null) host.SetScreenSize(presenter.Width, presenter.Height);

        host.Scenes.LoadScene(options.Scene);

        var shots = options.Screenshots.ToLookup(s => s.Frame, s => s.Path);
        var loop = new FrameLoop(host, presenter, options.Headless)
        {
            FrameLimit = options.Frames,
            TimeLimit = options.Timeout,
            AfterFrame = frame =>
            {
                foreach (var path in shots[frame])
                {
                    var full = Path.GetFullPath(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    presenter!.SaveScreenshot(full);
                    host.Log.Info($"screenshot frame={frame} path={full}");
                }
            },
        };
        loop.Run();
        return 0;
    }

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
