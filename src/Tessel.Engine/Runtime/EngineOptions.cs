namespace Tessel.Engine;

/// <summary>How to build a host: platform, storage roots and settings.</summary>
public sealed class EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.DesktopPlayer;
    public string Identifier { get; init; } = "com.tessel.sample";
    public string ProductName { get; init; } = "Tessel";
    public string? ExternalStorageRoot { get; init; }
    public string? InternalStorageRoot { get; init; }
    public string? DataPath { get; init; }
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    public int ScreenWidth { get; init; } = 1334;
    public int ScreenHeight { get; init; } = 750;
    public DeviceProfile? Device { get; init; }
}
