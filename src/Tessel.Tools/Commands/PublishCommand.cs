/*
 * Parses the publish command line and takes one of three paths: sign an existing set again,
 * publish a game, or publish a plain content folder. RunAsync reads the sequence number, which the
 * three share, and then picks the path; the folder path is written out in RunAsync itself, the
 * other two in Resign and PublishGame. Each path rejects options that do not belong to it before
 * it touches a folder, by throwing UsageException. Expected failures of the work itself are caught
 * instead, printed to the error writer and returned as ExitCodes.Failed.
 */
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Commands;

public sealed class PublishCommand : ToolCommand
{
    public override string Name => "publish";
    public override string Summary => "write a content set (server and package directories) from a game or a content folder";

    /// <summary>
    /// The names here are plain strings that RunAsync, PublishGame and Resign look up again, and
    /// that the latter two hold in their lists of refused options. A renamed or added option has to
    /// be carried through to those places too.
    /// </summary>
    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Text("--game", "DIR", "the game folder, which holds tessel.json (used when --content is not given; default: the nearest at or above the working directory, else the checkout's samples/Tiles)"),
        Text("--content", "DIR", "folder of content files (every file at any depth is published) instead of a game"),
        Text("--out", "DIR", "writes DIR/server and DIR/package (for a game, default: .tessel/publish of the game)"),
        Text("--server-dir", "DIR", "the content server's directory (instead of --out)"),
        Text("--package-dir", "DIR", "the directory of files shipped in the package (instead of --out)"),
        Text("--version", "P|R", "server version: package version \"|\" resource version"),
        Text("--package-version", "P|R", "version shipped in the package (default: the server version)"),
        Many("--ship", "GLOB", "files shipped in the package; repeatable (default: none)"),
        Many("--on-demand", "GLOB", "files fetched on demand, listed in dlc.txt; repeatable"),
        Text("--apk", "FILE", "application package to offer under server/apk/ (needs --identifier)"),
        Text("--identifier", "ID", "application identifier: the package is named ID_P.apk"),
        Text("--apk-dir", "DIR", "where the package goes (default: server/apk)"),
        Text("--sign", "KEY", "sign the content set's record with this private key (see `tessel keygen`)"),
        Text("--sequence", "N", "the record's sequence number (default: one above the previous record's, and no lower than the time in seconds since 1970)"),
        Flag("--resign", "sign the set already in --server-dir again with a new sequence number (to roll back on purpose); needs --sign"),
        Flag("--clean", "empty the server and package directories first"),
        Flag("--bundles", "the content folder is the output of `tessel build`: ship ABWorld, the script and atlas bundles, fetch dlc_ bundles on demand"),
    ];

    protected override string Notes => """
        Without --content, the game's build step runs and its content set is written as `tessel
        play` serves it: the scripts, the bundles of the content and of the build step, the files of
        publish/files, with the versions of publish/server-version.txt and package-version.txt
        (--version and --package-version override them); --sign and --sequence apply.
        GLOB matches names relative to the content folder with "/" between directories:
        "*" and "?" stay within one directory, "**/" spans any number of them.
        Without --clean, files of an earlier publish that the new lists do not name are removed.
        Players that hold the public key refuse a signed set numbered below the newest they have
        accepted. To put an older set back, serve its directory and re-sign it:
          tessel publish --resign --server-dir DIR --sign KEY
        """;

    public override async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = Parse(args);
        // Null means that no number was given, and is passed on as such so that the publisher
        // picks one.
        long? sequence = null;
        if (a.GetValue<string>("--sequence") is { } sequenceText)
        {
            // NumberStyles.None with the invariant culture takes bare digits, so "-1", "+5", " 7"
            // and "1,000" are refused in the same way on every machine. A number too large for a
            // long, above 9223372036854775807, fails here too.
            if (!long.TryParse(sequenceText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                throw new UsageException($"--sequence needs a whole number of 0 or more, got \"{sequenceText}\"");
            sequence = n;
        }
        // This test must come before the one for --content: a re-sign has no --content either, and
        // would otherwise be taken for publishing a game.
        if (a.GetValue<bool>("--resign")) return await Resign(a, sequence, output, error);
        if (a.GetValue<string>("--content") is null) return await PublishGame(a, sequence, output, error);
        // Implicit is false when the user wrote the option, and true when the parser filled it in
        // from a default, so a default value does not count as a conflict.
        if (a.GetResult("--game") is System.CommandLine.Parsing.OptionResult { Implicit: false }) throw new UsageException("give --game or --content, not both");
        var outDir = a.GetValue<string>("--out");
        var serverDir = a.GetValue<string>("--server-dir");
        var packageDir = a.GetValue<string>("--package-dir");
        // Two checks leave exactly two valid forms: --out alone, or both directories without it.
        // With --out and --server-dir the first check throws; with --server-dir alone the second
        // does. That is why outDir cannot be null below wherever a directory falls back to it.
        if (outDir is not null && (serverDir is not null || packageDir is not null))
            throw new UsageException("give --out or --server-dir and --package-dir, not both");
        if (outDir is null && (serverDir is null || packageDir is null))
            throw new UsageException("give --out, or both --server-dir and --package-dir");
        // A missing option throws while the options object is being filled, which is before the
        // publisher runs and outside the try block, so it surfaces as a usage error and not as a
        // failed publish.
        string Required(string name) => a.GetValue<string>(name) ?? throw new UsageException($"{name} is required");
        // Stays empty without --bundles, so the two spreads below then add nothing to the user's
        // patterns.
        List<(string Name, string File)> bundles = [];
        if (a.GetValue<bool>("--bundles"))
        {
            // The list is read from the content folder, and supplies the names that decide which
            // bundle files are shipped or fetched on demand.
            try { bundles = Building.BundleShipping.ReadList(Required("--content")); }
            catch (Building.BuildException e)
            {
                error.WriteLine("tessel publish: " + e.Message);
                return ExitCodes.Failed;
            }
        }
        // Progress goes to the error writer, which keeps the result lines on the output writer
        // free of it.
        var progress = new ConsoleProgress(error, "hashed");
        // Ship and OnDemand join the user's patterns with the files picked from the bundle list,
        // so --ship and --on-demand add to what --bundles chooses and do not replace it.
        var options = new PublishOptions
        {
            ContentDir = Required("--content"),
            ServerDir = serverDir ?? Path.Join(outDir, "server"),
            PackageDir = packageDir ?? Path.Join(outDir, "package"),
            Version = Required("--version"),
            PackageVersion = a.GetValue<string>("--package-version"),
            Ship = [.. a.GetValue<string[]>("--ship") ?? [], .. bundles.Where(b => Building.BundleShipping.Ships(b.Name)).Select(b => b.File)],
            OnDemand = [.. a.GetValue<string[]>("--on-demand") ?? [], .. bundles.Where(b => Building.BundleShipping.IsOnDemand(b.Name)).Select(b => b.File)],
            ApkFile = a.GetValue<string>("--apk"),
            Identifier = a.GetValue<string>("--identifier"),
            ApkDir = a.GetValue<string>("--apk-dir"),
            SigningKeyFile = a.GetValue<string>("--sign"),
            Sequence = sequence,
            Clean = a.GetValue<bool>("--clean"),
            Progress = progress.Report,
            Warning = w => error.WriteLine("warning: " + w),
        };

        PublishResult result;
        try
        {
            // The filter below names the expected failures; any other exception passes through to
            // the caller.
            result = Publisher.Publish(options);
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            // Progress is ended on both the failing and the successful path before the next
            // message is written.
            progress.End();
            error.WriteLine("tessel publish: " + e.Message);
            return ExitCodes.Failed;
        }
        progress.End();
        output.WriteLine($"published {result.FileCount} files ({result.TotalBytes} bytes) to {Path.GetFullPath(options.ServerDir)}");
        output.WriteLine($"shipped {result.Shipped.Count} files to {Path.GetFullPath(options.PackageDir)}; {result.OnDemand.Count} on demand");
        if (result.ApkPath is not null) output.WriteLine("package " + result.ApkPath);
        if (result.Signed) output.WriteLine("signed the record " + Path.Join(Path.GetFullPath(options.ServerDir), Shell.Content.ContentSet.ManifestRecord));
        output.WriteLine("sequence " + result.Sequence);
        return ExitCodes.Ok;
    }

    /// <summary>A game's content set, as play publishes it, into --out (a folder Tessel made, or a new one).</summary>
    private static async Task<int> PublishGame(System.CommandLine.ParseResult a, long? sequence, TextWriter output, TextWriter error)
    {
        // These options are refused rather than ignored, so that nobody believes they took effect.
        // The check stands before the try block, which lets the UsageException reach the caller.
        foreach (var other in (string[])["--server-dir", "--package-dir", "--ship", "--on-demand", "--apk", "--identifier", "--apk-dir", "--clean", "--bundles"])
            if (a.GetResult(other) is System.CommandLine.Parsing.OptionResult { Implicit: false }) throw new UsageException($"{other} goes with --content; a game is published with --out, --version, --package-version, --sign and --sequence");
        PlayContent.Published set;
        try
        {
            var game = Games.GameFinder.Find(a.GetValue<string>("--game"), Environment.CurrentDirectory, PlayPlayer.FindRepoRoot());
            // A relative --out is resolved against the working directory; without --out the set
            // goes into "publish" under the game's state folder.
            var outDir = Path.GetFullPath(a.GetValue<string>("--out") ?? Path.Join(game.StateDir, "publish"));
            // Publishing a game rewrites OUT/content, OUT/server and OUT/package: only in a folder Tessel made.
            Shell.Files.OwnedFolder.CheckMayEmpty(outDir, "publish folder");
            // Both folder steps come before the build, so a folder that is refused costs no build
            // time. They also have to precede PlayContent.Publish, which deletes the content,
            // server and package folders below outDir without checking whose they are.
            Shell.Files.OwnedFolder.Prepare(outDir, "publish folder");
            // The build must finish first, because publishing reads the bundles and extra files
            // from the folder it generates into. Its messages go to the error writer.
            await Games.GameSteps.RunBuildAsync(game, new Games.ProjectBuilds(game, error), error, CancellationToken.None);
            // A version left null here is read from the game's publish folder, and if that has no
            // such file, the constant default is used: "1.0.0|1.0.1" for the server and
            // "1.0.0|1.0.0" for the package.
            set = PlayContent.Publish(game, outDir, w => error.WriteLine("warning: " + w), a.GetValue<string>("--sign"), sequence,
                a.GetValue<string>("--version"), a.GetValue<string>("--package-version"));
        }
        catch (Exception e) when (e is Games.GameException or Shell.Files.FolderException or PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel publish: " + e.Message);
            return ExitCodes.Failed;
        }
        // The versions are printed from the result, since they may have come from a file or a
        // default and not from the command line.
        output.WriteLine($"published {set.FileCount} files (server {set.ServerVersion}, package {set.PackageVersion}) to {set.ServerDir}");
        output.WriteLine($"package files in {set.PackageDir}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Runs synchronously and wraps its exit code in a finished task, to fit the await in RunAsync.
    /// It needs a server directory that already holds a set, and the signing key.
    /// </summary>
    private static Task<int> Resign(System.CommandLine.ParseResult a, long? sequence, TextWriter output, TextWriter error)
    {
        var serverDir = a.GetValue<string>("--server-dir") ?? throw new UsageException("--resign needs --server-dir");
        var key = a.GetValue<string>("--sign") ?? throw new UsageException("--resign needs --sign");
        foreach (var other in (string[])["--content", "--out", "--package-dir", "--version", "--package-version", "--ship", "--on-demand", "--apk", "--clean", "--bundles"])
            if (a.GetResult(other) is System.CommandLine.Parsing.OptionResult { Implicit: false }) throw new UsageException($"--resign takes only --server-dir, --sign and --sequence, not {other}");
        ResignResult result;
        try
        {
            // Without --sequence the number is null and the publisher chooses it; the line printed
            // below shows the one that was used.
            result = Publisher.Resign(new ResignOptions { ServerDir = serverDir, SigningKeyFile = key, Sequence = sequence, Warning = w => error.WriteLine("warning: " + w) });
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessel publish: " + e.Message);
            return Task.FromResult(ExitCodes.Failed);
        }
        output.WriteLine($"re-signed {result.Version} ({result.FileCount} files) in {Path.GetFullPath(serverDir)} as sequence {result.Sequence}");
        return Task.FromResult(ExitCodes.Ok);
    }
}
