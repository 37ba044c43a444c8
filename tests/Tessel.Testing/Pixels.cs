/*
 * Turns a screenshot into numbers that tests can assert on. Pixels.Load decodes a PNG into a
 * managed RGBA array for colour checks, and Lit thresholds a region of it into a Mask. The Mask
 * then measures shape: bounds, strokes, runs, lines of text and difference from another mask. Mask
 * pixels are indexed from the region's own corner, while the boxes it returns are in screen
 * coordinates.
 */
using RL = Raylib_cs.Raylib;
using Tessel.Engine;

namespace Tessel.Testing;

public readonly record struct Box(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Right and Bottom are exclusive: X 10 with Width 5 covers columns 10 to 14 and gives 15.
    /// </summary>
    public int Right => X + Width;
    public int Bottom => Y + Height;
    /// <summary>
    /// Dividing by 2f keeps the half: X 10 with Width 5 gives 12.5.
    /// </summary>
    public float CenterX => X + Width / 2f;
    public float CenterY => Y + Height / 2f;
}

/// <summary>A decoded screenshot, read back with an independent PNG decoder (stb_image through Raylib).</summary>
public sealed class Pixels
{
    /// <summary>
    /// Four bytes per pixel, row by row from the top; alpha is stored but not returned by the
    /// indexer.
    /// </summary>
    private readonly byte[] rgba;

    private Pixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Pixels Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }), $"{path} is not a PNG file");
        var image = RL.LoadImageFromMemory(".png", bytes);
        Assert.True(RL.IsImageValid(image), $"{path} does not decode");
        try
        {
            var colors = RL.LoadImageColors(image);
            // Copied into managed memory because the native colour array is freed on the next
            // line.
            var data = new ReadOnlySpan<byte>(colors, image.Width * image.Height * 4).ToArray();
            RL.UnloadImageColors(colors);
            return new Pixels(image.Width, image.Height, data);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (2,1) starts at byte (1 * 10 + 2) * 4 = 48. Keep x below
            // Width, as a larger one lands in the next row.
            var i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>
    /// The tolerance applies to each channel separately and is inclusive: with 3, an expected 200
    /// accepts 197 to 203.
    /// </summary>
    public bool IsColor(int x, int y, Color expected, int tolerance = 3)
    {
        var (r, g, b) = this[x, y];
        return Math.Abs(r - expected.R8) <= tolerance && Math.Abs(g - expected.G8) <= tolerance && Math.Abs(b - expected.B8) <= tolerance;
    }

    public string Describe(int x, int y)
    {
        var (r, g, b) = this[x, y];
        return $"#{r:X2}{g:X2}{b:X2} at ({x},{y})";
    }

    /// <summary>Pixels brighter than <paramref name="threshold"/> (luma) inside <paramref name="box"/>: white text on a dark ground.</summary>
    public Mask Lit(Box box, int threshold = 128)
    {
        // The box must lie inside the image, as its coordinates are not clipped.
        var mask = new bool[box.Width, box.Height];
        for (var y = 0; y < box.Height; y++)
            for (var x = 0; x < box.Width; x++)
            {
                var (r, g, b) = this[box.X + x, box.Y + y];
                // The weights add up to 1000, so luma stays within 0 to 255. At the default
                // threshold pure green (149) is lit and pure red (76) is not.
                mask[x, y] = (r * 299 + g * 587 + b * 114) / 1000 > threshold;
            }
        return new Mask(mask, box);
    }
}

/// <summary>Shape measures of lit pixels, enough to tell a glyph from a blank or a box.</summary>
public sealed class Mask(bool[,] lit, Box area)
{
    /// <summary>
    /// Kept as a field because DifferenceFrom reads it from another Mask, which a captured
    /// constructor parameter would not allow.
    /// </summary>
    private readonly bool[,] lit = lit;

    public int Width => lit.GetLength(0);
    public int Height => lit.GetLength(1);
    public Box Area => area;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var v in lit) if (v) n++;
            return n;
        }
    }

    /// <summary>Bounding box of the lit pixels in screen coordinates, or null when nothing is lit.</summary>
    public Box? Bounds
    {
        get
        {
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    if (!lit[x, y]) continue;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            // maxX is still -1 only if no pixel was lit. Both ends are inclusive, so columns 2 to
            // 4 give a width of 3.
            return maxX < 0 ? null : new Box(area.X + minX, area.Y + minY, maxX - minX + 1, maxY - minY + 1);
        }
    }

    /// <summary>Separate strokes: 4-connected groups of lit pixels. A tofu box is one.</summary>
    public int Components
    {
        get
        {
            var seen = new bool[Width, Height];
            var count = 0;
            var stack = new Stack<(int, int)>();
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    // Each lit pixel not reached by an earlier fill starts a new group, and the
                    // stack loop then marks everything connected to it. Pixels touching only at a
                    // corner count as separate groups.
                    if (!lit[x, y] || seen[x, y]) continue;
                    count++;
                    stack.Push((x, y));
                    seen[x, y] = true;
                    while (stack.Count > 0)
                    {
                        var (cx, cy) = stack.Pop();
                        foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                        {
                            // The range tests must come first, since they guard the array reads
                            // after them.
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || seen[nx, ny] || !lit[nx, ny]) continue;
                            // Marked when pushed rather than when popped, so no pixel enters the
                            // stack twice.
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                    }
                }
            return count;
        }
    }

    /// <summary>Most separate lit runs on one row: a hollow box never has more than two.</summary>
    public int MaxRunsInARow
    {
        get
        {
            var best = 0;
            for (var y = 0; y < Height; y++)
            {
                // A run is counted at its first pixel, where the left neighbour is dark or
                // missing: lit, lit, dark, lit gives 2.
                var runs = 0;
                for (var x = 0; x < Width; x++)
                    if (lit[x, y] && (x == 0 || !lit[x - 1, y])) runs++;
                best = Math.Max(best, runs);
            }
            return best;
        }
    }

    /// <summary>Groups of adjacent columns with lit pixels (roughly: separate characters on a line).</summary>
    public int ColumnGroups => Groups(Width, x => Enumerable.Range(0, Height).Any(y => lit[x, y]));

    /// <summary>Groups of adjacent rows with lit pixels (roughly: lines of text).</summary>
    public IReadOnlyList<Box> RowGroups()
    {
        var result = new List<Box>();
        var start = -1;
        // The extra round at y == Height counts as a dark row and closes a band that touches the
        // bottom edge.
        for (var y = 0; y <= Height; y++)
        {
            var any = y < Height && Enumerable.Range(0, Width).Any(x => lit[x, y]);
            if (any && start < 0) start = y;
            if (!any && start >= 0)
            {
                var band = new bool[Width, y - start];
                for (var yy = start; yy < y; yy++)
                    for (var x = 0; x < Width; x++) band[x, yy - start] = lit[x, yy];
                // Shifting the area by start puts the bounds in screen coordinates. They cannot be
                // null, because every row of the band has a lit pixel, and they are trimmed to its
                // lit columns.
                result.Add(new Mask(band, area with { Y = area.Y + start, Height = y - start }).Bounds!.Value);
                start = -1;
            }
        }
        return result;
    }

    /// <summary>Share of lit pixels that differ between two masks of the same size (0 identical, 1 disjoint).</summary>
    public double DifferenceFrom(Mask other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int union = 0, differ = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (lit[x, y] || other.lit[x, y]) union++;
                if (lit[x, y] != other.lit[x, y]) differ++;
            }
        // One differing pixel out of four lit in either mask gives 0.25. Two blank masks count as
        // identical, which also avoids dividing zero by zero.
        return union == 0 ? 0 : (double)differ / union;
    }

    /// <summary>
    /// Counts the indices where a group begins: 0, 1 and 4 being on gives 2 groups.
    /// </summary>
    private static int Groups(int length, Func<int, bool> on)
    {
        var groups = 0;
        for (var i = 0; i < length; i++)
            if (on(i) && (i == 0 || !on(i - 1))) groups++;
        return groups;
    }
}
