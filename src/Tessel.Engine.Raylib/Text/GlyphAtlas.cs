using Raylib_cs;
using RImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Tessel.Engine.Raylib.Text;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// One texture that receives glyph bitmaps as text needs them. Texels are white with the glyph
/// coverage in alpha, so bilinear filtering never pulls dark fringes into tinted text. The CPU
/// copy is kept so the texture can grow (it doubles up to <see cref="MaxSize"/>) without
/// re-rasterising anything, and only the rows that changed are uploaded.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    /// <summary>Empty texels around each bitmap: one belongs to the glyph's drawn rectangle so its edge fades out, one separates it from the neighbours.</summary>
    public const int Padding = 2;
    private const int BytesPerTexel = 2;

    private readonly ShelfPacker packer;
    private byte[] texels;
    private Texture2D texture;
    private int dirtyTop = int.MaxValue;
    private int dirtyBottom = -1;
    private bool recreate = true;

    public GlyphAtlas(int initialSize = 1024, int maxSize = 4096)
    {
        MaxSize = maxSize;
        packer = new ShelfPacker(initialSize, initialSize);
        texels = NewTexels(initialSize, initialSize);
    }

    public int MaxSize { get; }
    public int Width => packer.Width;
    public int Height => packer.Height;

    /// <summary>The GPU texture; call <see cref="Upload"/> first so it holds every added glyph.</summary>
    public Texture2D Texture => texture;

    /// <summary>Copies an 8-bit coverage bitmap in and returns where its top-left texel landed.</summary>
    public bool TryAdd(int width, int height, ReadOnlySpan<byte> coverage, out int x, out int y)
    {
        var cellW = width + 2 * Padding;
        var cellH = height + 2 * Padding;
        while (!packer.TryPack(cellW, cellH, out x, out y))
        {
            if (!TryGrow()) return false;
        }
        x += Padding;
        y += Padding;
        var stride = Width * BytesPerTexel;
        for (var row = 0; row < height; row++)
        {
            var line = texels.AsSpan((y + row) * stride + x * BytesPerTexel, width * BytesPerTexel);
            var source = coverage.Slice(row * width, width);
            for (var col = 0; col < width; col++) line[col * 2 + 1] = source[col];
        }
        dirtyTop = Math.Min(dirtyTop, y);
        dirtyBottom = Math.Max(dirtyBottom, y + height);
        return true;
    }

    /// <summary>Forgets every glyph (the caller drops its glyph table with it).</summary>
    public void Clear()
    {
        packer.Clear();
        texels = NewTexels(Width, Height);
        recreate = true;
    }

    public unsafe void Upload()
    {
        if (recreate)
        {
            if (texture.Id != 0) RL.UnloadTexture(texture);
            fixed (byte* data = texels)
            {
                var image = new RImage { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = RL.LoadTextureFromImage(image);
            }
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            recreate = false;
        }
        else if (dirtyBottom > dirtyTop)
        {
            fixed (byte* data = texels)
            {
                var rows = new Rectangle(0, dirtyTop, Width, dirtyBottom - dirtyTop);
                RL.UpdateTextureRec(texture, rows, data + dirtyTop * Width * BytesPerTexel);
            }
        }
        dirtyTop = int.MaxValue;
        dirtyBottom = -1;
    }

    public void Dispose()
    {
        if (texture.Id != 0) RL.UnloadTexture(texture);
        texture = default;
    }

    private bool TryGrow()
    {
        int w = Width, h = Height;
        if (h < w) h *= 2;
        else w *= 2;
        if (w > MaxSize || h > MaxSize) return false;
        var grown = NewTexels(w, h);
        var oldStride = Width * BytesPerTexel;
        for (var row = 0; row < Height; row++)
            texels.AsSpan(row * oldStride, oldStride).CopyTo(grown.AsSpan(row * w * BytesPerTexel));
        texels = grown;
        packer.Grow(w, h);
        recreate = true;
        return true;
    }

    private static byte[] NewTexels(int width, int height)
    {
        var data = GC.AllocateUninitializedArray<byte>(width * height * BytesPerTexel);
        for (var i = 0; i < data.Length; i += 2)
        {
            data[i] = 255;
            data[i + 1] = 0;
        }
        return data;
    }
}
