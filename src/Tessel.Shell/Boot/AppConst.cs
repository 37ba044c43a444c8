namespace Tessel.Shell.Boot;

/// <summary>The shell's fixed configuration. Server addresses, which differ per deployment, are in <see cref="ServerAddresses"/>.</summary>
public static class AppConst
{
    /// <summary>Target frames per second.</summary>
    public const int GameFrameRate = 30;

    /// <summary>The extension of hashed bundle file names.</summary>
    public const string ExtName = ".ab";

    /// <summary>Builds never point at the developers' package mirror.</summary>
    public const bool IsDebugApk = false;
}
