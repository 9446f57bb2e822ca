/*
 * Draws the pictures and makes the sounds of the memory game in one private constructor, reached
 * through Shared. The card back and the faces become textures for the card meshes, while title,
 * panel, buttons and small icons stay canvases until the constructor packs them into one atlas,
 * where the sprite-name constants find them. The Faces table drives the face pictures, the icons
 * and the standard deck. Table backgrounds depend on the deck, so Background draws them on request
 * and keeps them with the instance. MemoryScene lays cards and controls over these pictures, so
 * many pixel positions here are repeated there.
 */
using System.Numerics;
using Tamber.Platform;
using Path = Tamber.Platform.VectorPath;

namespace Tamber.Game.Bonus.Memory;

/// <summary>Pictures and sounds of the memory table, drawn in code once per run in the slot machine's colours.</summary>
public sealed class MemoryArt
{
    // Card pictures are drawn at twice their size on the 800 x 480 design, so they stay sharp in a big window.
    public const int CardPixelsWide = 190, CardPixelsHigh = 220;
    /// <summary>
    /// World units. 190 / 0.95 and 220 / 1.1 both give 200 picture pixels a unit; change one pair
    /// without the other and the pictures stretch on the card.
    /// </summary>
    public const float CardWidth = 0.95f, CardHeight = 1.1f;

    public sealed record Face(string Name, int Value);

    /// <summary>
    /// The index links a face to its entry in FacePictures. The name must be unique, since it
    /// chooses the drawing in DrawIcon, forms the atlas key and is how MemoryScene finds the
    /// picture; the value is printed on the card.
    /// </summary>
    public static readonly Face[] Faces =
    {
        new("Clover", 100), new("Bell", 250), new("Diamond", 500), new("Seven", 1000),
    };

    private static readonly SharedResource<MemoryArt> shared = new(() => new MemoryArt());

    public static MemoryArt Shared => shared.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => shared.Release();

    public static readonly Color Gold = SlotArt.Gold;
    public static readonly Color Caption = SlotArt.Caption;
    private static readonly Color ink = Color.FromHex("#2B1020");

    public const string TitleSprite = "title";
    public const string PanelSprite = "result panel";
    public const string ButtonSprite = "collect";
    public const string ButtonDownSprite = "collect down";
    public const int IconPixels = 40;

    /// <summary>
    /// Packing and lookup both build the key here, so the two cannot drift apart.
    /// </summary>
    public static string IconSprite(string face) => "icon " + face;

    public Texture2D CardBack { get; }
    public Texture2D[] FacePictures { get; }

    /// <summary>The side column's pictures: title, result panel, the collect button and a small icon per face.</summary>
    public SpriteAtlas Ui { get; }
    public AudioClip FlipSound { get; }
    public AudioClip WinSound { get; }
    public AudioClip ClickSound { get; }

    /// <summary>
    /// Filled by Background under a lock on the dictionary itself; entries are only ever added.
    /// </summary>
    private readonly Dictionary<string, Texture2D> backgrounds = new(StringComparer.Ordinal);

    private MemoryArt()
    {
        // These three are started first and their Result is read near the end of the constructor,
        // so they can be drawn while the faces and sounds are made here.
        var back = ArtTasks.Start(DrawBack);
        var panel = ArtTasks.Start(() => DrawPanel(216, 164));
        var title = ArtTasks.Start(DrawTitle);
        var faces = new Texture2D[Faces.Length];
        var icons = new ImageCanvas[Faces.Length];
        // Two jobs per face: even k draws the card picture, odd k the small icon. With four faces
        // k runs 0 to 7, and k = 5 draws the icon of face 2, "Diamond". Each job writes only its
        // own array slot, so the arrays need no lock.
        Parallel.For(0, Faces.Length * 2, k =>
        {
            var i = k / 2;
            if (k % 2 == 0) faces[i] = DrawFace(Faces[i]);
            else icons[i] = DrawIcon(Faces[i].Name, IconPixels);
        });
        FacePictures = faces;
        var pictures = new List<(string, ImageCanvas, RectOffset)>
        {
            (ButtonSprite, DrawButton("COLLECT", 0), default),
            (ButtonDownSprite, DrawButton("COLLECT", -0.25f), default),
        };
        for (var i = 0; i < Faces.Length; i++) pictures.Add((IconSprite(Faces[i].Name), icons[i], default));
        FlipSound = new Track(0.16f)
            .Add(new Tone { Wave = Waveform.Noise, Frequency = 1, Duration = 0.09f, Volume = 0.5f, Envelope = new Envelope(0.01f, 0.08f, 0f, 0.01f) })
            .Add(new Tone { Wave = Waveform.Sine, Frequency = 520, EndFrequency = 880, Duration = 0.07f, Volume = 0.25f, Envelope = Envelope.Pluck }, 0.03f)
            .LowPass(3200).Normalize(0.7f).ToClip("card flip");
        var win = new Track();
        win.Sequence("C5:0.5 E5:0.5 G5:0.5 C6:0.5 G5:0.5 C6:2", 220, Tone.Bell(0, 0.7f, 0.5f));
        win.Sequence("C4+E4+G4:4", 220, new Tone { Wave = Waveform.Triangle, Volume = 0.22f, Envelope = Envelope.Organ }, 0);
        WinSound = win.Echo(0.12f, 0.3f, 2).Normalize(0.85f).ToClip("memory win");
        ClickSound = Synth.Note(new Tone { Wave = Waveform.Square, Frequency = 1400, EndFrequency = 900, Duration = 0.04f, Volume = 0.3f, Envelope = Envelope.Pluck })
            .LowPass(4000).ToClip("click");
        CardBack = back.Result;
        pictures.Add((TitleSprite, title.Result, default));
        pictures.Add((PanelSprite, panel.Result, default));
        // Packing comes last because it needs the finished title and panel along with the icons
        // and buttons.
        Ui = SpriteAtlas.Pack("memory ui", pictures);
    }

    /// <summary>The table for a deck of n cards seen by a camera centred on (cx, cz), 100 pixels a unit; one per deck size.</summary>
    public Texture2D Background(int n, float cx, float cz)
    {
        // The camera centre belongs in the key because it shifts the felt within the picture.
        // MemoryScene prepares the table with the same n, cx and cz that its Build asks for later,
        // so the standard deck's picture is found rather than drawn again.
        var key = Num.Text(n) + "/" + Num.Text(cx) + "/" + Num.Text(cz);
        lock (backgrounds)
        {
            // Drawing happens inside the lock, so a second caller for the same table waits and
            // gets the first one's picture instead of drawing its own.
            if (!backgrounds.TryGetValue(key, out var t)) backgrounds[key] = t = DrawBackground(n, cx, cz);
            return t;
        }
    }

    private static Path Round(float x, float y, float w, float h, float r) => new Path().AddRoundedRect(x, y, w, h, r);
    private static Path Circle(float x, float y, float r) => new Path().AddCircle(x, y, r);
    /// <summary>
    /// The gradient is fixed to canvas rows, not to the shape, so callers pass the shape's own top
    /// and bottom.
    /// </summary>
    private static Paint Down(float y0, float y1, string top, string bottom) => Paint.Linear(0, y0, 0, y1, Color.FromHex(top), Color.FromHex(bottom));
    /// <summary>
    /// Callers put the centre up and left of the shape's middle, which makes it look lit from the
    /// upper left.
    /// </summary>
    private static Paint Shine(float cx, float cy, float r, string inner, string outer) => Paint.Radial(cx, cy, r, Color.FromHex(inner), Color.FromHex(outer));

    private static Texture2D DrawBackground(int n, float cx, float cz)
    {
        var c = new ImageCanvas(800, 480);
        c.FillRect(0, 0, 800, 480, Paint.Radial(270, 240, 520, Color.FromHex("#5B1142"), Color.FromHex("#1E0620")));
        // Felt under the cards, rimmed in gold.
        var first = Shuffle.SlotPosition(0, Math.Max(1, n));
        // With n = 0 both ends become slot 0 of a one-card deck, so an empty deck still gets a
        // felt one row high: 75 + 75 = 150 pixels.
        var last = Shuffle.SlotPosition(Math.Max(0, n - 1), Math.Max(1, n));
        // World X to picture pixel: the camera centre falls on pixel 400 and a unit is 100 pixels.
        // With cx = 1.3, X = 1.8 gives 400 + 0.5 * 100 = 450.
        float Sx(float x) => 400 + (x - cx) * 100;
        // Z grows up the screen while pixel rows grow downward, hence the minus.
        float Sy(float z) => 240 - (z - cz) * 100;
        // The sides come from a fixed X of 1.8 either way, not from the slots. With cx = 1.3 the
        // felt runs from 90 - 70 = 20 to 450 + 70 = 520, which leaves room for the side column at
        // 548; slots laid wider than this would leave the felt.
        var left = Sx(-1.8f) - 70;
        var right = Sx(1.8f) + 70;
        // Takes the last slot to lie at the greatest Z, the top row, and the first at the bottom.
        // A card is 110 pixels high here, so 75 from its centre leaves 20 pixels of felt beyond
        // it.
        var top = Sy(last.Z) - 75;
        var bottom = Sy(first.Z) + 75;
        c.FillRoundedRect(left - 6, top - 6, right - left + 12, bottom - top + 12, 26, Gold);
        c.FillRoundedRect(left, top, right - left, bottom - top, 21, Paint.Radial((left + right) / 2, (top + bottom) / 2, 320, Color.FromHex("#1F6B45"), Color.FromHex("#0B3323")));
        c.StrokeRoundedRect(left + 8, top + 8, right - left - 16, bottom - top - 16, 15, 1.5f, Gold.WithAlpha(0.45f));
        // Sunken places for the cards.
        for (var i = 0; i < n; i++)
        {
            var p = Shuffle.SlotPosition(i, n);
            float x = Sx(p.X), y = Sy(p.Z);
            // The card covers 95 by 110 pixels, so this 100 by 114 hollow shows as a thin dark
            // edge around it.
            c.FillRoundedRect(x - 50, y - 57, 100, 114, 10, Color.Black.WithAlpha(0.28f));
        }
        // The side column for the title, the pays and the result.
        c.FillRoundedRect(548, 14, 240, 452, 22, Gold);
        // MemoryScene.BuildUi uses the same pixels: the title sits at X 552 and is 232 wide, the
        // result panel at 560 and 216 wide. Move the column and those must move with it.
        c.FillRoundedRect(552, 18, 232, 444, 19, Down(18, 462, "#4A0E2E", "#24061C"));
        c.StrokeRoundedRect(560, 26, 216, 428, 14, 1.5f, Gold.WithAlpha(0.5f));
        return c.ToTexture("memory table");
    }

    private static Texture2D DrawBack()
    {
        const int W = CardPixelsWide, H = CardPixelsHigh;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(0, 0, W, H, 18, Gold);
        c.FillRoundedRect(6, 6, W - 12, H - 12, 14, Down(6, H - 6, "#7A1748", "#3A0A2A"));
        // A lattice of thin gold diamonds.
        var lattice = new Path();
        // Each line runs at 45 degrees, H across for H down or up. Lines that reach the left
        // corners therefore start up to H left of the card; starting at 0 would leave bare
        // triangles there.
        for (var k = -H; k < W + H; k += 22)
        {
            lattice.MoveTo(k, 12).LineTo(k + H, 12 + H);
            lattice.MoveTo(k, H - 12).LineTo(k + H, -12);
        }
        var pattern = new ImageCanvas(W, H);
        pattern.StrokePath(lattice, 1.6f, Gold.WithAlpha(0.35f));
        var inner = new ImageCanvas(W, H);
        inner.FillRoundedRect(16, 16, W - 32, H - 32, 10, Color.White);
        // The lines overrun the gold frame, so they are drawn on a canvas of their own and cut to
        // the inner rectangle before they go onto the card.
        Mask(pattern, inner);
        c.Blit(pattern, 0, 0);
        c.StrokeRoundedRect(16, 16, W - 32, H - 32, 10, 2.5f, Gold);
        // Medallion.
        c.FillCircle(W / 2f, H / 2f, 44, Gold);
        c.FillCircle(W / 2f, H / 2f, 39, Shine(W / 2f - 12, H / 2f - 14, 60, "#8E2A5F", "#2A0B3D"));
        c.FillPath(new Path().AddStar(W / 2f, H / 2f, 30, 13, 5, -MathF.PI / 2), Shine(W / 2f - 6, H / 2f - 8, 36, "#FFF3B0", "#E0A100"));
        c.FillEllipse(W / 2f, 36, 50, 10, Color.White.WithAlpha(0.12f));
        return c.ToTexture("card back");
    }

    // Keeps only the pixels of a that lie inside b.
    private static void Mask(ImageCanvas a, ImageCanvas b)
    {
        // Works in place on a. One index walks both canvases, so they must have the same width and
        // height.
        var pa = a.Pixels;
        var pb = b.Pixels;
        // The whole pixel is scaled, colour and alpha together, so a half covered edge pixel of b
        // leaves half of a and the rounded corners stay smooth.
        for (var i = 0; i < pa.Length; i++) pa[i] *= pb[i].W;
    }

    private static Texture2D DrawFace(Face face)
    {
        const int W = CardPixelsWide, H = CardPixelsHigh;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(0, 0, W, H, 18, Gold);
        c.FillRoundedRect(5, 5, W - 10, H - 10, 14, Down(5, H - 5, "#FFF8E7", "#F1D9A8"));
        c.StrokeRoundedRect(12, 12, W - 24, H - 24, 10, 1.5f, Color.FromHex("#C9A24B"));
        // Drawn afresh at 128 pixels rather than enlarged from the 40-pixel icon. It fills rows 18
        // to 146, clear of the ribbon that starts at row 158 (220 - 62).
        var icon = DrawIcon(face.Name, 128);
        c.Blit(icon, (W - 128) / 2f, 18);
        // The value on a wine ribbon.
        c.FillRoundedRect(20, H - 62, W - 40, 42, 12, Gold);
        c.FillRoundedRect(23, H - 59, W - 46, 36, 10, Down(H - 59, H - 23, "#7A1748", "#3A0A2A"));
        c.DrawText(Num.Text(face.Value), W / 2f, H - 41, 28, Gold, true, TextAlign.Center, 2, Paint.Solid(ink));
        return c.ToTexture("card " + face.Name);
    }

    /// <summary>A face's symbol on a transparent square of s pixels.</summary>
    private static ImageCanvas DrawIcon(string name, int s)
    {
        var c = new ImageCanvas(s, s);
        // The symbols are designed on a 128-pixel square, and X scales positions and lengths in
        // both directions. For a 40-pixel icon k is 0.3125, so the middle, X(64), is 20.
        var k = s / 128f;
        float X(float v) => v * k;
        switch (name)
        {
            case "Clover":
                foreach (var (dx, dy) in new[] { (0f, -24f), (24f, 0f), (0f, 24f), (-24f, 0f) })
                {
                    var x = X(64 + dx);
                    var y = X(58 + dy);
                    c.FillCircle(x, y, X(23), Shine(x - X(7), y - X(8), X(30), "#7EE08A", "#1B7A2E"));
                    c.StrokeCircle(x, y, X(23), X(3), ink);
                }
                // The stem goes over the leaves, and the yellow disc after it hides where they all
                // meet.
                c.StrokePath(new Path().MoveTo(X(64), X(66)).QuadTo(X(70), X(100), X(88), X(120)), X(8), Color.FromHex("#1B5E20"));
                c.FillCircle(X(64), X(58), X(9), Color.FromHex("#FFD54A"));
                break;
            case "Bell":
            {
                var bell = new Path().MoveTo(X(64), X(14)).CubicTo(X(32), X(14), X(34), X(50), X(30), X(78))
                    .QuadTo(X(26), X(96), X(14), X(102)).LineTo(X(114), X(102)).QuadTo(X(102), X(96), X(98), X(78))
                    .CubicTo(X(94), X(50), X(96), X(14), X(64), X(14)).Close();
                // The clapper is drawn before the bell so that the body, which ends at row 102,
                // covers its top and only the part below the rim shows.
                c.FillCircle(X(64), X(110), X(12), Shine(X(60), X(106), X(14), "#FFE9A8", "#B7791F"));
                c.FillPath(bell, Shine(X(48), X(40), X(90), "#FFF3B0", "#C27C0E"));
                c.StrokePath(bell, X(3.5f), ink);
                c.FillEllipse(X(48), X(44), X(8), X(18), Color.White.WithAlpha(0.55f));
                c.FillCircle(X(64), X(12), X(7), Color.FromHex("#C27C0E"));
                break;
            }
            case "Diamond":
            {
                var gem = new Path().MoveTo(X(34), X(26)).LineTo(X(94), X(26)).LineTo(X(118), X(52)).LineTo(X(64), X(118)).LineTo(X(10), X(52)).Close();
                c.FillPath(gem, Shine(X(50), X(40), X(100), "#B3F5FF", "#1565C0"));
                var facets = new Path().MoveTo(X(10), X(52)).LineTo(X(118), X(52))
                    .MoveTo(X(34), X(26)).LineTo(X(48), X(52)).LineTo(X(64), X(118))
                    .MoveTo(X(94), X(26)).LineTo(X(80), X(52)).LineTo(X(64), X(118))
                    .MoveTo(X(48), X(52)).LineTo(X(64), X(26)).LineTo(X(80), X(52));
                // The facet lines end on the gem's edge, so the dark outline is drawn after them
                // to cover their ends.
                c.StrokePath(facets, X(2), Color.White.WithAlpha(0.6f));
                c.StrokePath(gem, X(3.5f), ink);
                c.FillPath(new Path().MoveTo(X(36), X(30)).LineTo(X(46), X(30)).LineTo(X(30), X(48)).LineTo(X(20), X(48)).Close(), Color.White.WithAlpha(0.7f));
                break;
            }
            // "Seven" has no case of its own, and a face name unknown to this switch also comes
            // out as a 7; a new face needs its case here.
            default:
                c.DrawText("7", X(64), X(66), X(120), Shine(X(50), X(40), X(90), "#FF8A80", "#B71C1C"), true, TextAlign.Center, X(5), Paint.Solid(Color.FromHex("#FFD54A")));
                break;
        }
        return c;
    }

    private static ImageCanvas DrawTitle()
    {
        var c = new ImageCanvas(232, 96);
        c.DrawText("MEMORY", 116, 34, 40, Paint.Linear(0, 14, 0, 54, Color.FromHex("#FFF3B0"), Color.FromHex("#E0A100")), true, TextAlign.Center, 4, Paint.Solid(ink));
        c.DrawText("Open three alike to win!", 116, 76, 17, Caption, true);
        return c;
    }

    /// <summary>
    /// Only the heading is drawn. The lower part stays empty for the description label, which
    /// MemoryScene places 89 pixels below the panel's top (242 - 153).
    /// </summary>
    private static ImageCanvas DrawPanel(int w, int h)
    {
        var c = new ImageCanvas(w, h);
        c.FillRoundedRect(0, 0, w, h, 20, Gold);
        c.FillRoundedRect(4, 4, w - 8, h - 8, 17, Down(4, h - 4, "#8E1B55", "#3A0A2A"));
        c.StrokeRoundedRect(10, 10, w - 20, h - 20, 12, 1.5f, Gold.WithAlpha(0.5f));
        c.DrawText("YOU WIN!", w / 2f, 44, 36, Paint.Linear(0, 26, 0, 62, Color.FromHex("#FFF3B0"), Color.FromHex("#E0A100")), true, TextAlign.Center, 4, Paint.Solid(ink));
        return c;
    }

    private static ImageCanvas DrawButton(string text, float light)
    {
        const int W = 200, H = 56;
        var c = new ImageCanvas(W + 8, H + 8);
        Color top = Color.FromHex("#27C24C"), bottom = Color.FromHex("#0B7A2A");
        // A negative light is the share of black mixed in: -0.25 moves both colours a quarter of
        // the way to black. Zero or more leaves them as they are.
        if (light < 0)
        {
            top = Color.Lerp(top, Color.Black, -light);
            bottom = Color.Lerp(bottom, Color.Black, -light);
        }
        // The shadow lies 2 pixels lower than the button and ends at row 62, inside the 64-row
        // canvas. Both button states have the same size, so swapping them on a press does not
        // shift the button.
        c.FillRoundedRect(4, 6, W, H, H / 2f, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(4, 4, W, H, H / 2f, Color.FromHex("#FFE082"));
        c.FillRoundedRect(7, 7, W - 6, H - 6, (H - 6) / 2f, Paint.Linear(0, 7, 0, H + 1, top, bottom));
        c.FillRoundedRect(12, 9, W - 16, (H - 6) / 2.4f, (H - 6) / 4f, Color.White.WithAlpha(0.22f));
        c.DrawText(text, 4 + W / 2f, 4 + H / 2f + 1, 24, Color.White, true, TextAlign.Center, 2, Paint.Solid(Color.Black.WithAlpha(0.5f)));
        return c;
    }
}
