using System.Collections;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Boot;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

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
    private readonly Func<bool> checksForUpdates;
    private readonly Action startWorld;
    private readonly InstallerOptions options;
    private readonly DownloadClient client;
    private readonly TextFetcher fetcher;
    private readonly LocalFiles files;
    private volatile bool stopped;

    /// <param name="owner">The component whose routines the installer runs as.</param>
    /// <param name="checksForUpdates">Whether this host checks for updates (the platform rule and the scene switch).</param>
    /// <param name="startWorld">Called when the installer is done and the game starts.</param>
    public Installer(Component owner, ShellSession session, InstallerView view, Func<bool> checksForUpdates, Action startWorld)
    {
        this.owner = owner;
        host = owner.Host;
        this.session = session;
        View = view;
        this.checksForUpdates = checksForUpdates;
        this.startWorld = startWorld;
        options = session.InstallerOptions;
        client = DownloadClient.For(host, options.DownloadTimeout);
        fetcher = new TextFetcher(session, client, options.Retry, host.Clock);
        files = new LocalFiles(host, session.External);
    }

    public InstallerState State { get; private set; } = InstallerState.WaitForNetwork;

    public InstallerView View { get; }

    /// <summary>The shipped version text, or null (versionInternalStorage).</summary>
    public string? ShippedVersionText { get; private set; }

    /// <summary>The local version text, or the shipped one when there is none (versionExternalStorage; the scripts may set it).</summary>
    public string? LocalVersionText { get; set; }

    /// <summary>The content server's version text (versionWebserver).</summary>
    public string? RemoteVersionText { get; private set; }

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

    private static bool IsOver(InstallerState state) =>
        state is InstallerState.Finished or InstallerState.PackageHandedOver or InstallerState.Stopped;

    /// <summary>The installer's routine (InstallerBegin): runs the states until one ends it.</summary>
    public IEnumerator Run()
    {
        while (!IsOver(State))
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
        Log.Info("CheckNetworkConnection begin=" + host.App.Reachability);
        while (true)
        {
            var reachability = host.App.Reachability;
            if (reachability != NetworkReachability.NotReachable)
            {
                Log.Info("CheckNetworkConnection end=" + reachability);
                View.Status = InstallerTexts.NetworkReachable;
                yield break;
            }
            View.Status = InstallerTexts.NetworkUnreachable;
            yield return new WaitForSeconds(1f);
        }
    }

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
        if (!VersionText.TryParse(LocalVersionText, out _, out var localResource))
        {
            if (LocalVersionText is not null) Log.Error("InstallerBegin malformed versionExternalStorage=" + LocalVersionText);
            Stop(InstallerTexts.LocalVersionUnreadable);
            yield break;
        }
        View.VersionLabel = "Version " + LocalVersionText;
        Log.Info("InstallerBegin versionInternalStorage=" + ShippedVersionText);
        Log.Info("InstallerBegin versionExternalStorage=" + LocalVersionText);
        LocalResourceVersion = localResource;
        View.Step();
        State = InstallerState.FetchRemoteVersion;
        yield return null;
    }

    private IEnumerator FetchRemoteVersion()
    {
        Log.Info("download version begin");
        yield return fetcher.Fetch(ContentSet.VersionFile, text => RemoteVersionText = text);
        State = InstallerState.RemoteVersionFetched;
    }

    private IEnumerator RemoteVersionFetched()
    {
        Log.Info("download version end");
        View.Step();
        State = InstallerState.ReadLists;
        yield return null;
    }

    private IEnumerator ReadLists()
    {
        var remoteOk = VersionText.TryParse(RemoteVersionText, out var remotePackage, out var remoteResource);
        RemotePackageVersion = remotePackage;
        RemoteResourceVersion = remoteResource;
        Log.Info("InstallerBegin versionWebserver=" + RemoteVersionText);
        if (!remoteOk)
        {
            // A half-read version must neither start the game nor become the local commit mark.
            Log.Error("InstallerBegin malformed versionWebserver=" + RemoteVersionText);
            Stop(InstallerTexts.RemoteVersionUnreadable);
            yield break;
        }
        yield return InstallerHash();
        State = Fault is null ? InstallerState.Decide : InstallerState.Stopped;
        if (Fault is not null) View.Status = Fault;
    }

    /// <summary>The shipped manifest and the on-demand list, a step each.</summary>
    private IEnumerator InstallerHash()
    {
        yield return files.ReadShipped(ContentSet.Manifest, text => AddManifest(text, session.Tables.Package, checkNames: false));
        View.Step();
        yield return null;
        Log.Info("download dlc begin");
        yield return fetcher.Fetch(ContentSet.OnDemandList, AddOnDemandList);
        Log.Info("download dlc end");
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
                Log.Info("download files begin");
                yield return fetcher.Fetch(ContentSet.Manifest, text => AddManifest(text, session.Tables.Server, checkNames: true));
                if (Fault is not null)
                {
                    Stop(Fault);
                    yield break;
                }
                State = InstallerState.CompareFiles;
                yield break;
            case UpdateDecision.ReplacePackage:
                Log.Error("[ERROR] Package Old");
                PackageUpdate = new PackageUpdater(host, View, client, options.Retry, session.Addresses.WebServerApk, session.External);
                yield return PackageUpdate.Run(host.App.Identifier, RemotePackageVersion);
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
        Log.Info("download files end");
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
        if (plan.Downloads.Count > 0) yield return InstallerDownload(plan);
        State = InstallerState.DownloadsComplete;
    }

    /// <summary>The files of the plan, a number at a time, with progress and the speed once a second.</summary>
    private IEnumerator InstallerDownload(UpdatePlan plan)
    {
        var queue = new DownloadQueue(plan.Downloads, new ContentDownloads(session, client), options.Retry, host.Clock, Log, options.ParallelDownloads);
        Downloads = queue;
        if (stopped) queue.Stop();
        queue.Start();
        var speedTimer = 0f;
        while (true)
        {
            if (queue.FinishedCount > queue.RequestCount) break;
            speedTimer += host.Time.DeltaTime;
            if (speedTimer >= 1f)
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
        File.WriteAllText(session.External.PathOf(ContentSet.VersionFile), RemoteVersionText, new UTF8Encoding(false));
        // Images the update replaced may be cached by the window: it reads them again.
        if (Comparison?.Plan is { } plan && (plan.Downloads.Count > 0 || plan.StaleOnDemand.Count > 0)) host.UnloadUnusedAssets();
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
        if (checkNames)
        {
            foreach (var name in entries.Keys)
            {
                if (session.External.TryResolve(name, out _)) continue;
                Refuse(InstallerTexts.ListNamesForbiddenFile, "InstallerHash " + ContentSet.Manifest + " refused file name \"" + name + "\"");
                return;
            }
        }
        foreach (var (name, hash) in entries) table[name] = hash;
    }

    private void AddOnDemandList(string? text)
    {
        var names = DlcList.Parse(text);
        foreach (var name in names)
        {
            if (session.External.TryResolve(name, out _)) continue;
            Refuse(InstallerTexts.ListNamesForbiddenFile, "InstallerHash " + ContentSet.OnDemandList + " refused file name \"" + name + "\"");
            return;
        }
        foreach (var name in names) session.Tables.OnDemand.Add(name);
    }

    private void Refuse(string status, string logLine)
    {
        Log.Error(logLine);
        Fault ??= status;
    }
}
