namespace Tessel.Engine;

/// <summary>Where a host keeps its files.</summary>
public sealed class StorageRoots(StorageRoot external, StorageRoot @internal, StorageRoot data, StorageRoot temporary)
{
    /// <summary>The persistent, writable data directory: downloads, the local version, the log.</summary>
    public StorageRoot External { get; } = external;

    /// <summary>The read-only files shipped with the application; inside the package on a simulated Android.</summary>
    public StorageRoot Internal { get; } = @internal;

    /// <summary>The application's own data folder: scenes, templates, the scripts shipped with the player.</summary>
    public StorageRoot Data { get; } = data;

    /// <summary>A writable folder for files that need not outlive the run (created when first used).</summary>
    public StorageRoot Temporary { get; } = temporary;
}
