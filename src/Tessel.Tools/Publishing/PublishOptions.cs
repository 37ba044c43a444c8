namespace Tessel.Tools.Publishing;

/// <summary>What `tessel publish` reads and where it writes.</summary>
public sealed class PublishOptions
{
    /// <summary>Folder of content files; every file under it, at any depth, is published.</summary>
    public required string ContentDir { get; init; }

    /// <summary>Directory the content server serves as its base URL.</summary>
    public required string ServerDir { get; init; }

    /// <summary>Directory of the files shipped inside the application package.</summary>
    public required string PackageDir { get; init; }

    /// <summary>Server version text, "package|resource".</summary>
    public required string Version { get; init; }

    /// <summary>Version text shipped in the package; the server version when null.</summary>
    public string? PackageVersion { get; init; }

    /// <summary>Patterns of the files shipped in the package.</summary>
    public IReadOnlyList<string> Ship { get; init; } = [];

    /// <summary>Patterns of the files fetched on demand (listed in "dlc.txt").</summary>
    public IReadOnlyList<string> OnDemand { get; init; } = [];

    /// <summary>An application package to offer under "apk/"; needs <see cref="Identifier"/>.</summary>
    public string? ApkFile { get; init; }

    /// <summary>Where the package goes; "apk" under the server directory when null.</summary>
    public string? ApkDir { get; init; }

    /// <summary>The application identifier that names the package file.</summary>
    public string? Identifier { get; init; }

    /// <summary>A private signing key (PKCS#8 PEM file, made by `tessel keygen`): the record of the set is signed with it.</summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>The record's sequence number; by default one above the previous record's and no lower than the time (see <see cref="Publisher.SequenceFor"/>).</summary>
    public long? Sequence { get; init; }

    /// <summary>The time a default sequence number is taken from; the system's clock when null.</summary>
    public Func<DateTimeOffset>? Now { get; init; }

    /// <summary>Empty the server and package directories first.</summary>
    public bool Clean { get; init; }

    /// <summary>Called now and then with (files done, files in all) while files are copied and hashed.</summary>
    public Action<int, int>? Progress { get; init; }

    /// <summary>Warnings that do not stop the publish (a pattern that matched nothing).</summary>
    public Action<string>? Warning { get; init; }

    public int Parallelism { get; init; } = Environment.ProcessorCount;
}

/// <summary>What a publish wrote.</summary>
public sealed record PublishResult(
    int FileCount,
    long TotalBytes,
    IReadOnlyList<string> Shipped,
    IReadOnlyList<string> OnDemand,
    string? ApkPath,
    bool Signed = false,
    long Sequence = 0);

/// <summary>What `tessel publish --resign` reads: a published server directory and the key to sign its record with.</summary>
public sealed class ResignOptions
{
    public required string ServerDir { get; init; }
    public required string SigningKeyFile { get; init; }

    /// <inheritdoc cref="PublishOptions.Sequence"/>
    public long? Sequence { get; init; }

    /// <inheritdoc cref="PublishOptions.Now"/>
    public Func<DateTimeOffset>? Now { get; init; }

    public Action<string>? Warning { get; init; }

    public int Parallelism { get; init; } = Environment.ProcessorCount;
}

/// <summary>What a re-signing wrote: the record of this version, over so many files, with this number.</summary>
public sealed record ResignResult(string Version, int FileCount, long Sequence);

/// <summary>The inputs do not make a valid content set; nothing is published.</summary>
public sealed class PublishException(string message) : Exception(message);
