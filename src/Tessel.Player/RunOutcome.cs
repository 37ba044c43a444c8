using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Update;

namespace Tessel.Player;

/// <summary>
/// What a run that ended by itself (frames or time spent, the window closed, the game quit) tells
/// its caller: a game that never came up is not a success, so scripts and CI see it in the code.
/// </summary>
public static class RunOutcome
{
    /// <summary>The installer stopped with a status line, or had not finished when the run ended.</summary>
    public const int InstallerStopped = 4;

    /// <summary>The world's entry script failed; the line before names its file and line.</summary>
    public const int WorldFailed = 5;

    /// <summary>The exit code for the boot component's end state; a scene without one (dev) has nothing to say.</summary>
    public static int ExitCode(GameManager? boot, Log log)
    {
        if (boot is null || boot.WorldStarted) return 0;
        if (boot.WorldFailure is not null) return WorldFailed;
        var installer = boot.Installer;
        // The package went to the system's installer: the application is being replaced, as asked.
        if (installer is null || installer.State == InstallerState.PackageHandedOver) return 0;
        var status = boot.View.LastStatus.Length > 0 ? $" \"{boot.View.LastStatus}\"" : "";
        log.Write(LogType.Error, installer.State == InstallerState.Stopped
            ? $"Player the world did not start: the installer stopped with{status}"
            : $"Player the world did not start: the installer had not finished (at {installer.State}{(status.Length > 0 ? ":" + status : "")})", "");
        return InstallerStopped;
    }
}
