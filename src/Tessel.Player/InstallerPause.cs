using Tessel.Engine;
using Tessel.Shell.Update;

namespace Tessel.Player;

/// <summary>
/// A test hook: with TESSEL_TEST_PAUSE_AT naming one of the installer's checkpoints, the player
/// logs "InstallerPause at=NAME" when it gets there and waits for ever, so a test can kill the
/// process at exactly that point (a version file half committed, say) instead of after a guess.
/// </summary>
internal static class InstallerPause
{
    public const string Variable = "TESSEL_TEST_PAUSE_AT";

    public static InstallerOptions? FromEnvironment(Log log)
    {
        var point = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(point)) return null;
        return new InstallerOptions
        {
            Checkpoint = reached =>
            {
                if (reached != point) return;
                log.Info("InstallerPause at=" + reached);
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
            },
        };
    }
}
