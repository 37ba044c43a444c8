using Tessel.Player;
using Tessel.Shell.Files;

namespace Tessel.Tools.Commands;

/// <summary>
/// The locks a play run holds on its data and work folders, so that a second run never shares or
/// empties what a first one uses. The work folder's lock also tells `play --join` how to reach the
/// run's servers: it lasts as long as the run, and no other run may delete it.
/// </summary>
internal sealed class PlayLocks : IDisposable
{
    public const string Name = "play", Program = "tessel play";

    private readonly List<FolderLock> held = [];

    private PlayLocks() { }

    /// <summary>The lock of the work folder (the first taken), which carries what a joining player needs.</summary>
    public FolderLock Work => held[0];

    /// <summary>
    /// Takes the run's lock on the work folder, then on the data folder, which no player may be
    /// running on either; throws <see cref="FolderLockedException"/> naming the folder and the holder.
    /// </summary>
    public static PlayLocks Take(string workDir, string dataDir, TextWriter output)
    {
        var locks = new PlayLocks();
        try
        {
            if (workDir.Length > 0) locks.held.Add(FolderLock.Take(workDir, Name, "work folder", Program, [], Say(output)));
            locks.held.Add(TakeData(dataDir, output));
            return locks;
        }
        catch
        {
            locks.Dispose();
            throw;
        }
    }

    /// <summary>Only the data folder: a joining player reads the work folder of the run it joins.</summary>
    public static PlayLocks ForJoin(string dataDir, TextWriter output) => Take("", dataDir, output);

    private static FolderLock TakeData(string dataDir, TextWriter output)
    {
        var taken = FolderLock.Take(dataDir, Name, "data folder", Program, [], Say(output));
        // A player started by hand on the folder holds a lock of its own.
        if (FolderLock.HolderOf(dataDir, PlayerApp.DataLockName) is { } player)
        {
            taken.Dispose();
            throw new FolderLockedException($"data folder \"{dataDir}\" is in use by {player.Describe()}", player);
        }
        return taken;
    }

    /// <summary>The run that holds <paramref name="workDir"/>, or null when none is going.</summary>
    public static FolderLockHolder? RunOf(string workDir) => FolderLock.HolderOf(workDir, Name);

    private static Action<string> Say(TextWriter output) => line =>
    {
        output.WriteLine("tessel play: " + line);
        output.Flush();
    };

    public void Dispose()
    {
        for (var i = held.Count - 1; i >= 0; i--) held[i].Dispose();
        held.Clear();
    }
}
