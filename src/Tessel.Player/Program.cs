using Tessel.Engine.Raylib;
using Tessel.Shell.Files;

namespace Tessel.Player;

public static class Program
{
    /// <summary>
    /// Exit codes: 0 done, 1 could not run, 2 a bad command line or no display, 3 a script that
    /// could not be stopped, 4 the installer stopped or had not finished (the world never started),
    /// 5 the world's entry script failed, 128+N stopped by signal N.
    /// </summary>
    public static int Main(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Tessel.Player: " + e.Message + " (see --help)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("Tessel.Player " + ProductVersion.Player);
            return 0;
        }
        if (!options.Headless && DisplayCheck.Problem() is { } missing)
        {
            Console.Error.WriteLine($"Tessel.Player: {missing}; run it under `xvfb-run -a` or with --headless");
            return 2;
        }
        try { return PlayerApp.Run(options); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("Tessel.Player: " + e.Message);
            return 2;
        }
        catch (FolderLockedException e)
        {
            Console.Error.WriteLine($"Tessel.Player: {e.Message}; give this player a --data-dir of its own");
            return 1;
        }
        catch (Exception e) when (e is FolderException or FileNotFoundException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("Tessel.Player: " + e.Message);
            return 1;
        }
    }
}

/// <summary>The command line asks for something that does not exist (a scene); exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
