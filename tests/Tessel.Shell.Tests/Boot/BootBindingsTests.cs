/*
 * Boots a shell through BootRig, declares its bindings in a Lua state and checks from scripts that
 * the exposed classes read and change the live C# objects. The tests stand in an abstract base
 * class, and its two nested subclasses run them once for each Lua backend. InitializeAsync boots
 * the rig first, because the bindings are declared over its shell, and DisposeAsync releases the
 * Lua state before that rig. A script returns several values at once, which are compared as one
 * array.
 */
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Bindings;
using Tessel.Shell.Content;

namespace Tessel.Shell.Tests.Boot;

/// <summary>
/// Being abstract, it is not run by xUnit itself; the nested classes inherit the facts and differ
/// only in the backend they pass on.
/// </summary>
public abstract class BootBindingsTests : IAsyncLifetime
{
    public sealed class LuaJit() : BootBindingsTests(LuaBackend.LuaJit);
    public sealed class Lua54() : BootBindingsTests(LuaBackend.Lua54);

    protected readonly LuaBackend backend;

    protected BootBindingsTests(LuaBackend backend) => this.backend = backend;

    private readonly BootRig rig = new();
    private LuaState lua = null!;

    public Task InitializeAsync()
    {
        // Scripts see the localAreaNetwork setting as the web server's address, and the address
        // for APKs is that value with /apk appended.
        rig.Boot(settings: new() { ["localAreaNetwork"] = "http://127.0.0.1:8123" }, isUpgradeAB: false, network: NetworkReachability.NotReachable);
        lua = new LuaState(new LuaStateOptions { Backend = backend, Log = new Quiet() });
        lua.Bind(b => ShellBindings.Declare(b, rig.Shell));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        lua.Dispose();
        await rig.DisposeAsync();
    }

    [Fact]
    public void Scripts_reach_the_configuration_and_the_boot_component()
    {
        var file = Path.Join(rig.Host.Storage.External.Location, "x.txt");
        // The MD5 of abc is a well-known digest, so the expected value below does not depend on
        // the code under test.
        File.WriteAllText(file, "abc");
        var r = lua.Run($"""
            local gm = Tessel.GameManager.instance
            return Tessel.AppConst.ExtName, Tessel.AppConst.WebServer, Tessel.AppConst.WebServerApk, Tessel.AppConst.isDebugApk(),
                Tessel.GameManager.GetABWorld(), Tessel.GameManager.ABWorld, gm:IsUpgradeAB(), gm.identifier,
                gm:IsDownloadFile("a.ab"), Tessel.GameManager.md5file("{file}"), Tessel.GameManager.webServer,
                gm == Tessel.GameManager.instance, gm:GetIMEI(0, true)
            """);
        // Thirteen values in the order of the script's return. GetIMEI gives nil, which still
        // counts as a value and arrives as a trailing null.
        Assert.Equal([".ab", "http://127.0.0.1:8123", "http://127.0.0.1:8123/apk", false, "ABWorld", "ABWorld", false, "com.tessel.sample",
            false, "900150983cd24fb0d6963f7d28e17f72", "http://127.0.0.1:8123", true, null], r);

        // Now the other direction: a field set on the instance must reach the boot component, and
        // a static one the session.
        lua.Run("""
            local gm = Tessel.GameManager.instance
            gm.isUpgradeAB = true
            Tessel.GameManager.webServer = "http://example.invalid"
            """);
        Assert.True(rig.Gm.CheckUpdatesInDevelopment);
        Assert.Equal("http://example.invalid", rig.Session.WebServer);
    }

    [Fact]
    public void Records_and_static_classes_are_made_with_New_and_the_platform_calls_answer()
    {
        var r = lua.Run("""
            local d = Tessel.DLCInfo.New()
            d.name = "group"; d.fileCount = 4; d.finishedCount = 1
            return d.progress, d.name, EngineToIOS.getIDFA(), EngineToIOS.isPhoneX(), EngineToIOS.New().isPhoneX(), Tessel.AppConst.New().ExtName
            """);
        // One finished file of four gives a progress of 0.25. Static classes can be called on the
        // class or on what New returns, with the same results.
        Assert.Equal([0.25, "group", "", false, false, ".ab"], r);

        // No form of installAPK takes these three arguments. The pcall catches the error, and only
        // its message is returned, hence index 0.
        var e = (string)lua.Run("local ok, e = pcall(Util.installAPK, '/tmp/a.apk', true, 3) return e")[0]!;
        Assert.Contains("invalid arguments to method: Util.installAPK", e);
        // Off Android the API-level query fails, and that failure reaches the script.
        Assert.Equal(false, lua.Run("return (pcall(Util.installAPK, '/tmp/a.apk'))")[0]);
    }

    [Fact]
    public void Scripts_read_and_replace_the_manifest_tables()
    {
        var tables = rig.Session.Tables;
        // Filled from C# after the bindings were declared, so the script has to read the session's
        // tables as they are now.
        tables.Server["a.ab"] = new FileHash("0123456789abcdef0123456789abcdef", 100);
        tables.Package["b.ab"] = new FileHash("ffffffffffffffffffffffffffffffff", 7);
        tables.OnDemand.Add("dlc.ab");
        var r = lua.Run("""
            local gm = Tessel.GameManager
            local a = gm.webserverHash:TryGetValue("a.ab")
            local keys = gm.webserverHash:Keys()
            local g = Tessel.DLCInfo.New()
            g.requestQueue:Enqueue("dlc.ab")
            return a.md5, a.size, gm.webserverHash:TryGetValue("missing"), gm.packageHash:get_Item("b.ab").size,
                gm.packageHash.Count, #keys, keys[1], gm.downloadHash:Contains("dlc.ab"), g.requestQueue:Dequeue(), g.requestQueue.Count
            """);
        // In Lua TryGetValue returns the value itself, or nil for a missing key, instead of a flag
        // and an out parameter. Whole numbers come back as long with both backends.
        Assert.Equal(["0123456789abcdef0123456789abcdef", 100L, null, 7L, 1L, 1L, "a.ab", true, "dlc.ab", 0L], r);

        lua.Run("""
            local m = System.Collections.Generic.Dictionary_string_FileHash.New()
            m:set_Item("c.ab", FileHash.New("00000000000000000000000000000000", 3))
            Tessel.GameManager.packageHash = m
            """);
        // The variable tables was taken before the script ran and still shows the new entry, so
        // assigning packageHash changes the session's own object and not a copy held by Lua.
        Assert.Equal(3, tables.Package["c.ab"].Size);
    }

    [Fact]
    public void Two_sessions_each_show_their_own_statics()
    {
        // The second host has its own address and only gets its services built; it is not booted,
        // so its GameManager.instance is nil below.
        using var otherHost = new EngineHost(new EngineOptions { Log = Log.Quiet(), Settings = new Dictionary<string, string> { ["localAreaNetwork"] = "http://127.0.0.2" } });
        using var other = new LuaState(new LuaStateOptions { Backend = backend, Log = new Quiet() });
        other.Bind(b => ShellBindings.Declare(b, Tessel.Shell.Boot.ShellServices.Build(otherHost)));
        other.Run("Tessel.GameManager.webServer = 'http://other.invalid'");
        // Writing GameManager.webServer leaves AppConst.WebServer at the configured address.
        Assert.Equal([null, "http://other.invalid", "http://127.0.0.2"], other.Run("return Tessel.GameManager.instance, Tessel.GameManager.webServer, Tessel.AppConst.WebServer"));
        // The first state still has its own address and instance, so the statics belong to a
        // session and not to the process.
        Assert.Equal(["http://127.0.0.1:8123", true], lua.Run("return Tessel.GameManager.webServer, Tessel.GameManager.instance ~= nil"));
    }

    private sealed class Quiet : ILuaLog
    {
        public void Info(string message) { }
        public void Error(string message, string traceback) { }
    }
}
