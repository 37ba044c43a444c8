/*
 * Checks that Lua scripts and C# work on the same manifest tables. Setup boots the rig offline
 * with updating off, then binds the boot and manifest declarations into a fresh LuaState. The test
 * seeds the static GameManager tables from C#, reads them in one script and replaces one of them
 * in a second. Disposal closes the Lua state before the rig.
 */
using Tessel.Engine;
using Tessel.Scripting;
using Tessel.Shell.Content;

namespace Tessel.Shell.Tests.Boot;

[Collection(HostCollection.Name)]
public sealed class ManifestBindingsTests : IAsyncLifetime
{
    private readonly BootRig rig = new();
    private LuaState lua = null!;

    public Task InitializeAsync()
    {
        rig.Boot(isUpgradeAB: false, network: NetworkReachability.NotReachable);
        lua = new LuaState();
        lua.Bind(b =>
        {
            BootBindings.Declare(b);
            ManifestBindings.Declare(b);
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        lua.Dispose();
        await rig.DisposeAsync();
    }

    [Fact]
    public void Scripts_read_and_replace_the_manifest_tables()
    {
        GameManager.webserverHash["a.ab"] = new FileHash("0123456789abcdef0123456789abcdef", 100);
        GameManager.packageHash["b.ab"] = new FileHash("ffffffffffffffffffffffffffffffff", 7);
        GameManager.downloadHash.Add("dlc.ab");
        var r = lua.Run("""
            local gm = Tessel.GameManager
            local a = gm.webserverHash:TryGetValue("a.ab")
            local keys = gm.webserverHash:Keys()
            local g = Tessel.DLCInfo.New()
            g.requestQueue:Enqueue("dlc.ab")
            return a.md5, a.size, gm.webserverHash:TryGetValue("missing"), gm.packageHash:get_Item("b.ab").size,
                gm.packageHash.Count, #keys, keys[1], gm.downloadHash:Contains("dlc.ab"), g.requestQueue:Dequeue(), g.requestQueue.Count
            """);
        // Lua integers arrive as long and a missing key as null. The return list is evaluated left
        // to right, so Dequeue empties the queue before its Count is read as 0.
        Assert.Equal(["0123456789abcdef0123456789abcdef", 100L, null, 7L, 1L, 1L, "a.ab", true, "dlc.ab", 0L], r);

        lua.Run("""
            local m = System.Collections.Generic.Dictionary_string_FileHash.New()
            m:set_Item("c.ab", FileHash.New("00000000000000000000000000000000", 3))
            Tessel.GameManager.packageHash = m
            """);
        // Reading through the C# static proves that the script's assignment replaced the table
        // itself.
        Assert.Equal(3, GameManager.packageHash["c.ab"].size);
    }
}
