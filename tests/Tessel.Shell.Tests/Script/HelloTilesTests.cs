using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Scripting.Engine;
using Tessel.Shell.Tests.Boot;
using Tessel.Testing;

namespace Tessel.Shell.Tests.Script;

/// <summary>
/// The example game of examples/hello-tiles as a player gets it: its content folder published the
/// way `tessel play` publishes one (scripts under Android/Lua, the versions of publish/), fetched
/// by the installer, then driven frame by frame with keys and clicks through the engine's input.
/// </summary>
public sealed class HelloTilesTests : IAsyncLifetime
{
    private const int Width = 1334, Height = 750;
    private static readonly string Example = Path.Join(RepositoryRoot.Path, "examples", "hello-tiles");

    private readonly BootRig rig = new();
    private LogCapture log = null!;

    public async Task InitializeAsync()
    {
        var scripts = Path.Join(Example, "Lua");
        var files = Directory.GetFiles(scripts, "*", SearchOption.AllDirectories)
            .Select(f => ("Android/Lua/" + Path.GetRelativePath(scripts, f).Replace('\\', '/'), File.ReadAllBytes(f)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal).ToArray();
        rig.Shipped(Version("package-version.txt")).Remote(Version("server-version.txt"), files, record: true);
        await rig.StartServerAsync();
        log = new LogCapture(rig.Log);
        rig.Boot(width: Width, height: Height);
        rig.StepUntilWorld();
        rig.Step();
        Assert.NotNull(rig.Host.Services.Find<ScriptHost>());
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        await rig.DisposeAsync();
    }

    private static string Version(string name) => File.ReadAllText(Path.Join(Example, "publish", name)).Trim();

    private Image Tile(int col, int row) => rig.Host.Find($"Tiles/{col},{row}")!.GetComponent<Image>()!;
    private string Score => rig.Host.Find("Tiles/score")!.GetComponent<Text>()!.Value;
    private object? Lua(string expression) => rig.Host.Services.Find<ScriptHost>()!.Lua!.Run("return " + expression)[0];

    /// <summary>The centre of a cell in screen pixels, from where the frame's layout put the tile.</summary>
    private Vector2 CentreOf(int col, int row)
    {
        var r = UiRenderer.ScreenRectOf(rig.Host.Find($"Tiles/{col},{row}")!, Width, Height)!.Value;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private void Click(Vector2 at) => rig.Host.Input.Click(at, rig.Step);

    private void Press(KeyCode key)
    {
        rig.Host.Input.InjectKeyDown(key);
        rig.Step();
        rig.Host.Input.InjectKeyUp(key);
        rig.Step();
    }

    [Fact]
    public void Clicks_drop_gems_where_the_tiles_are_drawn_and_the_piece_collects_them_with_the_keys()
    {
        var dark = Tile(2, 0).Color;
        Assert.Equal("click to drop gems, arrows to collect", Score);

        Click(CentreOf(2, 0));
        Click(CentreOf(3, 4));
        Assert.NotEqual(dark, Tile(2, 0).Color);
        Assert.NotEqual(dark, Tile(3, 4).Color);
        Click(CentreOf(3, 4));
        Assert.Equal(dark, Tile(3, 4).Color);
        Click(new Vector2(Width / 2f, 20)); // the score line, above the board
        Click(CentreOf(0, 0)); // under the piece
        Assert.Equal(dark, Tile(0, 0).Color);

        Press(KeyCode.RightArrow);
        Assert.Equal("click to drop gems, arrows to collect", Score);
        Press(KeyCode.D);
        Assert.Equal("score 1", Score);
        Assert.Equal(dark, Tile(2, 0).Color);
        Assert.Equal([2L, 0L, 1L], new[] { Lua("require('tiles.game').col"), Lua("require('tiles.game').row"), Lua("require('tiles.game').score") });

        // The piece is drawn over the tile it stands on, and stops at the board's edge.
        var piece = UiRenderer.ScreenRectOf(rig.Host.Find("Tiles/piece")!, Width, Height)!.Value;
        Assert.Equal(CentreOf(2, 0), new Vector2(piece.X + piece.Width / 2, piece.Y + piece.Height / 2));
        for (var i = 0; i < 7; i++) Press(KeyCode.DownArrow);
        Assert.Equal(4L, Lua("require('tiles.game').row"));
        Assert.DoesNotContain(log.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Escape_reaches_onExternalInterface_which_quits()
    {
        Assert.False(rig.Host.QuitRequested);
        Press(KeyCode.Escape);
        Assert.Contains("hello-tiles event onApplicationQuit", log.Lines);
        Assert.True(rig.Host.QuitRequested);
    }
}
