namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// Places rectangles in rows ("shelves") of similar height. Glyphs of one size are nearly the
/// same height, so shelves waste little, and unlike a one-shot packer it takes new rectangles at
/// any time and survives the area growing (rows simply get longer, new rows go below).
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<Shelf> shelves = [];
    private int nextY;

    public ShelfPacker(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public bool TryPack(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return width <= 0 || height <= 0;
        var best = -1;
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // Accept a shelf a little taller than needed; much taller would waste its height.
            if (s.Height < height || s.Height > height + height / 4 + 2 || s.X + width > Width) continue;
            if (best < 0 || s.Height < shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            if (nextY + height > Height) return false;
            shelves.Add(new Shelf(nextY, height, 0));
            nextY += height;
            best = shelves.Count - 1;
        }
        var shelf = shelves[best];
        x = shelf.X;
        y = shelf.Y;
        shelves[best] = shelf with { X = shelf.X + width };
        return true;
    }

    /// <summary>Makes the area larger; what was placed stays where it is.</summary>
    public void Grow(int width, int height)
    {
        if (width < Width || height < Height) throw new ArgumentException("the packing area can only grow");
        Width = width;
        Height = height;
    }

    public void Clear()
    {
        shelves.Clear();
        nextY = 0;
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
