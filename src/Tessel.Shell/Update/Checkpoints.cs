namespace Tessel.Shell.Update;

/// <summary>The named points at which the installer calls <see cref="InstallerOptions.Checkpoint"/>.</summary>
public static class Checkpoints
{
    /// <summary>The new version text is on disk beside the version file and about to replace it.</summary>
    public const string VersionWritten = "version-written";
}
