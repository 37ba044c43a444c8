using Tessel.Tools.Publishing;

namespace Tessel.Tools.Commands;

public sealed class PublishCommand : ICommand
{
    public string Name => "publish";
    public string Summary => "write a content set (server and package directories) from a content folder";

    public string Usage => """
        usage: tessel publish --content DIR (--out DIR | --server-dir DIR --package-dir DIR) --version P|R [options]

          --content DIR          folder of content files (every file at any depth is published)
          --out DIR              writes DIR/server and DIR/package
          --server-dir DIR       the content server's directory (instead of --out)
          --package-dir DIR      the directory of files shipped in the package (instead of --out)
          --version P|R          server version: package version "|" resource version
          --package-version P|R  version shipped in the package (default: the server version)
          --ship GLOB            files shipped in the package; repeatable (default: none)
          --on-demand GLOB       files fetched on demand, listed in dlc.txt; repeatable
          --apk FILE             application package to offer under server/apk/ (needs --identifier)
          --identifier ID        application identifier: the package is named ID_P.apk
          --apk-dir DIR          where the package goes (default: server/apk)
          --sign KEY             sign the content set's record with this private key (see `tessel keygen`)
          --clean                empty the server and package directories first

        GLOB matches names relative to the content folder with "/" between directories:
        "*" and "?" stay within one directory, "**/" spans any number of them.

        """;

    public Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = new Arguments(args, new HashSet<string> { "clean" });
        var outDir = a.Single("out");
        var serverDir = a.Single("server-dir");
        var packageDir = a.Single("package-dir");
        if (outDir is not null && (serverDir is not null || packageDir is not null))
            throw new UsageException("give --out or --server-dir and --package-dir, not both");
        if (outDir is null && (serverDir is null || packageDir is null))
            throw new UsageException("give --out, or both --server-dir and --package-dir");
        var progress = new ConsoleProgress(error, "hashed");
        var options = new PublishOptions
        {
            ContentDir = a.Required("content"),
            ServerDir = serverDir ?? Path.Join(outDir, "server"),
            PackageDir = packageDir ?? Path.Join(outDir, "package"),
            Version = a.Required("version"),
            PackageVersion = a.Single("package-version"),
            Ship = a.All("ship"),
            OnDemand = a.All("on-demand"),
            ApkFile = a.Single("apk"),
            Identifier = a.Single("identifier"),
            ApkDir = a.Single("apk-dir"),
            SigningKeyFile = a.Single("sign"),
            Clean = a.Flag("clean"),
            Progress = progress.Report,
            Warning = w => error.WriteLine("warning: " + w),
        };
        a.EnsureAllUsed();

        PublishResult result;
        try
        {
            result = Publisher.Publish(options);
        }
        catch (Exception e) when (e is PublishException or IOException or UnauthorizedAccessException)
        {
            progress.End();
            error.WriteLine("tessel publish: " + e.Message);
            return Task.FromResult(ExitCodes.Failed);
        }
        progress.End();
        output.WriteLine($"published {result.FileCount} files ({result.TotalBytes} bytes) to {Path.GetFullPath(options.ServerDir)}");
        output.WriteLine($"shipped {result.Shipped.Count} files to {Path.GetFullPath(options.PackageDir)}; {result.OnDemand.Count} on demand");
        if (result.ApkPath is not null) output.WriteLine("package " + result.ApkPath);
        if (result.Signed) output.WriteLine("signed the record " + Path.Join(Path.GetFullPath(options.ServerDir), Shell.Content.ContentSet.ManifestRecord));
        return Task.FromResult(ExitCodes.Ok);
    }
}
