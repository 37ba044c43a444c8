/*
 * Checks that a ManifestComparison splits its work over frames by elapsed clock time and not by
 * the number of entries. The comparison runs as an enumerator: each MoveNext does one frame's work
 * and returns false when the plan is ready. The first test replaces the digest function with one
 * that advances the manual clock, so hashing seems to take time; the second leaves the clock
 * still.
 */
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Update;

public sealed class ManifestComparisonTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_comparison_gives_a_frame_back_after_each_slice_of_real_time_whatever_the_frame_time()
    {
        var tables = new ContentTables();
        for (var i = 0; i < 10; i++)
        {
            var name = $"f{i}.ab";
            dir.File(name, [(byte)i]);
            tables.Server[name] = new FileHash("00000000000000000000000000000000", 1);
        }
        var clock = new ManualClock();
        var hashes = 0;
        var comparison = new ManifestComparison(tables, StorageRoot.Directory(dir.Path), clock, TimeSpan.FromSeconds(1), Log.Quiet())
        {
            // Hashing a file takes 0.3 s of real time here.
            Digest = path =>
            {
                hashes++;
                clock.Advance(TimeSpan.FromSeconds(0.3));
                return Tessel.Shell.Files.FileDigest.Md5Hex(path);
            },
        };
        var run = comparison.Run();
        var hashedPerResumption = new List<int>();
        var before = 0;
        while (true)
        {
            var more = run.MoveNext();
            // The hashes done in this resumption alone. The time is tested between files, not
            // during one: after three hashes 0.9 s have passed, so a fourth still runs and ends at
            // 1.2 s.
            hashedPerResumption.Add(hashes - before);
            before = hashes;
            if (!more) break;
            // The bar shows the entries taken up so far.
            Assert.InRange(comparison.Examined, 1, 9);
        }

        // Four hashes make a second: the fifth file waits for the next frame.
        Assert.Equal([4, 4, 2], hashedPerResumption);
        Assert.Equal(10, comparison.Examined);
        Assert.Equal(10, comparison.Plan!.Downloads.Count);
    }

    [Fact]
    public void A_fast_comparison_of_many_entries_finishes_in_one_frame()
    {
        var tables = new ContentTables();
        for (var i = 0; i < 300; i++) tables.Server[$"f{i}.ab"] = new FileHash("00000000000000000000000000000000", 1);
        // The package lists the same digests as the server and the folder is empty, so each entry
        // is kept without hashing or downloading. The clock never moves, so the one-second slice
        // can't run out.
        for (var i = 0; i < 300; i++) tables.Package[$"f{i}.ab"] = new FileHash("00000000000000000000000000000000", 1);
        var comparison = new ManifestComparison(tables, StorageRoot.Directory(dir.Path), new ManualClock(), TimeSpan.FromSeconds(1), Log.Quiet());
        Assert.False(comparison.Run().MoveNext());
        Assert.Equal(300, comparison.Examined);
        Assert.Empty(comparison.Plan!.Downloads);
    }
}
