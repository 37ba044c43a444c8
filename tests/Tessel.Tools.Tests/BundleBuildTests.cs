/*
 * Checks how a content tree turns into bundles and how those bundles are published. The build
 * tests write sources to a temporary directory, run BundleBuild.Build on it several times to see
 * what is rewritten, and read the result back through a ResourceManager; bad trees must be refused
 * before anything is written. The publishing tests build a small tree first and hand its output
 * folder to the publisher, directly or through the publish command. They then check which bundles
 * ship in the package and which are left to be fetched on demand.
 */
using Tessel.Engine;
using Tessel.Shell.Resources;
using Tessel.Testing;
using Tessel.Tools.Building;

namespace Tessel.Tools.Tests;

public sealed class BundleBuildTests : IDisposable
{
    /// <summary>
    /// Internal because AnimationBuildTests uses the same picture.
    /// </summary>
    internal static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");

    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    private string Content => temp.Sub("content");
    private string Out => temp.Sub("out");

    private void Write(string name, string text) => File.WriteAllText(temp.File("content/" + name), text);
    private void Write(string name, byte[] bytes) => temp.File("content/" + name, bytes);

    /// <summary>
    /// Replace is case-sensitive, so it fills in the upper-case SPRITE and leaves the "sprite" key
    /// alone.
    /// </summary>
    private static string Template(string sprite) =>
        """{"format":"tessel-template","version":1,"object":{"name":"P","components":[{"type":"Image","sprite":"SPRITE"}]}}""".Replace("SPRITE", sprite);

    /// <summary>
    /// Six files in six folders give six bundles, and the build adds the manifest ABWorld as the
    /// seventh. Names are the lower-cased folder path joined with underscores, so Lua/net/protocol
    /// becomes lua_net_protocol and the atlas folder MainUI becomes spriteatlas_mainui.
    /// </summary>
    private void Sample()
    {
        Write("Lua/Main.lua", "print('main')");
        Write("Lua/net/protocol/login.lua", "return 1");
        Write("assets/Ui/Icons/Star.png", Png);
        Write("assets/Ui/Panels/Reward.template", Template("@Ui/Icons/Star"));
        Write("assets/Dlc/Gift/Caption.txt", "gift");
        Write("atlases/MainUI/coin.png", Png);
    }

    /// <summary>
    /// The three builds share one output folder and depend on their order: the first fills it, the
    /// second must find nothing to do, the third sees one edited file.
    /// </summary>
    [Fact]
    public void The_build_makes_named_bundles_with_dependencies_and_a_second_run_writes_nothing()
    {
        Sample();
        var first = BundleBuild.Build(Content, Out);
        // Ordinal order puts upper case before lower case, which is why ABWorld comes first.
        Assert.Equal(["ABWorld", "dlc_gift", "lua", "lua_net_protocol", "spriteatlas_mainui", "ui_icons", "ui_panels"], first.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal));
        Assert.Equal(first.Bundles.Count, first.Rewritten);
        // Nothing in the sample marks this bundle apart from its place under the Dlc folder.
        Assert.True(first.Bundles.Single(b => b.Name == "dlc_gift").OnDemand);
        // Write times are kept as well as the Rewritten count, so a file written again with equal
        // bytes would still be noticed. GetFiles lists only the top level of the output folder.
        var stamps = Directory.GetFiles(Out).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var second = BundleBuild.Build(Content, Out);
        Assert.Equal(0, second.Rewritten);
        Assert.Equal(first.Bundles.Select(b => b.Md5), second.Bundles.Select(b => b.Md5));
        Assert.All(stamps, p => Assert.Equal(p.Value, File.GetLastWriteTimeUtc(p.Key)));

        // One changed input rewrites its bundle only.
        Write("assets/Dlc/Gift/Caption.txt", "another gift");
        var third = BundleBuild.Build(Content, Out);
        // ABWorld is not in the list either: new text in a bundle whose dependencies stay the same
        // must leave the manifest alone.
        Assert.Equal(["dlc_gift"], third.Bundles.Where(b => b.Rewritten).Select(b => b.Name));

        // What the build wrote, the resource manager reads.
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), InternalStorageRoot = Out, ExternalStorageRoot = temp.Sub("ext"), DataPath = temp.Sub("data") });
        var shell = Shell.Boot.ShellServices.Build(host);
        var rm = new ResourceManager();
        host.CreateObject("boot").AddComponent(rm);
        // The entry is keyed by the same name hash as the manifest and is put in place before Init
        // runs.
        shell.Session.Tables.Package[ResourceManager.GetABNameHash("lua_net_protocol")] = new Shell.Content.FileHash("", 0);
        rm.Init();
        var deps = rm.manifest!.GetAllDependencies(ResourceManager.GetABNameHash("ui_panels"));
        Assert.Equal([ResourceManager.GetABNameHash("ui_icons")], deps);
        var panel = rm.Load("Ui/Panels/Reward", AssetType.GameObject) as ObjectTemplate;
        var star = rm.LoadAsset<Texture>("ui_icons", "Star");
        Assert.Equal(star!.Key, panel!.Definition.Components[0].Fields["sprite"].GetString());
        Assert.Equal("MainUI", rm.LoadSpriteAtlas("spriteatlas_mainui", "MainUI")!.Tag);
        // In a dotted script name the last part is the file and the parts before it give the
        // bundle: net.protocol.login is login in lua_net_protocol.
        Assert.Equal("return 1", System.Text.Encoding.UTF8.GetString(new BundleScripts(rm).Read("net.protocol.login")!.Bytes));
        Assert.True(File.Exists(Path.Join(Out, "Resources", "SpriteAtlas", "MainUI", "MainUI.ab")));
    }

    /// <summary>
    /// Each row gives a description, an action that writes the bad tree and a text the error must
    /// contain. The action takes the test instance because the rows are static while the temporary
    /// directory belongs to each test. Ui/Main and ui_main clash because both become ui_main, and
    /// a.txt and a.json because they share a name and an asset type.
    /// </summary>
    public static TheoryData<string, Action<BundleBuildTests>, string> Refusals() => new()
    {
        { "non-ASCII bundle name", t => t.Write("assets/界面/a.txt", "x"), "assets/界面/a.txt" },
        { "two folders, one bundle", t => { t.Write("assets/Ui/Main/a.txt", "x"); t.Write("assets/ui_main/b.txt", "y"); }, "assets/ui_main/" },
        { "two folders, one bundle by case", t => { t.Write("assets/Ui/Main/a.txt", "x"); t.Write("assets/ui/main/b.txt", "y"); }, "assets/Ui/Main/" },
        { "duplicate name and type", t => { t.Write("assets/Ui/a.txt", "x"); t.Write("assets/Ui/a.json", "y"); }, "assets/Ui/a.txt" },
        { "a file outside any folder", t => t.Write("assets/loose.txt", "x"), "assets/loose.txt" },
        { "an unknown file type", t => t.Write("assets/Ui/a.exe", "x"), "assets/Ui/a.exe" },
        { "a reference to nothing", t => t.Write("assets/Ui/P.template", Template("@Ui/Icons/Nope")), "assets/Ui/P.template" },
        {
            "a dependency cycle", t =>
            {
                // Each template points at the other's bundle, so neither can be loaded first. The
                // expected message lists the lower-cased bundle names and returns to the one it
                // started from.
                t.Write("assets/Aa/A.template", Template("@Bb/B"));
                t.Write("assets/Bb/B.template", Template("@Aa/A"));
            },
            "dependency cycle: aa -> bb -> aa"
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_content_is_refused_naming_the_files(string why, Action<BundleBuildTests> arrange, string named)
    {
        arrange(this);
        var e = Assert.Throws<BuildException>(() => BundleBuild.Build(Content, Out));
        Assert.Contains(named, e.Message);
        // Holds for every row, so all the checks must finish before the first bundle is written.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFiles(Out).Any(), why + ": nothing is written when the build is refused");
    }
}

/// <summary>
/// Publishing takes the output of a real build as its input, so these tests also hold the two steps
/// to the same file names.
/// </summary>
public sealed class PublishBundlesTests : IDisposable
{
    private readonly TempDir temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The game cannot start without its manifest and main scripts, so asking for either on demand
    /// must fail the publish.
    /// </summary>
    [Theory]
    [InlineData("ABWorld")]
    [InlineData("lua")]
    public void Publish_refuses_the_manifest_or_a_script_bundle_on_demand(string bundle)
    {
        File.WriteAllText(temp.File("content/Lua/Main.lua"), "x = 1");
        var built = BundleBuild.Build(temp.Sub("content"), temp.Sub("out"));
        // OnDemand takes the file names of bundles, hence the lookup from the bundle's name to its
        // File.
        var e = Assert.Throws<Publishing.PublishException>(() => Publishing.Publisher.Publish(new Publishing.PublishOptions
        {
            ContentDir = temp.Sub("out"),
            ServerDir = temp.Sub("server"),
            PackageDir = temp.Sub("package"),
            Version = "1.0.0|1.0.0",
            OnDemand = [built.Bundles.Single(b => b.Name == bundle).File],
        }));
        Assert.Contains("needs to start", e.Message);
    }

    [Fact]
    public async Task Publish_of_a_build_ships_what_the_game_starts_with_and_lists_dlc_bundles_on_demand()
    {
        File.WriteAllText(temp.File("content/Lua/Main.lua"), "x = 1");
        File.WriteAllText(temp.File("content/assets/Dlc/Gift/Caption.txt"), "gift");
        File.WriteAllText(temp.File("content/assets/Ui/Main/Hello.txt"), "hi");
        // Bundle names mapped to file names, since the published lists and folders use the latter.
        var built = BundleBuild.Build(temp.Sub("content"), temp.Sub("out")).Bundles.ToDictionary(b => b.Name, b => b.File);
        // No on-demand list is passed, so the command has to learn from the build itself that
        // dlc_gift is one.
        var code = await new Commands.PublishCommand().RunAsync(
            ["--content", temp.Sub("out"), "--out", temp.Sub("set"), "--version", "1.0.0|1.0.1", "--bundles"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(Commands.ExitCodes.Ok, code);
        // The file name is the first field of each line, before the first "|". Both sides are
        // sorted, so the order of lines in files.txt does not matter.
        var shipped = File.ReadAllLines(temp.Sub("set/package/files.txt")).Select(l => l.Split('|')[0]).Order().ToList();
        Assert.Equal(new[] { built["ABWorld"], built["lua"] }.Order(), shipped);
        Assert.Equal([built["dlc_gift"]], File.ReadAllLines(temp.Sub("set/server/dlc.txt")).Where(l => l.Length > 0));
        // ui_main is neither in the package list nor on demand, so the server folder must hold it.
        Assert.True(File.Exists(temp.Sub("set/server/ABWorld/" + built["ui_main"])));
    }
}
