namespace Tessel.Engine;

/// <summary>How to build a host: platform, storage roots, settings and the services it runs on.</summary>
public sealed class EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.DesktopPlayer;
    public string Identifier { get; init; } = "com.tessel.sample";
    public string ProductName { get; init; } = "Tessel";

    /// <summary>The persistent data directory; a fresh folder under the temp directory when null.</summary>
    public string? ExternalStorageRoot { get; init; }

    /// <summary>The shipped files: a directory, or a package URL on a simulated Android.</summary>
    public string? InternalStorageRoot { get; init; }

    /// <summary>The application's temporary folder; a fresh folder under the temp directory when null, deleted when the host is disposed.</summary>
    public string? TemporaryRoot { get; init; }

    /// <summary>The application's data folder (scenes, templates, shipped scripts); "Data" beside the program when null.</summary>
    public string? DataPath { get; init; }

    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    public int ScreenWidth { get; init; } = 1334;
    public int ScreenHeight { get; init; } = 750;
    public DeviceProfile? Device { get; init; }

    /// <summary>Real time; the machine's clock when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The host's log; one writing to the console when null.</summary>
    public Log? Log { get; init; }

    /// <summary>The platform's Java side; none (every call throws) when null.</summary>
    public IJavaBridge? Java { get; init; }

    /// <summary>Component types scene files may name; the engine's own when null.</summary>
    public ComponentRegistry? Components { get; init; }
}
