using System.Diagnostics;
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Scripting.Engine;
using Tessel.Shell.Bindings;
using Tessel.Shell.Boot;
using Tessel.Shell.Files;
using Tessel.Testing;
using Tiles.Art;

namespace Tiles.Tests;

/// <summary>The sample's level pack as its Lua (content/Lua/tiles/levels.lua) fetches and reads it, from a content server on loopback.</summary>
public sealed class LevelPackTests : IDisposable
{
    private const string Pack = "ABWorld/packs/levels.zip";
    private readonly TempDir temp = new();
    private readonly List<string> log = [];

    public void Dispose() => temp.Dispose();

    private EngineHost Host(string webServer)
    {
        var host = new EngineHost(new EngineOptions
        {
            ExternalStorageRoot = temp.Sub("data"),
            DataPath = temp.Sub("app"),
            Log = Log.Quiet(),
            Settings = new Dictionary<string, string> { [ServerAddresses.LocalAreaNetworkSetting] = webServer },
        });
        host.Log.MessageReceivedThreaded += (m, _, _) => { lock (log) log.Add(m); };
        Directory.CreateDirectory(temp.Sub("scripts"));
        File.WriteAllText(temp.Sub("scripts/Main.lua"), "");
        var session = ShellSession.Of(host);
        new GameObject("Scripts", host).AddComponent(new ScriptHost(new ScriptHostOptions
        {
            DefaultSearchPaths = [temp.Sub("scripts/?.lua"), Path.Join(Sample.Content, "Lua", "?.lua")],
            Bindings = [b => ShellBindings.Declare(b, session)],
        }));
        return host;
    }

    /// <summary>A fresh copy of the module fetches the pack, as the game does when it starts; frames run until it is read.</summary>
    private static void Fetch(EngineHost host)
    {
        var lua = ScriptHost.Of(host)!.Lua!;
        lua.Run("""package.loaded["tiles.levels"] = nil; levels = require("tiles.levels"); levels.fetch()""");
        var clock = Stopwatch.StartNew();
        while ((bool)lua.Run("return levels.fetching")[0]!)
        {
            if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException("the level pack was not read");
            host.Step(0.02f);
            Thread.Sleep(1);
        }
    }

    /// <summary>What the game makes of the level the server names: the level's name and walls, or what the screen says.</summary>
    private static string Find(EngineHost host, int id, string md5) => (string)ScriptHost.Of(host)!.Lua!.Run($$"""
        local level, problem = levels.find({{id}}, "{{md5}}")
        return level and (level.name .. " walls=" .. level.walls .. " holes=" .. level.holes) or problem
        """)[0]!;

    [Fact]
    public async Task The_pack_is_extracted_once_read_until_its_copy_changes_and_a_level_of_another_digest_is_named()
    {
        var server = temp.Sub("server");
        ContentPacks.PackLevels(Path.Join(Sample.Content, "levels"), Path.Join(server, Pack));
        await using var http = await TestHttpServer.StartAsync(server);
        using var host = Host(http.BaseUrl);
        var pillars = FileDigest.Md5Hex(Path.Join(Sample.Content, "levels", "1-pillars.txt"));

        // Before the installer has put the pack into the data folder there is nothing to read.
        Fetch(host);
        Assert.Contains("tiles levels missing packs/levels.zip", log);
        Assert.Equal("关卡包缺失 Level pack missing", Find(host, 1, pillars));
        Assert.Equal(0, http.RequestCount("/" + Pack));

        // A content server that answers with no archive: the extraction cannot start, and the game says so.
        Directory.CreateDirectory(temp.Sub("data/packs"));
        File.Copy(Path.Join(server, Pack), temp.Sub("data/packs/levels.zip"));
        http.Inject("/" + Pack, new Fault.Status(404));
        Fetch(host);
        Assert.Contains(log, l => l.StartsWith("tiles levels failed zip load failed url=") && l.Contains("status=404"));
        Assert.Equal("关卡包无法下载 Level pack could not be fetched", Find(host, 1, pillars));
        http.Clear("/" + Pack);

        Fetch(host);
        Assert.Contains($"tiles levels extracted count=5 md5={FileDigest.Md5Hex(temp.Sub("data/packs/levels.zip"))}", log);
        Assert.Equal(2, http.RequestCount("/" + Pack));
        Assert.Equal("石柱 Pillars walls=24 holes=0", Find(host, 1, pillars));
        Assert.Equal("湖畔 The Lake walls=0 holes=48", Find(host, 4, FileDigest.Md5Hex(Path.Join(Sample.Content, "levels", "4-the-lake.txt"))));
        Assert.Equal("关卡 1 与服务器不同 Level 1 differs from the server's", Find(host, 1, new string('0', 32)));
        Assert.Contains($"tiles level digest differs id=1 server={new string('0', 32)} pack={pillars}", log);
        Assert.Equal("关卡 9 不在关卡包中 Level 9 is not in the pack", Find(host, 9, pillars));
        // Level 0 is the open board of a server without level files.
        Assert.Equal("开阔地 Open Field walls=0 holes=0", Find(host, 0, new string('0', 32)));

        // The next start finds the same copy: it reads what it extracted and fetches nothing.
        Fetch(host);
        Assert.Contains(log, l => l.StartsWith("tiles levels cached count=5 "));
        Assert.Equal(2, http.RequestCount("/" + Pack));

        // An update brings another pack: it is fetched again and only its levels remain.
        Directory.CreateDirectory(temp.Sub("one"));
        File.Copy(Path.Join(Sample.Content, "levels", "3-crossroads.txt"), temp.Sub("one/3-crossroads.txt"));
        File.Delete(Path.Join(server, Pack));
        ContentPacks.PackLevels(temp.Sub("one"), Path.Join(server, Pack));
        File.Copy(Path.Join(server, Pack), temp.Sub("data/packs/levels.zip"), overwrite: true);
        Fetch(host);
        Assert.Equal(3, http.RequestCount("/" + Pack));
        Assert.Contains(log, l => l.StartsWith("tiles levels extracted count=1 "));
        Assert.Equal(["3-crossroads.txt", "pack.md5"], Directory.GetFiles(temp.Sub("data/cache/levels")).Select(Path.GetFileName).Order());
        Assert.Equal("关卡 1 不在关卡包中 Level 1 is not in the pack", Find(host, 1, pillars));
    }
}
