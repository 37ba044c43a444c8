/*
 * Checks text layout without a window: how a string becomes one run of codepoints with line ranges
 * into it, where an anchor puts a line and a block inside a rectangle, and which raster size
 * serves a font size.
 */
using Tessel.Engine.Raylib.Text;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Tests.Text;

public class TextLayoutTests
{
    [Fact]
    public void Lines_split_at_newlines_and_carriage_returns_vanish()
    {
        var layout = new TextLayout("ab\r\n检查\n\nx");

        Assert.Equal(4, layout.LineCount);
        Assert.Equal(new[] { 'a', 'b', '检', '查', 'x' }.Select(c => (int)c), layout.Codepoints.ToArray());
        // Line ends are exclusive and newlines are not stored, so a line begins at the index where
        // the one before it ended, and the empty third line is (4, 4).
        Assert.Equal((0, 2), (layout.LineStart(0), layout.LineEnd(0)));
        Assert.Equal((2, 4), (layout.LineStart(1), layout.LineEnd(1)));
        Assert.Equal((4, 4), (layout.LineStart(2), layout.LineEnd(2)));
        Assert.Equal((4, 5), (layout.LineStart(3), layout.LineEnd(3)));
    }

    [Fact]
    public void Surrogate_pairs_are_one_codepoint()
    {
        var layout = new TextLayout("a\U00020000b");
        Assert.Equal([(int)'a', 0x20000, (int)'b'], layout.Codepoints.ToArray());
        // Empty text still has one line, and a trailing newline opens another.
        Assert.Equal(1, new TextLayout("").LineCount);
        Assert.Equal(2, new TextLayout("x\n").LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 20)]
    [InlineData(TextAnchor.UpperCenter, 55, 20)]
    [InlineData(TextAnchor.UpperRight, 100, 20)]
    [InlineData(TextAnchor.MiddleLeft, 10, 60)]
    [InlineData(TextAnchor.MiddleCenter, 55, 60)]
    [InlineData(TextAnchor.MiddleRight, 100, 60)]
    [InlineData(TextAnchor.LowerLeft, 10, 100)]
    [InlineData(TextAnchor.LowerCenter, 55, 100)]
    [InlineData(TextAnchor.LowerRight, 100, 100)]
    public void Anchors_place_the_block_and_its_lines(TextAnchor anchor, float left, float top)
    {
        var rect = new RectF(10, 20, 120, 100);
        Assert.Equal(left, TextPlacement.LineLeft(rect, anchor, 30));
        Assert.Equal(top, TextPlacement.BlockTop(rect, anchor, 20));
    }

    /// <summary>
    /// A size equal to a bucket uses it, one between two takes the larger, and sizes past either
    /// end get the first or last bucket.
    /// </summary>
    [Theory]
    [InlineData(1, 12)]
    [InlineData(12, 12)]
    [InlineData(12.5f, 16)]
    [InlineData(22, 24)]
    [InlineData(64, 64)]
    [InlineData(500, 128)]
    public void Sizes_rasterise_at_the_next_bucket_up(float fontSize, int bucket) =>
        Assert.Equal(bucket, SizeBuckets.Sizes[SizeBuckets.IndexFor(fontSize)]);
}
