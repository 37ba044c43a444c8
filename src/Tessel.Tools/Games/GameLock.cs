namespace Tessel.Tools.Games;

/// <summary>
/// A lock file under the game's .tessel/locks, held open without sharing: runs that work on the
/// same game at once (tests in parallel, two terminals) take turns at what they must not do
/// together. The system drops the lock when its holder dies, so a crashed run never blocks the next.
/// </summary>
public sealed class GameLock : IDisposable
{
    private readonly FileStream stream;

    private GameLock(FileStream stream) => this.stream = stream;

    /// <summary>How long a run waits for another before it gives up.</summary>
    public static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(10);

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    /// <summary>Takes the lock <paramref name="name"/>, saying once on <paramref name="log"/> when it has to wait.</summary>
    public static async Task<GameLock> TakeAsync(GameFolder game, string name, string what, TextWriter log, CancellationToken stop)
    {
        var path = Path.Join(game.LocksDir, name + ".lock");
        var waited = false;
        var deadline = DateTime.UtcNow + MaxWait;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(game.LocksDir);
                return new GameLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(path))
            {
                if (DateTime.UtcNow > deadline) throw new GameException($"another run has held {path} for {MaxWait.TotalMinutes:0} minutes; {what} did not start");
                if (!waited) log.WriteLine($"tessel: waiting for another run, which holds {path}, before {what}");
                waited = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new GameException($"cannot take the lock {path}: {e.Message}");
            }
            await Task.Delay(Poll, stop);
        }
    }

    public void Dispose() => stream.Dispose();
}
