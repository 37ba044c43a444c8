/*
 * Draws the installer scene in a real window, saves a screenshot and checks its pixels. The scene
 * is loaded without its boot object, the bar and texts are set by hand, and one step produces the
 * frame that the presenter draws. Expected colours and positions come from the scene's own
 * objects, so a change of style or layout there needs no new numbers here.
 */
using Tessel.Engine;
using Tessel.Engine.Raylib;
using Tessel.Engine.UI;
using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>The shipped installer scene in a real window, checked by its pixels.</summary>
public class InstallerWindowTests
{
    private const string Status = "检查版本更新中, 请您稍后...";

    [Fact]
    public void Installer_scene_shows_the_bar_at_75_percent_and_the_chinese_status_line()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This window test needs an X display: run it under xvfb-run -a dotnet test.");

        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1334, ScreenHeight = 750, Log = Log.Quiet() });
        var path = host.Scenes.PathOf("installer");
        var scene = SceneFile.Parse(File.ReadAllText(path), path);
        // Only the screen: the boot object would start the installer and change what is shown.
        scene.Objects.RemoveAll(o => o.Name == "Boot");
        host.Scenes.LoadScene(scene);

        using var presenter = new RaylibPresenter(new RaylibPresenterOptions { Title = "installer window test", Width = 1334, Height = 750, Log = host.Log });
        // The window decides its real size, so layout has to follow the presenter and not the size
        // asked for.
        host.SetScreenSize(presenter.Width, presenter.Height);
        host.Find("Canvas/Installer/progress/Image")!.GetComponent<Image>()!.FillAmount = 0.75f;
        host.Find("Canvas/Installer/progress/Text")!.GetComponent<Text>()!.Value = "75%";
        host.Find("Canvas/Installer/hint")!.GetComponent<Text>()!.Value = Status;
        // The step must come after the values are set and before Present, because it builds the
        // frame that is shown.
        host.Step(1f / 30);
        presenter.Present(host.Frame);
        // The process id keeps test runs at the same time from overwriting each other's picture.
        var shot = Path.Combine(Path.GetTempPath(), $"tessel-installer-{Environment.ProcessId}.png");
        presenter.SaveScreenshot(shot);
        var pixels = Pixels.Load(shot);

        var fill = host.Find("Canvas/Installer/progress/Image")!.GetComponent<Image>()!.Color;
        var track = host.Find("Canvas/Installer/progress/track")!.GetComponent<Image>()!.Color;
        var bar = UiRenderer.ScreenRectOf(host.Find("Canvas/Installer/progress/Image")!, presenter.Width, presenter.Height)!.Value;
        // Sample above and below the centred percentage label.
        foreach (var row in new[] { (int)bar.Y + 3, (int)bar.YMax - 4 })
        {
            // The samples come close to the 75 percent edge from both sides, 0.72 here and 0.78
            // below, with 3 percent left for rounding and soft edges.
            foreach (var f in new[] { 0.02f, 0.3f, 0.72f })
            {
                var x = (int)(bar.X + bar.Width * f);
                Assert.True(pixels.IsColor(x, row, fill, 8), $"expected the fill at {f:P0}: {pixels.Describe(x, row)}");
            }
            foreach (var f in new[] { 0.78f, 0.98f })
            {
                var x = (int)(bar.X + bar.Width * f);
                Assert.True(pixels.IsColor(x, row, track, 8), $"expected the track at {f:P0}: {pixels.Describe(x, row)}");
            }
        }

        var hint = UiRenderer.ScreenRectOf(host.Find("Canvas/Installer/hint")!, presenter.Width, presenter.Height)!.Value;
        var mask = pixels.Lit(new Box((int)hint.X, (int)hint.Y, (int)hint.Width, (int)hint.Height));
        // Eleven Chinese characters of several strokes each: blank text lights nothing, and a row
        // of missing-glyph boxes gives one stroke group per character.
        Assert.True(mask.Count > 1500, $"status text lights only {mask.Count} pixels");
        // Count, separate parts and crossings in a row are tested together, since a solid block
        // could light enough pixels but would have few strokes.
        Assert.True(mask.Components >= 28, $"status text has only {mask.Components} separate strokes");
        Assert.True(mask.MaxRunsInARow >= 25, $"status text crosses at most {mask.MaxRunsInARow} strokes in a row");
        // Reached only when all checks pass, so a failed run leaves its screenshot to look at.
        File.Delete(shot);
    }
}
