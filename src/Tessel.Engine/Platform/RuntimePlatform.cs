namespace Tessel.Engine;

/// <summary>The platform the running game believes it is on; the player can simulate each one.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    /// <summary>A desktop player other than Windows (Linux, macOS).</summary>
    DesktopPlayer,
    /// <summary>A development editor host.</summary>
    EditorHost,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

public static class RuntimePlatformExtensions
{
    public static bool IsMobile(this RuntimePlatform p) => p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Parses the player's option names: android, iphone, windows-player, desktop, editor.</summary>
    public static RuntimePlatform ParseOption(string name) => name.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "iphone" or "ios" => RuntimePlatform.IPhonePlayer,
        "windows-player" or "windows" => RuntimePlatform.WindowsPlayer,
        "desktop" => RuntimePlatform.DesktopPlayer,
        "editor" => RuntimePlatform.EditorHost,
        _ => throw new ArgumentException($"unknown platform \"{name}\"; expected android, iphone, windows-player, desktop or editor"),
    };

    public static string ToOption(this RuntimePlatform p) => p switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "iphone",
        RuntimePlatform.WindowsPlayer => "windows-player",
        RuntimePlatform.DesktopPlayer => "desktop",
        _ => "editor",
    };
}
