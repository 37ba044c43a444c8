using Tessel.Engine;
using Tessel.Scripting;

namespace Tessel.Shell.Net;

/// <summary>
/// Fetches one large file to disk for the scripts, with progress, resumption of an interrupted
/// transfer and gzip or deflate decoding. The transfer is the host's one <see cref="WebTransfer"/>
/// and runs on its worker thread; this component's per-frame step hands progress and the result to
/// the callbacks on the main thread.
/// </summary>
public sealed class WebDownload : Component
{
    private Action<string?, int>? callback;
    private Action<int, int>? progressCallback;

    private WebTransfer Transfer => transfer ??= Host.Shell().Transfer;

    private WebTransfer? transfer;

    /// <summary>
    /// Starts fetching <paramref name="webPath"/> into <paramref name="savePath"/>; false while a
    /// download is in progress or its result has not been delivered yet.
    /// </summary>
    public bool Download(string webPath, string savePath, Action<string?, int>? complete, Action<int, int>? progress, bool resumeBroken)
    {
        if (!Transfer.TryStart(webPath, savePath, resumeBroken, this))
        {
            Log.Error("[WebDownload loading ERROR:] WebDownload loading");
            return false;
        }
        Replace(ref callback, complete);
        Replace(ref progressCallback, progress);
        return true;
    }

    protected override void Update()
    {
        var transfer = Transfer;
        if (!ReferenceEquals(transfer.Owner, this)) return;
        var state = transfer.State;
        if (state is WebTransfer.Requested or WebTransfer.Transferring)
        {
            if (transfer.IsReporting) progressCallback?.Invoke(transfer.LoadedSize, transfer.TotalSize);
            return;
        }
        if (!transfer.TryTake(out var succeeded, out var failure, out var size)) return;
        if (succeeded) callback?.Invoke(null, size);
        else callback?.Invoke(failure ?? "error", -1);
    }

    protected override void OnApplicationQuit() => Transfer.Stop(this);

    protected override void OnDestroy()
    {
        Transfer.Stop(this);
        Replace(ref callback, null);
        Replace(ref progressCallback, null);
    }

    private static void Replace<T>(ref T? field, T? value) where T : Delegate
    {
        if (!ReferenceEquals(field, value)) LuaDelegates.Release(field);
        field = value;
    }
}
