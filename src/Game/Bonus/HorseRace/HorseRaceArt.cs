/*
 * Paints the race's pictures in code and keeps them as sprites, or as plain textures for the
 * minimap. The private constructor does all the work: it starts the sky, track and panels as
 * tasks, draws the horse frames in parallel, draws the small pieces itself, and collects the task
 * results last. Each Draw method paints on a canvas of its own and shares only the read-only
 * colour and name tables, which is what lets them run side by side. Within a canvas y grows
 * downward and later shapes cover earlier ones, so the order of the calls is part of the picture.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>The race's pictures, drawn in code once per run; big pieces side by side.</summary>
public sealed class HorseRaceArt
{
    /// <summary>
    /// Ties canvas pixels to world size: a 320 pixel track piece is 8 units wide and a 112 x 88
    /// horse frame is 2.8 x 2.2 units. The sky alone uses half this figure.
    /// </summary>
    public const float PixelsPerUnit = 40f;
    /// <summary>
    /// Eight frames sample the stride at t = 0, 0.125 and so on up to 0.875. The frame for t = 1
    /// would equal the one for 0, so it is left out and the loop closes without a doubled picture.
    /// </summary>
    public const int HorseWidth = 112, HorseHeight = 88, GallopFrames = 8;

    private static readonly SharedResource<HorseRaceArt> sharedArt = new(() => new HorseRaceArt());
    public static HorseRaceArt Shared => sharedArt.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => sharedArt.Release();

    public static readonly Color Gold = Color.FromHex("#FFD54A");
    public static readonly Color Caption = Color.FromHex("#F3E3B5");

    /// <summary>Silks and minimap colours, in the order of the six horse buttons.</summary>
    public static readonly Color[] Silks =
    {
        Color.FromHex("#2F6BFF"), Color.FromHex("#19D3E6"), Color.FromHex("#2BC84A"),
        Color.FromHex("#FF5FC8"), Color.FromHex("#F03A2E"), Color.FromHex("#FFD21F"),
    };

    /// <summary>
    /// Same order as Silks, and one entry per horse: DrawHorseButton takes the name and the colour
    /// by the same index.
    /// </summary>
    public static readonly string[] Names = { "Blue Bolt", "Cyan Comet", "Green Arrow", "Pink Dancer", "Red Rocket", "Yellow Flash" };

    /// <summary>
    /// Indexed by horse like Silks. The constructor draws horses 0 to 5, so a table with fewer than
    /// six entries would make DrawHorse fail.
    /// </summary>
    private static readonly (string Coat, string Mane)[] coats =
    {
        ("#8A4B22", "#2A150B"), ("#B8652E", "#6B3414"), ("#9C9AA0", "#4A4850"),
        ("#3A2A24", "#120C0A"), ("#6E3A1C", "#1E0F08"), ("#C9A25E", "#F1E4C2"),
    };

    /// <summary>
    /// First index is the horse, second the frame of its stride.
    /// </summary>
    public Sprite[][] HorseFrames { get; }
    public Sprite Sky { get; }
    /// <summary>
    /// Two variants that differ in crowd colours and pillars; the second also carries a distance
    /// post.
    /// </summary>
    public Sprite[] TrackPieces { get; }
    public Sprite StartLine { get; }
    public Sprite FinishLine { get; }
    public Sprite Panel { get; }
    public Sprite ResultsPanel { get; }
    public Sprite[] HorseButtons { get; }
    public Sprite CollectButton { get; }
    public Sprite FinishBanner { get; }
    public Sprite Badge { get; }
    public Sprite Marker { get; }
    public Texture2D MinimapBox { get; }
    public Texture2D MinimapItem { get; }
    public Texture2D MinimapMarker { get; }

    private HorseRaceArt()
    {
        // The large pictures are started before anything else and their results are read at the
        // end, so they can be drawn while this thread works on the rest.
        var sky = ArtTasks.Start(DrawSky);
        var pieces = ArtTasks.Start(() => new[] { DrawTrackPiece(0), DrawTrackPiece(1) });
        var panels = ArtTasks.Start(() => (DrawPanel(600, 360, "PICK YOUR HORSE"), DrawPanel(460, 370, "RACE RESULTS")));
        var frames = new Sprite[6][];
        // Each pass writes only its own slot of the outer array and draws on its own canvases, so
        // no lock is needed. The loop returns when all six horses are done, so the array is
        // complete when it is stored.
        Parallel.For(0, 6, h =>
        {
            frames[h] = new Sprite[GallopFrames];
            for (var f = 0; f < GallopFrames; f++)
                frames[h][f] = new Sprite(DrawHorse(h, f / (float)GallopFrames), null, new Vector2(0.5f, 0.2f), PixelsPerUnit) { Name = "horse " + h };
        });
        HorseFrames = frames;
        StartLine = Make(DrawLine(false), "start line");
        FinishLine = Make(DrawLine(true), "finish line");
        HorseButtons = Enumerable.Range(0, 6).Select(i => Make(DrawHorseButton(i), "horse button " + i)).ToArray();
        CollectButton = Make(DrawPill("COLLECT", 220, 58, Color.FromHex("#27C24C"), Color.FromHex("#0B7A2A")), "collect");
        FinishBanner = Make(DrawBanner("FINISH!"), "finish banner");
        Badge = Make(DrawBadge(), "badge");
        Marker = Make(DrawMarker(), "marker");
        MinimapBox = DrawMinimapBox();
        MinimapItem = DrawMinimapItem();
        MinimapMarker = DrawMinimapMarker();
        // Reading Result waits for the drawing to finish. At 20 pixels per unit the 400 x 240
        // picture measures 20 x 12 units, twice what it would at the common scale.
        Sky = new Sprite(sky.Result, null, null, PixelsPerUnit / 2f) { Name = "sky" };
        TrackPieces = pieces.Result.Select(t => Make(t, "track")).ToArray();
        Panel = Make(panels.Result.Item1, "pick panel");
        ResultsPanel = Make(panels.Result.Item2, "results panel");
    }

    private static Sprite Make(Texture2D t, string name) => new(t, null, null, PixelsPerUnit) { Name = name };

    private static Color Hex(string h) => Color.FromHex(h);

    // ----- scenery -----

    /// <summary>
    /// Rows of the sky picture that are painted. The track covers the view from 2.05 units under its
    /// top, which is row 41 of the half-size sky; the rows below are left clear, so the screen, which
    /// leaves out clear tiles of a big picture, pays for a band above the track instead of a whole sky.
    /// Row 47 is the first clear one: the tiles from row 48 on and the texel ring round them are clear.
    /// </summary>
    public const int SkyPaintedRows = 47;

    // Half size: the sky is soft and is stretched to the view.
    private static Texture2D DrawSky()
    {
        var c = new ImageCanvas(400, 240);
        // The gradient spans the full 240 rows although only the top ones are kept, so the visible
        // band shows just the dark start of it.
        c.FillRect(0, 0, 400, 240, Paint.Linear(0, 0, 0, 240, new GradientStop(0, Hex("#2A0B3D")), new GradientStop(0.45f, Hex("#7A2E6A")), new GradientStop(1, Hex("#F2A65A"))));
        c.FillCircle(320, 70, 26, Hex("#FFE9A8").WithAlpha(0.9f));
        c.FillCircle(320, 70, 40, Hex("#FFE9A8").WithAlpha(0.15f));
        foreach (var (x, y, s) in new[] { (60f, 40f, 1f), (190f, 28f, 0.8f), (270f, 55f, 0.6f) })
        {
            c.FillEllipse(x, y, 34 * s, 9 * s, Color.White.WithAlpha(0.18f));
            c.FillEllipse(x + 14 * s, y - 5 * s, 20 * s, 8 * s, Color.White.WithAlpha(0.14f));
        }
        var hills = new VectorPath().MoveTo(0, 240).LineTo(0, 70);
        for (var x = 0; x <= 400; x += 20) hills.LineTo(x, 62 + 8 * MathF.Sin(x * 0.03f) + 5 * MathF.Sin(x * 0.011f + 1));
        hills.LineTo(400, 240).Close();
        c.FillPath(hills, Hex("#3B1840"));
        // Pixels run row by row, so row 47 starts at index 47 * 400 = 18800 and everything from
        // there on is wiped. This has to stay the last step, as a shape painted later could fill
        // the clear rows again.
        c.Pixels[(SkyPaintedRows * c.Width)..].Clear();
        return c.ToTexture("race sky");
    }

    /// <summary>A 320 x 400 piece: grandstand, rail, six lanes, rail and hedge; lanes from 70 to 350.</summary>
    private static Texture2D DrawTrackPiece(int variant)
    {
        // The width is a whole number of turf stripe pairs (80), rail posts (40) and lane dashes
        // (20), so these patterns run on unbroken where two pieces meet.
        const int W = 320, H = 400;
        var c = new ImageCanvas(W, H);
        // Grandstand: roof, crowd, front wall.
        c.FillRect(0, 2, W, 10, Hex("#4A0E2E"));
        c.FillRect(0, 10, W, 3, Gold);
        c.FillRect(0, 13, W, 36, Hex("#2A0B3D"));
        // The fixed seed gives the same crowd each time the piece is drawn, and adding the variant
        // gives the two pieces different shirts.
        var rng = new Random(17 + variant);
        // Odd rows start 4 pixels further right, half the spacing, so heads sit between those of
        // the row above. The last row's shirts end at 49, where the front wall begins.
        for (var row = 0; row < 4; row++)
        for (var x = 4 + row % 2 * 4; x < W; x += 8)
        {
            var shirt = SlotArt.Hsv((float)rng.NextDouble(), 0.6f, 0.95f);
            var y = 19 + row * 8;
            c.FillCircle(x, y + 3, 3, shirt);
            c.FillCircle(x, y - 1, 2, Hex("#F0C9A0"));
        }
        // Variant 0 gets pillars at 40 and 200, variant 1 only at 200.
        for (var x = variant == 0 ? 40 : 200; x < W; x += 160) c.FillRect(x, 12, 5, 38, Hex("#5B1142"));
        c.FillRect(0, 49, W, 7, Caption);
        // Turf: stripes across the lanes make the run readable.
        for (var x = 0; x < W; x += 40)
            c.FillRect(x, 56, 40, 306, x / 40 % 2 == 0 ? Hex("#2E8B3A") : Hex("#277A32"));
        // A shadow under the stand that fades out by row 70, where the first lane starts. It lies
        // over the turf, so it must follow the stripes.
        c.FillRect(0, 56, W, 14, Paint.Linear(0, 56, 0, 70, Hex("#1F5F28"), Hex("#2E8B3A").WithAlpha(0)));
        // Top rail with posts.
        for (var x = 10; x < W; x += 40) c.FillRect(x, 56, 4, 14, Color.White);
        c.FillRect(0, 58, W, 4, Color.White);
        // Lane dividers.
        for (var k = 1; k < 6; k++)
        {
            // Six lanes share the 280 rows from 70 to 350, about 46.7 each: the first divider is
            // at 116.7, the fifth at 303.3. The float divisor keeps the fraction.
            var y = 70 + k * 280f / 6f;
            for (var x = 0; x < W; x += 20) c.FillRect(x, y - 1, 12, 2, Color.White.WithAlpha(0.35f));
        }
        // Bottom rail and hedge.
        c.FillRect(0, 350, W, 12, Hex("#1F5F28"));
        for (var x = 20; x < W; x += 40) c.FillRect(x, 346, 4, 18, Color.White);
        c.FillRect(0, 348, W, 4, Color.White);
        c.FillRect(0, 362, W, 38, Hex("#1A4A22"));
        // As x is a multiple of 14, x % 28 is 0 or 14 and the integer division gives 0 or 2: the
        // bushes alternate between rows 366 and 368, which makes the hedge top uneven.
        for (var x = 0; x < W; x += 14) c.FillCircle(x + 7, 366 + x % 28 / 7, 10, Hex("#235C2C"));
        if (variant == 1)
        {
            // A distance post on the rail.
            c.FillRect(150, 24, 6, 40, Color.White);
            c.FillRoundedRect(138, 18, 30, 14, 3, Hex("#DC2626"));
        }
        return c.ToTexture("race track " + variant);
    }

    /// <summary>The start (white) or finish (chequered) line across the lanes, 24 x 306 with a post on top.</summary>
    private static Texture2D DrawLine(bool finish)
    {
        // Both lines are centred on x = 14, the middle of the canvas. The part across the lanes is
        // the 306 rows from 34 down, the same height as the turf in DrawTrackPiece.
        var c = new ImageCanvas(28, 340);
        if (finish)
        {
            // Three columns of 8 cover x from 2 to 26. As 306 is no multiple of 8, the last row
            // starts at 338 and only its top 2 pixels fall on the canvas.
            for (var y = 34; y < 340; y += 8)
            for (var x = 2; x < 26; x += 8)
                c.FillRect(x, y, 8, 8, ((x - 2) / 8 + (y - 34) / 8) % 2 == 0 ? Color.White : Hex("#161616"));
            // Reaches 2 pixels into the squares so that no gap shows, and the gold plate then
            // covers its top.
            c.FillRect(12, 0, 4, 36, Color.White);
            c.FillRoundedRect(0, 0, 28, 14, 4, Gold);
        }
        else
        {
            c.FillRect(9, 34, 10, 306, Color.White.WithAlpha(0.9f));
            c.FillRect(12, 4, 4, 32, Color.White);
            c.FillRoundedRect(2, 0, 24, 10, 3, Hex("#DC2626"));
        }
        return c.ToTexture(finish ? "finish line" : "start line");
    }

    // ----- horses -----

    /// <summary>One gallop frame: <paramref name="t"/> from 0 to 1 through the stride.</summary>
    private static Texture2D DrawHorse(int horse, float t)
    {
        var c = new ImageCanvas(HorseWidth, HorseHeight);
        var coat = Hex(coats[horse].Coat);
        var mane = Hex(coats[horse].Mane);
        // Darker coat for the two legs on the far side, which sets them apart from the near ones.
        var far = Color.Lerp(coat, Color.Black, 0.35f);
        var silk = Silks[horse];
        var tau = MathF.PI * 2f;
        // Two bobs per stride, each up to 2 pixels: at t = 0.125 the body is 2 pixels lower. The
        // whole number of cycles keeps the step from the last frame to the first smooth.
        var bob = 2f * MathF.Sin(tau * 2f * t);
        // Takes no bob, so the shadow stays on the ground while the horse moves above it.
        c.FillEllipse(56, 83, 40, 4, Color.Black.WithAlpha(0.3f));

        // Draws a leg from the hip at (hx, hy): 15 pixels to the knee, 16 on to the hoof, with
        // angles taken from straight down and positive toward the head. The phase is a share of
        // the stride. With phase 0 and t = 0 the upper leg hangs straight and the lower one is
        // folded back by 0.9, which puts the hoof about 12.5 pixels behind the knee; at t = 0.25
        // the leg is straight and swung 0.35 forward.
        void Leg(float hx, float hy, float phase, Color colour)
        {
            var swing = MathF.Sin(tau * (t + phase));
            var upper = 0.35f * swing;
            var knee = new Vector2(hx + 15 * MathF.Sin(upper), hy + 15 * MathF.Cos(upper));
            // The lower leg folds back while the leg swings forward.
            var lower = upper - 0.9f * MathF.Max(0, MathF.Cos(tau * (t + phase)));
            var hoof = new Vector2(knee.X + 16 * MathF.Sin(lower), knee.Y + 16 * MathF.Cos(lower));
            c.StrokePolyline(new[] { new Vector2(hx, hy), knee }, 6, colour);
            c.StrokePolyline(new[] { knee, hoof }, 4, colour);
            c.FillCircle(hoof.X, hoof.Y, 2.6f, Hex("#1A1210"));
        }

        // Far legs come before the body, which hides their tops; the near legs follow after it.
        // Within each pair the phases differ by 0.1, and hind and front legs are 0.45 apart, which
        // gives the gallop its rhythm.
        Leg(38, 48 + bob, 0.55f, far);
        Leg(76, 48 + bob, 0.1f, far);
        // Tail.
        c.StrokePath(new VectorPath().MoveTo(28, 38 + bob).QuadTo(14, 40 + bob, 8, 54 + bob + 3 * MathF.Sin(tau * t)), 5, mane);
        // Body, neck and head.
        c.FillEllipse(56, 42 + bob, 30, 13, coat);
        c.FillPolygon(new[] { new Vector2(72, 34 + bob), new Vector2(88, 16 + bob), new Vector2(97, 20 + bob), new Vector2(86, 48 + bob) }, coat);
        c.FillPolygon(new[] { new Vector2(86, 14 + bob), new Vector2(96, 11 + bob), new Vector2(109, 25 + bob), new Vector2(106, 31 + bob), new Vector2(94, 28 + bob) }, coat);
        c.FillPolygon(new[] { new Vector2(89, 13 + bob), new Vector2(91, 5 + bob), new Vector2(94, 12 + bob) }, coat);
        c.StrokePolyline(new[] { new Vector2(73, 30 + bob), new Vector2(87, 14 + bob) }, 4, mane);
        c.FillCircle(98, 19 + bob, 1.6f, Color.Black);
        Leg(34, 48 + bob, 0.45f, coat);
        Leg(72, 48 + bob, 0f, coat);
        // Saddle cloth with the number.
        c.FillRoundedRect(46, 32 + bob, 24, 18, 3, silk);
        // Shows the index plus one, the same number DrawHorseButton puts on this horse's button.
        c.DrawText((horse + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 58, 41 + bob, 14, Color.White, true, TextAlign.Center, 1.5f, Paint.Solid(Color.Black.WithAlpha(0.6f)));
        // Jockey: crouched, silks in the horse's colour.
        c.FillPolygon(new[] { new Vector2(52, 30 + bob), new Vector2(60, 14 + bob), new Vector2(74, 12 + bob), new Vector2(70, 22 + bob), new Vector2(62, 32 + bob) }, silk);
        c.StrokePolyline(new[] { new Vector2(70, 16 + bob), new Vector2(84, 24 + bob) }, 3, silk);
        c.StrokePolyline(new[] { new Vector2(56, 30 + bob), new Vector2(64, 36 + bob), new Vector2(62, 42 + bob) }, 4, Color.White);
        c.FillCircle(76, 9 + bob, 5, silk);
        c.FillCircle(78, 11 + bob, 2.4f, Hex("#F0C9A0"));
        // The reins start at (84, 24), where the jockey's arm ends, so the two must be moved
        // together.
        c.StrokePolyline(new[] { new Vector2(84, 24 + bob), new Vector2(96, 24 + bob) }, 1, Hex("#2A150B"));
        return c.ToTexture("horse " + horse);
    }

    // ----- panels and controls -----

    private static Texture2D DrawPanel(int w, int h, string title)
    {
        var c = new ImageCanvas(w, h);
        // The frame is a full gold shape with a smaller dark one laid over it, which leaves 4
        // pixels of gold showing round the edge.
        c.FillRoundedRect(0, 0, w, h, 24, Gold);
        c.FillRoundedRect(4, 4, w - 8, h - 8, 21, Paint.Linear(0, 4, 0, h - 4, Hex("#5B1142"), Hex("#1E0519")));
        c.StrokeRoundedRect(11, 11, w - 22, h - 22, 15, 1.5f, Gold.WithAlpha(0.5f));
        c.DrawText(title, w / 2f, 40, 34, Gold, true, TextAlign.Center, 4, Paint.Solid(Hex("#2B1020")));
        return c.ToTexture("panel " + title);
    }

    private static Texture2D DrawHorseButton(int i)
    {
        const int W = 268, H = 62;
        var c = new ImageCanvas(W, H);
        var silk = Silks[i];
        c.FillRoundedRect(0, 0, W, H, 20, Gold);
        c.FillRoundedRect(3, 3, W - 6, H - 6, 17, Paint.Linear(0, 3, 0, H - 3, Color.Lerp(silk, Color.White, 0.15f), Color.Lerp(silk, Color.Black, 0.55f)));
        // A translucent white strip over the upper part reads as gloss. It goes on before the
        // number and name, so it does not pale them.
        c.FillRoundedRect(8, 5, W - 16, 18, 9, Color.White.WithAlpha(0.18f));
        c.FillCircle(33, H / 2f, 21, Gold);
        c.FillCircle(33, H / 2f, 18, Hex("#24061C"));
        c.DrawText((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 33, H / 2f, 24, Color.White, true);
        // The left-aligned name starts at 62, past the number disc, which ends at 54. Upper case
        // is invariant, so the player's language does not change the letters.
        c.DrawText(Names[i].ToUpperInvariant(), 62, H / 2f, 22, Color.White, true, TextAlign.Left, 3, Paint.Solid(Color.Black.WithAlpha(0.55f)));
        return c.ToTexture("horse button " + i);
    }

    private static Texture2D DrawPill(string text, int w, int h, Color top, Color bottom)
    {
        var c = new ImageCanvas(w, h);
        c.FillRoundedRect(0, 0, w, h, h / 2f, Gold);
        // Inset and corner radius shrink by the same 3 pixels, so the gold rim keeps its width
        // round the ends: at height 58 the radii are 29 and 26.
        c.FillRoundedRect(3, 3, w - 6, h - 6, h / 2f - 3, Paint.Linear(0, 3, 0, h - 3, top, bottom));
        c.FillRoundedRect(10, 5, w - 20, h * 0.3f, h * 0.15f, Color.White.WithAlpha(0.2f));
        c.DrawText(text, w / 2f, h / 2f, 26, Color.White, true, TextAlign.Center, 3, Paint.Solid(Color.Black.WithAlpha(0.5f)));
        return c.ToTexture("pill " + text);
    }

    private static Texture2D DrawBanner(string text)
    {
        const int W = 320, H = 76;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(0, 0, W, H, 18, Gold);
        c.FillRoundedRect(4, 4, W - 8, H - 8, 15, Paint.Linear(0, 4, 0, H - 4, Hex("#DC2626"), Hex("#7F1D1D")));
        // Four columns by six rows of squares from (12, 14) to (44, 62), with 14 rows free above
        // and below.
        for (var x = 12; x < 44; x += 8)
        for (var y = 14; y < 62; y += 8)
        {
            var dark = ((x - 12) / 8 + (y - 14) / 8) % 2 == 0;
            c.FillRect(x, y, 8, 8, dark ? Hex("#161616") : Color.White);
            // Mirrors the square to the other end: x = 12 lands at 300 and ends at 308, also 12
            // pixels from the edge.
            c.FillRect(W - x - 8, y, 8, 8, dark ? Hex("#161616") : Color.White);
        }
        c.DrawText(text, W / 2f, H / 2f, 40, Gold, true, TextAlign.Center, 4, Paint.Solid(Hex("#2B1020")));
        return c.ToTexture("banner " + text);
    }

    private static Texture2D DrawBadge()
    {
        var c = new ImageCanvas(250, 36);
        c.FillRoundedRect(0, 0, 250, 36, 14, Gold);
        // Slightly translucent, so a little of the gold beneath tints the dark fill.
        c.FillRoundedRect(2, 2, 246, 32, 12, Hex("#24061C").WithAlpha(0.92f));
        return c.ToTexture("badge");
    }

    private static Texture2D DrawMarker()
    {
        var c = new ImageCanvas(44, 40);
        c.FillRoundedRect(2, 0, 40, 20, 8, Gold);
        c.DrawText("YOU", 22, 10, 13, Hex("#2B1020"), true);
        // Starts one row inside the plate, which ends at 20, so the two join without a seam. The
        // tip is at row 30 and the rows below it stay clear.
        c.FillPolygon(new[] { new Vector2(14, 19), new Vector2(30, 19), new Vector2(22, 30) }, Gold);
        return c.ToTexture("marker");
    }

    private static Texture2D DrawMinimapBox()
    {
        const int W = 796, H = 45;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(0, 0, W, H, 10, Gold);
        c.FillRoundedRect(2, 2, W - 4, H - 4, 8, Paint.Linear(0, 2, 0, H - 2, Hex("#3A0A2A"), Hex("#1E0519")));
        // Row pitch is 19 / 6 + 4, about 7.17 pixels, so the five dividers run from about 9.7 to
        // 38.3 and make six rows. The float literals matter: integer division would give a pitch
        // of 7. The dividers stop at 764, before the chequered strip at 778.
        for (var k = 1; k < 6; k++) c.FillRect(8, 3 + k * (19f / 6f + 4) - 0.5f, W - 40, 1, Color.White.WithAlpha(0.12f));
        for (var y = 3; y < H - 3; y += 4)
        for (var x = W - 18; x < W - 6; x += 4)
            c.FillRect(x, y, 4, 4, ((x - W + 18) / 4 + (y - 3) / 4) % 2 == 0 ? Color.White : Hex("#161616"));
        return c.ToTexture("minimap box");
    }

    private static Texture2D DrawMinimapMarker()
    {
        var c = new ImageCanvas(40, 18);
        // Leaves a gold ring 3 pixels wide; the dark middle, 34 x 12, has room for the 28 x 12
        // minimap item.
        c.FillRoundedRect(0, 0, 40, 18, 9, Gold);
        c.FillRoundedRect(3, 3, 34, 12, 6, Color.FromHex("#1E0519"));
        return c.ToTexture("minimap marker");
    }

    private static Texture2D DrawMinimapItem()
    {
        var c = new ImageCanvas(28, 12);
        // Plain white, so a colour multiplied over it comes out unchanged and one texture can
        // serve all six horses.
        c.FillRoundedRect(0, 0, 28, 12, 6, Color.White);
        return c.ToTexture("minimap item");
    }
}
