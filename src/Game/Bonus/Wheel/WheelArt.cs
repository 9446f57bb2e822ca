/*
 * Draws the wheel scene's pictures from plain shapes and gradients, synthesises its sounds and
 * packs the pictures into one atlas. The constructor drives it: background, face, rim and prize
 * icons start as separate jobs, the small pictures and the sounds are made in the constructor
 * itself, and the jobs' results are collected just before packing. Radii measures the finished
 * face and rim, giving the distances that ring drawing needs to leave out covered or clear cells.
 * The prize table feeds the wedges, the icons and their sprite names, so its order and spelling
 * shape the artwork too.
 */
using System.Numerics;
using Tamber.Platform;
using Path = Tamber.Platform.VectorPath;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>
/// The wheel scene's pictures (one atlas) and sounds, made in code once per run; the big pictures
/// are drawn side by side.
/// </summary>
public sealed class WheelArt
{
    /// <summary>
    /// The wedges get a radius of 370 / 2 − 2 = 183 and the rim's dark disc 370 / 2 + 2 = 187,
    /// which leaves a dark gap of 4 pixels around the face.
    /// </summary>
    public const int FaceSize = 370;
    /// <summary>
    /// Side of both the rim's and the face's canvas, so the two share the centre (215, 215) and can
    /// be stacked without an offset.
    /// </summary>
    public const int RimSize = 430;
    /// <summary>
    /// Only the coins' centre follows this size. Their radii and the corner points of the gems are
    /// literal pixels for a 96-pixel canvas, so a new size means redrawing the shapes as well.
    /// </summary>
    public const int IconSize = 96;

    public static readonly Color Gold = Color.FromHex("#FFD54A");
    public static readonly Color Caption = Color.FromHex("#F3E3B5");

    /// <summary>
    /// Static fields are filled in textual order and Prizes comes later, so the factory must not
    /// run before a first use of Value: the constructor would find the table null.
    /// </summary>
    private static readonly SharedResource<WheelArt> sharedArt = new(() => new WheelArt());

    public static WheelArt Shared => sharedArt.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => sharedArt.Release();

    /// <summary>The prize table, segment 0 first (straight below the centre at rest), then counter-clockwise.</summary>
    public static readonly (string Description, int Value, string Icon)[] Prizes =
    {
        ("Copper", 100, "coin copper"), ("Ruby", 500, "gem ruby"), ("Silver", 250, "coin silver"), ("Emerald", 750, "gem emerald"),
        ("Bronze", 150, "coin bronze"), ("Diamond", 5000, "gem diamond"), ("Pearl", 200, "coin pearl"), ("Sapphire", 1500, "gem sapphire"),
        ("Gold", 1000, "coin gold"), ("Amethyst", 400, "gem amethyst"), ("Jade", 300, "coin jade"), ("Topaz", 600, "gem topaz"),
    };

    public SpriteAtlas Atlas { get; }

    /// <summary>Rings of the round pictures, from their centres in their own pixels (see <see cref="Radii"/>).</summary>
    public (float Opaque, float Clear) FaceRadii { get; }
    public (float Opaque, float Clear) RimRadii { get; }
    public AudioClip Tick { get; }
    public AudioClip Prize { get; }
    public AudioClip Whoosh { get; }

    private WheelArt()
    {
        // These jobs can overlap because a drawing method writes only to the canvas it creates and
        // otherwise reads constants and read-only tables.
        var background = ArtTasks.Start(DrawBackground);
        var face = ArtTasks.Start(DrawFace);
        var rim = ArtTasks.Start(DrawRim);
        // The icon's name travels with its canvas, because it becomes the sprite's name in the
        // atlas as well as telling DrawIcon what to draw.
        var icons = Prizes.Select(p => ArtTasks.Start(() => (p.Icon, DrawIcon(p.Icon)))).ToArray();
        // The offsets are the borders of stretchable pictures and must hold the rounded corners.
        // The panel's innermost outline starts at 10 with a corner radius of 14, so its curve ends
        // exactly at the border of 24.
        var items = new List<(string, ImageCanvas, RectOffset)>
        {
            ("hub", DrawHub(), default),
            ("pointer", DrawPointer(), default),
            ("panel", DrawPanel(), RectOffset.All(24)),
            ("button", DrawButton("#FFE082", "#F9A825", "#8D5A00"), RectOffset.All(20)),
            ("button down", DrawButton("#F9A825", "#C77800", "#6D4400"), RectOffset.All(20)),
            ("button green", DrawButton("#A5D6A7", "#2E7D32", "#123D16"), RectOffset.All(20)),
            ("button green down", DrawButton("#66BB6A", "#1B5E20", "#0B2B0E"), RectOffset.All(20)),
            ("speaker", DrawSpeaker(), default),
            ("glow", DrawGlow(), default),
        };
        Tick = Synth.Note(new Tone { Wave = Waveform.Square, Frequency = 2200, EndFrequency = 1200, Duration = 0.025f, Volume = 0.25f, Envelope = Envelope.Pluck })
            .LowPass(5000).ToClip("wheel tick");
        var fanfare = new Track();
        // The tune's lengths add up to 4 × 0.5 + 2 = 4, the length of the chord below, and both
        // use the same 220; change them together to keep the parts equally long.
        fanfare.Sequence("G4:0.5 C5:0.5 E5:0.5 G5:0.5 C6:2", 220, Tone.Bell(0, 0.7f, 0.5f));
        fanfare.Sequence("C4+E4+G4:4", 220, new Tone { Wave = Waveform.Triangle, Volume = 0.25f, Envelope = Envelope.Organ });
        // Normalising follows the echo because the added repeats change the peak level.
        Prize = fanfare.Echo(0.12f, 0.3f, 3).Normalize(0.85f).ToClip("wheel prize");
        Whoosh = Synth.Note(new Tone { Wave = Waveform.Noise, Frequency = 1, Duration = 0.45f, Volume = 0.5f, Envelope = new Envelope(0.08f, 0.3f, 0.2f, 0.1f) })
            .LowPass(900, 2600).Normalize(0.5f).ToClip("wheel whoosh");
        items.Add(("background", background.Result, default));
        // Measured on the finished canvas, before packing, so the distances count from the
        // picture's own centre and not from its place in the atlas.
        FaceRadii = Radii(face.Result);
        RimRadii = Radii(rim.Result);
        items.Add(("face", face.Result, default));
        items.Add(("rim", rim.Result, default));
        foreach (var t in icons) items.Add((t.Result.Icon, t.Result.Item2, default));
        Atlas = SpriteAtlas.Pack("wheel atlas", items);
    }

    /// <summary>
    /// How far from the picture's centre it is opaque, and beyond which it is clear, as the screen
    /// samples it at its own size: filtering reads texels up to one and a half texels away.
    /// </summary>
    public static (float Opaque, float Clear) Radii(ImageCanvas c)
    {
        var pixels = c.Pixels;
        var centre = new Vector2(c.Width / 2f, c.Height / 2f);
        // These starting values survive when nothing matches: a picture without a see-through
        // pixel gets an infinite opaque radius, and an entirely clear one a clear radius of 1.5.
        float nearestSeeThrough = float.PositiveInfinity, farthestPainted = 0;
        for (var y = 0; y < c.Height; y++)
        for (var x = 0; x < c.Width; x++)
        {
            var a = pixels[y * c.Width + x].A;
            // Distances run to the middle of a pixel. With an even size the centre is a corner
            // between four pixels, so the nearest distance is about 0.71, not 0.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
            // Both tests are strict: a pixel of alpha 254 already ends the opaque disc, and one of
            // alpha 1 still counts as painted. A soft edge therefore lies between the two radii.
            if (a != 255) nearestSeeThrough = MathF.Min(nearestSeeThrough, d);
            if (a != 0) farthestPainted = MathF.Max(farthestPainted, d);
        }
        // The margin shrinks the opaque disc and widens the painted one, so filtered edge pixels
        // stay out of both shortcuts. A first see-through pixel at 183.2 gives 181.7; one at the
        // very centre would give 0.71 − 1.5, hence the floor of 0.
        return (MathF.Max(0, nearestSeeThrough - 1.5f), farthestPainted + 1.5f);
    }

    /// <summary>
    /// A vertical gradient in canvas coordinates, not relative to the shape: pass the shape's own
    /// top and bottom, as the panel does with 4 and 68.
    /// </summary>
    private static Paint Down(float y0, float y1, string top, string bottom) =>
        Paint.Linear(0, y0, 0, y1, Color.FromHex(top), Color.FromHex(bottom));

    /// <summary>
    /// Callers put the centre up and to the left of the shape's middle, which makes the pictures
    /// look lit from the same side.
    /// </summary>
    private static Paint Shine(float cx, float cy, float r, string inner, string outer) =>
        Paint.Radial(cx, cy, r, Color.FromHex(inner), Color.FromHex(outer));

    private static ImageCanvas DrawBackground()
    {
        var c = new ImageCanvas(800, 480);
        c.FillPath(new Path().AddRect(0, 0, 800, 480), Paint.Radial(250, 215, 560, new GradientStop(0, Color.FromHex("#7A1648")),
            new GradientStop(0.55f, Color.FromHex("#3A0A2E")), new GradientStop(1, Color.FromHex("#14031A"))));
        // Soft rays out of the wheel.
        for (var i = 0; i < 24; i++)
        {
            // Rays start 15° apart and are 7.5° wide, so light and gap are equal. Their length of
            // 900 passes the farthest corner, about 610 pixels from (250, 215), and no ray end
            // shows.
            var a0 = i * MathF.Tau / 24;
            var a1 = a0 + MathF.Tau / 48;
            var ray = new Path().MoveTo(250, 215).LineTo(250 + 900 * MathF.Cos(a0), 215 + 900 * MathF.Sin(a0))
                .LineTo(250 + 900 * MathF.Cos(a1), 215 + 900 * MathF.Sin(a1)).Close();
            c.FillPath(ray, Color.FromHex("#FFD54A").WithAlpha(0.035f));
        }
        // The fixed seed repeats the same sparkles on each drawing. Adding or reordering calls to
        // the generator moves the sparkles that follow.
        var rng = new Random(11);
        for (var i = 0; i < 70; i++)
        {
            float x = rng.Next(0, 800), y = rng.Next(0, 430);
            c.FillCircle(x, y, 0.8f + (float)rng.NextDouble() * 1.6f, Color.FromHex("#FFF3C4").WithAlpha(0.15f + (float)rng.NextDouble() * 0.35f));
        }
        // The banner bay stays quiet.
        c.FillPath(new Path().AddRect(0, 430, 800, 50), Color.Black.WithAlpha(0.35f));
        // Two pixels high from row 429, so the gold line straddles the bay's upper edge at 430. It
        // is drawn after the bay's shade, which would otherwise darken its lower half.
        c.FillPath(new Path().AddRect(0, 429, 800, 2), Color.FromHex("#C9A227").WithAlpha(0.7f));
        return c;
    }

    /// <summary>Wedge k is centred at screen angle 30·k (0 straight down, counter-clockwise).</summary>
    private static ImageCanvas DrawFace()
    {
        // As big as the rim: the turning panel is as big as the wheel and shows the face centred.
        var c = new ImageCanvas(RimSize, RimSize);
        var n = Prizes.Length;
        float cx = RimSize / 2f, cy = RimSize / 2f, r = FaceSize / 2f - 2;
        var step = MathF.Tau / n;
        for (var k = 0; k < n; k++)
        {
            // Canvas y grows downward, so π/2 points straight down and subtracting turns
            // counter-clockwise on the screen. Segment 3 gets π/2 − π/2 = 0 and lies to the right;
            // segment 0 covers 75° to 105°.
            var centre = MathF.PI / 2 - k * step; // canvas angle of screen angle 30·k
            var wedge = new Path().MoveTo(cx, cy).ArcTo(cx, cy, r, r, centre - step / 2, centre + step / 2).Close();
            var jackpot = Prizes[k].Value >= 5000;
            // The two alternating colours differ where the last wedge meets the first only because
            // the number of prizes is even. With the present table only Diamond reaches the gold
            // colours.
            var colours = jackpot ? ("#FFF59D", "#F9A825") : k % 2 == 0 ? ("#B0245E", "#5B0F35") : ("#5E2A9C", "#2A0B4D");
            c.FillPath(wedge, Paint.Radial(cx, cy, r, new GradientStop(0, Color.FromHex(colours.Item2)),
                new GradientStop(0.35f, Color.FromHex(colours.Item1)), new GradientStop(1, Color.FromHex(colours.Item2))));
        }
        // The spokes need a loop of their own: they lie on the joins between wedges, and a wedge
        // painted later would cover half of a spoke drawn before it.
        for (var k = 0; k < n; k++)
        {
            var a = MathF.PI / 2 - k * step + step / 2;
            c.StrokePolyline(new[] { new Vector2(cx, cy), new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)) }, 3f, Gold);
        }
        c.StrokeCircle(cx, cy, r - 1.5f, 3f, Gold);
        c.StrokeCircle(cx, cy, r * 0.36f, 2f, Gold.WithAlpha(0.6f));
        return c;
    }

    private static ImageCanvas DrawRim()
    {
        var c = new ImageCanvas(RimSize, RimSize);
        float m = RimSize / 2f;
        // The shadow goes first and alone, since the blur works on what the canvas holds so far;
        // the discs painted afterwards keep sharp edges.
        c.FillCircle(m, m + 6, m - 4, Color.Black.WithAlpha(0.45f));
        c.Blur(6);
        c.FillCircle(m, m, m - 8, Paint.Linear(0, 0, 0, RimSize, Color.FromHex("#FFF1A8"), Color.FromHex("#8D5A00")));
        // The gradient runs opposite to the one of the larger disc, so the outer band looks raised
        // and the inner one sunken.
        c.FillCircle(m, m, m - 18, Paint.Linear(0, 0, 0, RimSize, Color.FromHex("#7A4A00"), Color.FromHex("#FFE082")));
        c.FillCircle(m, m, FaceSize / 2f + 2, Color.FromHex("#1E0620"));
        // Bulbs round the rim.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 24;
            // The outer band lies between radius 197 and 207. Bulbs centred at 215 − 13 = 202 with
            // a radius of 4.5 reach from 197.5 to 206.5 and stay inside it.
            float x = m + (m - 13) * MathF.Cos(a), y = m + (m - 13) * MathF.Sin(a);
            c.FillCircle(x, y, 4.5f, Shine(x - 1.5f, y - 1.5f, 6, i % 2 == 0 ? "#FFFFFF" : "#FFF59D", i % 2 == 0 ? "#FFB300" : "#E65100"));
        }
        return c;
    }

    private static ImageCanvas DrawHub()
    {
        var c = new ImageCanvas(90, 90);
        c.FillCircle(45, 47, 40, Color.Black.WithAlpha(0.4f));
        c.Blur(3);
        c.FillCircle(45, 45, 38, Paint.Linear(0, 7, 0, 83, Color.FromHex("#FFF1A8"), Color.FromHex("#9C6B00")));
        c.FillCircle(45, 45, 30, Shine(38, 36, 36, "#A4245E", "#3A0628"));
        c.FillPath(new Path().AddStar(45, 46, 20, 8, 5, -MathF.PI / 2), Shine(40, 38, 22, "#FFF9C4", "#F9A825"));
        return c;
    }

    /// <summary>The arrow at the top of the wheel, pointing down at the prize.</summary>
    private static ImageCanvas DrawPointer()
    {
        var c = new ImageCanvas(56, 70);
        // The arc runs over the top of the ellipse, from (6, 22) through (28, 2) to (50, 22), and
        // the last line returns to the tip at (28, 66).
        var arrow = new Path().MoveTo(28, 66).LineTo(6, 22).ArcTo(28, 22, 22, 20, MathF.PI, MathF.Tau).LineTo(28, 66).Close();
        // Moved down by 3, the shadow's tip lands at 69, just inside the 70-pixel canvas.
        c.FillPath(arrow.Transformed(Matrix3x2.CreateTranslation(0, 3)), Color.Black.WithAlpha(0.45f));
        c.Blur(2);
        c.FillPath(arrow, Paint.Linear(0, 2, 0, 66, Color.FromHex("#FFF59D"), Color.FromHex("#C77800")));
        c.StrokePath(arrow, 2f, Color.FromHex("#6D4400"));
        c.FillCircle(28, 22, 8, Shine(26, 20, 9, "#FFFFFF", "#B0245E"));
        return c;
    }

    private static ImageCanvas DrawPanel()
    {
        var c = new ImageCanvas(72, 72);
        c.FillPath(new Path().AddRoundedRect(0, 0, 72, 72, 22), Gold);
        c.FillPath(new Path().AddRoundedRect(4, 4, 64, 64, 19), Down(4, 68, "#5B1142", "#24061C"));
        c.StrokePath(new Path().AddRoundedRect(10, 10, 52, 52, 14), 1.5f, Gold.WithAlpha(0.5f));
        return c;
    }

    private static ImageCanvas DrawButton(string top, string bottom, string edge)
    {
        var c = new ImageCanvas(64, 64);
        c.FillPath(new Path().AddRoundedRect(0, 2, 64, 62, 20), Color.FromHex(edge));
        // The face ends at row 58 while the edge colour below it runs to 64, which leaves a
        // 6-pixel lip that gives the button its thickness.
        c.FillPath(new Path().AddRoundedRect(2, 0, 60, 58, 18), Down(0, 58, top, bottom));
        c.FillPath(new Path().AddRoundedRect(8, 4, 48, 18, 9), Color.White.WithAlpha(0.25f));
        return c;
    }

    private static ImageCanvas DrawSpeaker()
    {
        var c = new ImageCanvas(48, 48);
        var body = new Path().MoveTo(8, 18).LineTo(16, 18).LineTo(27, 9).LineTo(27, 39).LineTo(16, 30).LineTo(8, 30).Close();
        c.FillPath(body, Gold);
        // The sound waves are arcs of 0.8 radians, about 46°, to both sides of straight right,
        // centred on the middle of the cone's front edge (9 to 39, so 24).
        c.StrokePath(new Path().ArcTo(27, 24, 9, 9, -0.8f, 0.8f), 3f, Gold);
        c.StrokePath(new Path().ArcTo(27, 24, 16, 16, -0.8f, 0.8f), 3f, Gold);
        return c;
    }

    private static ImageCanvas DrawGlow()
    {
        var c = new ImageCanvas(128, 128);
        // The last two stops share one colour and differ only in alpha, so the glow fades to
        // nothing at its edge without changing tint.
        c.FillCircle(64, 64, 62, Paint.Radial(64, 64, 62, new GradientStop(0, Color.FromHex("#FFF59D").WithAlpha(0.85f)),
            new GradientStop(0.5f, Color.FromHex("#FFB300").WithAlpha(0.3f)), new GradientStop(1, Color.FromHex("#FFB300").WithAlpha(0))));
        return c;
    }

    private static ImageCanvas DrawIcon(string name)
    {
        var c = new ImageCanvas(IconSize, IconSize);
        const float M = IconSize / 2f;
        // The name must be two words with one space. A first word other than "coin" draws a gem,
        // and a missing second word throws at kind[1].
        var kind = name.Split(' ');
        if (kind[0] == "coin")
        {
            // The fallback is gold's own palette, so a coin with an unlisted or misspelt material
            // is drawn as gold without any error; for gems the fallback is the diamond's.
            var (light, dark, ink) = kind[1] switch
            {
                "copper" => ("#FFCCBC", "#A0471E", "#5D2410"),
                "silver" => ("#FFFFFF", "#8E9AA6", "#4A545E"),
                "bronze" => ("#FFE0B2", "#8D5A2B", "#4E2E12"),
                "pearl" => ("#FFFFFF", "#D8C8E8", "#7E6C94"),
                "jade" => ("#C8F7DC", "#2E8B57", "#0F4A2A"),
                _ => ("#FFF59D", "#C79100", "#6D4C00"),
            };
            c.FillCircle(M, M + 3, 40, Color.Black.WithAlpha(0.35f));
            c.Blur(3);
            c.FillCircle(M, M, 40, Shine(M - 12, M - 14, 56, light, dark));
            c.StrokeCircle(M, M, 38, 3, Color.FromHex(ink));
            c.StrokeCircle(M, M, 29, 2, Color.FromHex(ink).WithAlpha(0.6f));
            // A five-pointed star of radius 20 reaches 20 up but only about 16 down, so it is set
            // one pixel low to look centred.
            c.FillPath(new Path().AddStar(M, M + 1, 20, 8.5f, 5, -MathF.PI / 2), Shine(M - 6, M - 8, 26, light, dark));
            c.StrokePath(new Path().AddStar(M, M + 1, 20, 8.5f, 5, -MathF.PI / 2), 1.5f, Color.FromHex(ink));
        }
        else
        {
            var (light, mid, dark) = kind[1] switch
            {
                "ruby" => ("#FFCDD2", "#E53935", "#7F0000"),
                "emerald" => ("#C8E6C9", "#2E7D32", "#0B3D0E"),
                "sapphire" => ("#BBDEFB", "#1E63D0", "#0A2463"),
                "amethyst" => ("#E1BEE7", "#8E24AA", "#3C0A52"),
                "topaz" => ("#FFE0B2", "#FB8C00", "#8A3F00"),
                _ => ("#FFFFFF", "#B3E5FC", "#4F8FB0"),
            };
            // A cut stone: a table on top, a crown and a pointed pavilion.
            Span<Vector2> outline = stackalloc Vector2[] { new(24, 18), new(72, 18), new(88, 38), new(48, 86), new(8, 38) };
            // The shadow is a shifted copy, so the outline's points stay in place for the fill and
            // the stroke further down.
            c.FillPolygon(Shift(outline, 0, 3), Color.Black.WithAlpha(0.35f));
            c.Blur(3);
            c.FillPolygon(outline, Paint.Linear(0, 18, 0, 86, Color.FromHex(light), Color.FromHex(dark)));
            c.FillPolygon(stackalloc Vector2[] { new(24, 18), new(72, 18), new(62, 38), new(34, 38) }, Color.FromHex(light).WithAlpha(0.85f));
            // The three lower facets meet at the tip (48, 86) and share corners on the line y =
            // 38. Moving one of these points means moving it in the neighbouring facets, the
            // outline and the table as well.
            c.FillPolygon(stackalloc Vector2[] { new(8, 38), new(34, 38), new(48, 86) }, Color.FromHex(mid));
            c.FillPolygon(stackalloc Vector2[] { new(62, 38), new(88, 38), new(48, 86) }, Color.FromHex(dark).WithAlpha(0.9f));
            c.FillPolygon(stackalloc Vector2[] { new(34, 38), new(62, 38), new(48, 86) }, Color.FromHex(mid).WithAlpha(0.7f));
            // Stroked after the facets, which would otherwise cover the inner half of the line.
            c.StrokePolyline(outline, 2f, Color.FromHex(dark), closed: true);
            c.StrokePolyline(stackalloc Vector2[] { new(8, 38), new(88, 38) }, 1.5f, Color.White.WithAlpha(0.5f));
            c.FillPath(new Path().AddStar(32, 26, 7, 1.5f, 4), Color.White);
        }
        return c;
    }

    private static Vector2[] Shift(ReadOnlySpan<Vector2> points, float dx, float dy)
    {
        var result = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) result[i] = points[i] + new Vector2(dx, dy);
        return result;
    }
}
