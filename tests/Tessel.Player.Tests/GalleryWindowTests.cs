using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Player.Tests;

/// <summary>The sample's control gallery run by the player to a screenshot, checked for content (not against a reference image).</summary>
public sealed class GalleryWindowTests
{
    // The gallery's grid on its 1334 x 750 canvas: four columns, two rows below the log's band.
    private static readonly string[] Titles = ["Buttons", "Toggles", "Sliders", "Scrollbars", "Dropdowns", "Input fields", "Layout", "Masks and effects"];
    private const float CanvasWidth = 1334, CanvasHeight = 750, LogBand = 0.26f, Margin = 8;
    private static readonly Color Background = Color.FromHex("#101820");
    private static readonly Color PanelColor = Color.FromHex("#1E2A36");

    [Fact]
    public void The_gallery_draws_every_section_with_its_title_and_its_controls()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This window test needs an X display: run it under xvfb-run -a dotnet test.");
        using var temp = new TempDir();
        var shot = Path.Join(temp.Sub("shots"), "gallery.png");
        var (code, output, error) = PlayerProcess.Run(TimeSpan.FromSeconds(90),
            "--scene", "gallery", "--frames", "90", "--screenshot", "60:" + shot, "--data-dir", temp.Sub("data"));
        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.Contains("gallery ready sections=8", output);
        var pixels = Pixels.Load(shot);
        // The canvas scales by the window (its aspect is the canvas's, near enough).
        var sx = pixels.Width / CanvasWidth;
        var sy = pixels.Height / CanvasHeight;
        var rowHeight = (1 - LogBand) * CanvasHeight / 2;

        for (var i = 0; i < Titles.Length; i++)
        {
            var (col, row) = (i % 4, i / 4);
            var x = col * CanvasWidth / 4 + Margin;
            var y = LogBand * CanvasHeight + row * rowHeight + Margin;
            var panel = Scaled(x, y, CanvasWidth / 4 - 2 * Margin, rowHeight - 2 * Margin);
            var title = Titles[i];

            // The panel is drawn: its corner has the panel's colour, not the screen's.
            Assert.True(pixels.IsColor(panel.X + 4, panel.Bottom - 4, PanelColor, 6) && !pixels.IsColor(panel.X + 4, panel.Bottom - 4, Background, 6),
                $"{title}: no panel at {pixels.Describe(panel.X + 4, panel.Bottom - 4)}");

            // Its title drew: bright strokes, about one per letter, on the title's line.
            var titleBox = Scaled(x + 12, y + 6, 180, 30);
            var letters = pixels.Lit(titleBox);
            var strokes = title.Count(char.IsLetter);
            Assert.True(letters.Components >= strokes * 2 / 3, $"{title}: its title has {letters.Components} strokes for {strokes} letters");

            // And its body holds controls: many pixels that are neither the panel nor the screen,
            // in several colours, spread over more than one line.
            var body = Scaled(x + 12, y + 40, CanvasWidth / 4 - 2 * Margin - 24, 120);
            var drawn = 0;
            var colours = new HashSet<(byte, byte, byte)>();
            var rows = new HashSet<int>();
            for (var py = body.Y; py < body.Bottom; py++)
                for (var px = body.X; px < body.Right; px++)
                {
                    if (pixels.IsColor(px, py, PanelColor, 6) || pixels.IsColor(px, py, Background, 6)) continue;
                    drawn++;
                    colours.Add(pixels[px, py]);
                    rows.Add((py - body.Y) * 4 / body.Height);
                }
            Assert.True(drawn > body.Width * body.Height / 20, $"{title}: only {drawn} of {body.Width * body.Height} pixels of its body are drawn on");
            Assert.True(colours.Count >= 8, $"{title}: its body shows only {colours.Count} colours");
            Assert.True(rows.Count >= 3, $"{title}: its controls fill only {rows.Count} quarters of its body's height");
        }

        Box Scaled(float x, float y, float w, float h) => new((int)(x * sx), (int)(y * sy), (int)(w * sx), (int)(h * sy));
    }
}
