using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Files;

namespace Tessel.Shell.Update;

/// <summary>
/// Compares every entry of the server's manifest with the local file (or the package's entry) and
/// makes the <see cref="UpdatePlan"/>. It runs on the main thread while the installer screen
/// animates, hashing one file after another, and gives a frame back whenever it has worked for a
/// slice of real time on the host's clock.
/// </summary>
public sealed class ManifestComparison(ContentTables tables, StorageRoot external, IClock clock, TimeSpan slice, Log log)
{
    /// <summary>Entries examined so far.</summary>
    public int Examined { get; private set; }

    public int Total => tables.Server.Count;

    /// <summary>The plan, once every entry has been examined; null until then.</summary>
    public UpdatePlan? Plan { get; private set; }

    /// <summary>Replaces how a local file's digest is taken (tests slow it down to see the slicing).</summary>
    internal Func<string, string> Digest { get; init; } = FileDigest.Md5Hex;

    public IEnumerator Run()
    {
        log.Detail("InstallerDiffMd5");
        var plan = new UpdatePlan();
        var sliceStart = clock.Elapsed;
        foreach (var (name, remote) in tables.Server.ToArray())
        {
            Examined += 1;
            if (clock.Elapsed - sliceStart >= slice)
            {
                yield return null;
                sliceStart = clock.Elapsed;
            }
            // The names were checked when the manifest was read; one that cannot resolve counts as absent.
            var exists = external.TryResolve(name, out var local) && File.Exists(local);
            var action = UpdatePlanner.ActionFor(remote, tables.OnDemand.Contains(name), exists, exists ? LocalDigest(local) : null,
                tables.Package.GetValueOrDefault(name));
            if (action == FileAction.DeleteStale) TryDelete(local);
            plan.Add(name, remote, action);
        }
        log.Info("downloadCount=" + plan.Downloads.Count);
        log.Info("downloadSize=" + ByteSize.Megabytes(plan.DownloadSize));
        Plan = plan;
    }

    // An unreadable local file counts as different, so it is fetched (and replaced) again.
    private string? LocalDigest(string path)
    {
        try { return Digest(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("InstallerDiffMd5 md5file path=" + path + " e=" + e.Message);
            return null;
        }
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("delete failed path=" + path + " e=" + e.Message);
        }
    }
}
