/*
 * Checks the order of disk operations in one update, which decides what survives a power loss. A
 * recorder passes each operation on to the system and notes it, and the rig registers it with the
 * host before booting. After the world starts, the test compares positions in that list: flush
 * before rename for each file, all renames before the directory syncs, and those before the
 * version file is written.
 */
using Tessel.Engine;

namespace Tessel.Shell.Tests.Boot;

/// <summary>What an update asks of the disk, in order: each file's bytes before its name, every name before the mark.</summary>
public sealed class DurabilityTests : IAsyncLifetime
{
    private readonly BootRig rig = new();

    public async Task InitializeAsync() => await rig.StartServerAsync();
    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>The system's steps, each recorded as it is taken.</summary>
    private sealed class Recorder : IDurableFiles
    {
        /// <summary>
        /// Guarded by its own lock, since downloads may report steps from several threads. Readers
        /// get a copy, so the list they examine cannot change under them.
        /// </summary>
        private readonly List<string> steps = [];

        public IReadOnlyList<string> Steps
        {
            get { lock (steps) return [.. steps]; }
        }

        private void Add(string step)
        {
            lock (steps) steps.Add(step);
        }

        public void Flush(FileStream file)
        {
            // The real operation comes first, here and in the other two methods, so an entry means
            // the step completed; one that throws leaves no entry.
            DurableFiles.System.Flush(file);
            Add("flush " + file.Name);
        }

        public void Rename(string from, string to)
        {
            DurableFiles.System.Rename(from, to);
            Add("rename " + from + " " + to);
        }

        public void SyncDirectory(string directory)
        {
            DurableFiles.System.SyncDirectory(directory);
            Add("sync " + directory);
        }
    }

    [Fact]
    public void Content_is_flushed_before_its_rename_and_every_directory_it_touched_is_synced_once_before_the_version_text()
    {
        (string, byte[])[] files = [("a.ab", BootRig.Bytes("alpha")), ("ui/b.ab", BootRig.Bytes("beta")), ("ui/icons/deep/c.ab", BootRig.Bytes("gamma")),
            ("ui/icons/deep/d.ab", BootRig.Bytes("delta")), ("dlc/x.ab", BootRig.Bytes("on demand"))];
        // A stale on-demand file is deleted by the update: its directory changes too.
        rig.Shipped("1.0.0|1.0.0").Local(null, ("dlc/x.ab", BootRig.Bytes("stale"))).Remote("1.0.0|1.0.1", files, dlc: ["dlc/x.ab"]);
        var recorder = new Recorder();
        rig.Durable = recorder;
        rig.Boot();
        rig.StepUntilWorld();
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        Assert.False(File.Exists(Path.Join(rig.External, "dlc", "x.ab")));

        var steps = recorder.Steps;
        // Gives the position of the first matching step and fails with the whole list when there
        // is none, so a missing step is not mistaken for an early one.
        int At(string step)
        {
            var i = steps.ToList().IndexOf(step);
            Assert.True(i >= 0, "no step \"" + step + "\" in:\n" + string.Join("\n", steps));
            return i;
        }
        string Local(string name) => Path.Join(rig.External, name);
        var renames = new List<int>();
        // The on-demand file dlc/x.ab is left out, because the update deletes its stale copy and
        // does not download it.
        foreach (var name in new[] { "a.ab", "ui/b.ab", "ui/icons/deep/c.ab", "ui/icons/deep/d.ab" })
        {
            var partial = Local(name) + ".downloading";
            var rename = At("rename " + partial + " " + Local(name));
            Assert.True(At("flush " + partial) < rename, name + " was renamed before its bytes were flushed");
            renames.Add(rename);
        }

        var versionPartial = Local("version.txt") + ".downloading";
        var markFlushed = At("flush " + versionPartial);
        var syncs = steps.Select((s, i) => (s, i)).Where(p => p.s.StartsWith("sync ", StringComparison.Ordinal) && p.i < markFlushed).ToList();
        // ui/icons receives no file itself but gains the new folder deep, so it needs a sync as
        // well; dlc is here for the deletion.
        string[] touched = [Local("ui/icons/deep"), Local("ui/icons"), Local("ui"), Local("dlc"), rig.External];
        // Sorting ignores the order of the syncs but keeps duplicates, so a directory synced twice
        // fails the comparison.
        Assert.Equal(touched.Order(StringComparer.Ordinal), syncs.Select(p => p.s["sync ".Length..]).Order(StringComparer.Ordinal));
        Assert.True(renames.Max() < syncs.Min(p => p.i), "a directory was synced before the last rename into it");
        Assert.True(At("rename " + versionPartial + " " + Local("version.txt")) > markFlushed);
        // The root is synced a second time, after the version file's rename, which makes the
        // commit mark itself durable.
        Assert.Equal("sync " + rig.External, steps[^1]);
    }
}
