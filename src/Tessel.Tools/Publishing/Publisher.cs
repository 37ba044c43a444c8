using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Files;

namespace Tessel.Tools.Publishing;

/// <summary>
/// Writes a content set: the server directory (version file, manifest, on-demand list, every
/// content file under "ABWorld/", packages under "apk/") and the package directory (shipped
/// version file, shipped manifest and the shipped files by their names). The output is plain files
/// that any static HTTP server serves as they are.
/// </summary>
public static class Publisher
{

    public static PublishResult Publish(PublishOptions options)
    {
        var contentDir = Path.GetFullPath(options.ContentDir);
        var serverDir = Path.GetFullPath(options.ServerDir);
        var packageDir = Path.GetFullPath(options.PackageDir);
        if (File.Exists(contentDir)) throw new PublishException($"content folder \"{contentDir}\" is a file");
        if (!Directory.Exists(contentDir)) throw new PublishException($"content folder \"{contentDir}\" does not exist");
        CheckSeparate(contentDir, serverDir, "server");
        CheckSeparate(contentDir, packageDir, "package");
        if (SamePath(serverDir, packageDir)) throw new PublishException("the server and package directories must differ");

        var (serverPackage, serverResource) = ParseVersion(options.Version, "--version");
        using var signingKey = LoadSigningKey(options.SigningKeyFile);
        var (shippedPackage, shippedResource) = ParseVersion(options.PackageVersion ?? options.Version, "--package-version");
        string? apkName = null;
        if (options.ApkFile is not null)
        {
            if (string.IsNullOrWhiteSpace(options.Identifier)) throw new PublishException("--apk needs --identifier");
            if (!File.Exists(options.ApkFile)) throw new PublishException($"package file \"{options.ApkFile}\" does not exist");
            // The device asks for "{identifier}_{package version}.apk" with the version trimmed and lower-cased.
            apkName = ContentSet.PackageFileName(options.Identifier, VersionText.Normalize(serverPackage));
            if (!SafePath.IsSafeRelative(apkName) || apkName.Contains('/')) throw new PublishException($"identifier \"{options.Identifier}\" cannot name a file");
        }
        else if (options.Identifier is not null || options.ApkDir is not null)
        {
            throw new PublishException("--identifier and --apk-dir are only used with --apk");
        }

        var names = ListContent(contentDir);
        var sequence = SequenceFor(serverDir, options.Sequence, options.Now, options.Warning);
        var shipped = Select(names, options.Ship, "--ship", options.Warning);
        var onDemand = Select(names, options.OnDemand, "--on-demand", options.Warning);
        CheckNeverOnDemand(contentDir, onDemand);

        try
        {
            if (options.Clean)
            {
                OwnedFolder.CheckMayEmpty(serverDir, "server directory");
                OwnedFolder.CheckMayEmpty(packageDir, "package directory");
                OwnedFolder.Empty(serverDir, "server directory");
                OwnedFolder.Empty(packageDir, "package directory");
            }
            OwnedFolder.Prepare(serverDir, "server directory");
            OwnedFolder.Prepare(packageDir, "package directory");
        }
        catch (FolderException e)
        {
            throw new PublishException(e.Message);
        }

        var hashes = CopyAndHash(contentDir, Path.Join(serverDir, ContentSet.ContentFolder), names, options);
        var shippedSet = shipped.ToHashSet(StringComparer.Ordinal);
        foreach (var name in shipped) Copy(Path.Join(serverDir, ContentSet.ContentFolder, name), Path.Join(packageDir, name));

        string? apkPath = null;
        if (apkName is not null)
        {
            apkPath = Path.Join(options.ApkDir is null ? Path.Join(serverDir, ContentSet.PackageFolder) : Path.GetFullPath(options.ApkDir), apkName);
            Copy(options.ApkFile!, apkPath);
        }

        // The server's version file goes last: a client that sees the new version finds every
        // file of it already in place, the record of its lists included.
        var manifest = ManifestFile.Format(names.Select(n => KeyValuePair.Create(n, hashes[n])));
        var onDemandList = DlcList.Format(onDemand);
        var serverVersion = VersionText.Format(serverPackage, serverResource);
        WriteText(Path.Join(serverDir, ContentSet.Manifest), manifest);
        WriteText(Path.Join(serverDir, ContentSet.OnDemandList), onDemandList);
        var record = ManifestRecord.For(serverVersion, Utf8.GetBytes(manifest), Utf8.GetBytes(onDemandList), sequence);
        if (signingKey is not null) record.Sign(signingKey);
        WriteText(Path.Join(serverDir, ContentSet.ManifestRecord), record.ToJson());
        WriteText(Path.Join(packageDir, ContentSet.Manifest), ManifestFile.Format(names.Where(shippedSet.Contains).Select(n => KeyValuePair.Create(n, hashes[n]))));
        WriteText(Path.Join(packageDir, ContentSet.VersionFile), VersionText.Format(shippedPackage, shippedResource));
        WriteText(Path.Join(serverDir, ContentSet.VersionFile), serverVersion);
        // After the new lists are in place: a client reading the old ones never misses a file.
        Prune(Path.Join(serverDir, ContentSet.ContentFolder), names.ToHashSet(StringComparer.Ordinal), options.Warning, owned: true);
        Prune(packageDir, [.. shipped, ContentSet.Manifest, ContentSet.VersionFile, OwnedFolder.MarkerName], options.Warning, OwnedFolder.IsOwned(packageDir));

        return new PublishResult(names.Count, hashes.Values.Sum(h => h.Size), shipped, onDemand, apkPath, signingKey is not null, sequence);
    }

    /// <summary>
    /// The number of this publish: the one asked for, or the higher of the number of the record
    /// already in the server directory plus one and the current time in seconds since 1970, so that
    /// a publish into a fresh directory still comes after every earlier one.
    /// </summary>
    public static long SequenceFor(string serverDir, long? asked, Func<DateTimeOffset>? now, Action<string>? warning)
    {
        var previous = PreviousSequence(serverDir);
        if (asked is { } given)
        {
            if (given < 0) throw new PublishException("--sequence must be 0 or more");
            if (given <= previous) warning?.Invoke($"--sequence {given} is not above {previous}, the number of the set published in \"{serverDir}\" before: players that accepted that one refuse this one");
            return given;
        }
        return Math.Max(previous + 1, (now ?? (() => DateTimeOffset.UtcNow))().ToUnixTimeSeconds());
    }

    private static long PreviousSequence(string serverDir)
    {
        var path = Path.Join(serverDir, ContentSet.ManifestRecord);
        try
        {
            return File.Exists(path) && ManifestRecord.TryParse(File.ReadAllText(path), out var record, out _) ? record!.Order : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The game cannot start without the manifest bundle and its scripts, so neither may wait
    // for a download on demand. A build's list (bundles.txt) names the script bundles.
    private static void CheckNeverOnDemand(string contentDir, List<string> onDemand)
    {
        var never = new HashSet<string>(StringComparer.Ordinal) { Shell.Resources.ResourceManager.ManifestBundle };
        var list = Path.Join(contentDir, Building.BundleBuild.ListFile);
        if (File.Exists(list))
        {
            foreach (var line in File.ReadAllLines(list))
            {
                var fields = line.Split('|');
                if (fields.Length >= 2 && (fields[0] == Shell.Resources.BundleScripts.ScriptBundle || fields[0].StartsWith(Shell.Resources.BundleScripts.ScriptBundle + "_", StringComparison.Ordinal)))
                    never.Add(fields[1]);
            }
        }
        foreach (var name in onDemand)
            if (never.Contains(name)) throw new PublishException($"--on-demand names {name}, which the game needs to start (the manifest bundle or a script bundle)");
    }

    /// <summary>
    /// Signs the record of the content set already in a server directory again, with a new
    /// sequence number: how an operator puts an older set back on purpose, since players that
    /// hold the key refuse a set numbered below the newest they have accepted. The lists and every
    /// file they name are checked against each other first; only the record is written.
    /// </summary>
    public static ResignResult Resign(ResignOptions options)
    {
        var serverDir = Path.GetFullPath(options.ServerDir);
        if (!Directory.Exists(serverDir)) throw new PublishException($"server directory \"{serverDir}\" does not exist");
        using var signingKey = LoadSigningKey(options.SigningKeyFile) ?? throw new PublishException("re-signing needs --sign KEY");
        byte[] Bytes(string name)
        {
            var path = Path.Join(serverDir, name);
            if (!File.Exists(path)) throw new PublishException($"\"{path}\" does not exist: not a published content set");
            return File.ReadAllBytes(path);
        }
        var versionBytes = Bytes(ContentSet.VersionFile);
        var manifestBytes = Bytes(ContentSet.Manifest);
        var onDemandBytes = Bytes(ContentSet.OnDemandList);
        var version = Utf8.GetString(versionBytes);
        if (!VersionText.TryParse(version, out _, out _)) throw new PublishException($"{ContentSet.VersionFile} holds no version: {Excerpt.From(version)}");
        if (!ManifestFile.TryParse(Utf8.GetString(manifestBytes), out var entries, out var error)) throw new PublishException($"{ContentSet.Manifest}: {error}");
        if (!DlcList.TryParse(Utf8.GetString(onDemandBytes), out _, out error)) throw new PublishException($"{ContentSet.OnDemandList}: {error}");
        CheckServed(Path.Join(serverDir, ContentSet.ContentFolder), entries, options.Parallelism);

        var sequence = SequenceFor(serverDir, options.Sequence, options.Now, options.Warning);
        var record = ManifestRecord.For(version, manifestBytes, onDemandBytes, sequence);
        record.Sign(signingKey);
        WriteText(Path.Join(serverDir, ContentSet.ManifestRecord), record.ToJson());
        return new ResignResult(version, entries.Count, sequence);
    }

    // A set put back must be whole: a file that was replaced or lost since would make every
    // device that takes the set retry it for ever.
    private static void CheckServed(string contentDir, OrderedDictionary<string, FileHash> entries, int parallelism)
    {
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(entries, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) }, entry =>
        {
            var (name, hash) = entry;
            var path = Path.Join(contentDir, name);
            if (ContentNames.Refusal(name, AnyDevice) is { } why) problems.Add($"{name} {why}");
            else if (!File.Exists(path)) problems.Add($"{name} is missing");
            else if (new FileInfo(path).Length != hash.Size || FileDigest.Md5Hex(path) != hash.Md5) problems.Add($"{name} does not match {ContentSet.Manifest}");
        });
        if (!problems.IsEmpty)
            throw new PublishException($"{problems.Count} files of {ContentSet.Manifest} are not served as listed under {ContentSet.ContentFolder}/ (first: {problems.Order(StringComparer.Ordinal).First()})");
    }

    private static System.Security.Cryptography.ECDsa? LoadSigningKey(string? path)
    {
        if (path is null) return null;
        if (!File.Exists(path)) throw new PublishException($"signing key \"{path}\" does not exist");
        try { return ManifestKeys.LoadPrivate(File.ReadAllText(path)); }
        catch (FormatException e) { throw new PublishException($"signing key \"{path}\": {e.Message}"); }
    }

    private static (string Package, string Resource) ParseVersion(string text, string option)
    {
        var fields = text.Split('|');
        if (fields.Length != 2 || fields.Any(f => f.Trim().Length == 0 || f.Contains('\n') || f.Contains('\r')))
            throw new PublishException($"{option} must be \"package|resource\", got \"{text}\"");
        return (fields[0].Trim(), fields[1].Trim());
    }

    // A set is served to every kind of device, so names are checked in the strictest normal form:
    // the one of a file system that ignores case and trailing dots.
    private const FileNameFolding AnyDevice = FileNameFolding.Windows;

    private static List<string> ListContent(string contentDir)
    {
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var name = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!ManifestFile.IsValidName(name))
                throw new PublishException($"content file \"{name}\" cannot be listed (\"|\", a backslash, a control character or blanks at an end)");
            // The device keeps these names for itself in its storage root: a content file of such a
            // name would overwrite the local version file or a list, or be deleted at every start.
            if (ContentNames.Refusal(name, AnyDevice) is { } why)
                throw new PublishException($"content file \"{name}\" {why}: the device reserves such names for itself or cannot store them");
            names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        if (ContentNames.FindClash(names, AnyDevice) is { } clash)
            throw new PublishException($"content files \"{clash.First}\" and \"{clash.Second}\" are one file on a device that ignores case (or trailing dots): rename one");
        return names;
    }

    private static List<string> Select(List<string> names, IReadOnlyList<string> patterns, string option, Action<string>? warning)
    {
        var globs = new List<Glob>();
        foreach (var pattern in patterns)
        {
            try { globs.Add(new Glob(pattern)); }
            catch (ArgumentException e) { throw new PublishException($"{option}: {e.Message}"); }
        }
        foreach (var glob in globs.Where(g => !names.Any(g.IsMatch)))
            warning?.Invoke($"{option} \"{glob.Pattern}\" matches no content file");
        return names.Where(n => globs.Any(g => g.IsMatch(n))).ToList();
    }

    private static Dictionary<string, FileHash> CopyAndHash(string contentDir, string targetDir, List<string> names, PublishOptions options)
    {
        var hashes = new FileHash[names.Count];
        var done = 0;
        var report = new object();
        void Report()
        {
            lock (report) options.Progress?.Invoke(Volatile.Read(ref done), names.Count);
        }
        using (var timer = new Timer(_ => Report(), null, 250, 250))
        {
            try
            {
                Parallel.For(0, names.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Parallelism) }, i =>
                {
                    var target = Path.Join(targetDir, names[i]);
                    Copy(Path.Join(contentDir, names[i]), target);
                    // The digest is taken of the copy, so the manifest describes exactly the bytes served.
                    hashes[i] = new FileHash(FileDigest.Md5Hex(target), new FileInfo(target).Length);
                    Interlocked.Increment(ref done);
                });
            }
            catch (AggregateException e) when (e.InnerExceptions.Count > 0)
            {
                throw new PublishException(e.InnerExceptions[0].Message);
            }
        }
        Report();
        var table = new Dictionary<string, FileHash>(StringComparer.Ordinal);
        for (var i = 0; i < names.Count; i++) table[names[i]] = hashes[i];
        return table;
    }

    private static void Copy(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
    }

    // On disk before it replaces the old file: a crash mid-publish leaves the old list or the new one.
    private static void WriteText(string path, string text)
    {
        var temp = path + ".publishing";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Utf8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Removes the files of an earlier publish that the new lists do not name, and the folders they
    /// leave empty, so that no stale file is served or shipped. In a folder Tessel did not make
    /// they are only reported.
    /// </summary>
    private static void Prune(string dir, HashSet<string> keep, Action<string>? warning, bool owned)
    {
        if (!Directory.Exists(dir)) return;
        var stale = Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(n => !keep.Contains(n) && !n.EndsWith(".publishing", StringComparison.Ordinal))
            .ToList();
        if (stale.Count == 0) return;
        if (!owned)
        {
            warning?.Invoke($"{stale.Count} files in \"{dir}\" are in no list of this publish (first: {stale[0]}); left alone, since Tessel did not make that folder");
            return;
        }
        foreach (var name in stale) File.Delete(Path.Join(dir, name));
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(sub).Any()) Directory.Delete(sub);
    }

    private static void CheckSeparate(string contentDir, string outputDir, string what)
    {
        if (SamePath(contentDir, outputDir) || IsInside(outputDir, contentDir) || IsInside(contentDir, outputDir))
            throw new PublishException($"the {what} directory must lie outside the content folder and not contain it");
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);

    private static bool IsInside(string path, string dir) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
