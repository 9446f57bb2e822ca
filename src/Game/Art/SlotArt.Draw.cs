/*
 * Paints the slot scene's pictures in code, each on an ImageCanvas of its own that is turned into
 * a texture at the end. Later calls paint over earlier ones, so the order of the calls is the
 * stacking order: shadow, rim, face, gloss, caption. The small shape and paint helpers at the top
 * feed the larger drawing methods, and SlotArt's constructor calls those and wraps most results in
 * sprites. The methods are static and share only read-only colours and constants, which lets the
 * constructor run many of them at once on different threads. The pay table, the timer badges and
 * the pulse frames take finished symbol pictures as input, so the symbols have to come first.
 */
using Path = Tamber.Platform.VectorPath;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The drawing of each picture. Coordinates are canvas pixels, origin top left.
public sealed partial class SlotArt
{
    private static Path Circle(float x, float y, float r) => new Path().AddCircle(x, y, r);
    private static Path Ellipse(float x, float y, float rx, float ry) => new Path().AddEllipse(x, y, rx, ry);
    private static Path Round(float x, float y, float w, float h, float r) => new Path().AddRoundedRect(x, y, w, h, r);
    /// <summary>
    /// A vertical gradient: both x values are 0, so only y changes the colour. y0 and y1 are canvas
    /// positions and not relative to the shape, so a caller that moves a shape must move these with
    /// it.
    /// </summary>
    private static Paint Down(float y0, float y1, string top, string bottom) => Paint.Linear(0, y0, 0, y1, Color.FromHex(top), Color.FromHex(bottom));
    /// <summary>
    /// A radial gradient in canvas coordinates. Most callers put its centre up and to the left of
    /// the shape's own centre, which makes the picture look lit from the upper left; keep to that
    /// when adding shapes.
    /// </summary>
    private static Paint Shine(float cx, float cy, float r, string inner, string outer) => Paint.Radial(cx, cy, r, Color.FromHex(inner), Color.FromHex(outer));
    private static readonly Color ink = Color.FromHex("#2B1020");

    // ----- symbols -----

    private static Texture2D DrawSymbol(int index)
    {
        // The coordinates below are written out for a 200 px square. Changing SymbolPixels alone
        // would resize the canvas but leave the drawings at their old size.
        const int S = SymbolPixels;
        var c = new ImageCanvas(S, S);
        // The picture is chosen by the symbol's name and not by its index, so reordering
        // SlotScene.Symbols is harmless here. A name without a case of its own raises no error and
        // gets the crown.
        switch (SlotScene.Symbols[index].Name)
        {
            case "Cherry":
                // Stems go first because their lower ends, at (70, 120) and (135, 128), lie inside
                // the two cherries painted over them. Both meet at (120, 40), where the leaf
                // begins.
                c.Stroke(new Path().MoveTo(70, 120).QuadTo(90, 60, 120, 40), 7, Color.FromHex("#2F7D32"));
                c.Stroke(new Path().MoveTo(135, 128).QuadTo(128, 70, 120, 40), 7, Color.FromHex("#2F7D32"));
                c.Fill(new Path().MoveTo(120, 42).QuadTo(150, 20, 172, 44).QuadTo(146, 60, 120, 42).Close(), Down(20, 60, "#66BB6A", "#2E7D32"));
                // Each cherry is finished before the next one starts. Their centres are about 68
                // px apart with radii of 36, so they overlap slightly and the second covers the
                // edge and outline of the first.
                foreach (var (x, y) in new[] { (68f, 135f), (136f, 142f) })
                {
                    c.Fill(Circle(x, y, 36), Shine(x - 12, y - 14, 44, "#FF6B6B", "#9B0E1B"));
                    c.Stroke(Circle(x, y, 36), 4, ink);
                    c.Fill(Ellipse(x - 13, y - 15, 9, 6), Color.White.WithAlpha(0.75f));
                }
                break;
            case "Lemon":
                Fruit(c, new Path().MoveTo(22, 104).QuadTo(40, 40, 100, 44).QuadTo(160, 40, 178, 100).QuadTo(160, 164, 100, 160).QuadTo(40, 164, 22, 104).Close(),
                    Shine(76, 74, 120, "#FFF176", "#E6A800"));
                break;
            case "Orange":
                Fruit(c, Circle(100, 108, 70), Shine(78, 84, 100, "#FFCC80", "#E65100"));
                // Pores on a spiral: a turn of 2.4 radians, about 137.5 degrees, keeps neighbours
                // from lining up in spokes. The distance grows by 3 px a step, so the last dot (i
                // = 13) lies 59 px out across and 57 px down, still inside the 70 px fruit.
                for (var i = 0; i < 14; i++)
                {
                    var a = i * 2.4f;
                    c.Fill(Circle(100 + MathF.Cos(a) * (20 + i * 3), 108 + MathF.Sin(a) * (18 + i * 3), 2.2f), Color.FromHex("#BF360C").WithAlpha(0.5f));
                }
                Leaf(c, 100, 38);
                break;
            case "Plum":
                Fruit(c, Ellipse(100, 110, 64, 72), Shine(78, 84, 100, "#CE93D8", "#4A148C"));
                c.Stroke(new Path().MoveTo(100, 44).QuadTo(92, 110, 104, 176), 3, Color.FromHex("#38006B").WithAlpha(0.6f));
                Leaf(c, 104, 40);
                break;
            case "Grapes":
                // Listed from the top row down. Neighbours in a row are about 30 px apart and each
                // grape is 38 px wide, so the order decides which one lies in front, and lower
                // grapes cover the upper ones.
                foreach (var (x, y) in new[] { (70f, 70f), (100f, 66f), (130f, 70f), (84f, 98f), (116f, 98f), (70f, 124f), (100f, 128f), (130f, 124f), (86f, 152f), (114f, 152f), (100f, 176f) })
                {
                    c.Fill(Circle(x, y, 19), Shine(x - 6, y - 7, 26, "#B388FF", "#4527A0"));
                    c.Stroke(Circle(x, y, 19), 3, ink);
                    c.Fill(Circle(x - 6, y - 7, 4), Color.White.WithAlpha(0.7f));
                }
                Leaf(c, 100, 38);
                break;
            case "Melon":
                // With y pointing down, the arc from 0 to pi is the lower half of the ellipse, so
                // the slice has its flat side on top. The flesh has the same centre but radii of
                // 66 and 74 against 80 and 90, which leaves 14 px of rind at the sides and 16 px
                // at the bottom.
                var rind = new Path().MoveTo(20, 70).ArcTo(100, 70, 80, 90, 0, MathF.PI).Close();
                c.Fill(rind, Down(70, 160, "#66BB6A", "#1B5E20"));
                var flesh = new Path().MoveTo(34, 70).ArcTo(100, 70, 66, 74, 0, MathF.PI).Close();
                c.Fill(flesh, Down(70, 150, "#FF8A80", "#D50000"));
                for (var i = 0; i < 7; i++)
                    c.Fill(Ellipse(52 + i * 16, 92 + (i % 2) * 16, 4, 7), Color.FromHex("#1A1A1A"));
                c.Stroke(rind, 4, ink);
                break;
            case "Bell":
                var bell = new Path().MoveTo(100, 30).CubicTo(150, 30, 150, 80, 152, 120).LineTo(172, 150).LineTo(28, 150).LineTo(48, 120)
                    .CubicTo(50, 80, 50, 30, 100, 30).Close();
                c.Fill(bell, Shine(80, 60, 130, "#FFF59D", "#C77800"));
                c.Stroke(bell, 5, ink);
                // The clapper is painted after the body, so its top, at y = 146, overlaps the
                // bell's lower edge at y = 150.
                c.Fill(Circle(100, 162, 16), Shine(94, 156, 20, "#FFE082", "#B26A00"));
                c.Stroke(Circle(100, 162, 16), 4, ink);
                c.Fill(Circle(100, 24, 9), Color.FromHex("#B26A00"));
                break;
            case "Seven":
                var seven = new Path().MoveTo(38, 36).LineTo(166, 36).LineTo(166, 64).QuadTo(112, 110, 96, 170).LineTo(58, 170)
                    .QuadTo(74, 110, 122, 68).LineTo(38, 68).Close();
                // The wide gold stroke is centred on the outline, 8 px to each side. The fill then
                // hides the inner half, and the 4 px ink line covers 2 px more, leaving a gold rim
                // of about 6 px. Drawing the gold after the fill would eat into the digit.
                c.Stroke(seven, 16, Color.FromHex("#FFD54A"));
                c.Fill(seven, Down(36, 170, "#FF5252", "#B71C1C"));
                c.Stroke(seven, 4, ink);
                break;
            case "Star":
                c.Fill(Circle(100, 100, 88), Shine(100, 100, 90, "#FFF8E1", "#FFF8E100"));
                // An angle of -pi/2 points straight up because y grows downward, so the first of
                // the five points is at the top.
                var star = new Path().AddStar(100, 94, 78, 34, 5, -MathF.PI / 2);
                c.Fill(star, Shine(86, 74, 90, "#FFF59D", "#F57F17"));
                c.Stroke(star, 5, ink);
                c.Text("SCATTER", 100, 172, 30, Color.White, ink, 5, true);
                break;
            case "Chest":
                // The same shape as in the chest pick, with its lid shut. It starts at 22 and is
                // 156 wide, so it is centred on x = 100 like the caption painted over its lower
                // part.
                DrawChestShape(c, 22, 40, 156, 120, open: false);
                c.Text("BONUS", 100, 176, 32, Gold, ink, 5, true);
                break;
            case "Wild":
                var gem = new Path().MoveTo(100, 16).LineTo(178, 70).LineTo(150, 184).LineTo(50, 184).LineTo(22, 70).Close();
                c.Fill(gem, Shine(80, 60, 160, "#E1BEE7", "#6A1B9A"));
                c.Stroke(gem, 6, Color.FromHex("#FFD54A"));
                c.Text("WILD", 100, 108, 54, Color.White, ink, 6, true);
                break;
            default: // Crown
                var crown = new Path().MoveTo(24, 150).LineTo(30, 60).LineTo(70, 100).LineTo(100, 40).LineTo(130, 100).LineTo(170, 60).LineTo(176, 150).Close();
                c.Fill(crown, Shine(80, 60, 150, "#FFF59D", "#C77800"));
                c.Stroke(crown, 5, ink);
                break;
        }
        return c.ToTexture("symbol " + SlotScene.Symbols[index].Name);
    }

    /// <summary>
    /// Fill before outline: the 4 px line straddles the edge, and the fill would otherwise cover
    /// its inner half.
    /// </summary>
    private static void Fruit(ImageCanvas c, Path shape, Paint paint)
    {
        c.Fill(shape, paint);
        c.Stroke(shape, 4, ink);
    }

    /// <summary>
    /// (x, y) is the place on the fruit where the leaf grows. The base sits 6 px below it and the
    /// tip 46 px to the right and 10 px up, so callers need free canvas on the right.
    /// </summary>
    private static void Leaf(ImageCanvas c, float x, float y)
    {
        var leaf = new Path().MoveTo(x, y + 6).QuadTo(x + 20, y - 22, x + 46, y - 10).QuadTo(x + 24, y + 12, x, y + 6).Close();
        c.Fill(leaf, Down(y - 22, y + 10, "#81C784", "#2E7D32"));
        c.Stroke(leaf, 3, ink);
    }

    /// <summary>
    /// Winning symbols pulse: the same picture brighter and back. Every frame draws the still symbol's
    /// own texture at a brightness, so the pulse holds no pictures of its own.
    /// </summary>
    private static Sprite[] PulseFrames(Sprite still)
    {
        // The list ends at 1, the still look, so the pulse comes to rest on the normal picture.
        // The rise and fall use the same values, which the lookup below relies on.
        var levels = new[] { 1.12f, 1.25f, 1.38f, 1.25f, 1.12f, 1f };
        var frames = new Sprite[levels.Length];
        // Frames of equal brightness share one sprite. Six levels need only three new sprites:
        // 1.12, 1.25 and 1.38 are made at f = 0, 1 and 2, f = 3 and 4 find them again, and f = 5
        // finds the still sprite put in here. Exact float keys work because equal levels are
        // written as the same literal.
        var made = new Dictionary<float, Sprite> { [1f] = still };
        for (var f = 0; f < levels.Length; f++)
        {
            var k = levels[f];
            if (!made.TryGetValue(k, out var frame)) made[k] = frame = still.Brightened(k, still.Name + " pulse " + f);
            frames[f] = frame;
        }
        return frames;
    }

    // ----- machine -----

    // The backdrop only ever shows through the frame's reel window (128..672 x 64..352), so its
    // picture covers just the window and a margin under the gold trim, in screen pixels: every
    // full-screen layer costs software rendering as much as the next. Its sides are whole units at
    // 40 px a unit, so the corners land on whole screen pixels as the full-screen picture's did.
    private const int BackdropLeft = 120, BackdropTop = 40, BackdropWidth = 560, BackdropHeight = 320;

    /// <summary>Where the backdrop's sprite is pinned so that its picture lands where it was drawn (the screen's centre, 400 x 240).</summary>
    private static Vector2 BackdropPivot => new((400f - BackdropLeft) / BackdropWidth, (BackdropTop + BackdropHeight - 240f) / BackdropHeight);

    /// <summary>
    /// Both backdrops have the same size and column layout and differ in colours and texture name,
    /// so one can replace the other with the same pivot.
    /// </summary>
    private static Texture2D DrawBackground(bool freeSpins)
    {
        // Positions below are screen positions; subtracting X and Y moves them onto the cropped
        // canvas. Leaving that out would shift a shape by 120 px across and 40 px down.
        const float X = BackdropLeft, Y = BackdropTop;
        var c = new ImageCanvas(BackdropWidth, BackdropHeight);
        // The rectangle and its gradient still span the full 800 x 480 screen. The crop therefore
        // starts one twelfth of the way down the gradient (40 of 480) instead of squeezing all of
        // it into 320 px.
        c.Fill(new Path().AddRect(-X, -Y, 800, 480), freeSpins ? Down(-Y, 480 - Y, "#0B3C8C", "#041436") : Down(-Y, 480 - Y, "#5B1142", "#1E0620"));
        // Reel columns behind the symbols.
        for (var r = 0; r < 5; r++)
        {
            // Column centres in screen pixels: 40 px a unit, 2.75 units apart, round the screen's
            // centre at 400. r = 0 to 4 gives 180, 290, 400, 510 and 620. At 100 px wide they
            // leave gaps of 10 px and span 130 to 670, just inside the window's 128 to 672.
            var x = 400 + 40 * (-5.5f + r * 2.75f);
            c.Fill(Round(x - 50 - X, 60 - Y, 100, 296, 8), freeSpins ? Down(60 - Y, 356 - Y, "#E3F2FD", "#90CAF9") : Down(60 - Y, 356 - Y, "#FFF8E7", "#F1D9A8"));
        }
        return c.ToTexture(freeSpins ? "free spin background" : "background");
    }

    private static Texture2D DrawFrame()
    {
        var c = new ImageCanvas(800, 480);
        const float Wl = 128, Wr = 672, Wt = 64, Wb = 352;
        // The outer rectangle and the window go into one path, and the even-odd rule turns the
        // overlap into a hole. Filled separately, or by a nonzero rule with both shapes wound the
        // same way, the window would be solid and hide the reels.
        var body = new Path().AddRect(0, 0, 800, 480).AddRoundedRect(Wl, Wt, Wr - Wl, Wb - Wt, 10);
        c.Fill(body, Down(0, 480, "#7A1648", "#2A0620"), FillRule.EvenOdd);
        // Gold trim round the window and along the bars.
        c.Stroke(Round(Wl - 6, Wt - 6, Wr - Wl + 12, Wb - Wt + 12, 14), 8, Paint.Linear(0, Wt, 0, Wb, Color.FromHex("#FFF1A8"), Color.FromHex("#B8860B")));
        // The gold stroke covers 10 to 2 px outside the window and this dark line the last 2 px,
        // so on the left they take x = 118 to 126 and 126 to 128. The two touch without either
        // reaching into the window.
        c.Stroke(Round(Wl - 1, Wt - 1, Wr - Wl + 2, Wb - Wt + 2, 11), 2, Color.FromHex("#3A0A1E"));
        c.Fill(new Path().AddRect(0, 0, 800, 4), Color.FromHex("#FFD54A"));
        c.Fill(new Path().AddRect(0, 476, 800, 4), Color.FromHex("#FFD54A"));
        c.Fill(Round(20, 366, 760, 66, 16), Down(366, 432, "#3B0A2A", "#1A0414"));
        c.Stroke(Round(20, 366, 760, 66, 16), 2, Color.FromHex("#C9A227"));
        // The banner bay under the controls.
        c.Fill(Round(236, 434, 328, 44, 6), Color.Black.WithAlpha(0.25f));
        c.Fill(Round(108, 4, 584, 54, 12), Down(4, 58, "#3B0A2A", "#1A0414"));
        // Side lamps.
        for (var i = 0; i < 6; i++)
        {
            foreach (var x in new[] { 28f, 772f })
            {
                // Lamp centres run from y = 84 to 324 in steps of 48, and x = 28 and 772 mirror
                // each other about the screen's centre.
                var y = 84 + i * 48;
                c.Fill(Circle(x, y, 9), Shine(x - 3, y - 3, 12, "#FFF9C4", "#F9A825"));
            }
        }
        c.Text("TAMBER SLOTS", 400, 456, 14, Caption.WithAlpha(0.5f), null, 0, true);
        return c.ToTexture("frame");
    }

    private static Texture2D DrawLineBox()
    {
        var c = new ImageCanvas(26, 18);
        c.Fill(Round(0.5f, 0.5f, 25, 17, 5), Color.White);
        c.Stroke(Round(1.5f, 1.5f, 23, 15, 4), 1.5f, Color.Black.WithAlpha(0.35f));
        return c.ToTexture("line box");
    }

    /// <summary>
    /// Makes the up, down and lit pictures by running one local drawing function with different
    /// light values. All three have the same canvas size, so swapping them does not move the
    /// button.
    /// </summary>
    private static ButtonLook RoundButton(string text, int size, Color top, Color bottom, float textPx)
    {
        Texture2D Draw(float light, bool lit)
        {
            // The 8 extra pixels leave a margin of 4 on each side. For size 96 the canvas is 104
            // and the centre 52, and the shadow, set 2 px lower, ends at 102.
            var c = new ImageCanvas(size + 8, size + 8);
            var r = size / 2f;
            var cx = r + 4;
            c.Fill(Circle(cx, cx + 2, r), Color.Black.WithAlpha(0.35f));
            c.Fill(Circle(cx, cx, r), Color.FromHex("#FFE082"));
            // Being lit raises only the highlight by another 0.3: the lit picture has its top
            // colour lightened by 0.45 and its bottom by 0.15, so it seems to glow from inside.
            c.Fill(Circle(cx, cx, r - 3), Paint.Radial(cx - r * 0.3f, cx - r * 0.4f, r * 1.4f, Lighten(top, light + (lit ? 0.3f : 0)), Lighten(bottom, light)));
            c.Fill(Ellipse(cx, cx - r * 0.45f, r * 0.6f, r * 0.28f), Color.White.WithAlpha(0.25f));
            c.Text(text, cx, cx + 1, textPx, Color.White, Color.Black.WithAlpha(0.5f), 2, true);
            return c.ToTexture("button " + text);
        }
        return new ButtonLook(Sprite(Draw(0, false), UiPixelsPerUnit, text), Sprite(Draw(-0.25f, false), UiPixelsPerUnit, text + " down"),
            Sprite(Draw(0.15f, true), UiPixelsPerUnit, text + " lit"));
    }

    /// <summary>
    /// Unlike RoundButton, this makes a lit picture only when asked; otherwise Lit is null. An
    /// empty text leaves out the caption, for buttons whose text is drawn elsewhere.
    /// </summary>
    private static ButtonLook PillButton(string text, int w, int h, Color top, Color bottom, float textPx, bool lit = false)
    {
        Texture2D Draw(float light, bool glow)
        {
            var c = new ImageCanvas(w + 8, h + 8);
            // The glow fills the whole canvas, corner to corner. Since the pill is painted over
            // it, what stays in view is mainly the 4 px margin.
            if (glow) c.Fill(Round(0, 0, w + 8, h + 8, (h + 8) / 2f), Color.FromHex("#FFF59D").WithAlpha(0.55f));
            c.Fill(Round(4, 6, w, h, h / 2f), Color.Black.WithAlpha(0.35f));
            c.Fill(Round(4, 4, w, h, h / 2f), Color.FromHex("#FFE082"));
            // The face sits 2 px inside the gold pill, from y = 6 to h + 2, and the gradient has
            // the same ends. For h = 44 that is 6 to 46.
            c.Fill(Round(6, 6, w - 4, h - 4, (h - 4) / 2f), Paint.Linear(0, 6, 0, h + 2, Lighten(top, light), Lighten(bottom, light)));
            c.Fill(Round(10, 8, w - 12, (h - 4) / 2.4f, (h - 4) / 4f), Color.White.WithAlpha(0.22f));
            if (text.Length > 0) c.Text(text, 4 + w / 2f, 4 + h / 2f + 1, textPx, Color.White, Color.Black.WithAlpha(0.5f), 2, true);
            return c.ToTexture("button " + text);
        }
        return new ButtonLook(Sprite(Draw(0, false), UiPixelsPerUnit, text), Sprite(Draw(-0.25f, false), UiPixelsPerUnit, text + " down"),
            lit ? Sprite(Draw(0.3f, true), UiPixelsPerUnit, text + " lit") : null);
    }

    /// <summary>
    /// The sign of by picks the direction and its size the share of the way: 0.2 goes a fifth
    /// toward white, -0.25 a quarter toward black, and 0 leaves the colour as it was. Callers stay
    /// well within -1 to 1.
    /// </summary>
    private static Color Lighten(Color c, float by) => by >= 0
        ? Color.Lerp(c, Color.White, by)
        : Color.Lerp(c, Color.Black, -by);

    /// <summary>
    /// The rim is not stroked: a gold box is painted first, and a dark one 2 px smaller on each
    /// side leaves its edge showing. The corner radius shrinks too, so the rim stays about even
    /// round the corners.
    /// </summary>
    private static Texture2D DisplayBox(int w, int h)
    {
        var c = new ImageCanvas(w, h);
        c.Fill(Round(0, 0, w, h, 8), Color.FromHex("#C9A227"));
        c.Fill(Round(2, 2, w - 4, h - 4, 7), Down(2, h - 2, "#12030D", "#2E0A22"));
        return c.ToTexture("display box");
    }

    private static Texture2D DisplayBar(int w, int h, Color colour)
    {
        var c = new ImageCanvas(w, h);
        c.Fill(Round(0, 0, w, h, h / 2f), colour);
        c.Fill(Round(1, 1, w - 2, h / 2f - 1, h / 4f), Color.White.WithAlpha(0.2f));
        return c.ToTexture("bar");
    }

    private static Texture2D DrawRibbon()
    {
        var c = new ImageCanvas(140, 30);
        c.Fill(Round(0, 0, 140, 30, 15), Down(0, 30, "#2563EB", "#1E3A8A"));
        c.Stroke(Round(1, 1, 138, 28, 14), 2, Gold);
        return c.ToTexture("ribbon");
    }

    /// <summary>
    /// The outline is 2 px wide and inset by 1, so it ends exactly at the canvas edge instead of
    /// being cut off. Text height follows the badge, 0.48 of h, or about 17 px for 36. Empty text
    /// gives a bare badge, which TimerBadge and the picks panel use.
    /// </summary>
    private static Texture2D Badge(string text, int w, int h, Color colour)
    {
        var c = new ImageCanvas(w, h);
        c.Fill(Round(0, 0, w, h, h / 2f), Paint.Linear(0, 0, 0, h, Lighten(colour, 0.2f), Lighten(colour, -0.3f)));
        c.Stroke(Round(1, 1, w - 2, h - 2, h / 2f - 1), 2, Gold);
        if (text.Length > 0) c.Text(text, w / 2f, h / 2f + 1, h * 0.48f, Color.White, null, 0, true);
        return c.ToTexture("badge " + text);
    }

    /// <summary>A boost's countdown badge with the boosted symbol at its left.</summary>
    private static Texture2D TimerBadge(Texture2D symbol, Color colour)
    {
        // Starts from a finished, captionless badge and paints the symbol onto it. At 30 px the
        // symbol is taller than the 28 px badge, so it is placed 1 px above the top and overhangs
        // equally at the bottom.
        var c = ImageCanvas.FromTexture(Badge("", 70, 28, colour));
        c.Blit(symbol, 1, -1, 30, 30);
        return c.ToTexture("timer badge");
    }

    private static Texture2D DrawBanner(string text, Color colour, int h)
    {
        const int W = 520;
        // The 20 extra pixels hold the offsets: the gold plate starts at y = 8 and the shadow at
        // 14, so the shadow ends 6 px above the canvas edge.
        var c = new ImageCanvas(W, h + 20);
        c.Fill(Round(10, 14, W - 20, h, 24), Color.Black.WithAlpha(0.4f));
        c.Fill(Round(10, 8, W - 20, h, 24), Gold);
        c.Fill(Round(16, 14, W - 32, h - 12, 20), Paint.Linear(0, 14, 0, h, Lighten(colour, 0.25f), Lighten(colour, -0.35f)));
        // A banner of 120 px or more has its title in the upper part, leaving room beneath, while
        // a lower one centres it. For h = 130 the title is at 8 + 39 = 47, and for h = 96 at 8 +
        // 48 = 56.
        var textY = h >= 120 ? 8 + h * 0.3f : 8 + h / 2f;
        c.Text(text, W / 2f, textY, h >= 120 ? 44 : 50, Gold, ink, 5, true);
        return c.ToTexture("banner " + text);
    }

    /// <summary>
    /// A quarter turn of a coin, from facing the viewer to nearly edge on. The scale of 40 * 0.8 =
    /// 32 pixels per unit makes the 32 px picture one world unit wide.
    /// </summary>
    private static Sprite[] CoinSpin()
    {
        var frames = new Sprite[4];
        // The widths are 1, 0.72, 0.44 and 0.16 of full. A fifth frame at this step would give a
        // negative width, so more frames need a smaller step.
        for (var i = 0; i < frames.Length; i++)
            frames[i] = Sprite(DrawCoin(32, 1f - i * 0.28f), UiPixelsPerUnit * 0.8f, "coin " + i);
        return frames;
    }

    /// <summary>
    /// squash narrows the coin across and leaves its height alone. The outline is 1 px smaller in
    /// radius, so squash times r must stay above 1: the thinnest spin frame has 15 * 0.16 = 2.4,
    /// leaving 1.4.
    /// </summary>
    private static Texture2D DrawCoin(int size, float squash)
    {
        var c = new ImageCanvas(size, size);
        var r = size / 2f - 1;
        c.Fill(Ellipse(size / 2f, size / 2f, r * squash, r), Shine(size * 0.35f, size * 0.3f, size, "#FFF59D", "#B8860B"));
        c.Stroke(Ellipse(size / 2f, size / 2f, r * squash - 1, r - 1), 1.5f, Color.FromHex("#8D6E00"));
        // The inner disc is only for coins seen fairly flat. Of the spin frames, the first two (1
        // and 0.72) have it and the last two do not.
        if (squash > 0.6f) c.Fill(Ellipse(size / 2f, size / 2f, r * squash * 0.55f, r * 0.55f), Color.FromHex("#FBC02D"));
        return c.ToTexture("coin");
    }

    private static Texture2D DrawStar(int size)
    {
        var c = new ImageCanvas(size, size);
        // The centre is 1 px below the middle. At size 44 it is at y = 23 with an outer radius of
        // 21, so the top point ends 2 px inside the canvas, where half the outline needs room.
        var star = new Path().AddStar(size / 2f, size / 2f + 1, size / 2f - 1, size / 4.2f, 5, -MathF.PI / 2);
        c.Fill(star, Shine(size * 0.4f, size * 0.3f, size, "#FFF59D", "#F57F17"));
        c.Stroke(star, 1.5f, ink);
        return c.ToTexture("star");
    }

    private static Texture2D DrawSparkle()
    {
        var c = new ImageCanvas(24, 24);
        // An inner radius of 3 against an outer one of 11 gives thin rays, which end 1 px inside
        // the 24 px canvas.
        c.Fill(new Path().AddStar(12, 12, 11, 3, 4), Shine(12, 12, 12, "#FFFFFF", "#80DEEA"));
        return c.ToTexture("sparkle");
    }

    private static Texture2D DrawPanel(int w, int h)
    {
        var c = new ImageCanvas(w, h);
        c.Fill(Round(0, 0, w, h, 22), Gold);
        c.Fill(Round(4, 4, w - 8, h - 8, 19), Down(4, h - 4, "#5B1142", "#24061C"));
        c.Stroke(Round(10, 10, w - 20, h - 20, 14), 1.5f, Gold.WithAlpha(0.5f));
        return c.ToTexture("panel");
    }

    // ----- chest pick -----

    private static void DrawChestShape(ImageCanvas c, float x, float y, float w, float h, bool open)
    {
        // The lid takes 38 percent of the height and the body the rest. For the 120 px chest
        // symbol that is 45.6 and 74.4.
        var lidH = h * 0.38f;
        var body = Round(x, y + lidH, w, h - lidH, 8);
        if (open)
        {
            // The lid stands open behind the treasure: its inside shows, darker toward the hinge.
            var lid = new Path().MoveTo(x + 12, y - lidH * 0.45f).LineTo(x + w - 12, y - lidH * 0.45f).LineTo(x + w, y + lidH).LineTo(x, y + lidH).Close();
            c.Fill(lid, Down(y - lidH * 0.45f, y + lidH, "#7A4524", "#3E2210"));
            c.Stroke(lid, 4, ink);
            c.Fill(Round(x + 6, y + lidH - 6, w - 12, 20, 6), Shine(x + w / 2, y + lidH, w / 2, "#FFF59D", "#F9A825"));
            // Five coins at 20 to 80 percent of the width, the second and fourth 6 px higher.
            // Their lower parts vanish behind the body, which is painted later, so they seem to
            // lie inside.
            for (var i = 0; i < 5; i++) c.Fill(Circle(x + w * (0.2f + i * 0.15f), y + lidH - 4 - (i % 2) * 6, 9), Shine(x + w * 0.3f, y, w, "#FFF59D", "#C77800"));
        }
        else
        {
            // The closed lid reaches 8 px below the seam, and the body painted next covers that
            // strip along with most of the lid's lower rounded corners.
            var lid = Round(x, y, w, lidH + 8, 14);
            c.Fill(lid, Down(y, y + lidH, "#B87445", "#6D3B1C"));
            c.Stroke(lid, 4, ink);
        }
        c.Fill(body, Down(y + lidH, y + h, "#A1643A", "#5D3418"));
        c.Stroke(body, 4, ink);
        // The second strap's 12 px width is taken off so that the two mirror each other: for w =
        // 100 they cover 18 to 30 and 70 to 82.
        foreach (var bx in new[] { x + w * 0.18f, x + w * 0.82f - 12 })
            c.Fill(new Path().AddRect(bx, y + lidH, 12, h - lidH), Color.FromHex("#FBC02D"));
        c.Fill(Round(x + w / 2 - 14, y + lidH - 6, 28, 30, 6), Shine(x + w / 2, y + lidH, 24, "#FFF59D", "#C77800"));
        c.Stroke(Round(x + w / 2 - 14, y + lidH - 6, 28, 30, 6), 3, ink);
    }

    private static Texture2D DrawChest(bool open)
    {
        var c = new ImageCanvas(120, 110);
        // Both states use the same rectangle, so the body stays in place when the closed picture
        // is swapped for the open one. The open lid rises 0.45 of its height above y, here about
        // 14 px, which is why y starts at 20.
        DrawChestShape(c, 6, 20, 108, 84, open);
        return c.ToTexture(open ? "chest open" : "chest closed");
    }

    private static Texture2D DrawChestBackdrop()
    {
        var c = new ImageCanvas(800, 480);
        c.Fill(new Path().AddRect(0, 0, 800, 480), Down(0, 480, "#1B3A4B", "#06121A"));
        c.Fill(Ellipse(400, 300, 420, 120), Color.FromHex("#C2A36B").WithAlpha(0.35f));
        // The specks look random but come from multiplication and remainder, so they are the same
        // on every run. For i = 6, x is 822 % 800 = 22 and y is 426 % 200 = 26. They stay in the
        // top 200 px, and the title is painted over them.
        for (var i = 0; i < 40; i++)
        {
            var x = (i * 137) % 800;
            var y = (i * 71) % 200;
            c.Fill(Circle(x, y, 1.5f + i % 3), Color.White.WithAlpha(0.25f + (i % 4) * 0.1f));
        }
        c.Text("PICK A CHEST", 400, 70, 46, Gold, ink, 6, true);
        return c.ToTexture("chest backdrop");
    }

    // ----- pay table -----

    private static Texture2D DrawPayTable(Sprite[] symbols)
    {
        const int W = 574, H = 383;
        var c = new ImageCanvas(W, H);
        c.Fill(Round(0, 0, W, H, 14), Down(0, H, "#3B0A2A", "#14030F"));
        c.Text("PAY TABLE", W / 2f, 22, 24, Gold, ink, 3, true);
        c.Text("Line wins from the left, times the bet per line", W / 2f, 46, 13, Caption, null, 0, false);
        // The last entry of SlotScene.Symbols is left out, so that list's order decides what the
        // table shows. Cutting only at the end keeps i valid as an index into symbols.
        var entries = SlotScene.Symbols.Take(SlotScene.Symbols.Length - 1).Select((s, i) => (s, i)).ToArray();
        for (var n = 0; n < entries.Length; n++)
        {
            var (s, i) = entries[n];
            // Three cells to a row, filled left to right: n = 4 gives column 1 and row 1, so x =
            // 200 and y = 141. Four rows fit, the fourth ending at 372 of 383, so more than 12
            // entries need a new layout.
            var col = n % 3;
            var row = n / 3;
            var x = 14 + col * 186f;
            var y = 62 + row * 79f;
            c.Fill(Round(x, y, 178, 73, 10), Color.White.WithAlpha(0.06f));
            c.Blit(symbols[i].Texture, x + 4, y + 4, 64, 64);
            // The scatter and bonus texts are fixed words here and do not follow the symbol data,
            // so they must be edited by hand when those rules change. Other symbols get their text
            // from their own pay values.
            string text = s.Type switch
            {
                IconInfo.IconType.Scatter => "3+ anywhere:\nfree spins 3 / 8 / 15",
                IconInfo.IconType.Bonus => "3+ on a line:\nbonus game",
                _ => PaysText(s.X2, s.X3, s.X4, s.X5) + (s.Type == IconInfo.IconType.Wild ? "\nsubstitutes" : ""),
            };
            // Two lines start at y + 22. A third moves the block up by 8, to y + 14, 31 and 48, so
            // it stays roughly centred in the cell. Only the wild has three lines, and its first
            // one is bold.
            var lines = text.Split('\n');
            for (var l = 0; l < lines.Length; l++)
                c.Text(lines[l], x + 122, y + 22 + l * 17 - (lines.Length - 2) * 8, 13, Color.White, null, 0, l == 0 && s.Type == IconInfo.IconType.Wild);
        }
        return c.ToTexture("pay table");
    }

    /// <summary>
    /// Pays of zero or less are left out, with 5 and 4 on the first line and 3 and 2 on the second.
    /// The line break is there even if one half is empty, so the caller can count on two lines.
    /// </summary>
    private static string PaysText(float x2, float x3, float x4, float x5)
    {
        var parts = new List<string>();
        if (x5 > 0) parts.Add("5: " + Num.Text(x5));
        if (x4 > 0) parts.Add("4: " + Num.Text(x4));
        var low = new List<string>();
        if (x3 > 0) low.Add("3: " + Num.Text(x3));
        if (x2 > 0) low.Add("2: " + Num.Text(x2));
        return string.Join("  ", parts) + "\n" + string.Join("  ", low);
    }
}
