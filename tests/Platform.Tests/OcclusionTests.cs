/*
 * Checks that a quad or a clear drops just the pixels that later quads paint over with full
 * opacity. Each test records a DrawList, passes it with a Letterbox to Occlusion.Find, then asks
 * TryCut for the visible pieces of a quad or Uncovered for those of a clear; Find has to run
 * first, as both answer from what it found. The two frame tests walk the window pixel by pixel and
 * compare the pieces with a slow model of the picture, PanelPaintsOver, which reads the panel's
 * texels. The last test checks ClearTiles, the map of opaque areas that Find is given for a
 * picture, by itself.
 */
using System.Numerics;

namespace Tamber.Platform.Tests;

public sealed class OcclusionTests
{
    /// <summary>
    /// Panel size in texels. A row's scale turns it into design units, so 1.5 gives a panel of 384
    /// x 288.
    /// </summary>
    private const int PanelWidth = 256;
    private const int PanelHeight = 192;

    // A panel picture: clear round its edge, a soft (half alpha) band inside that, opaque in the middle.
    private static Texture2D Panel()
    {
        var rgba = new byte[PanelWidth * PanelHeight * 4];
        for (var y = 0; y < PanelHeight; y++)
        for (var x = 0; x < PanelWidth; x++)
        {
            // Distance to the nearest side, 0 on the outermost ring. Texel (15, 90) takes the
            // smaller of 15 and 90, so alpha 128. Full alpha starts at 21, which leaves x 21..234
            // and y 21..170 opaque.
            var edge = Math.Min(Math.Min(x, PanelWidth - 1 - x), Math.Min(y, PanelHeight - 1 - y));
            var alpha = edge < 10 ? 0 : edge < 21 ? 128 : 255;
            var i = (y * PanelWidth + x) * 4;
            rgba[i] = rgba[i + 1] = (byte)(alpha / 2);
            rgba[i + 3] = (byte)alpha;
        }
        // The map is built from the same bytes as the picture, so what Find is told agrees with
        // the texels the pixel checks read.
        return new Texture2D(PanelWidth, PanelHeight, rgba) { ClearTiles = ClearTiles.For(PanelWidth, PanelHeight, rgba) };
    }

    /// <summary>
    /// The rows differ in whether the panel may hide what lies under it. It does when blended at
    /// full alpha or drawn without blending, and must hide nothing at alpha 0.9 or as added light.
    /// Fractional places and scales put its edges between window pixels, where rounding outwards
    /// would lose a pixel.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, bool, float, BlendMode> Frames => new()
    {
        // name, window, panel rect (x, y, scale), flipped, panel alpha, panel blend
        { "design size", 800, 480, 150, 90, 1.5f, false, 1f, BlendMode.Alpha },
        { "large window", 1920, 1152, 133.3f, 71.7f, 1.77f, false, 1f, BlendMode.Alpha },
        { "letterboxed, flipped", 1366, 900, 210.5f, 40.25f, 1.31f, true, 1f, BlendMode.Alpha },
        { "off the edge", 1280, 720, 640, 300, 1.4f, false, 1f, BlendMode.Alpha },
        { "drawn without blending", 1024, 600, 100, 100, 1.2f, false, 0.5f, BlendMode.Opaque },
        { "see-through panel", 1920, 1152, 150, 90, 1.5f, false, 0.9f, BlendMode.Alpha },
        { "added light", 1920, 1152, 150, 90, 1.5f, false, 1f, BlendMode.Additive },
    };

    /// <summary>
    /// Commands 0 (backdrop) and 1 (strip) are cut against 2 (panel) and 3 (label). The pieces are
    /// checked for their uvs, for overlap, and for gaps that nothing opaque fills later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_pixels_a_later_quad_paints_opaque_are_left_out(string name, int windowWidth, int windowHeight,
        float panelX, float panelY, float scale, bool flipped, float panelAlpha, BlendMode blend)
    {
        var box = new Letterbox(windowWidth, windowHeight);
        var panel = Panel();
        var list = new DrawList();
        // A backdrop over the whole design, a strip picture under part of the panel, the panel, a label over it.
        var backdrop = new Texture2D(64, 64) { IsOpaque = true };
        list.AddRect(backdrop, DrawList.FullScreen, new Rect(0, 0, 1, 1), new Color(0.5f, 0.5f, 0.5f), DrawList.FullScreen);
        var strip = new Texture2D(300, 40);
        // The uv runs from 0.1 to 0.9 rather than 0 to 1, so pieces cut with uvs of the full
        // picture would fail the check below.
        list.AddRect(strip, new Rect(40, 130, 600, 80), new Rect(0.1f, 0, 0.8f, 1), Color.White, DrawList.FullScreen);
        var (panelRect, label) = AddPanelAndLabel(list, panel, panelX, panelY, scale, flipped, panelAlpha, blend);

        var occlusion = new Occlusion();
        occlusion.Find(list, box, t => t.ClearTiles);
        var hidesPanel = PanelHides(blend, panelAlpha);
        // Command 2 is the panel. This settles first whether it counts as a hiding quad at all,
        // before any pixel is looked at.
        Assert.Equal(hidesPanel, occlusion.Areas.ToArray().Any(a => a.Command == 2));

        var vertices = list.Vertices;
        var commands = list.Commands;
        var leftOut = 0;
        for (var command = 0; command < 2; command++)
        {
            var v = vertices.Slice(commands[command].VertexStart, 6);
            // Six vertices make the quad's two triangles; 0, 1, 2 and 5 are its four different
            // corners, going round the quad as TryCut takes them.
            var (a, b, c, d) = (v[0], v[1], v[2], v[5]);
            var cut = occlusion.TryCut(command, a, b, c, d, out var visible);
            // False from TryCut means the quad is drawn whole, so it stands as its own single
            // piece. True with no vertices means nothing of it is left to draw.
            var pieces = cut ? Quads(visible) : [[a, b, c, d]];
            var whole = Bounds([a, b, c, d]);
            // Cutting must not shift the picture, so each corner of a piece needs the uv that the
            // whole quad shows at that point.
            foreach (var piece in pieces)
            foreach (var corner in piece)
                Assert.True(Vector2.Distance(UvAt([a, b, c, d], corner.Position), corner.Uv) < 1e-4f, $"{name}: uv at {corner.Position}");

            // Every window pixel of the quad is drawn by exactly one piece, or painted opaque later (by the panel or the label).
            var window = box.ToWindow(whole);
            for (var py = (int)window.YMin; py < (int)window.YMax; py++)
            for (var px = (int)window.XMin; px < (int)window.XMax; px++)
            {
                // The pixel's centre is taken back to design units, in which the pieces and rects
                // are given. A centre outside the quad, possible along a fractional edge, is not
                // the quad's to draw.
                var at = box.ToDesign(new Vector2(px + 0.5f, py + 0.5f));
                if (!whole.Contains(at)) continue;
                var covers = 0;
                foreach (var piece in pieces)
                    if (Bounds(piece).Contains(at)) covers++;
                // A pixel under two pieces would be blended twice, which shows on anything that is
                // not opaque.
                Assert.True(covers <= 1, $"{name}: pixel {px},{py} drawn {covers} times");
                if (covers == 1) continue;
                // The label hides in every row, so its pixels are passed over before the count.
                // That way leftOut speaks for the panel alone and can be held to exactly 0 where
                // the panel hides nothing.
                if (label.Contains(at)) continue;
                leftOut++;
                Assert.True(PanelPaintsOver(panel, panelRect, flipped, panelAlpha, blend, at), $"{name}: pixel {px},{py} left out but not painted over");
            }
        }
        // The lower bound keeps the test from passing when TryCut never cuts anything.
        if (hidesPanel) Assert.True(leftOut > 1000, $"{name}: only {leftOut} pixels left out");
        else Assert.Equal(0, leftOut);
    }

    /// <summary>
    /// The same frames with a clear as command 0. Uncovered gives rectangles to fill rather than
    /// vertices, so only coverage is checked, not uvs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_clear_fills_only_what_later_quads_leave_showing(string name, int windowWidth, int windowHeight,
        float panelX, float panelY, float scale, bool flipped, float panelAlpha, BlendMode blend)
    {
        var box = new Letterbox(windowWidth, windowHeight);
        var panel = Panel();
        var list = new DrawList();
        // Smaller than the design on every side, so a piece that spills out of the cleared area is
        // noticed.
        var cleared = new Rect(20, 10, 700, 450);
        list.AddClear(new Color(0.2f, 0.1f, 0.3f), cleared);
        var (panelRect, label) = AddPanelAndLabel(list, panel, panelX, panelY, scale, flipped, panelAlpha, blend);

        var occlusion = new Occlusion();
        occlusion.Find(list, box, t => t.ClearTiles);
        // The pieces come in design units and are compared in window pixels, the units a clear is
        // filled in.
        var pieces = occlusion.Uncovered(0, cleared).ToArray().Select(box.ToWindow).ToArray();
        var hidesPanel = PanelHides(blend, panelAlpha);
        var window = box.ToWindow(cleared);
        var leftOut = 0;
        for (var py = (int)window.YMin; py < (int)window.YMax; py++)
        for (var px = (int)window.XMin; px < (int)window.XMax; px++)
        {
            // The far edges are exclusive: of two pieces that meet at x = 300, only the right one
            // counts pixel 300.
            var covers = pieces.Count(r => px >= r.XMin && px < r.XMax && py >= r.YMin && py < r.YMax);
            Assert.True(covers <= 1, $"{name}: pixel {px},{py} cleared {covers} times");
            if (covers == 1) continue;
            leftOut++;
            var at = box.ToDesign(new Vector2(px + 0.5f, py + 0.5f));
            var paints = label.Contains(at) || PanelPaintsOver(panel, panelRect, flipped, panelAlpha, blend, at);
            Assert.True(paints, $"{name}: pixel {px},{py} left uncleared but not painted over");
        }
        // The label's pixels count here, so even a panel that hides nothing leaves some uncleared.
        // Both such rows use a 1920 x 1152 window, 2.4 pixels to a unit, where the 60 x 20 label
        // covers 144 x 48 = 6912 pixels.
        Assert.True(leftOut > (hidesPanel ? 5000 : 1000), $"{name}: only {leftOut} pixels left uncleared");
        foreach (var r in pieces) Assert.True(window.Contains(new Vector2(r.XMin, r.YMin)) && r.XMax <= window.XMax && r.YMax <= window.YMax, $"{name}: {r} outside the clear");

        // Under an opaque backdrop nothing is cleared at all.
        var covered = new DrawList();
        covered.AddClear(Color.Black, cleared);
        covered.AddRect(new Texture2D(8, 8) { IsOpaque = true }, DrawList.FullScreen, new Rect(0, 0, 1, 1), Color.White, DrawList.FullScreen);
        // The same Occlusion is searched again with another list, so the second Find must replace
        // what the first one found.
        occlusion.Find(covered, box, t => t.ClearTiles);
        Assert.Equal(0, occlusion.Uncovered(0, cleared).Length);
    }

    /// <summary>
    /// Sixteen separate squares would split a quad into many pieces. At the caps some hidden area
    /// may still be drawn, but no visible pixel may be lost and none drawn twice.
    /// </summary>
    [Fact]
    public void Many_hiding_squares_cut_a_quad_and_a_clear_into_no_more_than_their_caps()
    {
        var box = new Letterbox(800, 480);
        var list = new DrawList();
        list.AddClear(Color.Black, DrawList.FullScreen);
        // See-through, so it hides nothing of the clear.
        list.AddRect(null, DrawList.FullScreen, new Rect(0, 0, 1, 1), new Color(1, 1, 1, 0.5f), DrawList.FullScreen);
        var squares = new List<Rect>();
        var tile = new Texture2D(8, 8) { IsOpaque = true };
        for (var row = 0; row < 4; row++)
        for (var column = 0; column < 4; column++)
        {
            // Squares are 80 wide and start 190 apart across and 115 down, so none touch. The last
            // spans x 600..680 and y 365..445, leaving visible strips on all sides.
            var square = new Rect(30 + column * 190, 20 + row * 115, 80, 80);
            squares.Add(square);
            list.AddRect(tile, square, new Rect(0, 0, 1, 1), Color.White, DrawList.FullScreen);
        }
        // The clear, the see-through quad and one command for all sixteen squares, which share a
        // texture. Hiding areas must therefore be found per quad, not per command.
        Assert.Equal(3, list.CommandCount);
        var occlusion = new Occlusion();
        // No picture has a map here, so the squares hide by IsOpaque alone.
        occlusion.Find(list, box, _ => null);
        var clearPieces = occlusion.Uncovered(0, DrawList.FullScreen).ToArray();
        Assert.InRange(clearPieces.Length, 1, Occlusion.MaxClearPieces);
        var v = list.Vertices.Slice(list.Commands[1].VertexStart, 6);
        Assert.True(occlusion.TryCut(1, v[0], v[1], v[2], v[5], out var visible));
        var quadPieces = Quads(visible).Select(Bounds).ToArray();
        Assert.InRange(quadPieces.Length, 1, Occlusion.MaxPieces);
        foreach (var pieces in new[] { clearPieces, quadPieces })
            for (var y = 0; y < 480; y++)
            for (var x = 0; x < 800; x++)
            {
                var at = new Vector2(x + 0.5f, y + 0.5f);
                var covers = pieces.Count(r => r.Contains(at));
                // Covering a hidden pixel once is allowed, as a capped cut may keep it. Leaving
                // one out is allowed only inside a square.
                Assert.True(covers == 1 || (covers == 0 && squares.Any(q => q.Contains(at))), $"pixel {x},{y} drawn {covers} times");
            }
    }

    [Fact]
    public void A_quad_that_cannot_be_cut_exactly_is_drawn_whole()
    {
        var list = new DrawList();
        list.AddRect(null, new Rect(0, 0, 800, 480), new Rect(0, 0, 1, 1), Color.White, DrawList.FullScreen);
        // The blend mode differs from the first rect's, which puts this quad in a command of its
        // own, 1, after the quad to be cut.
        list.AddRect(null, new Rect(100, 100, 400, 200), new Rect(0, 0, 1, 1), Color.White, DrawList.FullScreen, blend: BlendMode.Opaque);
        var occlusion = new Occlusion();
        occlusion.Find(list, new Letterbox(800, 480), _ => null);
        Assert.Equal((new Rect(100, 100, 400, 200), 1), occlusion.Areas.ToArray().Single(a => a.Command == 1));

        // Makes a corner whose uv follows its position over 800 x 480, so by default the uvs run
        // evenly and only the property under test stands in the way of a cut.
        DrawVertex V(float x, float y, Color? color = null) => new(new Vector2(x, y), new Vector2(x / 800, y / 480), color ?? Color.White);
        // Turned, shaded corner to corner, or hidden only at its edge: drawn whole.
        Assert.False(occlusion.TryCut(0, V(0, 10), V(10, 470), V(800, 470), V(790, 10), out _));
        Assert.False(occlusion.TryCut(0, V(0, 0), V(0, 480), V(800, 480), V(800, 0, new Color(1, 0, 0)), out _));
        // The quad spans x 90..102 and the hiding area starts at 100, so just a strip 2 units wide
        // is hidden.
        Assert.False(occlusion.TryCut(0, V(90, 90), V(90, 480), V(102, 480), V(102, 90), out _));
        // The hiding quad itself and what comes after it are drawn whole.
        Assert.False(occlusion.TryCut(1, V(0, 0), V(0, 480), V(800, 480), V(800, 0), out _));
        // Wholly under it: nothing is drawn.
        Assert.True(occlusion.TryCut(0, V(200, 150), V(200, 250), V(400, 250), V(400, 150), out var none));
        Assert.Equal(0, none.Length);
    }

    /// <summary>
    /// Tests the map without a draw list. Areas must keep clear of the hole by enough that
    /// filtering at their edge reads no clear texel.
    /// </summary>
    [Fact]
    public void A_frame_round_a_window_maps_its_opaque_sides()
    {
        // Opaque everywhere but a clear hole of texels 48..207 x 48..143.
        var rgba = new byte[256 * 192 * 4];
        for (var y = 0; y < 192; y++)
        for (var x = 0; x < 256; x++)
            rgba[(y * 256 + x) * 4 + 3] = (byte)(x is >= 48 and < 208 && y is >= 48 and < 144 ? 0 : 255);
        var tiles = ClearTiles.For(256, 192, rgba)!;
        var areas = tiles.OpaqueAreas.ToArray();
        // Top and bottom bands (the ring round the hole keeps the tile next to it out), then the two sides.
        Assert.Equal(new Rect(0, 0, 256, 32), areas[0]);
        Assert.Contains(new Rect(0, 160, 256, 32), areas);
        Assert.Contains(new Rect(0, 32, 32, 128), areas);
        Assert.Contains(new Rect(224, 32, 32, 128), areas);
        // Also walks one texel beyond each area, since a filtered sample at its edge reads that
        // neighbour. Clamping repeats the border texel where an area touches the picture's side.
        foreach (var area in areas)
            for (var y = (int)area.YMin - 1; y <= (int)area.YMax; y++)
            for (var x = (int)area.XMin - 1; x <= (int)area.XMax; x++)
            {
                var cx = Math.Clamp(x, 0, 255);
                var cy = Math.Clamp(y, 0, 191);
                Assert.Equal(255, rgba[(cy * 256 + cx) * 4 + 3]);
            }
    }

    // The panel (its picture flipped or not) and a plain label over it.
    private static (Rect Panel, Rect Label) AddPanelAndLabel(DrawList list, Texture2D panel, float x, float y, float scale, bool flipped,
        float alpha, BlendMode blend)
    {
        var rect = new Rect(x, y, PanelWidth * scale, PanelHeight * scale);
        // A flipped picture starts at u = 1 and has a width of -1, so u falls from 1 to 0 across
        // the rect. The alpha goes in through the vertex colour, not the texels.
        list.AddRect(panel, rect, flipped ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1), new Color(1, 1, 1, alpha), DrawList.FullScreen, blend: blend);
        // Added after the panel and inside it, so it lies on top. White without a picture makes it
        // opaque, and it hides whatever the panel does.
        var label = new Rect(x + 40, y + 40, 60, 20);
        list.AddRect(null, label, new Rect(0, 0, 1, 1), Color.White, DrawList.FullScreen);
        return (rect, label);
    }

    // Bilinear filtering reads the two texels either side of the sample point on each axis.
    // Only a panel drawn whole (opaque, or blended at full alpha) hides what is under it.
    private static bool PanelHides(BlendMode blend, float alpha) => blend == BlendMode.Opaque || (blend == BlendMode.Alpha && alpha >= 1f);

    /// <summary>
    /// Without blending the whole rect replaces what is under it, clear texels included, so the
    /// rect alone decides. With blending the texels have to be opaque too.
    /// </summary>
    private static bool PanelPaintsOver(Texture2D panel, Rect rect, bool flipped, float alpha, BlendMode blend, Vector2 at) =>
        PanelHides(blend, alpha) && (blend == BlendMode.Opaque ? rect.Contains(at) : PanelPaintsOpaque(panel, rect, flipped, at));

    /// <summary>
    /// True only if all four texels a bilinear sample reads at this point are opaque; a single soft
    /// one lets the background through.
    /// </summary>
    private static bool PanelPaintsOpaque(Texture2D panel, Rect rect, bool flipped, Vector2 at)
    {
        if (!rect.Contains(at)) return false;
        var s = (at.X - rect.X) / rect.Width;
        // Texel centres lie at half numbers, hence the 0.5. With the panel at x = 150 and scale
        // 1.5, point 182 gives 32 / 384 * 256 - 0.5 = 20.8, which reads texels 20 and 21; 20 is
        // soft, so the point is not opaque. Point 183 gives 21.5 and reads 21 and 22, both opaque.
        var u = (flipped ? 1 - s : s) * PanelWidth - 0.5f;
        var v = (at.Y - rect.Y) / rect.Height * PanelHeight - 0.5f;
        for (var y = (int)MathF.Floor(v); y <= (int)MathF.Floor(v) + 1; y++)
        for (var x = (int)MathF.Floor(u); x <= (int)MathF.Floor(u) + 1; x++)
            if (panel.GetPixel(Math.Clamp(x, 0, PanelWidth - 1), Math.Clamp(y, 0, PanelHeight - 1)).A < 1f) return false;
        return true;
    }

    /// <summary>
    /// Copies the cut's flat run of vertices, four to a piece, into arrays, because a span cannot
    /// be stored in a list or used in a lambda.
    /// </summary>
    private static List<DrawVertex[]> Quads(ReadOnlySpan<DrawVertex> v)
    {
        var quads = new List<DrawVertex[]>();
        for (var k = 0; k + 3 < v.Length; k += 4) quads.Add([v[k], v[k + 1], v[k + 2], v[k + 3]]);
        return quads;
    }

    private static Rect Bounds(DrawVertex[] q) => Rect.MinMax(q.Min(v => v.Position.X), q.Min(v => v.Position.Y), q.Max(v => v.Position.X), q.Max(v => v.Position.Y));

    // The texture coordinate the whole quad (on the screen's axes) shows at a point.
    private static Vector2 UvAt(DrawVertex[] q, Vector2 at)
    {
        // Finds three corners by exact position, so the quad must lie along the axes; First throws
        // for a turned one. Three are enough, as uv changes evenly along each side.
        var bounds = Bounds(q);
        var tl = q.First(v => v.Position == new Vector2(bounds.XMin, bounds.YMin)).Uv;
        var tr = q.First(v => v.Position == new Vector2(bounds.XMax, bounds.YMin)).Uv;
        var bl = q.First(v => v.Position == new Vector2(bounds.XMin, bounds.YMax)).Uv;
        return tl + (at.X - bounds.X) / bounds.Width * (tr - tl) + (at.Y - bounds.Y) / bounds.Height * (bl - tl);
    }
}
