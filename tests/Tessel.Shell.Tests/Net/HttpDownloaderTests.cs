using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Shell.Content;
using Tessel.Shell.Net;

namespace Tessel.Shell.Tests.Net;

public sealed class HttpDownloaderTests : IAsyncLifetime
{
    private readonly TempDir serverRoot = new();
    private readonly TempDir saveDir = new();
    private TestHttpServer server = null!;

    public async Task InitializeAsync() => server = await TestHttpServer.StartAsync(serverRoot.Path);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        serverRoot.Dispose();
        saveDir.Dispose();
    }

    private static byte[] Body(int length) => RandomNumberGenerator.GetBytes(length);

    private static readonly byte[] OldTarget = Encoding.ASCII.GetBytes("previous version of the file");
    private static readonly byte[] LeftoverTemp = new byte[20000];

    public static TheoryData<string, int, Fault?, bool> WriteCases => new()
    {
        // name, body length, fault, expected success
        { "a.ab", 10000, null, true },
        { "big.ab", 300_000, null, true },
        { "empty.ab", 0, null, true },
        { "lua/main.ab", 5000, null, true },
        { "chunked.ab", 10000, new Fault.Chunked(), false },
        { "cut.ab", 10000, new Fault.CutShort(4000), false },
        { "longer.ab", 10000, new Fault.AnnounceLength(12000), false },
        { "missing.ab", 10000, new Fault.Status(404), false },
        { "broken.ab", 10000, new Fault.Status(500), false },
        { "nodir/a.ab", 100, null, false },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public async Task WriteMode_ReplacesTheTargetOnlyOnSuccess(string name, int length, Fault? fault, bool success)
    {
        var body = Body(length);
        serverRoot.File(name, body);
        if (fault is not null) server.Inject(name, fault);
        var target = Path.Join(saveDir.Path, name);
        var directoryExists = !name.StartsWith("nodir/");
        if (directoryExists)
        {
            saveDir.File(name, OldTarget);
            saveDir.File(name + HttpDownloader.downloadingFileExt, LeftoverTemp);
        }

        var run = await DownloadRun.Write(server.BaseUrl, saveDir.Slash, name).WaitAsync();

        Assert.Equal(1, run.EndCalls);
        Assert.Equal((success, name), (run.Ok, run.EndName));
        Assert.False(File.Exists(target + HttpDownloader.downloadingFileExt), "temporary file left behind");
        if (success)
        {
            Assert.Equal(body, File.ReadAllBytes(target));
            Assert.Equal(length, run.BytesReported);
            if (length == 0) Assert.Empty(run.ProgressCalls);
        }
        else
        {
            Assert.Equal(directoryExists, File.Exists(target));
            if (directoryExists) Assert.Equal(OldTarget, File.ReadAllBytes(target));
        }
        Assert.All(run.ProgressCalls, p =>
        {
            Assert.Equal(0f, p.Progress);
            Assert.InRange(p.Speed, 1, 4096);
            Assert.Equal(name, p.Name);
            Assert.NotEqual(run.TestThreadId, p.Thread);
        });
        Assert.True(run.EndedOnBackgroundWorker);
    }
}
