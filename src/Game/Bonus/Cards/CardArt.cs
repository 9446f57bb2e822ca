/*
 * Paints the double-up scene's pictures on in-memory canvases and synthesises its sounds. Reading
 * CardArt.Shared runs the constructor, which starts the large pictures as tasks, draws the small
 * controls meanwhile and then collects the results as sprites and one atlas texture. DrawAtlas
 * records a rectangle for each picture it places, and MakeShapes turns those into the CardShape
 * entries from which card meshes take their texture coordinates. The names of the rectangles are
 * therefore the ids a card definition has to use. CardSounds follows the same share-and-release
 * pattern for the clips.
 */
using System.Numerics;
using Tamber.Platform;
using Path = Tamber.Platform.VectorPath;

namespace Tamber.Game.Bonus.Cards;

/// <summary>
/// The pictures of the double-up scene, drawn in code once per run: the card atlas (paper, back,
/// rank texts, suits, court pictures), the card frame, the table and the controls.
/// </summary>
public sealed class CardArt
{
    /// <summary>
    /// The layout in DrawAtlas depends on these sizes together: four courts of 256 fill the width
    /// exactly, and so do two court widths plus four suit cells of 128.
    /// </summary>
    public const int AtlasSize = 1024;
    public const int CourtWidth = 256, CourtHeight = 188;
    public const int SuitCell = 128;
    public const int RankCell = 72;
    /// <summary>
    /// Sprites get their world size from pixels divided by this: a banner 380 pixels wide is 9.5
    /// units wide.
    /// </summary>
    public const float UiPixelsPerUnit = 40f;
    public const float CardPixelsPerUnit = 100f;

    private static readonly SharedResource<CardArt> shared = new(() => new CardArt());

    public static CardArt Shared => shared.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => shared.Release();

    private static readonly Color suitRed = Color.FromHex("#D3162B");
    private static readonly Color suitBlack = Color.FromHex("#17141C");
    public static readonly Color Gold = Color.FromHex("#FFD54A");
    private static readonly Color darkGold = Color.FromHex("#B8860B");
    public static readonly Color Caption = Color.FromHex("#F3E3B5");
    private static readonly Color wine = Color.FromHex("#4A0E2E");
    public static readonly Color Plum = Color.FromHex("#2A0B3D");

    public sealed record ShapeRect(string Id, int X, int Y, int W, int H);

    public Texture2D Atlas { get; }
    private IReadOnlyList<ShapeRect> Shapes { get; }
    public Sprite CardFrame { get; }
    public Sprite DeckShadow { get; }
    public Sprite Background { get; }
    public Sprite WinBanner { get; }
    public Sprite LoseBanner { get; }
    public Sprite RedButton { get; }
    public Sprite BlackButton { get; }
    public Sprite CollectButton { get; }
    public IReadOnlyDictionary<string, Sprite> SuitButtons { get; }

    private CardArt()
    {
        // The three slowest starts come first so that they can overlap with the drawing below.
        // Result waits for a task and rethrows its failure wrapped in an AggregateException.
        var background = ArtTasks.Start(DrawBackground);
        var atlas = ArtTasks.Start(DrawAtlas);
        var frame = ArtTasks.Start(DrawCardFrame);
        CardFrame = new Sprite(frame.Result.ToTexture("card frame"), pixelsPerUnit: CardPixelsPerUnit);
        DeckShadow = new Sprite(DrawShadow().ToTexture("deck shadow"), pixelsPerUnit: CardPixelsPerUnit);
        WinBanner = Ui(Banner(380, 58, Color.FromHex("#7A1240"), Plum), "win banner");
        LoseBanner = Ui(Banner(380, 58, Color.FromHex("#3A0A18"), Color.FromHex("#1A0610")), "lose banner");
        RedButton = Ui(PillButton(130, 62, Color.FromHex("#E8344A"), Color.FromHex("#8E0D1F"), "RED"), "red button");
        BlackButton = Ui(PillButton(130, 62, Color.FromHex("#3A3444"), Color.FromHex("#0E0C12"), "BLACK"), "black button");
        CollectButton = Ui(PillButton(150, 62, Color.FromHex("#3FB05A"), Color.FromHex("#145C28"), "COLLECT"), "collect button");
        var suits = new Dictionary<string, Sprite>();
        // Keyed by the suit's name in DeckStandard, which is also its shape id in the atlas.
        foreach (var suit in DeckStandard.Suits) suits[suit] = Ui(SuitButton(suit), suit + " button");
        SuitButtons = suits;
        (Atlas, Shapes) = atlas.Result;
        Background = Ui(background.Result, "card table");
    }

    private static Sprite Ui(ImageCanvas c, string name) => new(c.ToTexture(name), pixelsPerUnit: UiPixelsPerUnit);

    // ----- atlas -----

    private static (Texture2D, IReadOnlyList<ShapeRect>) DrawAtlas()
    {
        // Court pictures and the back are painted in tasks on canvases of their own; only this
        // method draws on the shared atlas canvas. It runs inside a task itself and blocks on the
        // others, so ArtTasks must be able to run them while this one waits.
        var courts = new List<(string Id, Task<ImageCanvas> Picture)>();
        for (var s = 0; s < 4; s++)
            foreach (var rank in new[] { "Jack", "Queen", "King" })
            {
                // Read outside the lambda, because the for loop has a single s that the lambda
                // would capture, and it may have moved on by the time the task runs.
                var suit = DeckStandard.Suits[s];
                var r = rank;
                courts.Add((DeckStandard.CourtPrefixes[s] + rank, ArtTasks.Start(() => DrawCourt(suit, r))));
            }
        var back = ArtTasks.Start(DrawBack);

        var canvas = new ImageCanvas(AtlasSize, AtlasSize);
        var shapes = new List<ShapeRect>();
        for (var i = 0; i < courts.Count; i++)
        {
            // Twelve pictures fill three rows of four, in suit order with three ranks each.
            // Picture 5, the King of the second suit, has column 1 and row 1, so it lands at (256,
            // 192). The 4 extra pixels keep the rows apart.
            var x = i % 4 * CourtWidth;
            var y = i / 4 * (CourtHeight + 4);
            canvas.Blit(courts[i].Picture.Result, x, y);
            shapes.Add(new ShapeRect(courts[i].Id, x, y, CourtWidth, CourtHeight));
        }
        // Just below the three court rows: 3 * 192 = 576. The back, the paper and the suits share
        // this row.
        const int Row2 = 3 * (CourtHeight + 4);
        canvas.Blit(back.Result, 0, Row2);
        shapes.Add(new ShapeRect("Back", 0, Row2, CourtWidth, CourtHeight));

        // The paper is one even colour: every piece of the blank maps the whole rectangle.
        canvas.FillRect(CourtWidth + 8, Row2 + 8, 32, 32, Color.FromHex("#FFFDF7"));
        // The recorded rectangle lies 4 pixels inside the painted square on each side, so
        // filtering at its edge still reads paper colour.
        shapes.Add(new ShapeRect("Paper", CourtWidth + 12, Row2 + 12, 24, 24));

        for (var i = 0; i < 4; i++)
        {
            var x = 2 * CourtWidth + i * SuitCell;
            // At 0.92 of the cell the suit is about 118 pixels tall at most, which leaves some 5
            // clear pixels on each side.
            DrawSuit(canvas, DeckStandard.Suits[i], x + SuitCell / 2f, Row2 + SuitCell / 2f, SuitCell * 0.92f, true);
            shapes.Add(new ShapeRect(DeckStandard.Suits[i], x, Row2, SuitCell, SuitCell));
        }

        // Starts at 576 + 188 + 8 = 772, clear of the back. One row of 72-pixel cells holds at
        // most 14 ranks in the atlas width.
        var rankY = Row2 + CourtHeight + 8;
        for (var i = 0; i < DeckStandard.Ranks.Length; i++)
        {
            var text = DeckStandard.Ranks[i];
            var x = i * RankCell;
            // White, so the card's vertex colour prints it red or black.
            var px = 64f;
            var size = ImageCanvas.MeasureText(text, px, true);
            // Shrinks only texts wider than 66 pixels, in proportion: one that measures 88 at size
            // 64 is drawn at 48.
            if (size.X > RankCell - 6) px *= (RankCell - 6) / size.X;
            canvas.DrawText(text, x + RankCell / 2f, rankY + RankCell / 2f + 2, px, Color.White, true);
            shapes.Add(new ShapeRect(text, x, rankY, RankCell, RankCell));
        }
        return (canvas.ToTexture("card atlas"), shapes);
    }

    /// <summary>The atlas shapes, their rectangles turned into texture coordinates with v running up.</summary>
    public CardShape[] MakeShapes()
    {
        var list = new CardShape[Shapes.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var r = Shapes[i];
            // Half a pixel inside, so the filter never reaches a neighbour.
            var x0 = (r.X + 0.5f) / AtlasSize;
            var x1 = (r.X + r.W - 0.5f) / AtlasSize;
            var yTop = (r.Y + 0.5f) / AtlasSize;
            var yBottom = (r.Y + r.H - 0.5f) / AtlasSize;
            list[i] = new CardShape { Id = r.Id, Image = Atlas, Min = new Vector2(x0, 1f - yBottom), Max = new Vector2(x1, 1f - yTop) };
        }
        return list;
    }

    private static void DrawSuit(ImageCanvas c, string suit, float cx, float cy, float s, bool gloss)
    {
        // Suits are told apart by name, and a name other than Heart or Diamond counts as black.
        // The point (cx, cy) is the centre and s the side of the box the suit fits in.
        var red = suit is "Heart" or "Diamond";
        var baseColor = red ? suitRed : suitBlack;
        var light = red ? Color.FromHex("#FF5A66") : Color.FromHex("#4A4458");
        // The gradient spans the whole suit and not each path, so overlapping pieces such as
        // leaves and stem have the same colour where they meet.
        Paint paint = gloss ? Paint.Linear(cx, cy - s * 0.5f, cx, cy + s * 0.5f, light, baseColor) : baseColor;
        foreach (var p in SuitPaths(suit, cx, cy, s)) c.FillPath(p, paint);
    }

    private static IEnumerable<Path> SuitPaths(string suit, float cx, float cy, float s)
    {
        switch (suit)
        {
            case "Heart":
                // Starts at the lower tip and runs round by the left; the second pair of curves
                // mirrors the first about cx, so a change on one side needs its twin on the other.
                yield return new Path().MoveTo(cx, cy + 0.45f * s)
                    .CubicTo(cx - 0.1f * s, cy + 0.3f * s, cx - 0.5f * s, cy + 0.1f * s, cx - 0.5f * s, cy - 0.15f * s)
                    .CubicTo(cx - 0.5f * s, cy - 0.44f * s, cx - 0.1f * s, cy - 0.5f * s, cx, cy - 0.25f * s)
                    .CubicTo(cx + 0.1f * s, cy - 0.5f * s, cx + 0.5f * s, cy - 0.44f * s, cx + 0.5f * s, cy - 0.15f * s)
                    .CubicTo(cx + 0.5f * s, cy + 0.1f * s, cx + 0.1f * s, cy + 0.3f * s, cx, cy + 0.45f * s).Close();
                break;
            case "Diamond":
                yield return new Path().MoveTo(cx, cy - 0.48f * s)
                    .QuadTo(cx + 0.14f * s, cy - 0.16f * s, cx + 0.38f * s, cy)
                    .QuadTo(cx + 0.14f * s, cy + 0.16f * s, cx, cy + 0.48f * s)
                    .QuadTo(cx - 0.14f * s, cy + 0.16f * s, cx - 0.38f * s, cy)
                    .QuadTo(cx - 0.14f * s, cy - 0.16f * s, cx, cy - 0.48f * s).Close();
                break;
            case "Spade":
                yield return new Path().MoveTo(cx, cy - 0.47f * s)
                    .CubicTo(cx - 0.12f * s, cy - 0.3f * s, cx - 0.48f * s, cy - 0.12f * s, cx - 0.48f * s, cy + 0.1f * s)
                    .CubicTo(cx - 0.48f * s, cy + 0.34f * s, cx - 0.16f * s, cy + 0.38f * s, cx, cy + 0.2f * s)
                    .CubicTo(cx + 0.16f * s, cy + 0.38f * s, cx + 0.48f * s, cy + 0.34f * s, cx + 0.48f * s, cy + 0.1f * s)
                    .CubicTo(cx + 0.48f * s, cy - 0.12f * s, cx + 0.12f * s, cy - 0.3f * s, cx, cy - 0.47f * s).Close();
                // The body's lower edge rises to cy + 0.2s in the middle, and the stem begins
                // higher, at cy + 0.1s, so the two overlap without a gap.
                yield return Stem(cx, cy, s);
                break;
            // Any other name draws the three-leaved suit. The small circle in the middle closes
            // the hole between the leaves, whose lower two do not touch each other.
            default:
                yield return new Path().AddCircle(cx, cy - 0.24f * s, 0.2f * s);
                yield return new Path().AddCircle(cx - 0.24f * s, cy + 0.07f * s, 0.2f * s);
                yield return new Path().AddCircle(cx + 0.24f * s, cy + 0.07f * s, 0.2f * s);
                yield return new Path().AddCircle(cx, cy, 0.12f * s);
                yield return Stem(cx, cy, s);
                break;
        }
    }

    private static Path Stem(float cx, float cy, float s) => new Path().MoveTo(cx - 0.05f * s, cy + 0.1f * s)
        .LineTo(cx + 0.05f * s, cy + 0.1f * s)
        .QuadTo(cx + 0.07f * s, cy + 0.38f * s, cx + 0.2f * s, cy + 0.48f * s)
        .LineTo(cx - 0.2f * s, cy + 0.48f * s)
        .QuadTo(cx - 0.07f * s, cy + 0.38f * s, cx - 0.05f * s, cy + 0.1f * s).Close();

    /// <summary>The upper half of a court card; its bottom edge is the card's middle, where the turned copy joins.</summary>
    private static ImageCanvas DrawCourt(string suit, string rank)
    {
        var c = new ImageCanvas(CourtWidth, CourtHeight);
        var red = suit is "Heart" or "Diamond";
        var robe = red ? Color.FromHex("#B3122E") : Color.FromHex("#1F3F8F");
        var robeDark = red ? Color.FromHex("#6E0A1C") : Color.FromHex("#10224F");
        var trim = Color.FromHex("#E8B830");
        const float Left = 26, Right = CourtWidth - 26, Top = 6;
        // Taller than the canvas on purpose of the join: the panel ends at 6 + 208 = 214 while the
        // canvas ends at 188, so its lower rounding is cut off and the sides run straight into the
        // turned copy.
        var panel = new Path().AddRoundedRect(Left, Top, Right - Left, CourtHeight + 20, 10);
        c.FillPath(panel, Paint.Linear(0, Top, 0, CourtHeight, Color.FromHex("#FFF3D6"), Color.FromHex("#F7DFA8")));
        // Diagonal hatching in the panel, faint.
        for (var k = -CourtHeight; k < CourtWidth; k += 14)
        {
            // Each line x = k + y, kept inside the panel.
            var y0 = Math.Max(Top + 4, Left + 4 - k);
            var y1 = Math.Min(CourtHeight, Right - 4 - k);
            if (y1 > y0) c.StrokePolyline(new[] { new Vector2(k + y0, y0), new Vector2(k + y1, y1) }, 1f, (red ? suitRed : robe).WithAlpha(0.08f));
        }

        const float Cx = CourtWidth / 2f;
        // Robe and shoulders, running into the middle line.
        c.FillEllipse(Cx, CourtHeight + 4, 78, 70, Paint.Linear(0, 110, 0, CourtHeight, robe, robeDark));
        // With y running down, angles from pi to a full turn trace the upper half of the ellipse,
        // here the shoulder line. The hair below uses the same range, while the mouth takes angles
        // under pi and so curves downward.
        c.StrokePath(new Path().ArcTo(Cx, CourtHeight + 4, 78, 70, MathF.PI, MathF.Tau), 5, trim);
        c.FillPolygon(new[] { new Vector2(Cx - 20, 128), new Vector2(Cx + 20, 128), new Vector2(Cx, 166) }, Color.FromHex("#FFF3D6"));
        c.StrokePolyline(new[] { new Vector2(Cx - 20, 128), new Vector2(Cx, 166), new Vector2(Cx + 20, 128) }, 3, trim, false);
        // Buttons down the robe.
        for (var i = 0; i < 2; i++) c.FillCircle(Cx, 172 + i * 12, 3.5f, trim);

        // Head.
        var skin = Color.FromHex("#F4CDA5");
        var hair = rank == "Queen" ? Color.FromHex("#C8901E") : rank == "King" ? Color.FromHex("#E6E0D6") : Color.FromHex("#5A3212");
        // The long hair goes down before the neck and face so that these cover its inner part.
        if (rank == "Queen")
        {
            c.FillEllipse(Cx - 30, 108, 14, 34, hair);
            c.FillEllipse(Cx + 30, 108, 14, 34, hair);
        }
        // Later shapes cover earlier ones: neck, face, the hair cap over the forehead, then the
        // beard. Eyes and mouth come after the beard because the mouth, at about y 107 to 111,
        // touches the beard's upper edge.
        c.FillRect(Cx - 10, 112, 20, 18, skin);
        c.FillEllipse(Cx, 96, 27, 31, skin);
        c.FillPath(new Path().ArcTo(Cx, 92, 28, 26, MathF.PI, MathF.Tau).Close(), hair);
        if (rank == "King")
        {
            // Beard.
            c.FillPath(new Path().MoveTo(Cx - 26, 100).QuadTo(Cx - 22, 140, Cx, 142).QuadTo(Cx + 22, 140, Cx + 26, 100)
                .QuadTo(Cx, 118, Cx - 26, 100).Close(), hair);
        }
        c.FillCircle(Cx - 10, 96, 3, Color.FromHex("#2A1A10"));
        c.FillCircle(Cx + 10, 96, 3, Color.FromHex("#2A1A10"));
        c.StrokePath(new Path().ArcTo(Cx, 106, 8, 5, 0.3f, MathF.PI - 0.3f), 2, Color.FromHex("#A0402A"));
        c.FillCircle(Cx - 16, 106, 4, Color.FromHex("#F29A8A").WithAlpha(0.5f));
        c.FillCircle(Cx + 16, 106, 4, Color.FromHex("#F29A8A").WithAlpha(0.5f));

        // Headwear tells the rank.
        switch (rank)
        {
            case "King":
                var crown = new Path().MoveTo(Cx - 30, 72).LineTo(Cx - 34, 38).LineTo(Cx - 17, 56).LineTo(Cx, 30)
                    .LineTo(Cx + 17, 56).LineTo(Cx + 34, 38).LineTo(Cx + 30, 72).Close();
                c.FillPath(crown, Paint.Linear(0, 30, 0, 72, Color.FromHex("#FFE98A"), darkGold));
                c.StrokePath(crown, 2, Color.FromHex("#7A5A08"));
                c.FillCircle(Cx, 62, 5, suitRed);
                c.FillCircle(Cx - 18, 64, 3.5f, Color.FromHex("#2E7BE0"));
                c.FillCircle(Cx + 18, 64, 3.5f, Color.FromHex("#2E7BE0"));
                break;
            case "Queen":
                var tiara = new Path().MoveTo(Cx - 26, 70).QuadTo(Cx - 14, 50, Cx, 44).QuadTo(Cx + 14, 50, Cx + 26, 70)
                    .QuadTo(Cx, 62, Cx - 26, 70).Close();
                c.FillPath(tiara, Paint.Linear(0, 44, 0, 70, Color.FromHex("#FFE98A"), darkGold));
                c.FillCircle(Cx, 54, 4.5f, suitRed);
                c.FillCircle(Cx, 42, 3, Color.White);
                break;
            // Takes the Jack, the one rank left of the three that DrawAtlas asks for. The cap uses
            // the robe's colours, so it follows the suit.
            default:
                var cap = new Path().MoveTo(Cx - 32, 76).QuadTo(Cx - 30, 44, Cx + 4, 46).QuadTo(Cx + 36, 48, Cx + 32, 76)
                    .QuadTo(Cx, 66, Cx - 32, 76).Close();
                c.FillPath(cap, Paint.Linear(0, 44, 0, 76, robe, robeDark));
                c.StrokePath(new Path().MoveTo(Cx - 32, 74).QuadTo(Cx, 64, Cx + 32, 74), 4, trim);
                c.StrokePath(new Path().MoveTo(Cx + 18, 54).QuadTo(Cx + 44, 30, Cx + 56, 24), 5, Color.FromHex("#F2F2F2"));
                break;
        }

        // The suit on the panel's upper right: on the card that corner never holds an index.
        DrawSuit(c, suit, Right - 24, Top + 24, 30, true);
        c.DrawText(rank[..1], Left + 22, Top + 24, 26, red ? suitRed : robe, true);
        // Drawn late so that the border lies over the hatching and the robe. Its bottom edge falls
        // outside the canvas like the panel's.
        c.StrokeRoundedRect(Left, Top, Right - Left, CourtHeight + 20, 10, 3, darkGold);
        return c;
    }

    /// <summary>The upper half of the back; the card shows it again turned, so the medallion closes.</summary>
    private static ImageCanvas DrawBack()
    {
        var c = new ImageCanvas(CourtWidth, CourtHeight);
        c.FillRect(0, 0, CourtWidth, CourtHeight, Paint.Linear(0, 0, 0, CourtHeight, Color.FromHex("#6A1440"), wine));
        // The range goes one canvas height past both sides because the lines lean by that much: a
        // left-leaning line starting at x = 436 still reaches x = 248 at the bottom.
        for (var k = -CourtHeight; k < CourtWidth + CourtHeight; k += 16)
        {
            c.StrokePolyline(new[] { new Vector2(k, 0), new Vector2(k + CourtHeight, CourtHeight) }, 1.5f, Gold.WithAlpha(0.28f));
            c.StrokePolyline(new[] { new Vector2(k, 0), new Vector2(k - CourtHeight, CourtHeight) }, 1.5f, Gold.WithAlpha(0.28f));
        }
        c.StrokeRoundedRect(7, 7, CourtWidth - 14, CourtHeight + 30, 8, 3, Gold);
        c.StrokeRoundedRect(13, 13, CourtWidth - 26, CourtHeight + 30, 5, 1.2f, Gold.WithAlpha(0.7f));
        // The medallion's centre lies on the bottom edge, so half of it is painted here and the
        // turned copy supplies the rest.
        const float Cx = CourtWidth / 2f, Cy = CourtHeight;
        c.FillCircle(Cx, Cy, 64, Paint.Radial(Cx, Cy, 64, Color.FromHex("#4A1060"), Plum));
        for (var i = 0; i < 12; i++)
        {
            // Spokes stand 30 degrees apart, starting at the left and passing over the top.
            // Numbers 0 to 6 lie on or above the bottom edge; the others fall below the canvas.
            // The even spacing lets them line up after the half turn.
            var a = MathF.PI + i * MathF.PI / 6f;
            c.StrokePolyline(new[] { new Vector2(Cx + 20 * MathF.Cos(a), Cy + 20 * MathF.Sin(a)), new Vector2(Cx + 52 * MathF.Cos(a), Cy + 52 * MathF.Sin(a)) }, 3, Gold.WithAlpha(0.85f));
        }
        c.StrokeCircle(Cx, Cy, 64, 4, Gold);
        c.StrokeCircle(Cx, Cy, 56, 1.5f, Gold.WithAlpha(0.8f));
        c.FillCircle(Cx, Cy, 16, Gold);
        return c;
    }

    private static ImageCanvas DrawCardFrame()
    {
        // 2.5 x 3.5 card units at 100 pixels each.
        var c = new ImageCanvas(250, 350);
        c.StrokeRoundedRect(6, 6, 238, 338, 14, 2.5f, darkGold.WithAlpha(0.9f));
        c.StrokeRoundedRect(10, 10, 230, 330, 11, 1f, Gold.WithAlpha(0.55f));
        return c;
    }

    private static ImageCanvas DrawShadow()
    {
        var c = new ImageCanvas(300, 400);
        // The 25-pixel margin gives the blur room to fade out before the canvas ends. The dark
        // shape is 250 by 350, the size of the card frame.
        c.FillRoundedRect(25, 25, 250, 350, 20, Color.Black.WithAlpha(0.55f));
        c.Blur(12);
        return c;
    }

    // ----- table and controls -----

    private static ImageCanvas DrawBackground()
    {
        var c = new ImageCanvas(Screen.Width, Screen.Height);
        c.FillRect(0, 0, Screen.Width, Screen.Height, Paint.Radial(400, 250, 520, Color.FromHex("#6A1440"), Plum));
        // The felt where the cards land.
        var felt = new Path().AddRoundedRect(14, 158, 772, 190, 26);
        c.FillPath(felt, Paint.Radial(400, 260, 420, Color.FromHex("#5C1238"), Color.FromHex("#300A26")));
        c.StrokePath(felt, 4, Gold);
        c.StrokeRoundedRect(22, 166, 756, 174, 20, 1.2f, Gold.WithAlpha(0.5f));
        c.DrawText("DOUBLE UP", 400, 36, 44, Paint.Linear(0, 14, 0, 58, Color.FromHex("#FFF2A8"), Color.FromHex("#E0A020")), true, TextAlign.Center, 3, Paint.Solid(Color.FromHex("#5A1A00")));
        c.DrawText("Guess the next card", 400, 72, 18, Caption, true);
        // Control bay, clear of the advert strip along the bottom.
        c.FillRoundedRect(10, 352, 780, 76, 18, Color.Black.WithAlpha(0.35f));
        c.StrokeRoundedRect(10, 352, 780, 76, 18, 2, Gold.WithAlpha(0.6f));
        // These captions are part of the background picture; moving the buttons does not move
        // them.
        c.DrawText("COLOUR  x2", 160, 362, 13, Gold, true);
        c.DrawText("SUIT  x4", 462, 362, 13, Gold, true);
        c.DrawText("TAKE WIN", 710, 362, 13, Gold, true);
        return c;
    }

    private static ImageCanvas Banner(int w, int h, Color top, Color bottom)
    {
        var c = new ImageCanvas(w, h);
        // A radius of h/2 - 3 is half the height of the inset shape, which makes the ends full
        // half circles: for h = 58 it is 26 of 52.
        c.FillRoundedRect(3, 3, w - 6, h - 6, h / 2f - 3, Paint.Linear(0, 0, 0, h, top, bottom));
        c.StrokeRoundedRect(3, 3, w - 6, h - 6, h / 2f - 3, 3, Gold);
        return c;
    }

    private static ImageCanvas PillButton(int w, int h, Color top, Color bottom, string label)
    {
        var c = new ImageCanvas(w, h);
        // Painted from back to front. For h = 62 the shadow reaches down to y = 60 and the body to
        // 56, so a dark lip shows beneath; the label's y of 29 is close to the body's middle, not
        // the canvas's.
        c.FillRoundedRect(4, 6, w - 8, h - 8, 14, Color.Black.WithAlpha(0.45f));
        c.FillRoundedRect(3, 3, w - 6, h - 9, 14, Paint.Linear(0, 3, 0, h - 6, top, bottom));
        c.FillRoundedRect(10, 7, w - 20, (h - 9) * 0.38f, 10, Color.White.WithAlpha(0.18f));
        c.StrokeRoundedRect(3, 3, w - 6, h - 9, 14, 3, Gold);
        c.DrawText(label, w / 2f, h / 2f - 2, 22, Color.White, true, TextAlign.Center, 2, Paint.Solid(Color.Black.WithAlpha(0.6f)));
        return c;
    }

    private static ImageCanvas SuitButton(string suit)
    {
        var c = new ImageCanvas(64, 64);
        c.FillCircle(32, 34, 29, Color.Black.WithAlpha(0.45f));
        // The gradient's centre lies up and left of the disc's, which gives a light spot there,
        // and the disc sits 3 pixels above its shadow.
        c.FillCircle(32, 31, 28, Paint.Radial(26, 22, 40, Color.FromHex("#FFFDF4"), Color.FromHex("#E8D9B4")));
        c.StrokeCircle(32, 31, 28, 3, Gold);
        DrawSuit(c, suit, 32, 32, 34, true);
        return c;
    }
}

/// <summary>The sounds of the double-up scene, synthesised once per run.</summary>
public sealed class CardSounds
{
    private static readonly SharedResource<CardSounds> shared = new(() => new CardSounds());

    public static CardSounds Shared => shared.Value;

    /// <summary>Lets go of the sounds once the player has left the scene; the next visit makes them again.</summary>
    public static void Release() => shared.Release();

    public AudioClip Music { get; }
    public AudioClip Win { get; }
    public AudioClip Lose { get; }
    public AudioClip Click { get; }

    private CardSounds()
    {
        // Melody and bass each add up to 8 beats, 3.75 s at 128 bpm, so neither part stops before
        // the other when the tune repeats.
        var music = new Track();
        music.Sequence("A4:0.5 C5:0.5 E5:0.5 C5:0.5 D5:0.5 F5:0.5 A5:1 G5:0.5 E5:0.5 C5:0.5 E5:0.5 D5:0.5 B4:0.5 G4:1", 128,
            new Tone { Wave = Waveform.Square, Duty = 0.3f, Volume = 0.18f, Envelope = new Envelope(0.005f, 0.12f, 0.4f, 0.05f) }, 0, 0.8f);
        music.Sequence("A2:2 D3:2 C3:2 G2:2", 128, new Tone { Wave = Waveform.Triangle, Volume = 0.35f, Envelope = Envelope.Organ }, 0, 0.95f);
        Music = music.LowPass(3200).Normalize(0.6f).ToClip("double-up music");

        var win = new Track();
        // Bell's frequency is left at 0 because the note string supplies the pitches, and the echo
        // is added before levelling so that its overlap counts toward the final peak.
        win.Sequence("C5:0.5 E5:0.5 G5:0.5 C6:1.5", 260, Tone.Bell(0, 0.6f, 0.5f));
        Win = win.Echo(0.1f, 0.3f, 3).Normalize(0.85f).ToClip("double-up win");

        var lose = new Track();
        // Four notes falling by a semitone each, with the last held for 3 of the 6 beats, about
        // 0.8 s at 220 bpm. The low-pass then dulls the saw wave.
        lose.Sequence("E4:1 D#4:1 D4:1 C#4:3", 220, new Tone { Wave = Waveform.Saw, Volume = 0.3f, Envelope = Envelope.Organ, VibratoSemitones = 0.3f });
        Lose = lose.LowPass(1800).Normalize(0.75f).ToClip("double-up lose");

        Click = Synth.Note(new Tone { Wave = Waveform.Square, Frequency = 1400, EndFrequency = 900, Duration = 0.04f, Volume = 0.3f, Envelope = Envelope.Pluck })
            .LowPass(4000).ToClip("double-up click");
    }
}
