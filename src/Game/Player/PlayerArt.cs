/*
 * Draws the status display's pictures pixel by pixel and synthesises its two sounds, so no asset
 * files are read here. Each public property reads a Lazy field, which runs its Make method on
 * first use and then hands out the same shared object. The shapes come from signed distances:
 * RoundedBox is negative inside, PolygonDistance is positive inside, and Coverage expects positive
 * inside, so the sign passed to it matters. Coverage turns the distance into the alpha of a soft
 * edge. The three bar pieces share one scale and the Bar constants, so they must be changed
 * together.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>The pictures and sounds of the player's status display, generated once per process.</summary>
public static class PlayerArt
{
    /// <summary>Length and height (world units) of the inside of the experience bar.</summary>
    public const float BarLength = 2.4f;
    public const float BarHeight = 0.16f;
    /// <summary>
    /// The rim lies outside the bar's inside on all four sides: 2.4 + 2 * 0.045 = 2.49 units long
    /// and 0.25 high, a texture of 249 by 25 pixels.
    /// </summary>
    public const float BarRim = 0.045f;
    /// <summary>
    /// Scale of the bar pieces only; the coin and the star pass their own.
    /// </summary>
    private const float PixelsPerUnit = 100f;

    /// <summary>
    /// Lazy's default mode locks, so a thread that asks while another is still making the piece
    /// waits for it instead of making a second one. An exception in a Make method is kept and
    /// thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Sprite> barFill = new(MakeBarFill);
    private static readonly Lazy<Sprite> barTrack = new(() => MakeBarPart("exp bar track", rim: false));
    private static readonly Lazy<Sprite> barFrame = new(() => MakeBarPart("exp bar frame", rim: true));
    private static readonly Lazy<Sprite> coinIcon = new(MakeCoin);
    private static readonly Lazy<Sprite> levelStar = new(MakeStar);
    private static readonly Lazy<AudioClip> countingSound = new(MakeCountingSound);
    private static readonly Lazy<AudioClip> coinSound = new(MakeCoinSound);

    /// <summary>A glossy strip, pivot on its left edge so a growing x scale fills to the right.</summary>
    public static Sprite BarFill => barFill.Value;

    /// <summary>The dark inside of the bar, drawn behind the fill.</summary>
    public static Sprite BarTrack => barTrack.Value;

    /// <summary>The rounded gold rim, drawn over the fill; it also hides the fill's square ends.</summary>
    public static Sprite BarFrame => barFrame.Value;

    public static Sprite CoinIcon => coinIcon.Value;
    public static Sprite LevelStar => levelStar.Value;

    /// <summary>A quick double tick, restarted while the balance counts.</summary>
    public static AudioClip CountingSound => countingSound.Value;

    /// <summary>A two-note chime for coins paid at once.</summary>
    public static AudioClip CoinSound => coinSound.Value;

    /// <summary>Makes every picture and sound now (on a worker, before the machine first opens).</summary>
    public static void MakeAll()
    {
        // Building the tuple reads each property, which forces its Lazy; the values are then
        // dropped. A piece left out here would still work, but would be made at its first use.
        _ = (BarFill, BarTrack, BarFrame, CoinIcon, LevelStar, CountingSound, CoinSound);
    }

    private static Sprite MakeBarFill()
    {
        // 16 rows at 100 pixels per unit are 0.16 units, the same as BarHeight, so H must follow
        // that constant. The width is arbitrary because the columns are identical: 4 pixels are
        // 0.04 units, and an x scale of 60 fills BarLength.
        const int W = 4, H = 16;
        var tex = new Texture2D(W, H) { Name = "exp bar fill" };
        // Deep enough for the white experience text on top to stay readable.
        var top = new Color(0.5f, 0.95f, 0.45f);
        var middle = new Color(0.12f, 0.68f, 0.25f);
        var bottom = new Color(0.03f, 0.36f, 0.15f);
        for (var y = 0; y < H; y++)
        {
            var t = (y + 0.5f) / H;
            // Two joined gradients meeting at 35% of the height: rows 0 to 5 (t up to 0.344) run
            // from top to middle, rows 6 to 15 from middle to bottom.
            var c = t < 0.35f ? Color.Lerp(top, middle, t / 0.35f) : Color.Lerp(middle, bottom, (t - 0.35f) / 0.65f);
            for (var x = 0; x < W; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, pivot: new Vector2(0f, 0.5f), pixelsPerUnit: PixelsPerUnit) { Name = tex.Name };
    }

    private static Sprite MakeBarPart(string name, bool rim)
    {
        var outerW = BarLength + 2 * BarRim;
        var outerH = BarHeight + 2 * BarRim;
        var w = (int)MathF.Round(outerW * PixelsPerUnit);
        var h = (int)MathF.Round(outerH * PixelsPerUnit);
        var tex = new Texture2D(w, h) { Name = name };
        var innerHalf = new Vector2(BarLength, BarHeight) * PixelsPerUnit / 2f;
        // A corner radius equal to half the height (8 pixels) makes the ends full half circles.
        var innerRadius = innerHalf.Y;
        var rimPx = BarRim * PixelsPerUnit;
        var centre = new Vector2(w, h) / 2f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
            var inner = RoundedBox(p, innerHalf, innerRadius);
            Color c;
            if (rim)
            {
                // Moving the distance by the rim's 4.5 pixels gives the distance to the outer
                // outline. The product keeps what is inside the outer outline and outside the
                // inner one: at inner = 2 both factors are 1, at inner = -2 the second is 0 and
                // the fill shows through.
                var outer = inner - rimPx;
                var coverage = Coverage(-outer) * Coverage(inner);
                if (coverage <= 0f) { tex.SetPixel(x, y, Color.Clear); continue; }
                var t = (y + 0.5f) / h;
                c = Color.Lerp(new Color(1f, 0.9f, 0.45f), new Color(0.7f, 0.42f, 0.08f), t);
                // A darker line along the outside edge separates the rim from any background.
                if (outer > -1.2f) c = Color.Lerp(c, new Color(0.35f, 0.2f, 0.02f), 0.6f);
                c.A = coverage;
            }
            else
            {
                // The extra half pixel keeps the track opaque up to the inner outline and fades it
                // out one pixel beyond, beneath the rim's soft inner edge, so no gap shows between
                // them.
                var coverage = Coverage(-inner + 0.5f);
                var t = (y + 0.5f) / h;
                c = Color.Lerp(new Color(0.05f, 0.03f, 0.12f), new Color(0.16f, 0.1f, 0.28f), t);
                c.A = 0.9f * coverage;
            }
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, pixelsPerUnit: PixelsPerUnit) { Name = name };
    }

    private static Sprite MakeCoin()
    {
        const int Size = 40;
        var tex = new Texture2D(Size, Size) { Name = "coin icon" };
        var centre = new Vector2(Size / 2f);
        // One pixel less than half the texture leaves room for the soft edge.
        var radius = Size / 2f - 1f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
            var d = p.Length();
            var coverage = Coverage(radius - d);
            if (coverage <= 0f) { tex.SetPixel(x, y, Color.Clear); continue; }
            // Lit from the top left.
            var light = Math.Clamp(0.5f - (p.X + p.Y) / (2.4f * radius), 0f, 1f);
            var face = Color.Lerp(new Color(0.85f, 0.55f, 0.05f), new Color(1f, 0.93f, 0.5f), light);
            var c = face;
            // An outer band 3 pixels wide is darkened; the next branch draws a thin engraved ring
            // at 68% of the radius, about 12.9 pixels from the centre.
            if (d > radius - 3f) c = Color.Lerp(new Color(0.6f, 0.35f, 0.02f), face, 0.35f);
            else if (MathF.Abs(d - radius * 0.68f) < 1.1f) c = Color.Lerp(face, new Color(0.7f, 0.42f, 0.02f), 0.7f);
            // A highlight up and left of the centre, fading from 55% white to nothing over about
            // 4.2 pixels.
            var shine = Vector2.Distance(p, new Vector2(-radius * 0.35f, -radius * 0.4f));
            if (shine < radius * 0.22f) c = Color.Lerp(c, Color.White, 0.55f * (1f - shine / (radius * 0.22f)));
            c.A = coverage;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, pixelsPerUnit: 125f) { Name = tex.Name };
    }

    private static Sprite MakeStar()
    {
        const int Size = 56;
        var tex = new Texture2D(Size, Size) { Name = "level star" };
        // A five-pointed star reaches less far down than up, so its centre sits 1.5 pixels low:
        // the top tip is at y = 3 and the lower tips near 50.9 of 56.
        var centre = new Vector2(Size / 2f, Size / 2f + 1.5f);
        var outer = Size / 2f - 1.5f;
        var inner = outer * 0.5f;
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Rows run downward, so the first point at -90 degrees is the top tip.
            var a = -MathF.PI / 2f + i * MathF.PI / 5f;
            // Even points are tips and odd ones notches, 36 degrees apart.
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = PolygonDistance(p, points);
            var coverage = Coverage(d);
            if (coverage <= 0f) { tex.SetPixel(x, y, Color.Clear); continue; }
            var t = (y + 0.5f) / Size;
            // The outermost 2.5 pixels form a gold border around the violet face.
            var c = d < 2.5f
                ? Color.Lerp(new Color(1f, 0.88f, 0.4f), new Color(0.75f, 0.45f, 0.05f), t)
                : Color.Lerp(new Color(0.55f, 0.4f, 1f), new Color(0.25f, 0.08f, 0.62f), t);
            c.A = coverage;
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return new Sprite(tex, pixelsPerUnit: 110f) { Name = tex.Name };
    }

    private static AudioClip MakeCountingSound()
    {
        var tick = new Tone
        {
            Wave = Waveform.Square, Frequency = 2637f, Duration = 0.035f, Volume = 0.35f, Duty = 0.3f,
            Envelope = new Envelope(0.001f, 0.03f, 0f, 0.004f),
        };
        var ping = Tone.Bell(3520f, 0.06f, 0.25f);
        // The second pair is higher in pitch. Normalize comes after the filter, which changes the
        // level.
        return new Track(0.16f)
            .Add(tick).Add(ping)
            .Add(tick with { Frequency = 3136f }, 0.08f).Add(ping with { Frequency = 4186f }, 0.08f)
            .LowPass(7000f)
            .Normalize(0.8f)
            .ToClip("coin count");
    }

    private static AudioClip MakeCoinSound()
    {
        // Has no frequency of its own; each use below sets one on a copy.
        var body = new Tone
        {
            Wave = Waveform.Square, Duration = 0.09f, Volume = 0.3f, Duty = 0.5f,
            Envelope = new Envelope(0.002f, 0.08f, 0.5f, 0.01f),
        };
        return new Track()
            .Add(body with { Frequency = Synth.Frequency("B5") })
            .Add(Tone.Bell(Synth.Frequency("B5"), 0.1f, 0.3f))
            .Add(body with { Frequency = Synth.Frequency("E6"), Duration = 0.4f, Envelope = new Envelope(0.002f, 0.35f, 0f, 0.05f) }, 0.08f)
            .Add(Tone.Bell(Synth.Frequency("E6"), 0.5f, 0.35f), 0.08f)
            .LowPass(6000f)
            .FadeOut(0.05f)
            .Normalize(0.85f)
            .ToClip("coin");
    }

    // Signed distance to a box with rounded corners: negative inside.
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        // Shrinks the box by the radius, measures to that core, then takes the radius off again.
        // For the bar (half 120 by 8, radius 8), the point (0, 10) gives q = (-112, 10), so 10 - 8
        // = 2 pixels outside.
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // Distance inside a polygon (positive inside, negative outside).
    private static float PolygonDistance(Vector2 p, ReadOnlySpan<Vector2> poly)
    {
        var best = float.MaxValue;
        var inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included.
        // Neighbouring points must differ, or the division by the edge's squared length yields
        // NaN.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            var ab = b - a;
            // Clamping keeps the nearest point on the edge itself rather than on its endless line.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
            // Even-odd rule: each edge crossed to the right of the point flips the answer. The
            // first test also skips horizontal edges, so b.Y - a.Y is not zero in the division.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X)) inside = !inside;
        }
        return inside ? best : -best;
    }

    // One pixel of soft edge: 0 at half a pixel outside, 1 at half a pixel inside.
    private static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);
}
