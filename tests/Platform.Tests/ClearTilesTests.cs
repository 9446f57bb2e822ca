/*
 * Checks the map that marks which 16 x 16 texel tiles of a picture are clear, and the splitting of
 * a textured quad into pieces that leave those tiles out. Picture, Holed and Mixed build RGBA
 * bytes, ClearTiles.For maps them, and Quad lays out four corners on screen for TrySplit. The main
 * theory goes back from screen to picture with UvAt and tests coverage with Inside, so its verdict
 * does not lean on how the pieces were cut. The tests share no mutable state and can run in any
 * order.
 */
using System.Numerics;
using Tamber.Platform.RaylibBackend;

namespace Tamber.Platform.Tests;

public sealed class ClearTilesTests
{
    private const int T = ClearTiles.TileSize;

    // 256 x 192 pictures: alpha 255 inside the given texel rects, 0 elsewhere.
    private static byte[] Picture(int width, int height, params (int X0, int Y0, int X1, int Y1)[] opaque)
    {
        // A new array is all zeros, so texels outside the rects keep alpha 0. X1 and Y1 are
        // exclusive, and overlapping rects just write the same values again.
        var rgba = new byte[width * height * 4];
        foreach (var (x0, y0, x1, y1) in opaque)
            for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = 200;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    // Opaque everywhere but a clear hole of texels 32..223 x 32..159.
    private static byte[] Holed() => Picture(256, 192, (0, 0, 256, 32), (0, 160, 256, 192), (0, 32, 32, 160), (224, 32, 256, 160));

    // A ring of clear around an opaque middle, a clear corner and a lone texel in an otherwise clear band.
    private static byte[] Mixed() => Picture(256, 192, (80, 64, 176, 128), (0, 0, 32, 16), (140, 170, 141, 171));

    [Fact]
    public void A_tile_is_clear_only_when_the_texel_ring_round_it_is_clear_too()
    {
        var tiles = ClearTiles.For(256, 192, Holed())!;
        Assert.Equal((16, 12), (tiles.Columns, tiles.Rows));
        for (var row = 0; row < tiles.Rows; row++)
        for (var column = 0; column < tiles.Columns; column++)
        {
            // The hole's edge tiles touch an opaque texel with their ring, so only 3..12 x 3..8 are clear.
            var expected = column is >= 3 and <= 12 && row is >= 3 and <= 8;
            Assert.True(expected == tiles.IsClear(column, row), $"tile {column},{row}");
        }
        // The bytes are zero, which is clear everywhere, so the null comes from the 100 x 256 size
        // and not from the alpha.
        Assert.Null(ClearTiles.For(100, 256, new byte[100 * 256 * 4]));
    }

    [Fact]
    public void A_changed_picture_is_mapped_again_in_place()
    {
        var tiles = ClearTiles.For(256, 192, Holed())!;
        Assert.True(tiles.AnyClear);
        // Update changes this same object: the opaque picture must wipe out the clear tiles found
        // before, and the all-zero one below must bring them back.
        tiles.Update(Picture(256, 192, (0, 0, 256, 192)));
        Assert.False(tiles.AnyClear);
        Assert.False(tiles.TrySplit(V(0, 0, 0, 0), V(0, 100, 0, 1), V(100, 100, 1, 1), V(100, 0, 1, 0), out _));
        tiles.Update(new byte[256 * 192 * 4]);
        Assert.True(tiles.IsClear(3, 3));
    }

    public static TheoryData<string, string, float, float, float, float, float, float, bool, bool> Quads => new()
    {
        // name, picture, uv rect (x, y, width, height in texels), angle, size on screen, flip x, x along a to b
        { "whole picture, hole", "holed", 0, 0, 256, 192, 0, 1f, false, false },
        { "whole picture, clear ring", "mixed", 0, 0, 256, 192, 0, 1f, false, false },
        { "atlas part off the tile grid", "holed", 37, 21, 170, 140, 0, 1.7f, false, false },
        { "atlas part flipped", "mixed", 37, 21, 170, 140, 0, 1.3f, true, false },
        { "x along the first side", "holed", 5, 0, 240, 190, 0, 0.8f, true, true },
        { "turned", "mixed", 0, 0, 256, 192, 27, 1.2f, false, false },
        { "turned, flipped, part", "holed", 12, 30, 200, 150, -61, 2.4f, true, true },
        { "clear part only", "holed", 90, 70, 60, 50, 10, 3f, false, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_pieces_cover_exactly_the_quad_over_tiles_that_are_not_clear(string name, string picture,
        float ux, float uy, float uw, float uh, float angle, float scale, bool flipX, bool xAlongAb)
    {
        var rgba = picture == "holed" ? Holed() : Mixed();
        var tiles = ClearTiles.For(256, 192, rgba)!;
        var quad = Quad(ux, uy, uw, uh, angle, scale, flipX, xAlongAb);
        Assert.True(tiles.TrySplit(quad[0], quad[1], quad[2], quad[3], out var pieces), name);
        // The pieces come one at a time and A to D show the current one, so the corners are
        // collected before the next MoveNext. For "clear part only" the list stays empty: texels
        // 90..150 x 70..120 lie within the clear tiles, which span 48..207 x 48..143.
        var found = new List<DrawVertex[]>();
        while (pieces.MoveNext()) found.Add([pieces.A, pieces.B, pieces.C, pieces.D]);

        foreach (var piece in found)
        {
            // Each corner shows the texel the whole quad shows there, in the colour of the quad.
            foreach (var corner in piece)
            {
                Assert.True(Vector2.Distance(UvAt(quad, corner.Position), corner.Uv * new Vector2(256, 192)) < 0.01f, $"{name}: uv at {corner.Position}");
                Assert.Equal(quad[0].Color, corner.Color);
            }
        }

        // Sample the quad on a fine grid (off the tile lines): covered once where the tile is not clear, else not at all.
        const int N = 97;
        for (var i = 0; i < N; i++)
        for (var j = 0; j < N; j++)
        {
            // The offsets keep p and q strictly between 0 and 1 (0.0044 to 0.994 for p), so no
            // sample falls on the border of the quad, where Inside answers false.
            var p = (i + 0.43f) / N;
            var q = (j + 0.57f) / N;
            var at = quad[0].Position + p * (quad[1].Position - quad[0].Position) + q * (quad[3].Position - quad[0].Position);
            var texel = UvAt(quad, at);
            // On a line between tiles, rounding could put the sample in either neighbour or on a
            // piece's edge, so it says nothing about coverage.
            if (NearTileLine(texel.X) || NearTileLine(texel.Y)) continue;
            var shown = !tiles.IsClear((int)(texel.X / T), (int)(texel.Y / T));
            // A count of 0 over a shown tile is a gap. A count of 2 is an overlap, which would
            // blend the quad's alpha of 0.8 twice.
            var covers = found.Count(piece => Inside(piece, at));
            Assert.True(covers == (shown ? 1 : 0), $"{name}: texel {texel} ({(shown ? "shown" : "clear")}) covered {covers} times");
        }
    }

    [Fact]
    public void A_finished_picture_brings_its_map_and_loses_it_once_changed()
    {
        var canvas = new ImageCanvas(256, 192);
        canvas.FillRect(0, 0, 256, 32, Color.White);
        var holed = canvas.ToTexture("holed");
        Assert.NotNull(holed.ClearTiles);
        // Tile 5,6 holds texels 80..95 x 96..111, far from the filled band, so this also relies on
        // a new canvas being transparent.
        Assert.True(holed.ClearTiles!.IsClear(5, 6));
        // One changed pixel is enough to drop the whole map once Apply has run; the texture does
        // not map itself again.
        holed.SetPixel(90, 100, Color.White);
        holed.Apply();
        Assert.Null(holed.ClearTiles);

        // A picture with no clear tile carries no map at all, so users of a texture must expect
        // null here.
        var full = new ImageCanvas(256, 192);
        full.FillRect(0, 0, 256, 192, Color.White);
        Assert.Null(full.ToTexture("full").ClearTiles);
    }

    [Fact]
    public void Alike_rows_make_one_band_so_a_frame_round_a_hole_is_four_pieces()
    {
        var tiles = ClearTiles.For(256, 192, Holed())!;
        var quad = Quad(0, 0, 256, 192, 0, 2f, false, false);
        Assert.True(tiles.TrySplit(quad[0], quad[1], quad[2], quad[3], out var pieces));
        var count = 0;
        while (pieces.MoveNext()) count++;
        // Tile rows 0..2 and 9..11 are full-width bands of one piece each. Rows 3..8 are alike and
        // form one band with a piece left of the hole (columns 0..2) and one right of it (13..15):
        // 1 + 2 + 1 = 4.
        Assert.Equal(4, count);
    }

    [Fact]
    public void A_quad_over_clear_tiles_only_gives_no_piece_and_one_in_doubt_is_drawn_whole()
    {
        var clear = ClearTiles.For(256, 192, new byte[256 * 192 * 4])!;
        var whole = Quad(0, 0, 256, 192, 15, 1f, false, false);
        // True with no pieces means there is nothing to draw, while false means the caller must
        // draw the quad whole. The two must not be confused.
        Assert.True(clear.TrySplit(whole[0], whole[1], whole[2], whole[3], out var none));
        Assert.False(none.MoveNext());

        var tiles = ClearTiles.For(256, 192, Holed())!;
        Assert.Null(ClearTiles.For(256, 120, new byte[256 * 120 * 4]));
        var bent = (DrawVertex[])whole.Clone();
        // Moving only the third corner leaves a shape that is no parallelogram, so one affine map
        // no longer fits all four corners.
        bent[2].Position += new Vector2(3, 1);
        var tinted = (DrawVertex[])whole.Clone();
        tinted[1].Color = new Color(1, 0, 0);
        var skewedUv = (DrawVertex[])whole.Clone();
        skewedUv[1].Uv += new Vector2(0.05f, 0);
        var outside = Quad(-20, 0, 256, 192, 0, 1f, false, false);
        var tiny = Quad(0, 0, 256, 192, 0, 0.1f, false, false);
        // This covers tile rows 0..3, where only columns 3..12 of row 3 are clear: 10 tiles of 64.
        var mostlyShown = Quad(0, 0, 256, 64, 0, 1f, false, false);
        // Turned, the holed picture would go tile by tile: more pieces than it is worth.
        foreach (var q in new[] { bent, tinted, skewedUv, outside, tiny, mostlyShown, whole })
            Assert.False(tiles.TrySplit(q[0], q[1], q[2], q[3], out _));
    }

    private static DrawVertex V(float x, float y, float u, float v) => new(new Vector2(x, y), new Vector2(u, v), Color.White);

    // A sprite's quad: top left, bottom left, bottom right, top right (or starting along the top when x runs a to b).
    private static DrawVertex[] Quad(float ux, float uy, float uw, float uh, float angle, float scale, bool flipX, bool xAlongAb)
    {
        // Flipping swaps only the u values; the corners stay where they are on screen.
        var (u0, u1) = flipX ? ((ux + uw) / 256, ux / 256) : (ux / 256, (ux + uw) / 256);
        var (v0, v1) = (uy / 192, (uy + uh) / 192);
        var rad = angle * MathF.PI / 180;
        var right = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * uw * scale;
        var down = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * uh * scale;
        // The quad is centred on (400, 240) whatever its angle and scale, so turning it never
        // shifts its middle.
        var tl = new Vector2(400, 240) - (right + down) / 2;
        var color = new Color(1, 1, 1, 0.8f);
        DrawVertex At(float s, float t) => new(tl + s * right + t * down, new Vector2(s == 0 ? u0 : u1, t == 0 ? v0 : v1), color);
        // The two orders wind in opposite directions, which is why Inside accepts either sign.
        return xAlongAb ? [At(0, 0), At(1, 0), At(1, 1), At(0, 1)] : [At(0, 0), At(0, 1), At(1, 1), At(1, 0)];
    }

    // The texel (in picture pixels) the quad's affine map puts at a screen point.
    private static Vector2 UvAt(DrawVertex[] quad, Vector2 at)
    {
        // Solves at = corner 0 + p * e1 + q * e2 by Cramer's rule and applies p and q to the uvs.
        // Corner 2 is not read, and the quad must have an area or det is 0. Unturned at scale 1,
        // e1 = (0, 192) and e2 = (256, 0) give det = -49152; a point (64, 48) from the corner
        // gives p = q = 0.25, which is texel (64, 48).
        var e1 = quad[1].Position - quad[0].Position;
        var e2 = quad[3].Position - quad[0].Position;
        var rel = at - quad[0].Position;
        var det = e1.X * e2.Y - e1.Y * e2.X;
        var p = (rel.X * e2.Y - rel.Y * e2.X) / det;
        var q = (e1.X * rel.Y - e1.Y * rel.X) / det;
        var uv = quad[0].Uv + p * (quad[1].Uv - quad[0].Uv) + q * (quad[3].Uv - quad[0].Uv);
        return uv * new Vector2(256, 192);
    }

    private static bool NearTileLine(float texel)
    {
        // The signed distance to the nearest tile line, in tiles. The limit of 0.02 is 0.32
        // texels: 48.3 gives 0.019 and counts as near, 48.5 gives 0.031 and does not.
        var f = texel / T - MathF.Round(texel / T);
        return MathF.Abs(f) < 0.02f;
    }

    private static bool Inside(DrawVertex[] piece, Vector2 at)
    {
        // A point is inside a convex piece when it lies on the same side of all four edges. The
        // first edge sets the side, and a point exactly on an edge counts as outside.
        var sign = 0;
        for (var k = 0; k < 4; k++)
        {
            var a = piece[k].Position;
            var b = piece[(k + 1) % 4].Position;
            var cross = (b.X - a.X) * (at.Y - a.Y) - (b.Y - a.Y) * (at.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
