using Tessel.Engine.Raylib.Fonts;
using Tessel.Engine.Raylib.Text;
using Tessel.Engine.Rendering;
using Xunit.Abstractions;

namespace Tessel.Engine.Raylib.Tests.Text;

public class FontTextMeasureTests(ITestOutputHelper output)
{
    public static TheoryData<string> Lines => new() { "Player_01", "Hello world", "你好，世界", "Lv 42 战士", "mail@host.cn" };

    // A click in the middle of a glyph as the window draws it lands on that glyph's edge headless
    // too: the engine's estimate and the fonts the window picks agree to within half a glyph.
    [Theory]
    [MemberData(nameof(Lines))]
    public void The_headless_estimate_places_every_click_on_the_character_the_window_draws_there(string line)
    {
        var faces = new FontLocator().Locate(null).Fonts.Select(FontFace.Load).ToList();
        var window = new FontTextMeasure(faces, LineMetrics.From(faces[0]));
        var rect = new RectF(0, 0, 600, 40);
        var drawn = TextCaretLayout.Build(line, null, rect, 24, TextAnchor.MiddleLeft, window);
        var guessed = TextCaretLayout.Build(line, null, rect, 24, TextAnchor.MiddleLeft, EstimatedTextMeasure.Instance);
        var worst = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            var left = drawn.XOf(i);
            var right = drawn.XOf(i + 1);
            worst = Math.Max(worst, Math.Abs(guessed.XOf(i) - left));
            // A click just right of the glyph's middle goes after it, just left of it before it, in both.
            var mid = (left + right) / 2;
            Assert.Equal(drawn.IndexAt(mid + 1, 20), guessed.IndexAt(mid + 1, 20));
            Assert.Equal(drawn.IndexAt(mid - 1, 20), guessed.IndexAt(mid - 1, 20));
        }
        output.WriteLine($"{line}: widest gap between the estimate and the fonts {worst:0.0} px at 24 px; line height {window.LineHeight:0.000} em");
    }
}
