/*
 * Draws a game's pictures with SkiaSharp and returns each one as PNG bytes: full-screen backdrops,
 * board tile, panels, button, icons, player pieces and logo. Every image method makes its own
 * bitmap and canvas, paints its layers from back to front and encodes the result, so the images
 * can be made in any order. Colours come from the recipe or the theme passed in, and the colour,
 * paint and bitmap helpers are ArtPainter's static methods. Only the backdrop uses randomness,
 * from a generator seeded by the recipe's seed and the image's name. Small icons share a path of
 * their own: Icon opens the bitmap and canvas, and Done closes them and encodes.
 */
using SkiaSharp;
using static Tiles.Art.ArtPainter;

namespace Tiles.Art;

internal static class PathDrawing
{
    /// <summary>
    /// Lets the drawing code pass a path builder straight to the canvas. The snapshot is a separate
    /// path that is disposed here, while the builder keeps its contents, so a caller can draw the
    /// same outline several times, as Crown does for shadow, fill and line.
    /// </summary>
    public static void DrawPath(this SKCanvas c, SKPathBuilder b, SKPaint p)
    {
        using var path = b.Snapshot();
        // The argument is an SKPath here, so this binds to the canvas's own method and does not
        // call the extension again.
        c.DrawPath(path, p);
    }
}

/// <summary>The game's images, each drawn from the recipe alone.</summary>
public sealed class ArtImages(ArtPainter painter)
{
    /// <summary>
    /// The painter is borrowed, not owned: it is not disposed here, and it must outlive the call to
    /// Logo, which draws with its fonts.
    /// </summary>
    private ArtRecipe R => painter.Recipe;

    // Transparent black: gradients towards SKColors.Transparent (transparent white) would lighten.
    private static readonly SKColor Clear = new(0, 0, 0, 0);

    /// <summary>A stable random source per image, so one image's change leaves the others alone.</summary>
    private ArtRandom Random(string name)
    {
        // A rolling hash that starts from the recipe's seed, so both the seed and each character
        // of the name, in order, shape the result. With seed 1 and the name "ab": 1 * 31 + 97 =
        // 128, then 128 * 31 + 98 = 4066. Overflow wraps on purpose, and a result of 0 is replaced
        // inside ArtRandom, because xorshift would stay at zero.
        var h = R.Seed;
        foreach (var c in name) h = unchecked(h * 31 + c);
        return new ArtRandom(h);
    }

    // ---- full-screen backdrops ------------------------------------------------------------

    /// <summary>A screen-sized backdrop: gradient, soft glows, the theme's motif, a tile lattice, vignette and grain.</summary>
    public byte[] Backdrop(ArtTheme theme, string name, bool lobby)
    {
        int w = R.Width, h = R.Height;
        using var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // One generator feeds the glows, the motif, the mosaic and the grain in turn. An added,
        // removed or reordered draw changes everything that comes after it in this image, so the
        // order of the steps and of the arguments is part of the picture.
        var random = Random(name);
        using (var p = new SKPaint())
        {
            // The axis leans to the right by 0.3 of the width, so the bands run slightly aslant
            // instead of level. The theme's own colour sits just below the middle, at 0.55.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h),
                [Lighter(theme.Back, 0.12f), theme.Back, Darker(theme.Back, 0.45f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
        }
        // Glows in the accent and the seats' colours.
        SKColor[] glows = [theme.Accent, R.Seats[1], R.Seats[3], R.Seats[2]];
        for (var i = 0; i < 4; i++)
        {
            var centre = new SKPoint(random.Range(0, w), random.Range(0, h));
            var radius = random.Range(260, 520);
            using var p = new SKPaint { IsAntialias = true };
            // The outer stop is the same colour at alpha 0, so the glow fades without shifting its
            // hue. The first glow, the accent, is about twice as strong as the three seat colours.
            p.Shader = SKShader.CreateRadialGradient(centre, radius, [glows[i].WithAlpha(i == 0 ? (byte)70 : (byte)34), glows[i].WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(centre, radius, p);
        }
        // TileFace switches on the same motif words, so a new motif needs a case in both places.
        // An unknown word falls back to squares in each.
        switch (theme.Motif)
        {
            case "stars": Stars(c, random, theme); break;
            case "waves": Waves(c, random, theme); break;
            case "petals": Petals(c, random, theme); break;
            default: Squares(c, random, theme); break;
        }
        // Drawn after the motif so that its lines cross the shapes. It takes nothing from the
        // random source, so changing it leaves the mosaic and the grain as they were.
        Lattice(c, theme);
        // The mosaic uses up random numbers, so a lobby backdrop also gets different grain from a
        // plain one of the same name.
        if (lobby) Mosaic(c, random);
        using (var p = new SKPaint())
        {
            // The vignette stays clear out to 0.55 of its radius. At a width of 1280 the radius is
            // 960, so darkening starts 528 pixels from the centre and is strongest towards the
            // corners.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.75f, [Clear, Clear, Darker(theme.Back, 0.6f).WithAlpha(210)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, p);
        }
        // Grain reads and writes the bitmap's memory directly, so the canvas must have finished
        // its drawing first. Grain comes last so that it covers every layer evenly.
        c.Flush();
        Grain(bmp, random, 3);
        return Png(bmp);
    }

    // A faint lattice of tiles turned 45 degrees: the game's tessellation, under everything.
    private void Lattice(SKCanvas c, ArtTheme theme)
    {
        using var p = Stroke(Lighter(theme.Back, 0.5f).WithAlpha(16), 1.2f);
        const float step = 46;
        // Each line moves sideways by the full height while it crosses it, which gives the 45
        // degrees. Starting at minus the height brings in the diagonals that enter through the
        // left edge; from 0 a triangle there would stay empty.
        for (var x = -R.Height; x < R.Width + R.Height; x += (int)step)
        {
            c.DrawLine(x, 0, x + R.Height, R.Height, p);
            c.DrawLine(x, R.Height, x + R.Height, 0, p);
        }
    }

    private void Squares(SKCanvas c, ArtRandom random, ArtTheme theme)
    {
        for (var i = 0; i < 46; i++)
        {
            var size = random.Range(18, 150);
            // Every fifth square takes the accent, 10 of the 46, and the others a random seat.
            // Next excludes its upper bound, so 4 gives seats 0 to 3.
            var colour = i % 5 == 0 ? theme.Accent : R.Seats[random.Next(0, 4)];
            // Squares above 90 pixels get a stronger blur than small ones, so they read as lying
            // further out of focus.
            using var p = Soft(colour.WithAlpha((byte)random.Next(14, 46)), size > 90 ? random.Range(4, 18) : random.Range(0, 3));
            // Translating before rotating, with the square drawn around the origin, turns it about
            // its own centre. Save and Restore keep one square's transform from adding to the
            // next.
            c.Save();
            c.Translate(random.Range(-40, R.Width + 40), random.Range(-40, R.Height + 40));
            c.RotateDegrees(random.Range(-30, 30));
            c.DrawRoundRect(-size / 2, -size / 2, size, size, size * 0.18f, size * 0.18f, p);
            c.Restore();
        }
    }

    private void Stars(SKCanvas c, ArtRandom random, ArtTheme theme)
    {
        for (var i = 0; i < 420; i++)
        {
            // About 92 in 100 stars are small and sharp. The rest have a radius of 2 or more and
            // are softened on the next line.
            var r = random.Float() < 0.92f ? random.Range(0.5f, 1.6f) : random.Range(2, 3.4f);
            using var p = Soft(SKColors.White.WithAlpha((byte)random.Next(40, 200)), r > 2 ? 1.5f : 0);
            // Star centres keep to the upper 85 percent of the height, which leaves the bottom
            // strip empty.
            c.DrawCircle(random.Range(0, R.Width), random.Range(0, R.Height * 0.85f), r, p);
        }
        // A crescent moon.
        var moon = new SKPoint(R.Width * 0.86f, R.Height * 0.17f);
        using (var glow = Soft(theme.Accent.WithAlpha(60), 40)) c.DrawCircle(moon, 70, glow);
        using (var disc = Fill(Lighter(theme.Accent, 0.75f))) c.DrawCircle(moon, 46, disc);
        // The crescent is not cut out: a smaller circle in nearly the background's tone is painted
        // over the disc, up and to the right, so it has to come after the disc and the glow.
        using (var bite = Fill(Lighter(theme.Back, 0.05f))) c.DrawCircle(moon.X + 20, moon.Y - 12, 42, bite);
    }

    private void Waves(SKCanvas c, ArtRandom random, ArtTheme theme)
    {
        // Glaze crackle: thin broken lines.
        using (var crack = Stroke(Lighter(theme.Accent, 0.3f).WithAlpha(22), 1))
        {
            for (var i = 0; i < 160; i++)
            {
                using var path = new SKPathBuilder();
                float x = random.Range(0, R.Width), y = random.Range(0, R.Height);
                path.MoveTo(x, y);
                // A random walk of four segments, each moving at most 40 pixels along either axis,
                // so a crack stays near its start but may run over the edge.
                for (var k = 0; k < 4; k++)
                {
                    x += random.Range(-40, 40);
                    y += random.Range(-40, 40);
                    path.LineTo(x, y);
                }
                c.DrawPath(path, crack);
            }
        }
        for (var band = 0; band < 5; band++)
        {
            using var path = new SKPathBuilder();
            // The five crests lie at 0.62, 0.70, 0.78, 0.86 and 0.94 of the height. Each band is
            // filled down to the bottom edge, so the translucent layers add up and the lower part
            // looks deepest.
            var baseY = R.Height * (0.62f + band * 0.08f);
            var phase = random.Range(0, 6.28f);
            var amplitude = random.Range(10, 26);
            path.MoveTo(0, R.Height);
            // The sine is sampled every 8 pixels. Dividing by 130 gives a wavelength of about 817
            // pixels (130 times 2 pi), long enough for the straight pieces to look smooth.
            for (var x = 0; x <= R.Width; x += 8)
                path.LineTo(x, baseY + MathF.Sin(x / 130f + phase) * amplitude);
            path.LineTo(R.Width, R.Height);
            path.Close();
            // Lower bands are mixed further towards the background, 0.35 up to 0.75, while their
            // alpha rises from 26 to 58.
            using var p = Fill(Mix(theme.Accent, theme.Back, 0.35f + band * 0.1f).WithAlpha((byte)(26 + band * 8)));
            c.DrawPath(path, p);
        }
    }

    private void Petals(SKCanvas c, ArtRandom random, ArtTheme theme)
    {
        // A dark branch across the top, blossoms on it, petals drifting down.
        using (var branch = Stroke(Darker(theme.Back, 0.3f).WithAlpha(230), 9))
        {
            branch.StrokeCap = SKStrokeCap.Round;
            using var path = new SKPathBuilder();
            // The branch starts above the top edge and ends beyond the right one, so neither of
            // its ends shows. The second MoveTo begins a separate contour for the twig.
            path.MoveTo(R.Width * 0.55f, -10);
            path.CubicTo(R.Width * 0.7f, 90, R.Width * 0.82f, 40, R.Width + 20, 150);
            path.MoveTo(R.Width * 0.74f, 66);
            path.QuadTo(R.Width * 0.78f, 150, R.Width * 0.86f, 190);
            c.DrawPath(path, branch);
        }
        // Blossoms are scattered over the region the branch crosses, not placed along its curve,
        // so moving the branch means moving these ranges too.
        for (var i = 0; i < 26; i++) Blossom(c, new SKPoint(R.Width * random.Range(0.6f, 1f), random.Range(20, 200)), random.Range(9, 18), theme, random);
        for (var i = 0; i < 120; i++)
        {
            // A blur of 0 makes Soft leave out the mask filter, so about 70 in 100 petals have
            // crisp edges.
            using var p = Soft(Mix(theme.Accent, SKColors.White, random.Range(0, 0.4f)).WithAlpha((byte)random.Next(50, 160)), random.Float() < 0.3f ? 2.5f : 0);
            c.Save();
            c.Translate(random.Range(0, R.Width), random.Range(0, R.Height));
            c.RotateDegrees(random.Range(0, 360));
            var s = random.Range(5, 12);
            c.DrawOval(0, 0, s, s * 0.55f, p);
            c.Restore();
        }
    }

    private static void Blossom(SKCanvas c, SKPoint at, float r, ArtTheme theme, ArtRandom random)
    {
        using var petal = Fill(Mix(theme.Accent, SKColors.White, random.Range(0.1f, 0.5f)).WithAlpha(220));
        for (var k = 0; k < 5; k++)
        {
            // Petals sit 72 degrees apart, each pushed on by up to 0.3 radians (about 17 degrees),
            // so no two blossoms look stamped.
            var a = k * MathF.Tau / 5 + random.Range(0, 0.3f);
            // Centres at 0.6 r with a radius of 0.5 r make the petals overlap in the middle, and
            // the blossom reaches 1.1 r from its centre.
            c.DrawCircle(at.X + MathF.Cos(a) * r * 0.6f, at.Y + MathF.Sin(a) * r * 0.6f, r * 0.5f, petal);
        }
        using var heart = Fill(new SKColor(0xF5, 0xC8, 0x4A));
        c.DrawCircle(at, r * 0.2f, heart);
    }

    // The lobby's corner: a loose mosaic of the four seats' tiles.
    private void Mosaic(SKCanvas c, ArtRandom random)
    {
        const float t = 34;
        for (var y = 0; y < 7; y++)
        for (var x = 0; x < 9; x++)
        {
            // The chance of a gap grows with the distance from the bottom right cell. There (x 8,
            // y 6) it is 0.35; at x 0, y 0 it is 0.35 + 14 * 0.06 = 1.19, and since Float stays
            // below 1 that cell is always left out.
            if (random.Float() < 0.35f + (8 - x + 6 - y) * 0.06f) continue;
            var colour = R.Seats[random.Next(0, 4)];
            using var p = Fill(colour.WithAlpha((byte)random.Next(40, 110)));
            // Counts back from the bottom right corner in steps of 40 (a tile of 34 and a gap of
            // 6). The last cell starts 80 pixels from the right edge and 70 from the bottom.
            c.DrawRoundRect(R.Width - 40 - (9 - x) * (t + 6), R.Height - 30 - (7 - y) * (t + 6), t, t, 6, 6, p);
        }
    }

    // ---- the board -------------------------------------------------------------------------

    /// <summary>
    /// One tile's face, white so that the mesh's vertex colour is the tile's colour: a bevelled
    /// rounded square whose middle stays pure white, with the theme's mark in a corner.
    /// </summary>
    public byte[] TileFace(ArtTheme theme)
    {
        const int s = 64;
        using var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        var outer = new SKRoundRect(new SKRect(0, 0, s, s), 9);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The shading runs from light at the top left to dark at the bottom right. Only the
            // rim left uncovered by the white middle shows it, which makes the bevel.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(s, s),
                [new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xD8, 0xD8, 0xD8), new SKColor(0x96, 0x96, 0x96)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(outer, p);
        }
        // Leaves a rim of 5 pixels at the sides, 4 at the top and 6 at the bottom; the thicker
        // lower edge makes the tile look raised.
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(new SKRoundRect(new SKRect(5, 4, s - 5, s - 6), 6), p);
        using (var gloss = Fill(SKColors.White.WithAlpha(255))) c.DrawRect(8, 5, s - 16, 2, gloss);
        // The marks are grey, not coloured, so they turn into a darker shade of whatever colour
        // the mesh multiplies in.
        using var mark = Fill(new SKColor(0xC4, 0xC4, 0xC4));
        switch (theme.Motif)
        {
            case "stars": Star(c, new SKPoint(s - 14, 14), 6, 2.6f, mark); break;
            case "waves":
                using (var line = Stroke(new SKColor(0xCC, 0xCC, 0xCC), 1.4f)) { c.DrawLine(8, s - 14, 20, s - 20, line); c.DrawLine(20, s - 20, 26, s - 12, line); }
                break;
            case "petals": c.DrawOval(s - 15, 14, 5, 3, mark); c.DrawOval(s - 21, 18, 4, 2.4f, mark); break;
            default: c.DrawRoundRect(s - 18, 10, 7, 7, 2, 2, mark); break;
        }
        return Png(bmp);
    }

    /// <summary>The board's frame, nine-sliced around the 16 × 10 tiles.</summary>
    public byte[] Frame(ArtTheme theme) => SlicedPanel(96, 18, Darker(theme.Back, 0.35f).WithAlpha(240), theme.Accent.WithAlpha(200), 3, shadow: true);

    // ---- panels, buttons, icons --------------------------------------------------------------

    public const int SliceSize = 96, SliceBorder = 30;

    public byte[] Panel() => SlicedPanel(SliceSize, 16, R["panel"].WithAlpha(236), R["line"], 2, shadow: true);
    public byte[] Card() => SlicedPanel(SliceSize, 14, R["card"].WithAlpha(245), Lighter(R["line"], 0.2f), 2, shadow: false);

    /// <summary>
    /// Shared by Frame, Panel and Card. For nine-slicing, everything that varies near a corner has
    /// to stay within the border: with a size of 96 and a radius of 16, the curve ends 22 pixels
    /// from the left edge, inside SliceBorder's 30. Check this again when changing the radius or
    /// the insets.
    /// </summary>
    private static byte[] SlicedPanel(int s, float radius, SKColor fill, SKColor line, float lineWidth, bool shadow)
    {
        using var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        // With a size of 96 the body covers 6 to 90 across and 5 to 89 down. The space left around
        // it holds the shadow, whose rectangle reaches down to 92.
        var rect = new SKRect(6, 5, s - 6, s - 7);
        if (shadow) using (var p = Soft(SKColors.Black.WithAlpha(120), 3.5f)) c.DrawRoundRect(new SKRoundRect(new SKRect(rect.Left, rect.Top + 2, rect.Right, rect.Bottom + 3), radius), p);
        using (var p = Fill(fill)) c.DrawRoundRect(new SKRoundRect(rect, radius), p);
        // The sheen fades out 24 pixels below the top, at y 29, one pixel short of the 30 pixel
        // border.
        using (var p = new SKPaint { IsAntialias = true })
        {
            // A sheen along the top edge only, so the stretched middle stays even.
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Top + 24), [SKColors.White.WithAlpha(26), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRoundRect(rect, radius), p);
        }
        using (var p = Stroke(line, lineWidth)) c.DrawRoundRect(new SKRoundRect(Inset(rect, lineWidth / 2), radius), p);
        return Png(bmp);
    }

    /// <summary>
    /// A stroke straddles its path, so moving the path in by half the line width puts the outer
    /// edge of the line exactly on the shape's edge.
    /// </summary>
    private static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>A light button face for tinting: the Image's colour makes it blue, green, ...</summary>
    public byte[] Button()
    {
        const int s = SliceSize;
        using var bmp = NewBitmap(s, s);
        using var c = new SKCanvas(bmp);
        // The face ends at y 84 while the grey body beneath it ends at 90, which leaves a 6 pixel
        // lip that makes the button look thick. Being grey, the lip takes the tint as a darker
        // shade.
        var face = new SKRect(6, 6, s - 6, s - 12);
        using (var p = Soft(SKColors.Black.WithAlpha(110), 3)) c.DrawRoundRect(new SKRoundRect(new SKRect(6, 12, s - 6, s - 4), 16), p);
        using (var p = Fill(new SKColor(0x9A, 0x9A, 0x9A))) c.DrawRoundRect(new SKRoundRect(new SKRect(6, 12, s - 6, s - 6), 16), p);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, face.Top), new SKPoint(0, face.Bottom), [SKColors.White, new SKColor(0xF2, 0xF2, 0xF2), new SKColor(0xD4, 0xD4, 0xD4)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRoundRect(face, 16), p);
        }
        // The radius drops from 16 to 15 along with the inset of 1, so the line's corners stay
        // concentric with the face's.
        using (var p = Stroke(SKColors.White.WithAlpha(200), 2)) c.DrawRoundRect(new SKRoundRect(Inset(face, 1), 15), p);
        return Png(bmp);
    }

    public byte[] Dot()
    {
        using var bmp = NewBitmap(24, 24);
        using var c = new SKCanvas(bmp);
        using (var p = Fill(SKColors.White)) c.DrawCircle(12, 12, 9, p);
        // The ring spans radii 10 to 12, so it just touches the edge of the 24 pixel bitmap and
        // leaves a thin gap around the disc.
        using (var p = Stroke(SKColors.White.WithAlpha(90), 2)) c.DrawCircle(12, 12, 11, p);
        return Png(bmp);
    }

    /// <summary>
    /// Joins ten points that alternate between the two radii, 36 degrees apart, starting straight
    /// up (-90 degrees) so that one tip points upwards. The paint decides whether the star is
    /// filled or outlined.
    /// </summary>
    private static void Star(SKCanvas c, SKPoint centre, float outer, float inner, SKPaint paint)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var pt = new SKPoint(centre.X + MathF.Cos(a) * r, centre.Y + MathF.Sin(a) * r);
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        c.DrawPath(path, paint);
    }

    private SKColor Gold => R["gold"];

    /// <summary>
    /// The caller owns both objects and must hand them to Done, which disposes them.
    /// </summary>
    private static (SKBitmap, SKCanvas) Icon(int s = 64)
    {
        var bmp = NewBitmap(s, s);
        return (bmp, new SKCanvas(bmp));
    }

    /// <summary>
    /// The canvas draws into the bitmap, so it is closed before the pixels are encoded, and the
    /// bitmap goes last. The returned array is a copy and does not depend on either.
    /// </summary>
    private static byte[] Done(SKBitmap bmp, SKCanvas c)
    {
        c.Dispose();
        using (bmp) return Png(bmp);
    }

    public byte[] StarIcon()
    {
        var (bmp, c) = Icon();
        using (var shadow = Soft(SKColors.Black.WithAlpha(110), 2.5f)) Star(c, new SKPoint(32, 35), 29, 12.5f, shadow);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 60), [Lighter(Gold, 0.45f), Gold, Darker(Gold, 0.25f)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
            Star(c, new SKPoint(32, 33), 28, 12, p);
        }
        // Repeats the geometry of the fill so that the line sits on its edge. Round joins keep the
        // sharp tips from growing mitred spikes.
        using (var line = Stroke(Darker(Gold, 0.45f), 2)) { line.StrokeJoin = SKStrokeJoin.Round; Star(c, new SKPoint(32, 33), 28, 12, line); }
        using (var gloss = Fill(SKColors.White.WithAlpha(150))) Star(c, new SKPoint(27, 26), 6, 2.5f, gloss);
        return Done(bmp, c);
    }

    public byte[] Crown()
    {
        var (bmp, c) = Icon();
        using var path = new SKPathBuilder();
        path.MoveTo(8, 50); path.LineTo(5, 18); path.LineTo(20, 32); path.LineTo(32, 10); path.LineTo(44, 32); path.LineTo(59, 18); path.LineTo(56, 50); path.Close();
        // The same path is reused for the shadow, so the canvas is shifted instead, and restored
        // before the fill is drawn.
        using (var shadow = Soft(SKColors.Black.WithAlpha(110), 2.5f)) { c.Save(); c.Translate(0, 2); c.DrawPath(path, shadow); c.Restore(); }
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, 52), [Lighter(Gold, 0.4f), Gold, Darker(Gold, 0.3f)], SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
        }
        using (var line = Stroke(Darker(Gold, 0.45f), 2)) { line.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(path, line); }
        using (var band = Fill(Darker(Gold, 0.2f))) c.DrawRect(8, 44, 48, 6, band);
        // The nested choice gives seats 0, 3 and 2 from left to right: i 0 takes 0, i 1 takes 3,
        // and i 2 gives 4 == 0, which is false, so 2.
        for (var i = 0; i < 3; i++) using (var jewel = Fill(R.Seats[i == 1 ? 3 : i * 2 == 0 ? 0 : 2])) c.DrawCircle(18 + i * 14, 40, 3.2f, jewel);
        // Each ball sits 2 pixels above its crown point and must match the points in the path
        // above.
        foreach (var (x, y) in ((float, float)[])[(5, 16), (32, 8), (59, 16)]) using (var tip = Fill(Lighter(Gold, 0.6f))) c.DrawCircle(x, y, 3.5f, tip);
        return Done(bmp, c);
    }

    public byte[] Chat()
    {
        var (bmp, c) = Icon();
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRoundRect(new SKRect(6, 8, 58, 44), 12));
        path.MoveTo(16, 42); path.LineTo(12, 56); path.LineTo(28, 43); path.Close();
        using (var p = Fill(R["ink"])) c.DrawPath(path, p);
        // The dots are painted in the background colour, not cut out, so they stay opaque on any
        // surface. They are centred on the bubble at x 20, 32 and 44.
        using (var dot = Fill(R["back"])) for (var i = 0; i < 3; i++) c.DrawCircle(20 + i * 12, 26, 4, dot);
        return Done(bmp, c);
    }

    public byte[] Voice()
    {
        var (bmp, c) = Icon();
        using (var p = Fill(R["ink"])) c.DrawRoundRect(22, 6, 20, 34, 10, 10, p);
        // Skia measures angles clockwise from the right, so 0 to 180 is the lower half of the
        // oval. It bottoms out at y 48, where the stem begins.
        using (var arc = Stroke(R["ink"], 4)) { arc.StrokeCap = SKStrokeCap.Round; c.DrawArc(new SKRect(13, 16, 51, 48), 0, 180, false, arc); c.DrawLine(32, 48, 32, 57, arc); c.DrawLine(22, 58, 42, 58, arc); }
        using (var slot = Fill(R["back"].WithAlpha(120))) for (var i = 0; i < 3; i++) c.DrawRect(27, 14 + i * 7, 10, 2, slot);
        return Done(bmp, c);
    }

    public byte[] ThemeIcon()
    {
        var (bmp, c) = Icon();
        using var path = new SKPathBuilder();
        path.AddOval(new SKRect(4, 8, 60, 56));
        using var hole = new SKPathBuilder();
        hole.AddCircle(40, 44, 6);
        using var outline = path.Snapshot();
        using var holeShape = hole.Snapshot();
        // A real hole, unlike the painted dots in Chat: what lies behind the icon shows through.
        // That needs finished paths, hence the two snapshots.
        using var palette = outline.Op(holeShape, SKPathOp.Difference);
        using (var p = Fill(R["ink"])) c.DrawPath(palette, p);
        // The remainder picks the column and the quotient the row, with small shifts that slant
        // the grid: (18, 22), (32, 19), (20, 34) and (34, 31). All four keep clear of the hole.
        for (var i = 0; i < 4; i++) using (var dab = Fill(R.Seats[i])) c.DrawCircle(18 + (i % 2) * 14 + (i / 2) * 2, 22 + (i / 2) * 12 - (i % 2) * 3, 5.5f, dab);
        return Done(bmp, c);
    }

    /// <summary>A player's token of the Pieces atlas: a glossy disc in the seat's colour.</summary>
    public byte[] Piece(int seat)
    {
        // The seat is used directly as an index, so it must be one the recipe has a colour for.
        var colour = R.Seats[seat];
        var (bmp, c) = Icon(96);
        using (var shadow = Soft(SKColors.Black.WithAlpha(140), 4)) c.DrawCircle(48, 52, 40, shadow);
        using (var rim = Fill(Darker(colour, 0.55f))) c.DrawCircle(48, 48, 42, rim);
        using (var p = new SKPaint { IsAntialias = true })
        {
            // The light is centred up and left of the disc. The far edge of the disc is about 54
            // pixels from it, so a radius of 56 covers the whole face.
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(38, 34), 56, [Lighter(colour, 0.55f), colour, Darker(colour, 0.25f)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawCircle(48, 48, 37, p);
        }
        using (var ring = Stroke(SKColors.White.WithAlpha(210), 3)) c.DrawCircle(48, 48, 30, ring);
        using (var gloss = Soft(SKColors.White.WithAlpha(110), 3)) c.DrawOval(38, 28, 16, 8, gloss);
        return Done(bmp, c);
    }

    public byte[] Gem()
    {
        var (bmp, c) = Icon(32);
        using var path = new SKPathBuilder();
        path.MoveTo(16, 2); path.LineTo(29, 13); path.LineTo(16, 30); path.LineTo(3, 13); path.Close();
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(3, 2), new SKPoint(29, 30), [new SKColor(0xD8, 0xF6, 0xFF), new SKColor(0x4F, 0xD6, 0xE8), new SKColor(0x1B, 0x7F, 0xA8)], SKShaderTileMode.Clamp);
            c.DrawPath(path, p);
        }
        // The first line joins the two widest points of the outline; the others run from the top
        // and bottom tips to x 11 and 21 on it. The outline comes afterwards and covers their
        // ends.
        using (var facet = Stroke(SKColors.White.WithAlpha(170), 1.2f)) { c.DrawLine(3, 13, 29, 13, facet); c.DrawLine(16, 2, 11, 13, facet); c.DrawLine(16, 2, 21, 13, facet); c.DrawLine(11, 13, 16, 30, facet); c.DrawLine(21, 13, 16, 30, facet); }
        using (var line = Stroke(new SKColor(0x0F, 0x19, 0x23), 1.5f)) c.DrawPath(path, line);
        return Done(bmp, c);
    }

    public byte[] Coin()
    {
        var (bmp, c) = Icon(32);
        // The rim's radius of 14 against the face's 11.5 leaves a dark edge of 2.5 pixels.
        using (var rim = Fill(Darker(Gold, 0.35f))) c.DrawCircle(16, 16, 14, rim);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateRadialGradient(new SKPoint(12, 11), 18, [Lighter(Gold, 0.5f), Gold], SKShaderTileMode.Clamp);
            c.DrawCircle(16, 16, 11.5f, p);
        }
        using (var mark = Fill(Darker(Gold, 0.3f))) c.DrawRoundRect(12, 12, 8, 8, 1.5f, 1.5f, mark);
        return Done(bmp, c);
    }

    /// <summary>The title: four tiles, the Chinese name and the Latin one, and the tagline.</summary>
    public byte[] Logo()
    {
        // The size is fixed and the text is not scaled to fit, so the titles and the tagline must
        // be short enough for these coordinates.
        const int w = 720, h = 200;
        using var bmp = NewBitmap(w, h);
        using var c = new SKCanvas(bmp);
        // Four seats' tiles, turned a little, as the mark.
        for (var i = 0; i < 4; i++)
        {
            c.Save();
            c.Translate(70 + (i % 2) * 62, 50 + (i / 2) * 62);
            // Tiles 0 and 3 lean one way, 1 and 2 the other, so each diagonal pair leans alike.
            c.RotateDegrees(i % 3 == 0 ? -6 : 5);
            using (var shadow = Soft(SKColors.Black.WithAlpha(120), 4)) c.DrawRoundRect(-26, -22, 54, 54, 10, 10, shadow);
            using (var p = new SKPaint { IsAntialias = true })
            {
                p.Shader = SKShader.CreateLinearGradient(new SKPoint(-27, -27), new SKPoint(27, 27), [Lighter(R.Seats[i], 0.35f), R.Seats[i], Darker(R.Seats[i], 0.2f)], SKShaderTileMode.Clamp);
                c.DrawRoundRect(-27, -27, 54, 54, 10, 10, p);
            }
            c.Restore();
        }
        using (var shadow = Soft(SKColors.Black.WithAlpha(150), 5))
        {
            painter.Text(c, R.TitleCjk, 196, 132, 112, shadow, centre: false);
        }
        // Declared outside the block because the Latin title is placed from it. That title starts
        // 24 pixels after the Chinese one: with a width of 224, the Chinese title ends at 192 +
        // 224 = 416 and the Latin one begins at 440.
        float cjkWidth;
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 28), new SKPoint(0, 136), [Lighter(Gold, 0.5f), Gold, Darker(Gold, 0.2f)], SKShaderTileMode.Clamp);
            cjkWidth = painter.Text(c, R.TitleCjk, 192, 126, 112, p, centre: false);
        }
        // The shadow must use the same text, size and weight as the line below, moved by 4 pixels
        // each way; otherwise the two drift apart along the word.
        using (var shadow = Soft(SKColors.Black.WithAlpha(150), 4)) painter.Text(c, R.TitleLatin, 220 + cjkWidth, 124, 92, shadow, bold: true, centre: false);
        using (var p = Fill(R["ink"])) painter.Text(c, R.TitleLatin, 216 + cjkWidth, 120, 92, p, bold: true, centre: false);
        using (var p = Fill(R["dim"])) painter.Text(c, R.Tagline, 196, 178, 28, p, centre: false);
        return Png(bmp);
    }
}
