using System.Collections;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Files;
using Tessel.Shell.Net;
using Tessel.Shell.Platform;

namespace Tessel.Shell.Update;

/// <summary>
/// The update installer: waits for a network, compares the local and remote version files and
/// then starts the game, brings the resources up to date, or replaces the application package,
/// showing its progress on the installer screen. It is a routine of its owner component, run
/// state by state (<see cref="InstallerState"/>); the manifest comparison, the downloads, the
/// package update and the clean-ups are pieces of their own.
/// </summary>
public sealed class Installer
{
    private readonly Component owner;
    private readonly EngineHost host;
    private readonly ShellSession session;
    private readonly PackageInstaller packageInstaller;
    private readonly Func<bool> checksForUpdates;
    private readonly Action startWorld;
    private readonly InstallerOptions options;
    private readonly DownloadClient client;
    private readonly TextFetcher fetcher;
    private readonly LocalFiles files;
    private readonly AcceptedSequence sequences;
    private volatile bool stopped;

    /// <param name="owner">The component whose routines the installer runs as.</param>
    /// <param name="checksForUpdates">Whether this host checks for updates (the platform rule and the scene switch).</param>
    /// <param name="startWorld">Called when the installer is done and the game starts.</param>
    public Installer(Component owner, ShellServices shell, InstallerView view, Func<bool> checksForUpdates, Action startWorld)
    {
        this.owner = owner;
        host = owner.Host;
        session = shell.Session;
        packageInstaller = shell.PackageInstaller;
        View = view;
        this.checksForUpdates = checksForUpdates;
        this.startWorld = startWorld;
        options = session.InstallerOptions;
        client = shell.Downloads(options.DownloadTimeout);
        fetcher = new TextFetcher(session, client, options.Retry, host.Clock)
        {
            Failing = (failures, delay) => View.Status = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                InstallerTexts.ServerUnreachable, failures, Math.Max(1, (int)Math.Ceiling(delay.TotalSeconds))),
            Refused = _ => View.Status = InstallerTexts.TextRefused,
        };
        files = new LocalFiles(host, session.External);
        sequences = new AcceptedSequence(session.External, host.Log, client.Durable);
    }

    public InstallerState State { get; private set; } = InstallerState.WaitForNetwork;

    public InstallerView View { get; }

    /// <summary>The shipped version text, or null (versionInternalStorage).</summary>
    public string? ShippedVersionText { get; private set; }

    /// <summary>The local version text, or the shipped one when there is none (versionExternalStorage; the scripts may set it).</summary>
    public string? LocalVersionText { get; set; }

    /// <summary>The content server's version text (versionWebserver).</summary>
    public string? RemoteVersionText { get; private set; }

    /// <summary>True when the local version file was damaged, or missing beside downloaded content: every file is compared.</summary>
    public bool LocalVersionUnknown { get; private set; }

    public string LocalPackageVersion { get; private set; } = "";
    public string LocalResourceVersion { get; private set; } = "";
    public string RemotePackageVersion { get; private set; } = "";
    public string RemoteResourceVersion { get; private set; } = "";

    /// <summary>The comparison of the server's manifest with the device, once started.</summary>
    public ManifestComparison? Comparison { get; private set; }

    /// <summary>The downloads of the resource update, once started.</summary>
    public DownloadQueue? Downloads { get; private set; }

    /// <summary>The package update, once started.</summary>
    public PackageUpdater? PackageUpdate { get; private set; }

    /// <summary>The content set's integrity record, when the server has one.</summary>
    public ManifestRecord? Record { get; private set; }

    /// <summary>Why the installer stopped on a list it refused; null while all is well.</summary>
    public string? Fault { get; private set; }

    /// <summary>Set at the owner's destruction: late download ends do nothing, nothing starts again.</summary>
    public bool IsStopped => stopped;

    public void Stop()
    {
        stopped = true;
        fetcher.Stop();
        Downloads?.Stop();
    }

    private Log Log => host.Log;

    /// <summary>True once the installer has ended, one way or another (the world starts, the package was handed over, a stop).</summary>
    public bool IsOver => Ends(State);

    private static bool Ends(InstallerState state) =>
        state is InstallerState.Finished or InstallerState.PackageHandedOver or InstallerState.Stopped;

    /// <summary>The installer's routine (InstallerBegin): runs the states until one ends it.</summary>
    public IEnumerator Run()
    {
        while (!Ends(State))
        {
            yield return State switch
            {
                InstallerState.WaitForNetwork => WaitForNetwork(),
                InstallerState.ClearOldPackageFiles => ClearOldPackageFiles(),
                InstallerState.ReadLocalVersion => ReadLocalVersion(),
                InstallerState.ShowLocalVersion => ShowLocalVersion(),
                InstallerState.FetchRemoteVersion => FetchRemoteVersion(),
                InstallerState.RemoteVersionFetched => RemoteVersionFetched(),
                InstallerState.ReadLists => ReadLists(),
                InstallerState.Decide => Decide(),
                InstallerState.CompareFiles => CompareFiles(),
                InstallerState.WaitForComparison => WaitForComparison(),
                InstallerState.DownloadFiles => DownloadFiles(),
                InstallerState.DownloadsComplete => DownloadsComplete(),
                InstallerState.CommitVersion => CommitVersion(),
                _ => throw new InvalidOperationException("no step for " + State),
            };
        }
    }

    private void Stop(string status)
    {
        View.Status = status;
        // What the player saw, for whoever reads the log file afterwards.
        Log.Warning("InstallerStop status=" + status);
        State = InstallerState.Stopped;
    }

    private void Finish()
    {
        startWorld();
        State = InstallerState.Finished;
    }

    private IEnumerator WaitForNetwork()
    {
        Log.Info("InstallerBegin");
        View.ProgressText = "";
        View.Status = "";
        yield return CheckNetworkConnection();
        State = InstallerState.ClearOldPackageFiles;
    }

    /// <summary>Waits, without a time limit, until the device can reach a network.</summary>
    private IEnumerator CheckNetworkConnection()
    {
        View.Status = InstallerTexts.CheckingNetwork;
        Log.Detail("CheckNetworkConnection begin=" + host.App.Reachability);
        while (true)
        {
            var reachability = host.App.Reachability;
            if (reachability != NetworkReachability.NotReachable)
            {
                Log.Detail("CheckNetworkConnection end=" + reachability);
                View.Status = InstallerTexts.NetworkReachable;
                yield break;
            }
            View.Status = InstallerTexts.NetworkUnreachable;
            yield return OneSecond;
        }
    }

    // A wait holds only its length, so one serves every pass of the wait above.
    private static readonly WaitForSeconds OneSecond = new(1f);

    private IEnumerator ClearOldPackageFiles()
    {
        View.Status = InstallerTexts.CheckingVersion;
        if (!checksForUpdates())
        {
            Finish();
            yield break;
        }
        // A new package version discards what the old one downloaded.
        yield return files.ReadShipped(ContentSet.VersionFile, text => ShippedVersionText = text);
        LocalVersionText = files.ReadExternal(ContentSet.VersionFile);
        if (UpdatePlanner.MustClearExternalStorage(ShippedVersionText, LocalVersionText))
            new StorageMaintenance(session.External, Log).ClearExternalStorage();
        State = InstallerState.ReadLocalVersion;
    }

    private IEnumerator ReadLocalVersion()
    {
        new StorageMaintenance(session.External, Log).ClearPartialDownloads();
        if (!VersionText.TryParse(ShippedVersionText, out var shippedPackage, out _))
        {
            if (ShippedVersionText is not null) Log.Error("InstallerBegin malformed versionInternalStorage=" + ShippedVersionText);
            Stop(InstallerTexts.ShippedVersionUnreadable);
            yield break;
        }
        LocalPackageVersion = shippedPackage;
        yield return files.Read(ContentSet.VersionFile, text => LocalVersionText = text);
        State = InstallerState.ShowLocalVersion;
    }

    private IEnumerator ShowLocalVersion()
    {
        var committed = File.Exists(session.External.PathOf(ContentSet.VersionFile));
        var parsed = VersionText.TryParse(LocalVersionText, out _, out var localResource);
        if (!parsed && !committed)
        {
            Stop(InstallerTexts.LocalVersionUnreadable);
            yield break;
        }
        if (!parsed || !committed && new StorageMaintenance(session.External, Log).HoldsContent())
        {
            // A commit mark that is damaged, or content without one: what is on the device is of
            // no known version. The update then compares every file with the server's manifest
            // and commits once all match, instead of refusing to start for ever.
            Log.Warning("InstallerBegin unknown local version versionExternalStorage=" + LocalVersionText);
            LocalVersionUnknown = true;
            localResource = "";
        }
        View.VersionLabel = "Version " + (parsed ? LocalVersionText : ShippedVersionText);
        Log.Detail("InstallerBegin versionInternalStorage=" + ShippedVersionText);
        Log.Detail("InstallerBegin versionExternalStorage=" + LocalVersionText);
        LocalResourceVersion = localResource;
        View.Step();
        State = InstallerState.FetchRemoteVersion;
        yield return null;
    }

    private IEnumerator FetchRemoteVersion()
    {
        Log.Detail("download version begin");
        yield return FetchVersionText();
        State = InstallerState.RemoteVersionFetched;
    }

    /// <summary>
    /// The server's version text. One that is no version at all (a byte flipped, cut short, a
    /// compressed body) was damaged on the way, and is fetched again, paced, like a list that does
    /// not match its record; one that is a version but breaks a rule stops the installer later.
    /// </summary>
    private IEnumerator FetchVersionText() => fetcher.Fetch(ContentSet.VersionFile, text => RemoteVersionText = text, new TextFetch
    {
        Validate = text => VersionText.Check(text, out _, out _) == VersionCheck.Malformed ? "not a version text: " + Excerpt.From(text) : null,
        Refused = _ => View.Status = InstallerTexts.RemoteVersionDamaged,
    });

    /// <summary>Takes the remote versions; false (and the stop) for a version text that breaks a rule.</summary>
    private bool TakeRemoteVersion()
    {
        var check = VersionText.Check(RemoteVersionText, out var remotePackage, out var remoteResource);
        RemotePackageVersion = remotePackage;
        RemoteResourceVersion = remoteResource;
        if (check == VersionCheck.Valid) return true;
        // A version that must neither start the game nor become the local commit mark.
        Log.Error("InstallerBegin refused versionWebserver=" + Excerpt.From(RemoteVersionText) + ": a field is unsafe in a file name");
        Stop(InstallerTexts.RemoteVersionUnreadable);
        return false;
    }

    private IEnumerator RemoteVersionFetched()
    {
        Log.Detail("download version end");
        View.Step();
        State = InstallerState.ReadLists;
        yield return null;
    }

    private IEnumerator ReadLists()
    {
        if (!TakeRemoteVersion()) yield break;
        Log.Info("InstallerBegin versionWebserver=" + RemoteVersionText);
        if (!TryLoadPublicKey(out var publicKey))
        {
            Stop(InstallerTexts.ManifestKeyInvalid);
            yield break;
        }
        yield return FetchRecord(publicKey);
        publicKey?.Dispose();
        yield return InstallerHash();
        if (Fault is not null) Stop(Fault);
        else State = InstallerState.Decide;
    }

    private bool TryLoadPublicKey(out System.Security.Cryptography.ECDsa? key)
    {
        key = null;
        var setting = host.Settings.Get(ServerAddresses.ManifestPublicKeySetting);
        if (string.IsNullOrWhiteSpace(setting)) return true;
        try
        {
            key = ManifestKeys.LoadPublic(setting);
            return true;
        }
        catch (FormatException e)
        {
            Log.Error("InstallerBegin " + ServerAddresses.ManifestPublicKeySetting + " " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The record of the content set, when the server has one (older sets have none and are taken
    /// as they are, unless the player holds a public key). A record of another version means the
    /// server published meanwhile: the version is fetched again until the two agree. With a key,
    /// a signed record older than the newest this player has accepted is refused.
    /// </summary>
    private IEnumerator FetchRecord(System.Security.Cryptography.ECDsa? publicKey)
    {
        var failures = 0;
        var newest = publicKey is null ? 0 : sequences.Newest();
        while (true)
        {
            string? text = null;
            var refusal = InstallerTexts.ListUnverified;
            yield return fetcher.Fetch(ContentSet.ManifestRecord, t => text = t, new TextFetch
            {
                Optional = true,
                Validate = t =>
                {
                    var (why, status) = CheckRecord(t, publicKey, newest);
                    // Published before the reason, which the fetcher hands to the main thread.
                    if (status is not null) Volatile.Write(ref refusal, status);
                    return why;
                },
                Refused = _ => View.Status = Volatile.Read(ref refusal),
            });
            if (fetcher.WasAbsent)
            {
                if (publicKey is null)
                {
                    Log.Info("InstallerBegin no " + ContentSet.ManifestRecord + ": the lists are taken unchecked");
                    yield break;
                }
                // Without a record nothing shows the lists are the publisher's: wait and ask again.
                Log.Error("InstallerBegin no " + ContentSet.ManifestRecord + " but " + ServerAddresses.ManifestPublicKeySetting + " is set");
                View.Status = InstallerTexts.ListUnsigned;
                yield return Pause(options.Retry.DelayAfter(++failures));
                continue;
            }
            ManifestRecord.TryParse(text, out var record, out _);
            if (SameVersion(record!.ContentVersion, RemoteVersionText))
            {
                Record = record;
                if (publicKey is not null && record.Order > newest) sequences.Accept(record.Order);
                View.Status = InstallerTexts.CheckingVersion;
                yield break;
            }
            Log.Warning("InstallerBegin " + ContentSet.ManifestRecord + " is of version " + Excerpt.From(record.ContentVersion)
                + ", the server's version is " + RemoteVersionText);
            yield return Pause(options.Retry.DelayAfter(++failures));
            yield return FetchVersionText();
            if (!TakeRemoteVersion()) yield break;
        }
    }

    /// <summary>Null when the record may be used; else why not, and the status that says so.</summary>
    private static (string? Why, string? Status) CheckRecord(string? text, System.Security.Cryptography.ECDsa? publicKey, long newest)
    {
        if (!ManifestRecord.TryParse(text, out var record, out var error))
            return (ContentSet.ManifestRecord + ": " + error, publicKey is null ? InstallerTexts.ListUnverified : InstallerTexts.ListUnsigned);
        if (publicKey is null) return (null, null);
        if (!record!.IsSignedBy(publicKey))
            return (ContentSet.ManifestRecord + (record.Signature is null ? " is not signed" : " has a signature that is not of the configured key"), InstallerTexts.ListUnsigned);
        if (record.Order < newest)
            return ($"{ContentSet.ManifestRecord} is number {record.Order}, older than number {newest} that this player has accepted", InstallerTexts.ListOutdated);
        return (null, null);
    }

    private static bool SameVersion(string a, string? b) =>
        VersionText.TryParse(a, out var p1, out var r1) && VersionText.TryParse(b, out var p2, out var r2) && p1 == p2 && r1 == r2;

    /// <summary>Waits <paramref name="delay"/> on the host's clock.</summary>
    private IEnumerator Pause(TimeSpan delay)
    {
        var due = host.Clock.Elapsed + delay;
        while (host.Clock.Elapsed < due) yield return null;
    }

    /// <summary>Checks a list against the record, when there is one.</summary>
    private TextFetch Verified(string name) => new()
    {
        Validate = text => Record?.Check(name, text),
        Refused = _ => View.Status = InstallerTexts.ListUnverified,
    };

    /// <summary>The shipped manifest and the on-demand list, a step each.</summary>
    private IEnumerator InstallerHash()
    {
        yield return files.ReadShipped(ContentSet.Manifest, text => AddManifest(text, session.Tables.Package, checkNames: false));
        View.Step();
        yield return null;
        Log.Detail("download dlc begin");
        yield return fetcher.Fetch(ContentSet.OnDemandList, AddOnDemandList, Verified(ContentSet.OnDemandList));
        Log.Detail("download dlc end");
        View.Step();
        yield return null;
    }

    private IEnumerator Decide()
    {
        var decision = UpdatePlanner.Decide(LocalPackageVersion, LocalResourceVersion, RemotePackageVersion, RemoteResourceVersion,
            canReplacePackage: host.App.Platform == RuntimePlatform.Android);
        if (decision is UpdateDecision.UpToDate or UpdateDecision.UpdateResources) Log.Info("Package Newest");
        switch (decision)
        {
            case UpdateDecision.UpToDate:
                Log.Info("Asset Newest");
                View.Status = InstallerTexts.ResourcesCurrent;
                Finish();
                yield break;
            case UpdateDecision.UpdateResources:
                Log.Info("Asset Old");
                View.Status = InstallerTexts.UpdatingResources;
                Log.Detail("download files begin");
                yield return fetcher.Fetch(ContentSet.Manifest, text => AddManifest(text, session.Tables.Server, checkNames: true), Verified(ContentSet.Manifest));
                View.Status = InstallerTexts.UpdatingResources;
                if (Fault is not null)
                {
                    Stop(Fault);
                    yield break;
                }
                State = InstallerState.CompareFiles;
                yield break;
            case UpdateDecision.ReplacePackage:
                Log.Error("[ERROR] Package Old");
                PackageUpdate = new PackageUpdater(host, packageInstaller, View, client, options.Retry, session.Addresses.WebServerApk, session.External);
                yield return PackageUpdate.Run(host.App.Identifier, RemotePackageVersion);
                Log.Warning("InstallerStop status=" + View.Status);
                State = InstallerState.PackageHandedOver;
                yield break;
            default:
                Log.Error("[ERROR] Package Old");
                Stop(InstallerTexts.PackageOutdated);
                yield break;
        }
    }

    private IEnumerator CompareFiles()
    {
        Log.Detail("download files end");
        View.Status = InstallerTexts.Comparing;
        Comparison = new ManifestComparison(session.Tables, session.External, host.Clock, options.ComparisonSlice, Log);
        owner.StartTask(Comparison.Run());
        State = InstallerState.WaitForComparison;
        yield break;
    }

    private IEnumerator WaitForComparison()
    {
        var comparison = Comparison!;
        while (comparison.Plan is null)
        {
            View.ProgressBar(comparison.Total == 0 ? 0f : (float)comparison.Examined / comparison.Total);
            yield return null;
        }
        View.Status = InstallerTexts.StartingDownloads;
        State = InstallerState.DownloadFiles;
        yield return null;
    }

    private IEnumerator DownloadFiles()
    {
        var plan = Comparison!.Plan!;
        if (plan.Downloads.Count > 0)
        {
            yield return WaitForSpace(plan.DownloadSize);
            yield return InstallerDownload(plan);
        }
        State = InstallerState.DownloadsComplete;
    }

    /// <summary>Before fetching anything: the volume must have room for the update and a margin; else the screen says so until it has.</summary>
    private IEnumerator WaitForSpace(long updateBytes)
    {
        var needed = updateBytes + options.SpaceMargin;
        var logged = false;
        while (true)
        {
            long free;
            try { free = options.FreeBytes(session.External.Location); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warning("InstallerDownload free space unknown e=" + e.Message);
                yield break;
            }
            if (free >= needed) yield break;
            View.Status = string.Format(InstallerTexts.SpaceShort, ByteSize.Megabytes(needed), ByteSize.Megabytes(free));
            if (!logged) Log.Warning("InstallerDownload waiting for free space status=" + View.Status);
            logged = true;
            yield return Pause(options.SpacePollInterval);
        }
    }

    /// <summary>The files of the plan, a number at a time, with progress and the speed once a second.</summary>
    private IEnumerator InstallerDownload(UpdatePlan plan)
    {
        var root = session.External.Location;
        var space = new SpaceCheck(() => options.FreeBytes(root), options.SpaceMargin, options.SpacePollInterval);
        var files = plan.Downloads.Select(n => (n, session.Tables.Server.GetValueOrDefault(n)?.Size ?? 0));
        var queue = new DownloadQueue(files, new ContentDownloads(session, client), options.Retry, host.Clock, Log, options.ParallelDownloads, space);
        Downloads = queue;
        if (stopped) queue.Stop();
        queue.Start();
        var speedTimer = 0f;
        while (true)
        {
            if (queue.FinishedCount > queue.RequestCount) break;
            speedTimer += host.Time.DeltaTime;
            if (queue.IsWaitingForSpace)
            {
                View.Status = string.Format(InstallerTexts.DiskFull, ByteSize.Megabytes(queue.RemainingBytes));
                queue.TakeBytesReceived();
                speedTimer = 0f;
            }
            else if (speedTimer >= 1f)
            {
                View.Status = string.Format(InstallerTexts.DownloadProgress, ByteSize.Megabytes(plan.DownloadSize), ByteSize.Megabytes(queue.TakeBytesReceived()));
                speedTimer = 0f;
            }
            var finished = queue.FinishedCount;
            View.ProgressBar((float)finished / queue.RequestCount);
            if (finished == queue.RequestCount) break;
            yield return null;
        }
        Log.Info("InstallerUpdate end");
        View.Status = InstallerTexts.UpdateComplete;
    }

    private IEnumerator DownloadsComplete()
    {
        View.Status = InstallerTexts.DownloadsComplete;
        State = InstallerState.CommitVersion;
        yield return null;
    }

    private IEnumerator CommitVersion()
    {
        // Every file of the update was flushed before its rename; the renames (and the deletions of
        // stale files) become durable with their directories, all of them before the mark, so that
        // after a power loss a mark equal to the server's version never stands for missing content.
        var plan = Comparison?.Plan;
        var touched = DirectorySync.DirectoriesOf(session.External, (plan?.Downloads ?? []).Concat(plan?.StaleOnDemand ?? []));
        foreach (var (dir, e) in DirectorySync.SyncAll(client.Durable, touched))
            Log.Error("InstallerCommit sync of directory=" + dir + " failed e=" + e.Message);
        AtomicFile.WriteAllText(session.External.PathOf(ContentSet.VersionFile), RemoteVersionText!, client.Durable,
            () => options.Checkpoint?.Invoke(Checkpoints.VersionWritten));
        // Images the update replaced may be cached by the window: it reads them again.
        if (plan is not null && (plan.Downloads.Count > 0 || plan.StaleOnDemand.Count > 0)) host.UnloadUnusedAssets();
        Finish();
        yield break;
    }

    /// <summary>
    /// Adds the entries of a manifest to <paramref name="table"/>. A damaged manifest, or one that
    /// names a file outside the external storage root, adds nothing and stops the installer.
    /// </summary>
    private void AddManifest(string? text, IDictionary<string, FileHash> table, bool checkNames)
    {
        if (!ManifestFile.TryParse(text, out var entries, out var error))
        {
            Refuse(InstallerTexts.ListDamaged, "InstallerHash " + ContentSet.Manifest + " " + error);
            return;
        }
        if (checkNames && !AllStorable(ContentSet.Manifest, entries.Keys)) return;
        foreach (var (name, hash) in entries) table[name] = hash;
    }

    private void AddOnDemandList(string? text)
    {
        if (!DlcList.TryParse(text, out var names, out var error))
        {
            Refuse(InstallerTexts.ListDamaged, "InstallerHash " + ContentSet.OnDemandList + " " + error);
            return;
        }
        if (!AllStorable(ContentSet.OnDemandList, names)) return;
        foreach (var name in names) session.Tables.OnDemand.Add(name);
    }

    // A server's name must stay inside the storage root, have one spelling, and not be one the
    // installer writes itself: a manifest naming the version file would commit an update before
    // it is complete. Two names that are one file here would replace each other for ever.
    private bool AllStorable(string list, IEnumerable<string> names)
    {
        var folding = FileNames.PlatformFolding;
        foreach (var name in names)
        {
            var why = ContentNames.Refusal(name, folding) ?? (session.External.TryResolve(name, out _) ? null : "lies outside the storage root");
            if (why is null) continue;
            Refuse(InstallerTexts.ListNamesForbiddenFile, "InstallerHash " + list + " refused file name " + Excerpt.From(name) + ": it " + why);
            return false;
        }
        if (ContentNames.FindClash(names, folding) is { } clash)
        {
            Refuse(InstallerTexts.ListNamesForbiddenFile,
                "InstallerHash " + list + " refused file names " + Excerpt.From(clash.First) + " and " + Excerpt.From(clash.Second) + ": one file on this device");
            return false;
        }
        return true;
    }

    private void Refuse(string status, string logLine)
    {
        Log.Error(logLine);
        Fault ??= status;
    }
}
