/*
 * Checks the drawing canvas by reading pixels back after small drawings whose right answer can be
 * worked out by hand: covered areas, edge shares, blends, blurs, scaled copies, text and PNG
 * output. Each test draws on its own canvas, and where it holds several cases it clears that
 * canvas or takes a new one in between. Alpha probes single pixels, while TotalAlpha sums the
 * canvas so that alpha can stand for covered area. Ink and Column find how far text reaches from
 * left to right. Tolerances follow from anti-aliased edges and from storage in bytes, so tighten
 * them with care.
 */
using System.Buffers.Binary;
using System.Numerics;
using SkiaSharp;

namespace Tamber.Platform.Tests;

public sealed class ArtTests
{
    /// <summary>
    /// Pixels lie row by row, so y steps by a whole width; an x past the right edge would read from
    /// the next row instead of failing.
    /// </summary>
    private static float Alpha(ImageCanvas c, int x, int y) => c.Pixels[y * c.Width + x].W;

    /// <summary>
    /// The sum equals an area in pixels only for an opaque colour on a clear canvas, where a
    /// half-covered pixel counts as 0.5.
    /// </summary>
    private static float TotalAlpha(ImageCanvas c)
    {
        var sum = 0f;
        foreach (var p in c.Pixels) sum += p.W;
        return sum;
    }

    [Fact]
    public void A_filled_circle_covers_its_centre_not_the_corners_and_its_edge_is_partial()
    {
        var c = new ImageCanvas(64, 64);
        c.FillCircle(32, 32, 20.5f, Color.White);
        Assert.Equal(1f, Alpha(c, 32, 32), 4);
        Assert.Equal(0f, Alpha(c, 0, 0));
        Assert.Equal(0f, Alpha(c, 63, 63));
        // Pixel 52 spans 52..53 across the rim at 52.5: half covered.
        Assert.InRange(Alpha(c, 52, 32), 0.4f, 0.6f);
        // The area is about 1320 pixels, so 1% allows roughly 13. Small errors all along the rim,
        // too slight for a single probe, add up here.
        Assert.Equal(MathF.PI * 20.5f * 20.5f, TotalAlpha(c), 0.01f * MathF.PI * 20.5f * 20.5f);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Coverage_of_a_rect_edge_is_the_covered_share_of_the_pixel(float share)
    {
        var c = new ImageCanvas(8, 8);
        // The top edge lies at 3 - share and the bottom at 7. For 0.25 the rect starts at 2.75, so
        // row 2 keeps its last quarter and row 4 is full.
        c.FillRect(2, 2 + (1 - share), 4, 4 + share, Color.White); // top row 2 covered by `share`, diagonal none
        // The tolerance is half of a 1/16 step: 0.8 cannot be met exactly, but 13 of 16 heights
        // give 0.8125.
        Assert.Equal(share, Alpha(c, 3, 2), 1f / 32); // rows are sampled at 16 heights
        Assert.Equal(1f, Alpha(c, 3, 4), 4);
        c.Clear();
        c.FillPolygon([new(0, 0), new(8, 8), new(0, 8)], Color.White);
        Assert.Equal(0.5f, Alpha(c, 4, 4), 2); // the diagonal halves the pixel
    }

    [Fact]
    public void A_concave_shape_leaves_its_notch_empty()
    {
        // A "U": two posts joined at the bottom.
        var c = new ImageCanvas(40, 40);
        c.FillPolygon([new(5, 5), new(15, 5), new(15, 25), new(25, 25), new(25, 5), new(35, 5), new(35, 35), new(5, 35)], Color.White);
        Assert.Equal(0f, Alpha(c, 20, 10));
        Assert.Equal(1f, Alpha(c, 10, 10), 4);
        Assert.Equal(1f, Alpha(c, 20, 30), 4);

        c.Clear();
        c.FillPath(new VectorPath().AddStar(20, 20, 18, 7), Color.White);
        Assert.Equal(1f, Alpha(c, 20, 20), 4);
        // The point is 16 below the centre, so a filled disc of radius 18 would cover it; only the
        // cut between the tips leaves it empty.
        Assert.Equal(0f, Alpha(c, 20, 36)); // between the two lower tips
    }

    /// <summary>
    /// The outline winds twice round the middle. NonZero fills where the count is not 0, EvenOdd
    /// only where it is odd, so the middle separates the rules while the tips, wound once, are
    /// filled by both.
    /// </summary>
    [Theory]
    [InlineData(FillRule.NonZero, 1f)]
    [InlineData(FillRule.EvenOdd, 0f)]
    public void A_crossing_outline_fills_its_middle_by_the_rule(FillRule rule, float middle)
    {
        var pts = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Steps of 4π/5 (144°) visit every second corner of a pentagon, which makes the edges
            // cross. The start at -π/2 puts the first tip at the top, (50, 5), because y grows
            // downwards.
            var a = -MathF.PI / 2 + i * 4 * MathF.PI / 5;
            pts[i] = new Vector2(50 + 45 * MathF.Cos(a), 50 + 45 * MathF.Sin(a));
        }
        var c = new ImageCanvas(100, 100);
        c.FillPolygon(pts, Color.White, rule);
        Assert.Equal(middle, Alpha(c, 50, 52), 4);
        Assert.Equal(1f, Alpha(c, 50, 12), 4); // inside the top tip either way
    }

    /// <summary>
    /// Output alpha is 0.5 + a/2, and each colour is divided by it again. Over half white: alpha
    /// 0.5 + 0.25 = 0.75, red 0.25 / 0.75 = 1/3, blue 0.75 / 0.75 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0.5f, 0f, 0.5f, 1f)]   // half blue over opaque red
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 0.5f)]     // over nothing it stays blue, half there
    [InlineData(1f, 1f, 1f, 0.5f, 1f / 3, 1f / 3, 1f, 0.75f)] // over half white
    public void Blending_is_source_over_with_straight_colours_out(float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var c = new ImageCanvas(4, 4);
        c.Clear(new Color(r, g, b, a));
        c.FillRect(0, 0, 4, 4, new Color(0f, 0f, 1f, 0.5f));
        // Pixels are stored in bytes: within a step of 1/255.
        var p = c.GetPixel(1, 1);
        Assert.Equal(er, p.R, 2);
        Assert.Equal(eg, p.G, 2);
        Assert.Equal(eb, p.B, 2);
        Assert.Equal(ea, p.A, 2);
        var bytes = c.ToRgba8();
        // Four bytes per pixel in R, G, B, A order make indexes 6 and 7 the blue and alpha of the
        // second pixel.
        Assert.InRange(bytes[6], MathF.Round(eb * 255) - 1, MathF.Round(eb * 255) + 1);
        Assert.InRange(bytes[7], MathF.Round(ea * 255) - 1, MathF.Round(ea * 255) + 1);
    }

    [Fact]
    public void Gradients_reach_their_end_colours_and_fade_to_clear_without_darkening()
    {
        var c = new ImageCanvas(100, 10);
        c.FillRect(0, 0, 100, 10, Paint.Linear(0, 0, 100, 0, Color.Red, Color.Blue));
        Assert.Equal(Color.Red.R, c.GetPixel(0, 5).R, 1);
        Assert.Equal(1f, c.GetPixel(99, 5).B, 1);
        Assert.Equal(0.5f, c.GetPixel(50, 5).R, 1);

        c.Clear();
        c.FillRect(0, 0, 100, 10, Paint.Linear(0, 0, 100, 0, Color.White, Color.Clear));
        var mid = c.GetPixel(50, 5);
        // If the colour faded along with the alpha, the middle would turn grey. Red must stay at 1
        // while only the alpha halves.
        Assert.Equal(1f, mid.R, 3);
        Assert.Equal(0.5f, mid.A, 1);

        var r = new ImageCanvas(41, 41);
        r.FillRect(0, 0, 41, 41, Paint.Radial(20.5f, 20.5f, 20f, Color.Yellow, Color.Black));
        Assert.Equal(Color.Yellow.G, r.GetPixel(20, 20).G, 2);
        // The corner pixel's centre is 20 away on both axes, about 28.3 in all, so it takes the
        // end colour held past radius 20.
        Assert.Equal(0f, r.GetPixel(0, 0).G, 4); // beyond the radius
    }

    [Fact]
    public void A_stroke_covers_its_length_times_its_width()
    {
        var c = new ImageCanvas(100, 20);
        c.StrokePolyline([new(10, 10), new(50, 10), new(90, 10)], 4f, Color.White, roundCaps: false);
        // Caps are off because two round ends of radius 2 would add about 12.6 to the 320. The
        // extra point in the middle of the straight line must add nothing either.
        Assert.Equal(80f * 4f, TotalAlpha(c), 1f);
        Assert.Equal(1f, Alpha(c, 50, 9), 4);
        Assert.Equal(0f, Alpha(c, 50, 13));

        // A sharp bend is joined round: the outer corner is filled, overlaps do not add up.
        c.Clear();
        c.StrokePolyline([new(10, 5), new(50, 5), new(10, 15)], 4f, Color.White);
        Assert.All(c.Pixels.ToArray(), p => Assert.True(p.W <= 1.0001f));
        Assert.InRange(Alpha(c, 51, 5), 0.8f, 0.95f); // only the round join reaches past the corner (a bevel leaves it empty)
    }

    [Fact]
    public void A_shadow_lands_behind_and_below_the_shape_and_a_glow_all_round()
    {
        var c = new ImageCanvas(60, 60);
        c.FillRect(20, 20, 20, 20, Color.White);
        c.DropShadow(0, 8, 4, Color.Black);
        Assert.Equal(Color.White, c.GetPixel(30, 30));         // the shape stays on top
        // The shape spans rows 20 to 40, so an offset of 8 puts its shadow at 28 to 48, and row 44
        // sees the shadow alone.
        Assert.True(c.GetPixel(30, 44).A > 0.5f);              // under the shape
        Assert.Equal(0f, c.GetPixel(30, 14).A);                // nothing above it
        Assert.Equal(0f, c.GetPixel(2, 2).A);

        var g = new ImageCanvas(60, 60);
        g.FillCircle(30, 30, 8, Color.White);
        g.Glow(10, Color.Red);
        var left = g.GetPixel(18, 30);
        Assert.True(left.A > 0.1f && left.R > 0.9f && left.G < 0.1f);
        // Pixels 18 and 41 mirror each other about x = 30: 18..19 and 41..42 both lie 3 to 4
        // pixels outside the circle.
        Assert.Equal(left.A, g.GetPixel(41, 30).A, 2);         // even on both sides
    }

    [Fact]
    public void Blitting_scales_bilinearly_and_averages_large_reductions()
    {
        var checker = new ImageCanvas(64, 64);
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
            if (((x + y) & 1) == 0) checker.FillRect(x, y, 1, 1, Color.White);
        var small = new ImageCanvas(8, 8);
        small.Clear(Color.Black);
        small.Blit(checker, 0, 0, 8, 8);
        // Each target pixel stands for an 8 by 8 block, half white and half clear, over black:
        // 0.5. Picking a single source pixel would give 0 or 1.
        Assert.All(small.Pixels.ToArray(), p => Assert.InRange(p.X, 0.45f, 0.55f));

        var dot = new ImageCanvas(2, 1);
        dot.FillRect(0, 0, 1, 1, Color.White);
        var wide = new ImageCanvas(8, 1);
        wide.Blit(dot, 0, 0, 8, 1, opacity: 0.5f);
        // The full 0.5 at the left end shows that the border pixel is held, not faded towards
        // nothing outside. Plain pixel repetition would make pixels 4 and 7 equal, so the next
        // check demands a real slope.
        Assert.Equal(0.5f, Alpha(wide, 0, 0), 2);
        Assert.True(Alpha(wide, 3, 0) > Alpha(wide, 4, 0) && Alpha(wide, 4, 0) > Alpha(wide, 7, 0));
    }

    [Fact]
    public void Text_draws_inside_the_box_it_reports_and_the_outline_goes_round_it()
    {
        var c = new ImageCanvas(200, 60);
        var box = c.DrawText("7 WIN?~\u20ac", 100, 30, 33f, Color.White);
        Assert.Equal(100f, box.X + box.Width / 2, 0.5f);
        Assert.Equal(30f, box.Y + box.Height / 2, 0.5f);
        Assert.Equal(33, (int)box.Height);
        var inside = 0f;
        for (var y = (int)box.Y; y < box.YMax; y++)
        for (var x = (int)box.X; x < box.XMax; x++)
            inside += Alpha(c, x, y);
        // Without this, text that drew nothing would pass the next check as 0 = 0. That check then
        // proves no ink falls outside the box.
        Assert.True(inside > 100f);
        Assert.Equal(inside, TotalAlpha(c), 0.01f);

        var plain = TotalAlpha(c);
        c.Clear();
        c.DrawText("7 WIN?~\u20ac", 100, 30, 33f, Color.White, bold: true);
        Assert.True(TotalAlpha(c) > plain * 1.1f);

        c.Clear();
        c.DrawText("7 WIN", 100, 30, 33f, Color.White);
        var (inkLeft, inkRight) = Ink(c);
        c.Clear();
        c.DrawText("7 WIN", 100, 30, 33f, Color.White, outlineWidth: 3f, outline: Color.Red);
        var (left, right) = Ink(c);
        Assert.InRange(inkLeft - left, 2, 4);
        Assert.InRange(right - inkRight, 2, 4);
        // Two pixels left of the plain ink, some row must be solid red, so the growth in width
        // comes from the outline and not from wider letters.
        Assert.Contains(Enumerable.Range(0, c.Height).Select(y => c.GetPixel(inkLeft - 2, y)), p => p is { A: > 0.9f, R: > 0.9f, G: < 0.1f });
    }

    [Fact]
    public void Text_without_a_window_comes_from_the_DejaVu_TrueType_files()
    {
        Assert.True(FontFiles.Regular is { } path && File.Exists(path), "DejaVu Sans is installed (Debian: fonts-dejavu-core)");
        // DejaVu Sans has 2048 units per em, ascender 1901 and descender 483, so a 100 px box is 2384
        // units; 'W' advances 2025 units and 'i' 569, each cut to whole pixels.
        Assert.Equal(new Vector2(8 * (int)(2025 * 100f / 2384), 100), ImageCanvas.MeasureText("WWWWWWWW", 100f));
        Assert.Equal(8 * (int)(569 * 100f / 2384), ImageCanvas.MeasureText("iiiiiiii", 100f).X);
        Assert.True(ImageCanvas.MeasureText("WWWWWWWW", 100f, bold: true).X > ImageCanvas.MeasureText("WWWWWWWW", 100f).X);

        // An outline glyph: a ring with a soft rim round an empty middle.
        var c = new ImageCanvas(80, 80);
        c.DrawText("O", 40, 40, 60f, Color.White);
        var inked = Enumerable.Range(0, 80 * 80).Where(i => c.Pixels[i].A > 0).ToArray();
        // Each index is split into a column (i % 80) and a row (i / 80) to get the ink's bounds,
        // whose midpoint falls in the hole of the ring.
        var (x0, x1) = (inked.Min(i => i % 80), inked.Max(i => i % 80));
        var (y0, y1) = (inked.Min(i => i / 80), inked.Max(i => i / 80));
        Assert.Equal(0f, Alpha(c, (x0 + x1) / 2, (y0 + y1) / 2));
        Assert.InRange(y1 - y0, 35, 40); // DejaVu's round capitals stand about 1520 units of 2384 high
        Assert.True(inked.Count(i => c.Pixels[i].A < 230) > 40, "the curves are anti-aliased");
    }

    /// <summary>
    /// The 0.5 threshold skips columns with only a faint trace of ink. A canvas with no column
    /// above it makes First throw, so blank text fails the test.
    /// </summary>
    private static (int Left, int Right) Ink(ImageCanvas c) =>
        (Enumerable.Range(0, c.Width).First(x => Column(c, x) > 0.5f), Enumerable.Range(0, c.Width).Last(x => Column(c, x) > 0.5f));

    private static float Column(ImageCanvas c, int x)
    {
        var sum = 0f;
        for (var y = 0; y < c.Height; y++) sum += Alpha(c, x, y);
        return sum;
    }

    [Fact]
    public void Pictures_go_to_textures_and_png_unchanged()
    {
        var c = new ImageCanvas(5, 3);
        // Colour and alpha both change along the strip, so swapped channels or colours rounded
        // through premultiplied alpha would show in the byte comparison.
        c.FillRect(0, 0, 5, 3, Paint.Linear(0, 0, 5, 0, Color.Red, new Color(0f, 0f, 1f, 0.4f)));
        var tex = c.ToTexture("strip");
        Assert.Equal((5, 3, "strip"), (tex.Width, tex.Height, tex.Name));
        var back = ImageCanvas.FromTexture(tex);
        Assert.Equal(tex.Pixels, back.ToRgba8());

        var path = Path.Combine(Path.GetTempPath(), $"art-{Guid.NewGuid():N}.png");
        try
        {
            c.SavePng(path);
            var png = File.ReadAllBytes(path);
            Assert.Equal(0x89, png[0]);
            // A PNG has an 8-byte signature, then the length and type of its header chunk, 4 bytes
            // each, so the width sits at offset 16, big-endian.
            Assert.Equal(5, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            // Decoding to straight-alpha RGBA matches the texture's layout, which lets the raw
            // bytes be compared directly.
            using var decoded = SKBitmap.Decode(png, new SKImageInfo(5, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            Assert.Equal(tex.Pixels, decoded.Bytes);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
