/*
 * Generates a signing key pair and writes it as two files into one folder. RunAsync makes its
 * refusals first, a target that is not a folder or keys that already exist, so a refused call
 * leaves the disk untouched. Only then does it generate the keys, create the folder and write the
 * private file before the public one. The public key is also printed as a ready player setting.
 */
using Tessel.Shell.Content;

namespace Tessel.Tools.Commands;

/// <summary>Makes the key pair of the manifest signature.</summary>
public sealed class KeygenCommand : ToolCommand
{
    public const string PrivateKeyFile = "tessel-manifest.key";
    public const string PublicKeyFile = "tessel-manifest.pub";

    public override string Name => "keygen";
    public override string Summary => "make a key pair for signing content sets";

    protected override IEnumerable<System.CommandLine.Symbol> Declare() =>
    [
        Text("--out", "DIR", $"where to write {PrivateKeyFile} and {PublicKeyFile} (default: the current directory)"),
        Flag("--force", "replace keys that are already there"),
    ];

    protected override string Notes => $"""
        Publish with `tessel publish --sign DIR/{PrivateKeyFile}` (or `tessel play --sign ...`), and give
        the player the public key: --set manifestPublicKey=<the text of {PublicKeyFile}>, or the same
        name in player.settings.json. The private key file is readable by its owner only; keep it off
        the content server.
        """;

    public override Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        var a = Parse(args);
        var dir = Path.GetFullPath(a.GetValue<string>("--out") ?? ".");
        var force = a.GetValue<bool>("--force");
        // The && binds tighter than the ||: either the path itself is a file, or it does not exist
        // and its parent is a file. With --out a/b and a file named a, the second case applies.
        if (File.Exists(dir) || Directory.Exists(dir) is false && Path.GetDirectoryName(dir) is { } parent && File.Exists(parent))
        {
            error.WriteLine($"tessel keygen: --out \"{dir}\" is not a folder");
            return Task.FromResult(ExitCodes.Failed);
        }

        var privatePath = Path.Join(dir, PrivateKeyFile);
        var publicPath = Path.Join(dir, PublicKeyFile);
        // One existing file is enough to refuse, because replacing just one half would leave two
        // keys that do not belong together.
        if (!force && (File.Exists(privatePath) || File.Exists(publicPath)))
        {
            error.WriteLine($"tessel keygen: {privatePath} or {publicPath} exists; --force replaces them");
            return Task.FromResult(ExitCodes.Failed);
        }
        var (privatePem, publicKey) = ManifestKeys.Generate();
        Directory.CreateDirectory(dir);
        WritePrivate(privatePath, privatePem);
        File.WriteAllText(publicPath, publicKey + "\n");
        output.WriteLine("private key " + privatePath);
        output.WriteLine("public key  " + publicPath);
        output.WriteLine("player setting: --set manifestPublicKey=" + publicKey);
        return Task.FromResult(ExitCodes.Ok);
    }

    // Created with owner-only permissions from the start, so no other user can ever read it.
    private static void WritePrivate(string path, string pem)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // The create mode applies only to a newly created file. Opening an existing one would
        // truncate it but keep its old permissions, so it is deleted first.
        if (File.Exists(path)) File.Delete(path);
        using var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options);
        writer.Write(pem);
    }
}
