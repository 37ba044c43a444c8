/*
 * Tests a RaylibPresenter through the pixels and input it yields in a live window. A typical test
 * fills a DrawList, usually from Frame, and passes it to Shoot, which presents and saves it on the
 * window thread and loads the PNG as Pixels. Assertions then sample single colours with IsColor or
 * measure the lit shapes of a region with Lit. Input goes the other way: X11Events sends it,
 * PollEvents queues it and BeginFrame makes it visible in an InputState. The tests share one
 * presenter, so those that resize the window or swap its fonts restore it in a finally block.
 */
using System.Numerics;
using System.Reflection;
using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Tests.Support;
using Tessel.Engine.Rendering;
using Tessel.Testing;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Tests.Window;

using Mask = Tessel.Testing.Mask;

/// <summary>
/// Real pixels from a real window: every test presents a frame, saves it as PNG and reads it
/// back. All window tests live in this one class (one window per process; xunit runs a class's
/// tests one after another). Run under an X server: xvfb-run -a dotnet test ...
/// </summary>
public sealed partial class RaylibPresenterWindowTests(WindowFixture window, ITestOutputHelper output) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// Eleven Chinese characters, a comma, a space and three dots. The width and column-group
    /// ranges in the installer test hold for this text at size 22, so change them together.
    /// </summary>
    private const string Status = "检查版本更新中, 请您稍后...";
    private static readonly Color Background = Color.FromHex("#141A26");
    private static readonly Color Track = Color.FromHex("#3A4458");
    private static readonly Color Fill = Color.FromHex("#2ECC71");
    /// <summary>
    /// Spans x 100 to 567 and y 250 to 270. StatusRect ends above it at y 235 and PercentRect
    /// starts right of it at x 575, so lit pixels counted in those two never include the bar.
    /// </summary>
    private static readonly RectF Bar = new(100, 250, 467, 20);
    private static readonly RectF StatusRect = new(0, 195, 667, 40);
    private static readonly RectF PercentRect = new(575, 245, 85, 30);

    [Fact]
    public void Installer_screen_shows_the_fill_the_track_and_the_Chinese_status_line()
    {
        var pixels = Shoot("installer.png", InstallerFrame());

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (pixels.Width, pixels.Height));
        Assert.True(pixels.IsColor(5, 150, Background), pixels.Describe(5, 150));
        // 100 + 467 × 0.75 = 450.25, so pixel column 450 is split between fill and track. The
        // checks step around it: fill is asserted up to column 449, track from 451.
        var fillEnd = Bar.X + Bar.Width * 0.75f;
        // Samples rows 252, 256, 260 and 264, staying two pixels clear of the bar's top and bottom
        // edges.
        for (var y = (int)Bar.Y + 2; y < Bar.YMax - 2; y += 4)
        {
            for (var x = (int)Bar.X + 2; x < fillEnd - 1; x += 6) Assert.True(pixels.IsColor(x, y, Fill), "fill: " + pixels.Describe(x, y));
            for (var x = (int)fillEnd + 2; x < Bar.XMax - 2; x += 6) Assert.True(pixels.IsColor(x, y, Track), "track: " + pixels.Describe(x, y));
        }
        Assert.True(pixels.IsColor((int)fillEnd - 1, 260, Fill), pixels.Describe((int)fillEnd - 1, 260));
        Assert.True(pixels.IsColor((int)fillEnd + 1, 260, Track), pixels.Describe((int)fillEnd + 1, 260));
        Assert.True(pixels.IsColor((int)Bar.X - 2, 260, Background), pixels.Describe((int)Bar.X - 2, 260));

        var status = pixels.Lit(BoxOf(StatusRect));
        output.WriteLine($"status: lit={status.Count} groups={status.ColumnGroups} bounds={status.Bounds}");
        Assert.InRange(status.Count, 400, 6000);
        // Thirteen Chinese characters plus punctuation draw as separate shapes, not one smear or nothing.
        Assert.InRange(status.ColumnGroups, 12, 24);
        var bounds = status.Bounds!.Value;
        // The status rectangle is 667 wide from x = 0, so centred text has its middle at 333.5;
        // vertically the middle is 195 + 20 = 215.
        Assert.InRange(bounds.CenterX, 333.5f - 8, 333.5f + 8);
        Assert.InRange(bounds.CenterY, StatusRect.Y + 20 - 5, StatusRect.Y + 20 + 5);
        // 264 to 374 pixels: at size 22 the eleven full-width characters alone take about 242, and
        // the punctuation adds the rest.
        Assert.InRange(bounds.Width, 22 * 12, 22 * 17);

        var percent = pixels.Lit(BoxOf(PercentRect));
        Assert.True(percent.Count > 30, $"'75%' drew {percent.Count} lit pixels");
    }

    [Fact]
    public void Chinese_glyphs_have_the_structure_of_characters_not_of_boxes()
    {
        var frame = Frame();
        // Three cells of equal size, 20 pixels apart, so the lit pixels of one character are not
        // counted for its neighbour.
        RectF a = new(20, 20, 100, 100), b = new(140, 20, 100, 100), missing = new(260, 20, 100, 100);
        frame.AddText("检", a, 64, Color.White, TextAnchor.MiddleCenter);
        frame.AddText("查", b, 64, Color.White, TextAnchor.MiddleCenter);
        // A private-use code point above U+FFFF, stored as two chars in the string, so the text
        // code also has to treat a surrogate pair as one character.
        frame.AddText("\U0010FFFD", missing, 64, Color.White, TextAnchor.MiddleCenter);
        var pixels = Shoot("glyphs.png", frame);

        var jian = pixels.Lit(BoxOf(a));
        var cha = pixels.Lit(BoxOf(b));
        output.WriteLine($"检: lit={jian.Count} components={jian.Components} runs={jian.MaxRunsInARow} bounds={jian.Bounds}; 查 differs by {jian.DifferenceFrom(cha):P0}");
        Assert.True(jian.Count > 300, $"检 drew {jian.Count} lit pixels");
        Assert.True(jian.Bounds!.Value.Width > 40 && jian.Bounds.Value.Height > 40, $"检 spans {jian.Bounds}");
        Assert.True(jian.Components >= 3, $"检 has {jian.Components} separate strokes; a box has one");
        Assert.True(jian.MaxRunsInARow >= 3, $"检 crosses at most {jian.MaxRunsInARow} strokes per row; a hollow box crosses two");
        // Both characters have the same size, anchor and cell dimensions, so a difference above
        // 40% comes from their shapes and not from their placement.
        Assert.True(jian.DifferenceFrom(cha) > 0.4, "检 and 查 look alike, as boxes would");
        // A character that no font has is left out rather than drawn as a box.
        Assert.Equal(0, pixels.Lit(BoxOf(missing)).Count);
    }

    [Fact]
    public void New_characters_show_at_once_and_known_ones_survive_the_atlas_growing_and_emptying()
    {
        RectF cell = new(20, 20, 100, 100);
        // Draws the same character in the same cell on each call, so masks taken before and after
        // an atlas change can be compared pixel for pixel.
        Mask Jian(string name)
        {
            var f = Frame();
            f.AddText("检", cell, 64, Color.White, TextAnchor.MiddleCenter);
            return Shoot(name, f).Lit(BoxOf(cell));
        }

        var before = Jian("jian-before.png");

        // Over a thousand characters never drawn before, at a size the atlas has not seen: it must grow.
        var many = new string(Enumerable.Range(0x4E00, 1200).Select(c => (char)c).ToArray());
        var big = Frame();
        // Chunks of ten make 120 lines. Ten characters at size 48 are about 480 pixels wide and
        // fit the 667 of the window, while most lines fall below its bottom edge; the growth check
        // relies on the whole text reaching the atlas, not on its being visible.
        big.AddText(string.Join('\n', many.Chunk(10).Select(c => new string(c))), new RectF(0, 0, 667, 375), 48, Color.White, TextAnchor.UpperLeft);
        var shown = Shoot("many.png", big).Lit(new Box(0, 0, 667, 375));
        Assert.True(shown.Count > 5000, $"the new characters drew {shown.Count} lit pixels");
        // Compares the area, so growth in either direction counts. The cache belongs to the
        // presenter and is therefore read on the window thread.
        var grownTo = window.Run(p => p.TextRenderer.Cache.AtlasTexture.Width * p.TextRenderer.Cache.AtlasTexture.Height);
        Assert.True(grownTo > 1024 * 1024, "the atlas should have grown");
        Assert.True(before.DifferenceFrom(Jian("jian-grown.png")) < 0.02);

        // Two more frames of 128-pixel glyphs fill the atlas to its limit, so it is emptied and refilled.
        var generation = window.Run(p => p.TextRenderer.Cache.Generation);
        // The ranges 0x5000 to 0x52BB and 0x5400 to 0x56BB do not overlap, which gives 1400
        // distinct characters. At 128 × 128 pixels apiece they would need about 23 million pixels.
        // Shrinking the counts or the font size may leave the atlas below its limit and fail the
        // Generation check.
        foreach (var start in new[] { 0x5000, 0x5400 })
        {
            var f = Frame();
            f.AddText(new string(Enumerable.Range(start, 700).Select(c => (char)c).ToArray()), new RectF(0, 0, 667, 375), 120, Color.White, TextAnchor.UpperLeft);
            window.Run(p => p.Present(f));
        }
        Assert.True(window.Run(p => p.TextRenderer.Cache.Generation) > generation, "the atlas should have been emptied");
        // The character has to be drawn into the emptied atlas again; stale texture coordinates
        // from before would show up here as a different shape.
        Assert.True(before.DifferenceFrom(Jian("jian-refilled.png")) < 0.02);
    }

    [Fact]
    public void Text_is_placed_in_its_rectangle_by_its_anchor()
    {
        var frame = Frame();
        var cells = new Dictionary<TextAnchor, RectF>();
        foreach (var anchor in Enum.GetValues<TextAnchor>())
        {
            // Relies on TextAnchor being numbered row by row from the upper left. Value 5, for
            // example, gives column 2 and row 1, so its cell starts at x = 15 + 2 × 215 = 445 and
            // y = 10 + 120 = 130.
            var i = (int)anchor;
            var cell = new RectF(15 + i % 3 * 215, 10 + i / 3 * 120, 200, 110);
            cells[anchor] = cell;
            // This panel must stay dark enough for Lit to ignore it. If it counted as lit, the
            // bounds would be the 200-pixel cell instead of the text.
            frame.AddQuad(cell, Color.FromHex("#1E2636"));
            frame.AddText("口口", cell, 24, Color.White, anchor);
        }
        var pixels = Shoot("anchors.png", frame);

        foreach (var (anchor, cell) in cells)
        {
            // Bounds is null when nothing is lit, which is reported with the anchor's name instead
            // of failing on a missing value.
            var box = pixels.Lit(BoxOf(cell)).Bounds ?? throw new Xunit.Sdk.XunitException($"{anchor}: nothing drawn");
            var column = (int)anchor % 3;
            var row = (int)anchor / 3;
            var message = $"{anchor}: text at {box} in {cell}";
            if (column == 0) Assert.InRange(box.X - cell.X, 0, 6);
            if (column == 1) Assert.InRange(box.CenterX - (cell.X + cell.Width / 2), -3, 3);
            if (column == 2) Assert.InRange(cell.XMax - box.Right, 0, 6);
            // The vertical tolerance is 12 pixels against 6 horizontally, because a line keeps
            // some blank space above and below the drawn shape.
            if (row == 0) Assert.InRange(box.Y - cell.Y, 0, 12);
            if (row == 1) Assert.InRange(box.CenterY - (cell.Y + cell.Height / 2), -4, 4);
            if (row == 2) Assert.InRange(cell.YMax - box.Bottom, 0, 12);
            // Two full-width characters at size 24 advance 48 pixels; the range allows for the
            // blank margin at their sides.
            Assert.InRange(box.Width, 40, 52);
            output.WriteLine(message);
        }
    }

    [Fact]
    public void Lines_break_at_newlines()
    {
        var frame = Frame();
        var rect = new RectF(20, 20, 400, 200);
        frame.AddText("口\n口口口\nAbc", rect, 30, Color.White, TextAnchor.UpperLeft);
        // RowGroups separates the lit pixels into text lines, so the blank rows between lines must
        // survive for the count of three to hold.
        var lines = Shoot("lines.png", frame).Lit(BoxOf(rect)).RowGroups();

        Assert.Equal(3, lines.Count);
        // Three characters against one gives a ratio of about three or more; 2.5 leaves room for
        // rounding and side margins.
        Assert.True(lines[1].Width > 2.5 * lines[0].Width, $"{lines[0]} then {lines[1]}");
        // The distance between line tops must be 1 to 1.5 times the font size of 30.
        Assert.InRange(lines[1].Y - lines[0].Y, 30, 45);
        Assert.InRange(Math.Abs(lines[1].X - lines[0].X), 0, 2);
    }

    [Fact]
    public void Textured_quads_show_their_image_and_its_uv_part_and_a_missing_image_shows_its_color()
    {
        using var dir = new TempDir();
        var path = dir.File("红蓝.png");
        // Raylib's image functions work in ordinary memory and need no OpenGL context, so they may
        // run on the test thread. The picture is 64 × 32, red on the left half and blue on the
        // right.
        var image = RL.GenImageColor(64, 32, new Raylib_cs.Color(255, 0, 0, 255));
        RL.ImageDrawRectangle(ref image, 32, 0, 32, 32, new Raylib_cs.Color(0, 0, 255, 255));
        // Raylib exports under an ASCII name and .NET then renames the file, so the non-ASCII path
        // is met by the presenter's loading and not by the export.
        Assert.True(RL.ExportImage(image, dir.File("plain.png")));
        RL.UnloadImage(image);
        File.Move(dir.File("plain.png"), path);
        var gray = Color.FromHex("#808080");

        var frame = Frame();
        frame.AddQuad(new RectF(20, 20, 128, 64), Color.White, path);
        // The last rectangle is the part of the image to show, as x, y, width and height in
        // fractions of its size: here the right half, which is blue. The next quad takes the red
        // left half at half opacity.
        frame.AddQuad(new RectF(200, 20, 64, 64), Color.White, path, new RectF(0.5f, 0, 0.5f, 1));
        frame.AddQuad(new RectF(300, 20, 64, 64), new Color(1, 1, 1, 0.5f), path, new RectF(0, 0, 0.5f, 1));
        frame.AddQuad(new RectF(400, 20, 64, 64), gray, Path.Combine(dir.Path, "missing.png"));
        Pixels pixels;
        using (var log = new LogCapture(window.Log, window.ThreadId))
        {
            pixels = Shoot("textures.png", frame);
            // Presents the same frame a second time while the log is still captured, so the single
            // warning proves that a missing image is reported once and not on each frame.
            window.Run(p => p.Present(frame));
            Assert.Single(log.Warnings, w => w.Contains("missing.png"));
        }

        // The first quad covers x 20 to 148 and changes colour at 84, so x = 40 must be red and x
        // = 130 blue.
        Assert.True(pixels.IsColor(40, 50, Color.FromHex("#FF0000")), pixels.Describe(40, 50));
        Assert.True(pixels.IsColor(130, 50, Color.FromHex("#0000FF")), pixels.Describe(130, 50));
        // Two points near opposite corners of the quad; red at the left one would mean that the uv
        // part was ignored.
        Assert.True(pixels.IsColor(205, 30, Color.FromHex("#0000FF")) && pixels.IsColor(258, 78, Color.FromHex("#0000FF")), pixels.Describe(205, 30));
        // Half-transparent red over the dark background.
        var (r, g, b) = pixels[330, 50];
        // Half of 255 plus half of the background's red, 20 / 2, gives 138, with 4 either way for
        // rounding. Green has no share from the image, so 26 / 2 = 13 remains.
        Assert.InRange(r, 128 + Background.R8 / 2 - 4, 128 + Background.R8 / 2 + 4);
        Assert.InRange(g, Background.G8 / 2 - 4, Background.G8 / 2 + 4);
        Assert.True(pixels.IsColor(430, 50, gray), pixels.Describe(430, 50));
    }

    [Fact]
    public void Keyboard_mouse_and_close_events_reach_the_engine()
    {
        // X keysyms, not KeyCode values. The presenter has to arrive at the matching KeyCode by
        // itself, which is what the checks below compare.
        const ulong Escape = 0xFF1B, LetterA = 0x61, F12 = 0xFFC9;
        window.Run(p => p.Present(Frame()));
        using var x11 = new X11Events(WindowFixture.Title);
        // One InputState serves the whole test, because held keys and buttons must carry over from
        // one poll to the next.
        var input = new InputState();

        // Advances exactly one frame. PollEvents must come before BeginFrame, or the new events
        // would wait in the queue until the next frame.
        void Poll(Action<InputState> check) => window.Run(p =>
        {
            p.PollEvents(input);
            BeginFrame(input);
            check(input);
        });

        // The X server hands a sent event to GLFW's connection a moment after the round trip, so
        // poll frame by frame (bounded) until it shows; frames before it see nothing at all.
        void PollUntil(Func<InputState, bool> seen, string what) => PollPresenterUntil((_, i) => seen(i), what);
        // Runs up to 500 frames, at least a second of sleeping, in a single call on the window
        // thread. It stops at the first frame that matches, leaving the input in that state for
        // later assertions. A failure raised here is rethrown on the test thread by WindowThread.
        void PollPresenterUntil(Func<RaylibPresenter, InputState, bool> seen, string what) => window.Run(p =>
        {
            for (var frame = 0; frame < 500; frame++)
            {
                p.PollEvents(input);
                BeginFrame(input);
                if (seen(p, input)) return;
                Thread.Sleep(2);
            }
            Assert.Fail($"{what} never reached the input state");
        });

        x11.Key(Escape, press: true);
        PollUntil(i => i.GetKeyDown(KeyCode.Escape), "Escape down");
        // One frame later the key is still held but no longer counts as newly pressed.
        Poll(i => Assert.True(i.GetKey(KeyCode.Escape) && !i.GetKeyDown(KeyCode.Escape)));
        x11.Key(Escape, press: false);
        PollUntil(i => i.GetKeyUp(KeyCode.Escape) && !i.GetKey(KeyCode.Escape), "Escape up");
        // Escape is a game event here, never Raylib's quit key.
        Assert.False(window.Run(p => p.CloseRequested));

        // Pressed and released between two polls: still seen, in one frame.
        x11.Key(LetterA, press: true);
        x11.Key(LetterA, press: false);
        PollUntil(i => i.GetKeyDown(KeyCode.A), "A down");
        // No frame has begun since PollUntil returned, so the input still shows the very frame in
        // which A went down.
        Assert.True(input.GetKeyUp(KeyCode.A), "a tap goes down and up in the same frame");
        Assert.False(input.GetKey(KeyCode.A));

        // F12 is a game key too; Raylib must not save a screenshot of its own.
        x11.Key(F12, press: true);
        PollUntil(i => i.GetKeyDown(KeyCode.F12), "F12 down");
        x11.Key(F12, press: false);
        // Draws a frame after the key press and before the file check, so a screenshot taken while
        // presenting would be caught as well.
        window.Run(p => p.Present(Frame()));
        PollUntil(i => i.GetKeyUp(KeyCode.F12), "F12 up");
        // The relative name is looked up in the working directory, so a leftover file of that name
        // there also fails the test.
        Assert.False(File.Exists("screenshot000.png"));

        x11.Move(123, 45);
        PollUntil(i => i.PointerPosition == new Vector2(123, 45), "pointer at (123, 45)");
        // X numbers the buttons 1 left, 2 middle and 3 right, while the engine uses 0 left, 1
        // right and 2 middle. Sending 1 and 3 must therefore set 0 and 1 and leave 2 alone.
        x11.Button(1, press: true, 123, 45);
        x11.Button(3, press: true, 123, 45);
        PollUntil(i => i.GetMouseButtonDown(0) && i.GetMouseButtonDown(1), "left and right buttons down");
        Assert.False(input.GetMouseButton(2));
        x11.Button(1, press: false, 123, 45);
        x11.Button(3, press: false, 123, 45);
        x11.Button(2, press: true, 123, 45);
        PollUntil(i => !i.GetMouseButton(0) && !i.GetMouseButton(1) && i.GetMouseButton(2), "left and right up, middle down");
        x11.Button(2, press: false, 123, 45);
        PollUntil(i => i.GetMouseButtonUp(2), "middle up");

        // Must stay behind the check that Escape leaves CloseRequested false, since the flag is
        // not cleared again on the shared presenter.
        x11.RequestClose();
        PollPresenterUntil((p, _) => p.CloseRequested, "the close request");
        // An extra frame without new events, to show that polling again does not reset the
        // request.
        Poll(_ => { });
        Assert.True(window.Run(p => p.CloseRequested), "a close request stays requested");
    }

    [Fact]
    public void Resizing_the_window_changes_the_size_and_the_frames()
    {
        try
        {
            var size = Resize(480, 270);
            Assert.Equal((480, 270), size);
            // Built by hand because Frame always uses the fixture's 667 × 375.
            var frame = new DrawList();
            frame.Reset(size.Width, size.Height);
            frame.ClearColor = Background;
            // Fills the last ten pixels in both directions, x 470 to 480 and y 260 to 270. A frame
            // still drawn at the old size or scale would miss the sample at (475, 265).
            frame.AddQuad(new RectF(size.Width - 10, size.Height - 10, 10, 10), Fill);
            var pixels = Shoot("resized.png", frame);
            Assert.Equal((480, 270), (pixels.Width, pixels.Height));
            Assert.True(pixels.IsColor(475, 265, Fill), pixels.Describe(475, 265));
        }
        finally
        {
            // Other tests assume the fixture's size, so restoring it is asserted too; otherwise a
            // failed restore would surface as an unrelated error elsewhere.
            Assert.Equal((WindowFixture.Width, WindowFixture.Height), Resize(WindowFixture.Width, WindowFixture.Height));
        }
    }

    [Fact]
    public void Presenting_a_frame_it_has_seen_allocates_next_to_nothing()
    {
        var frame = InstallerFrame();
        var input = new InputState();
        var allocated = window.Run(p =>
        {
            // Five unmeasured rounds let first-use work, such as loading glyphs and compiling
            // methods, happen before counting starts.
            for (var i = 0; i < 5; i++) { p.PollEvents(input); p.Present(frame); }
            // The counter covers the current thread alone, so both readings have to be taken
            // inside this call on the window thread.
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) { p.PollEvents(input); p.Present(frame); }
            return GC.GetAllocatedBytesForCurrentThread() - start;
        });
        output.WriteLine($"100 frames allocated {allocated} bytes");
        // Allows 6400 bytes in total, an average of 64 per frame.
        Assert.True(allocated < 100 * 64, $"100 frames allocated {allocated} bytes");
    }

    [Fact]
    public void Without_a_Chinese_font_the_window_still_draws_and_warns_once_naming_the_setting()
    {
        try
        {
            Pixels pixels;
            IReadOnlyList<string> warnings;
            using (var log = new LogCapture(window.Log, window.ThreadId))
            {
                // With empty search paths and no configured font the locator has nothing to find,
                // whatever is installed on the machine.
                window.Run(p => p.ReplaceFonts(new FontLocator(new FontSearchPaths([], [], [])).Locate(null)));
                pixels = Shoot("no-font.png", InstallerFrame());
                // The second frame is there for the warning count: a warning repeated per frame
                // would make two.
                window.Run(p => p.Present(InstallerFrame()));
                warnings = log.Warnings;
            }

            var warning = Assert.Single(warnings);
            Assert.Contains("\"font\"", warning);
            Assert.True(pixels.IsColor(110, 260, Fill));
            Assert.True(pixels.Lit(BoxOf(PercentRect)).Count > 20, "Raylib's own font draws '75%'");
            // Up to 59 lit pixels are tolerated for the comma and the dots, which Raylib's own
            // font can draw; the full line needs at least 400.
            Assert.True(pixels.Lit(BoxOf(StatusRect)).Count < 60, "without a font the Chinese characters are left out");
        }
        finally
        {
            // The presenter is shared, so the fonts found by the default search are put back even
            // when an assertion fails.
            window.Run(p => p.ReplaceFonts(new FontLocator().Locate(null)));
        }
    }

    [Fact]
    public void A_font_collection_named_by_the_setting_draws_Chinese()
    {
        using var dir = new TempDir();
        var ttc = dir.File("collection.ttc");
        // A second font that maps just the letter A. It makes the file a real collection, and the
        // Chinese glyphs can come only from the Droid font stored before it.
        var latin = CmapBuilder.Font(new Dictionary<int, int> { ['A'] = 1 });
        File.WriteAllBytes(ttc, SfntFile.WriteCollection(File.ReadAllBytes(TestFonts.Droid), latin));
        try
        {
            var fonts = window.Run(p =>
            {
                // The search paths are empty, so an installed system font cannot stand in for the
                // collection and hide a failure to read it.
                p.ReplaceFonts(new FontLocator(new FontSearchPaths([], [], [])).Locate(ttc));
                return p.Fonts;
            });
            Assert.Equal([ttc], fonts.Fonts);
            var frame = Frame();
            var cell = new RectF(20, 20, 100, 100);
            frame.AddText("检", cell, 64, Color.White, TextAnchor.MiddleCenter);
            var jian = Shoot("collection.png", frame).Lit(BoxOf(cell));
            Assert.True(jian.Count > 300 && jian.Components >= 3, $"检 from the collection: lit={jian.Count} components={jian.Components}");
        }
        finally
        {
            window.Run(p => p.ReplaceFonts(new FontLocator().Locate(null)));
        }
    }

    [Fact]
    public void Saving_before_the_first_frame_is_refused()
    {
        // Does nothing but fail with the fixture's explanation if the window never opened. Without
        // it the recorded exception would be null and the type check below would give a misleading
        // message.
        window.Run(_ => { });
        Assert.IsType<InvalidOperationException>(window.ScreenshotBeforeFirstFrame);
    }

    [Fact]
    public void The_presenter_refuses_other_threads_and_a_second_window()
    {
        window.Run(_ => { });
        var frame = Frame();
        // Hands the presenter to the test thread, so that the Present call below reaches it from a
        // thread that does not own the window.
        var presenter = window.Run(p => p);
        Assert.Throws<InvalidOperationException>(() => presenter.Present(frame));
        // Constructed on the window thread, so the refusal comes from the window already open and
        // not from the calling thread.
        var second = window.Run(p => Record.Exception(() => new RaylibPresenter(new RaylibPresenterOptions())));
        Assert.IsType<InvalidOperationException>(second);
    }

    /// <summary>
    /// Polls for up to 200 rounds of 5 ms and returns the size last reported, even if the wait ran
    /// out, so callers must compare it themselves. Input arriving meanwhile goes to a throwaway
    /// InputState.
    /// </summary>
    private (int Width, int Height) Resize(int width, int height) => window.Run(p =>
    {
        RL.SetWindowSize(width, height);
        var input = new InputState();
        // The X server resizes asynchronously; GLFW hears of it in a later event batch.
        for (var i = 0; i < 200 && (p.Width, p.Height) != (width, height); i++)
        {
            Thread.Sleep(5);
            p.PollEvents(input);
        }
        return (p.Width, p.Height);
    });

    /// <summary>
    /// Presents and saves within one call on the window thread, so no other queued work can draw in
    /// between. Loading the PNG needs no window and happens on the test thread.
    /// </summary>
    private Pixels Shoot(string name, DrawList frame)
    {
        var path = Path.Combine(WindowFixture.ScreenshotDirectory, name);
        window.Run(p =>
        {
            p.Present(frame);
            p.SaveScreenshot(path);
        });
        output.WriteLine($"screenshot: {path}");
        return Pixels.Load(path);
    }

    private static DrawList Frame(TextureStore? textures = null)
    {
        var frame = new DrawList(textures);
        frame.Reset(WindowFixture.Width, WindowFixture.Height);
        frame.ClearColor = Background;
        return frame;
    }

    private static DrawList InstallerFrame()
    {
        var frame = Frame();
        frame.AddQuad(Bar, Track);
        // Drawn after the track, since later quads cover earlier ones; in the opposite order the
        // track would hide the fill.
        frame.AddQuad(Bar with { Width = Bar.Width * 0.75f }, Fill);
        frame.AddText("75%", PercentRect, 18, Color.White, TextAnchor.MiddleCenter);
        frame.AddText(Status, StatusRect, 22, Color.White, TextAnchor.MiddleCenter);
        frame.AddText("v1.0.0", new RectF(0, 0, 660, 370), 14, Color.FromHex("#8A93A6"), TextAnchor.LowerRight);
        return frame;
    }

    /// <summary>
    /// Drops fractions. The rectangles passed in this class have whole coordinates, so nothing is
    /// lost; a fractional one would be cut short at its right and bottom edges.
    /// </summary>
    private static Box BoxOf(RectF r) => new((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    // The engine moves queued input into the frame at the start of each frame; tests play the engine.
    private static void BeginFrame(InputState input) =>
        typeof(InputState).GetMethod("BeginFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(input, null);
}
