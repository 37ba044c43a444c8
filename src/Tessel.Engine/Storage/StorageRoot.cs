namespace Tessel.Engine;

/// <summary>
/// One storage root: a directory of the file system, or on a simulated Android a location inside
/// the package file, readable only through web requests (<see cref="UrlOf"/>). Files are named
/// relative to the root with "/" separators; names from outside go through <see cref="TryResolve"/>.
/// </summary>
public sealed class StorageRoot
{
    private StorageRoot(string location, bool isPackage)
    {
        Location = location;
        IsPackage = isPackage;
    }

    /// <summary>A directory; the path is made absolute.</summary>
    public static StorageRoot Directory(string path) => new(System.IO.Path.GetFullPath(path), false);

    /// <summary>A directory, or the package location when <paramref name="location"/> is a package URL.</summary>
    public static StorageRoot At(string location) =>
        PackageUrl.IsPackageUrl(location) ? new StorageRoot(location.TrimEnd('/'), true) : Directory(location);

    /// <summary>The directory path, or the package URL of the root.</summary>
    public string Location { get; }

    /// <summary>True when the root lies inside a package file: plain file operations cannot reach it.</summary>
    public bool IsPackage { get; }

    /// <summary>The full path (or package URL) of a name the code itself chose ("version.txt", "log/log1.txt").</summary>
    public string PathOf(string name)
    {
        if (!SafePath.IsSafeRelative(name)) throw new ArgumentException($"\"{name}\" is not a relative file name", nameof(name));
        return Location + "/" + name;
    }

    /// <summary>
    /// Resolves a name that came from outside (a manifest) to a path strictly inside the root;
    /// false for names that are unsafe or would leave it. Package roots resolve nothing.
    /// </summary>
    public bool TryResolve(string? name, out string path)
    {
        path = "";
        return !IsPackage && SafePath.TryResolveUnder(Location, name, out path);
    }

    /// <summary>A URL for a web request: file:// for a directory, the package form inside a package.</summary>
    public string UrlOf(string name) => IsPackage ? PathOf(name) : new Uri(PathOf(name)).AbsoluteUri;

    public override string ToString() => Location;
}
