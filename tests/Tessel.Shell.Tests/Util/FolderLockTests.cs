/*
 * Checks how FolderLock guards a data folder: a live holder refuses others, a stale lock is taken
 * over, and a release removes only the run's own lock. Take records the holder as JSON in the lock
 * file, and HolderOf reads it back, giving null when the holder is gone or the file is unreadable.
 * Several tests forge that file by serializing a FolderLockHolder themselves, so they depend on
 * its JSON form.
 */
using System.Diagnostics;
using System.Text.Json;
using Tessel.Shell.Files;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Utilities;

public sealed class FolderLockTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private string LockFile => FolderLock.PathOf(temp.Path, "run");

    /// <summary>
    /// Collects in said the lines the lock reports while it is taken; without a list they are
    /// dropped.
    /// </summary>
    private FolderLock Take(List<string>? said = null, params string[] notes) =>
        FolderLock.Take(temp.Path, "run", "data folder", "test", notes, line => said?.Add(line));

    [Fact]
    public void A_live_holder_refuses_a_second_run_and_the_lock_goes_with_its_holder()
    {
        using (var first = Take(null, "--set", "a=b"))
        {
            // Another run in the same process is another holder: the run id tells them apart.
            var e = Assert.Throws<FolderLockedException>(() => Take());
            Assert.Equal($"data folder \"{temp.Path}\" is in use by process {Environment.ProcessId} (test, started {e.Holder.StartedUtc.ToLocalTime():HH:mm:ss})", e.Message);
            var holder = FolderLock.HolderOf(temp.Path, "run");
            Assert.Equal(["--set", "a=b"], holder!.Notes);
            // Publish replaces the notes and does not add to them: the "--set" pair from Take is
            // gone afterwards.
            first.Publish(["later"]);
            Assert.Equal(["later"], FolderLock.HolderOf(temp.Path, "run")!.Notes);
        }
        Assert.False(File.Exists(LockFile));
        Assert.Null(FolderLock.HolderOf(temp.Path, "run"));
        // Passes by not throwing: once the first holder is disposed, the folder can be taken
        // again.
        using var again = Take();
    }

    public static TheoryData<string, string> StaleLocks => new()
    {
        // A process that has ended.
        { "gone", "from process {pid}, which has gone" },
        // A live process id that a later process reuses: its start time is not the holder's.
        { "reused", "from process {pid}, which has gone" },
        { "garbage", "taking over the unreadable lock" },
    };

    [Theory, MemberData(nameof(StaleLocks))]
    public void A_stale_lock_is_taken_over_with_one_line(string kind, string line)
    {
        var pid = Environment.ProcessId;
        if (kind == "gone")
        {
            // Starts a command that ends at once and waits for it, which gives the id of a process
            // that did exist and has now ended.
            using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
            ended.WaitForExit();
            pid = ended.Id;
        }
        // No lock has been taken yet, so the folder of the lock file may not exist when it is
        // written by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(LockFile)!);
        // In the "reused" case the id is that of this running test process, and only the start
        // time in 2001 shows that the holder was another one.
        File.WriteAllText(LockFile, kind == "garbage" ? "{ not json" : JsonSerializer.Serialize(
            new FolderLockHolder(pid, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), "old", "r1", ["x"])));
        Assert.Null(FolderLock.HolderOf(temp.Path, "run"));
        var said = new List<string>();
        using var taken = Take(said);
        Assert.Contains(line.Replace("{pid}", pid.ToString()), Assert.Single(said));
        Assert.Equal(Environment.ProcessId, FolderLock.HolderOf(temp.Path, "run")!.ProcessId);
    }

    [Fact]
    public void Releasing_a_lock_another_run_took_over_leaves_that_runs_lock()
    {
        // Not in a using, since the moment of Dispose is what the test is about.
        var first = Take();
        // As if this run had been taken for gone: another wrote its own lock over the file.
        File.WriteAllText(LockFile, JsonSerializer.Serialize(new FolderLockHolder(Environment.ProcessId, Process.GetCurrentProcess().StartTime.ToUniversalTime(), "other", "r2", [])));
        // The forged lock carries this process's own id and start time, so only the run id tells
        // Dispose that the file is no longer its own.
        first.Dispose();
        Assert.Equal("r2", FolderLock.HolderOf(temp.Path, "run")!.Run);
    }

    [Fact]
    public void The_locks_in_a_data_folder_survive_its_clean_ups_and_are_no_content()
    {
        var folder = OwnedFolder.Prepare(temp.Sub("data"), "data folder");
        using var held = FolderLock.Take(folder, "run", "data folder", "test", [], _ => { });
        var maintenance = new global::Tessel.Shell.Update.StorageMaintenance(global::Tessel.Engine.StorageRoot.Directory(folder), new global::Tessel.Engine.Log(console: false));
        // A first run's installer finds nothing of an unknown version in a folder that holds only locks.
        Assert.False(maintenance.HoldsContent());
        // Gives the clean-up something to remove: its disappearance proves that Empty did its
        // work, while the lock held throughout has to outlast both clean-ups.
        File.WriteAllText(Path.Join(folder, "version.txt"), "1.0.0|1.0.0");
        OwnedFolder.Empty(folder, "data folder");
        Assert.False(File.Exists(Path.Join(folder, "version.txt")));
        maintenance.ClearExternalStorage();
        Assert.NotNull(FolderLock.HolderOf(folder, "run"));
    }
}
