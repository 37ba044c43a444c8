/*
 * Drives the WebDownload component from Lua in a full script host, against a RangeServer on
 * loopback that serves a temporary directory. A test starts the rig, creates the component in a
 * Lua chunk and calls Download there. StepUntil then advances frames until the Lua callbacks have
 * filled the global results table, which the test reads back through rig.Lua.
 */
using System.Diagnostics;
using Tessel.Shell.Tests.Script;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Net;

/// <summary>WebDownload as the scripts use it: added to an object, results in Lua callbacks on the frames.</summary>
public sealed class WebDownloadLuaTests : IAsyncLifetime
{
    private readonly ScriptRig rig = new();
    private readonly TempDir www = new();
    private RangeServer server = null!;

    public async Task InitializeAsync() => server = await RangeServer.StartAsync(www.Path);

    public async Task DisposeAsync()
    {
        // The client goes first, then the server it talks to, and last the directory that server
        // reads from.
        rig.Dispose();
        await server.DisposeAsync();
        www.Dispose();
    }

    [Fact]
    public void A_script_downloads_a_file_and_gets_its_size_then_the_failure_of_a_missing_one()
    {
        var bytes = new byte[30_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(www.Sub("pack.bin"), bytes);
        rig.Start("x = 1");
        rig.Lua.SetGlobal("url", server.BaseUrl);
        rig.Lua.SetGlobal("dir", rig.External);
        // Nothing here creates the dl folder under the save directory, so the download has to.
        rig.Lua.Run("""
            results = {}
            web = GameObject.New("dl"):AddComponent("WebDownload")
            started = web:Download(url .. "pack.bin", dir .. "/dl/pack.bin",
                function(err, size) results[#results + 1] = { err = err, size = size } end,
                function(loaded, total) lastTotal = total end, true)
            busy = web:Download(url .. "pack.bin", dir .. "/dl/other.bin", nil, nil, false)
            """);
        // Both calls run in one chunk with no frame between them, so the first result is still
        // undelivered and the second call is refused.
        Assert.Equal([true, false], rig.Lua.Run("return started, busy"));
        // Lua integers arrive as long, so the pattern must be 1L; a plain 1 would not match and
        // the wait would time out.
        StepUntil(() => rig.Eval("#results") is 1L);
        Assert.Equal([null, 30_000L], rig.Lua.Run("return results[1].err, results[1].size"));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(rig.External, "dl/pack.bin")));

        rig.Lua.Run("""web:Download(url .. "none.bin", dir .. "/dl/none.bin", function(err, size) results[#results + 1] = { err = err, size = size } end, nil, false)""");
        StepUntil(() => rig.Eval("#results") is 2L);
        var r = rig.Lua.Run("return results[2].err, results[2].size");
        Assert.Contains("status=404", (string)r[0]!);
        Assert.Equal(-1L, r[1]);
    }

    [Fact]
    public void Download_with_wrong_arguments_raises_the_binding_error()
    {
        rig.Start("x = 1");
        rig.Lua.Run("web = GameObject.New('dl'):AddComponent('WebDownload')");
        // Only the address is passed, so the call fails at the binding and no request goes out.
        Assert.EndsWith("invalid arguments to method: WebDownload.Download", rig.ErrorOf("web:Download('http://127.0.0.1:1/x')"));
    }

    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("no result in time");
            rig.Step();
            Thread.Sleep(2);
        }
    }
}
