using System.Collections;
using Tessel.Engine;

namespace Tessel.Shell.Update;

/// <summary>
/// Text files of the installer read from a storage root: the external one directly, the shipped
/// one directly too, except on Android, where it lies inside the package and is read through a
/// web request. A file that cannot be read gives null; the callers turn that into their status.
/// </summary>
public sealed class LocalFiles(EngineHost host, StorageRoot external)
{
    private Log Log => host.Log;

    public string? ReadExternal(string fileName)
    {
        var path = external.PathOf(fileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ReadFileExternalStorage path=" + path + " e=" + e.Message);
            return null;
        }
    }

    /// <summary>The file from the external storage root if it is there, else the shipped one.</summary>
    public IEnumerator Read(string fileName, Action<string?> callback)
    {
        if (File.Exists(external.PathOf(fileName)))
        {
            callback(ReadExternal(fileName));
            yield break;
        }
        yield return ReadShipped(fileName, callback);
    }

    public IEnumerator ReadShipped(string fileName, Action<string?> callback)
    {
        var root = host.Storage.Internal;
        var path = root.PathOf(fileName);
        if (host.App.Platform == RuntimePlatform.Android)
        {
            using var request = host.Web.Get(root.UrlOf(fileName));
            yield return request.Send();
            if (request.Result != NetRequestResult.Success) Log.Warning("ReadFileInternalStorage path=" + path + " error=" + request.Error);
            callback(request.Result == NetRequestResult.Success ? request.Text : null);
            yield break;
        }
        string? text = null;
        try
        {
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("ReadFileInternalStorage path=" + path + " e=" + e.Message);
        }
        callback(text);
    }
}
