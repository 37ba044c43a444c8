/*
 * Runs the installer on a tmpfs mounted over the external storage root, so free-space figures and
 * failed writes come from a real file system. One test has too little room before the download
 * starts; the other fills the volume while downloads are under way. Mount comes first in a test,
 * because mounting hides whatever the folder already held. Both then free space and expect the
 * same installer to finish the update without a new boot.
 */
using System.Diagnostics;
using Tessel.Shell.Update;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Boot;

/// <summary>Runs only where a test may mount a file system (as root, as CI does); elsewhere it is reported skipped, with why.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root to mount a small tmpfs as the data folder";
    }
}

/// <summary>The installer on a small, real volume: a tmpfs mounted as the external storage root.</summary>
public sealed class DiskFullTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private bool mounted;

    /// <summary>
    /// The file index shifts the byte pattern, so files of equal size still have different hashes.
    /// Byte 40 of file 2 is 40 * 7 + 2 = 282, which wraps to 26.
    /// </summary>
    private static (string, byte[])[] Files(int count, int size) =>
        Enumerable.Range(0, count).Select(i => ($"pack/{i}.ab", Enumerable.Range(0, size).Select(b => (byte)(b * 7 + i)).ToArray())).ToArray();

    public async Task InitializeAsync()
    {
        await rig.StartServerAsync();
    }

    public async Task DisposeAsync()
    {
        // The host goes first so that it lets go of its files on the volume; the unmount must
        // precede the rig's disposal, which removes the folder. The host is null if the test never
        // booted.
        rig.Host?.Dispose();
        // The -l option detaches the mount even if something still has a file open on it.
        if (mounted) Run("umount", "-l", rig.External);
        await rig.DisposeAsync();
    }

    private void Mount(string size)
    {
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", rig.External);
        // Reached only if the mount succeeded, since Run asserts the exit code; a failed mount is
        // therefore not unmounted.
        mounted = true;
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading to the end before waiting matters: a child blocked on a full error pipe would
        // never exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error}");
    }

    [MountFact]
    public void An_update_larger_than_the_free_space_waits_with_a_status_until_there_is_room()
    {
        Mount("4m");
        var files = Files(3, 1_500_000);
        // Three files of 1,500,000 bytes are 4.29 MiB; with the 1 MiB margin the update needs
        // 5.29, more than the 4 MiB volume holds.
        rig.Options = new InstallerOptions { Retry = rig.Options.Retry, SpaceMargin = 1 << 20 };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", files);
        using var log = new LogCapture(rig.Log);
        rig.Boot();
        rig.StepUntil(() => rig.Status.StartsWith("存储空间不足"));
        rig.StepFrames(90);
        Assert.StartsWith("存储空间不足, 本次更新需要5.29MB, 可用", rig.Status);
        // The space check comes before any transfer, so no content file may have been requested
        // yet.
        Assert.All(files, f => Assert.Equal(0, rig.Requests("ABWorld/" + f.Item1)));
        Assert.Contains(log.Lines, l => l.StartsWith("InstallerDownload waiting for free space status=存储空间不足"));

        // Remounting enlarges the volume in place and keeps its contents; the waiting installer
        // has to notice the room by itself.
        Run("mount", "-o", "remount,size=16m", rig.External);
        rig.StepUntilWorld();
        rig.AssertConsistent("1.0.0|1.0.1", files);
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
    }

    [MountFact]
    public void A_disk_that_fills_during_the_update_pauses_it_keeps_what_arrived_and_goes_on_when_space_is_free()
    {
        // 12 MiB covers the 5.29 needed, so the check before the download passes and the shortage
        // can only appear later.
        Mount("12m");
        var files = Files(3, 1_500_000);
        // One second is 30 frames of the rig's clock, so the 60 frames stepped later span about
        // two polls.
        rig.Options = new InstallerOptions { Retry = rig.Options.Retry, SpaceMargin = 1 << 20, SpacePollInterval = TimeSpan.FromSeconds(1) };
        rig.Shipped("1.0.0|1.0.0").Remote("1.0.0|1.0.1", files);
        foreach (var (name, _) in files.Skip(1)) rig.Server!.Inject("ABWorld/" + name, new Fault.Hold());
        rig.Boot();
        // The first file is complete and the other two are held by the server, which fixes the
        // moment at which the disk fills.
        rig.StepUntil(() => File.Exists(Path.Join(rig.External, files[0].Item1)) && rig.Server!.InFlight == 2);

        // Someone else fills the volume while two downloads are on their way.
        var filler = Path.Join(rig.External, "filler.bin");
        using (var fill = File.Create(filler))
        {
            var block = new byte[64 * 1024];
            try { while (true) fill.Write(block); }
            catch (IOException) { }
        }
        // The holds are cleared before the release so that later retries of these files are not
        // held again.
        foreach (var (name, _) in files.Skip(1)) rig.Server!.Clear("ABWorld/" + name);
        rig.Server!.ReleaseHeld();
        rig.StepUntil(() => rig.Status.StartsWith("存储空间已满"));
        rig.StepFrames(60);
        // Only the two unfinished files count: 3,000,000 bytes are 2.86 MiB, without the margin.
        Assert.StartsWith("存储空间已满, 下载已暂停, 还需2.86MB", rig.Status);
        Assert.True(rig.Installer.Downloads!.IsWaitingForSpace);
        // The other download fails on its own thread; it has deleted its partial file once it has ended.
        Assert.True(SpinWait.SpinUntil(() => rig.Installer.Downloads.Running == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("(none)", rig.LocalText("version.txt"));
        Assert.Empty(Directory.GetFiles(rig.External, "*.downloading", SearchOption.AllDirectories));

        File.Delete(filler);
        rig.StepUntilWorld();
        rig.AssertConsistent("1.0.0|1.0.1", files);
        Assert.Equal("1.0.0|1.0.1", rig.LocalText("version.txt"));
        // A single request shows that the file finished before the shortage was kept and not
        // downloaded again.
        Assert.Equal(1, rig.Requests("ABWorld/" + files[0].Item1));
        // The log file could not be written while the disk was full; it says so and goes on.
        rig.StepFrames(200);
        rig.Log.Info("after the disk was free again");
        var text = File.ReadAllText(Path.Join(rig.External, "log", "log1.txt"));
        Assert.Contains("RunLog resumed: ", text);
        Assert.Contains("after the disk was free again", text);
    }
}
