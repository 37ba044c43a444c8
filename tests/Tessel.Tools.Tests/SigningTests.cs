/*
 * Follows a signing key from its creation to a player that checks the signature. The Keygen helper
 * writes a key pair into the test's temporary directory; the tests then publish with the private
 * key and hand the public key to a player run as a child process. One test expects the update to
 * complete, another changes the manifest after signing and expects a refusal. The player comes
 * from the PlayerFixture shared through the collection.
 */
using Tessel.Shell.Content;
using Tessel.Testing;
using Tessel.Tools.Commands;
using Tessel.Tools.Publishing;

namespace Tessel.Tools.Tests;

/// <summary>`tessel keygen`, signed publishing and a player that accepts only the signed set.</summary>
[Collection(PlayerCollection.Name)]
public sealed class SigningTests(PlayerFixture player) : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The two writers are kept apart so that a test can check what reaches normal output, where
    /// the private key must not appear.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> Keygen(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await new KeygenCommand().RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Keygen_writes_a_private_key_only_its_owner_reads_and_prints_only_the_public_one()
    {
        var dir = temp.Sub("keys");
        var (code, output, _) = await Keygen("--out", dir);
        Assert.Equal(ExitCodes.Ok, code);
        var privatePath = Path.Join(dir, KeygenCommand.PrivateKeyFile);
        var pem = File.ReadAllText(privatePath);
        var publicKey = File.ReadAllText(Path.Join(dir, KeygenCommand.PublicKeyFile)).Trim();
        // Unix file modes are not supported on Windows, where this call would throw.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        Assert.Contains("--set manifestPublicKey=" + publicKey, output);
        Assert.DoesNotContain("PRIVATE KEY", output);
        // Deriving the public key again from the private file proves that the two files belong
        // together.
        using var key = ManifestKeys.LoadPrivate(pem);
        Assert.Equal(publicKey, ManifestKeys.PublicKeyOf(key));

        // A second run into the same folder must fail and point to --force, leaving the existing
        // key as it was.
        var (again, _, error) = await Keygen("--out", dir);
        Assert.Equal(ExitCodes.Failed, again);
        Assert.Contains("--force", error);
        Assert.Equal(pem, File.ReadAllText(privatePath));
    }

    [Fact]
    public async Task Play_with_a_signing_key_runs_the_sample_game_from_a_signed_set()
    {
        await Keygen("--out", temp.Sub("keys"));
        // The time limit cancels the same token as the awaited text does. Seen tells the two
        // apart, so it is checked first, with the collected output as the failure message.
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var output = new StopWhenSeen("Pulse started", stop);
        var code = await new PlayCommand().RunAsync(
            ["--verbose", "--fresh", "--sign", Path.Join(temp.Sub("keys"), KeygenCommand.PrivateKeyFile),
             "--work", temp.Sub("work"), "--data-dir", temp.Sub("data"), "--headless", "--rate", "0", "--set", "sample=tour"], output, output, stop.Token);
        Assert.True(output.Seen, output.ToString());
        Assert.Equal(143, code);
        Assert.Contains("the player accepts only this signature", output.ToString());
        Assert.True(ManifestRecord.TryParse(File.ReadAllText(temp.Sub("work/server/manifest.json")), out var record, out _));
        Assert.NotNull(record!.Signature);
        // The data folder now holds the published version, so the player finished the update from
        // the signed set.
        Assert.Equal("1.0.0|1.0.1", File.ReadAllText(temp.Sub("data/version.txt")));
    }

    [Fact]
    public async Task One_byte_changed_in_the_served_manifest_stops_the_update_with_nothing_fetched()
    {
        await Keygen("--out", temp.Sub("keys"));
        temp.File("content/a.ab", [1, 2, 3]);
        temp.File("content/b.ab", [4, 5, 6]);
        // The package is one step behind the server, 1.0.0 against 1.0.1, which gives the player
        // an update to fetch.
        Publisher.Publish(new PublishOptions
        {
            ContentDir = temp.Sub("content"), ServerDir = temp.Sub("server"), PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.1", PackageVersion = "1.0.0|1.0.0",
            SigningKeyFile = Path.Join(temp.Sub("keys"), KeygenCommand.PrivateKeyFile),
        });
        // The change must come after publishing, which signs the set. It keeps the file's length,
        // so a size check alone would not notice it.
        var manifest = temp.Sub("server/files.txt");
        var bytes = File.ReadAllBytes(manifest);
        bytes[0] ^= 0x20; // "a.ab" becomes "A.ab"
        File.WriteAllBytes(manifest, bytes);
        await using var server = await TestHttpServer.StartAsync(temp.Sub("server"));
        var publicKey = File.ReadAllText(Path.Join(temp.Sub("keys"), KeygenCommand.PublicKeyFile)).Trim();
        var data = temp.Sub("data");
        Directory.CreateDirectory(data);

        // Disposal runs in reverse order: the player is killed before the server stops and before
        // the temporary directory is deleted.
        using var run = player.Start(temp.Sub("package"), data, server.BaseUrl.TrimEnd('/'), "--set", "manifestPublicKey=" + publicKey);
        // Waiting for the refusal gives the checks below their meaning; without it they would also
        // pass for a player that had not yet reached the manifest.
        await run.WaitForOutputAsync("CoDownloadFile refused files.txt");
        Assert.Equal(143, await run.StopAsync());
        // Content files are served under "ABWorld/", so no such request means that no content was
        // asked for.
        Assert.DoesNotContain(server.Requests, r => r.Path.StartsWith("ABWorld/"));
        Assert.False(File.Exists(Path.Join(data, "version.txt")));
        Assert.False(File.Exists(Path.Join(data, "a.ab")));
    }
}
