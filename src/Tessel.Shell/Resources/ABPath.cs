namespace Tessel.Shell.Resources;

/// <summary>An asset path split into its bundle name, asset name and the bundle's hashed file name.</summary>
public sealed class ABPath
{
    public ABPath(string abname, string assetname)
    {
        this.abname = abname;
        this.assetname = assetname;
        abnameHash = ResourceManager.GetABNameHash(abname);
    }

#pragma warning disable IDE1006 // the names scripts and the content tools use
    public string abname { get; }
    public string assetname { get; }
    public string abnameHash { get; }
#pragma warning restore IDE1006

    /// <summary>
    /// Splits at the last "/": the directory part with "/" as "_", lower case, and the rest as it is.
    /// A path without "/" is an argument error.
    /// </summary>
    public static ABPath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        if (slash < 0) throw new ArgumentException($"asset path \"{path}\" has no \"/\"", nameof(path));
        return new ABPath(path[..slash].Replace('/', '_').ToLowerInvariant(), path[(slash + 1)..]);
    }

    public override string ToString() => abname + "/" + assetname + " (" + abnameHash + ")";
}

/// <summary>A queued bundle request: the path as the script passed it and whom to tell.</summary>
public sealed class ABRequest(string path, ResourceCallback callback)
{
#pragma warning disable IDE1006
    public string path { get; } = path;
    public ResourceCallback callback { get; } = callback;
#pragma warning restore IDE1006
}

/// <summary>
/// A callback the resource manager calls once, with a path or an asset. A failing callback is
/// logged and does not stop the routine that called it; the reference behind it is released
/// after the call, or when the manager that holds it goes.
/// </summary>
public sealed class ResourceCallback(Action<object?> call, Action? release = null)
{
    private Action? release = release;

    public bool IsCalled { get; private set; }

    public void Call(object? value, Engine.Log log)
    {
        if (IsCalled) return;
        IsCalled = true;
        try { call(value); }
        catch (Exception e) { log.Exception(e); }
        finally { Release(); }
    }

    public void Release()
    {
        var r = release;
        release = null;
        r?.Invoke();
    }
}
