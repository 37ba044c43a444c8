/*
 * Checks the packer that assigns places to rectangles in a fixed area, first with random sizes
 * against the rules any packing must keep, then with equal squares whose places can be worked out
 * by hand.
 */
using Tessel.Engine.Raylib.Text;

namespace Tessel.Engine.Raylib.Tests.Text;

public class ShelfPackerTests
{
    [Fact]
    public void Packed_rectangles_stay_inside_and_never_overlap()
    {
        var packer = new ShelfPacker(256, 256);
        // The fixed seed repeats the same sizes on every run.
        var random = new Random(7);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (true)
        {
            int w = random.Next(4, 40), h = random.Next(10, 30);
            if (!packer.TryPack(w, h, out var x, out var y)) break;
            placed.Add((x, y, w, h));
        }

        // Without this a packer that refused everything would pass the checks below.
        Assert.True(placed.Count > 40);
        foreach (var r in placed) Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= 256 && r.Y + r.H <= 256);
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
            {
                var (a, b) = (placed[i], placed[j]);
                // The comparisons are strict, so rectangles that share just an edge do not
                // overlap.
                var overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} overlaps {b}");
            }
    }

    [Fact]
    public void Growing_makes_room_and_clearing_starts_over()
    {
        var packer = new ShelfPacker(64, 64);
        var count = 0;
        while (packer.TryPack(16, 16, out _, out _)) count++;
        // Four columns by four rows of 16 fill 64 by 64 exactly.
        Assert.Equal(16, count);

        packer.Grow(64, 128);
        Assert.True(packer.TryPack(16, 16, out _, out var y));
        // The old area stays taken, so the next square starts at the first new row.
        Assert.Equal(64, y);
        Assert.Throws<ArgumentException>(() => packer.Grow(32, 128));

        packer.Clear();
        Assert.True(packer.TryPack(16, 16, out var x0, out var y0));
        Assert.Equal((0, 0), (x0, y0));
        // The refused Grow left the width at 64, so 65 cannot fit even when empty.
        Assert.False(packer.TryPack(65, 10, out _, out _));
    }
}
