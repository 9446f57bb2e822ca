using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>The dice scene's pictures, meshes and sounds, made in code once per run.</summary>
public sealed class DiceArt
{
    public const int FacePixels = 128;
    public const float UiPixelsPerUnit = 40f;

    /// <summary>Die body and pip colours by the colour word of a material name ("d6-red-dots").</summary>
    public static readonly (string Name, Color Body, Color Pips)[] Colours =
    {
        ("red", Color.FromHex("#C8102E"), Color.FromHex("#FFF6E0")),
        ("green", Color.FromHex("#1E8C45"), Color.FromHex("#FFF6E0")),
        ("blue", Color.FromHex("#1F4FB8"), Color.FromHex("#FFF6E0")),
        ("yellow", Color.FromHex("#F2C230"), Color.FromHex("#3A1020")),
        ("white", Color.FromHex("#F4EFE4"), Color.FromHex("#7A0F2E")),
        ("black", Color.FromHex("#1C1A22"), Color.FromHex("#FFD54A")),
    };

    private static readonly SharedResource<DiceArt> shared = new(() => new DiceArt());

    public static DiceArt Shared => shared.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => shared.Release();

    public Mesh Cube { get; }
    public Mesh D10 { get; }
    public Mesh Table { get; }
    public Material TableMaterial { get; }
    public Material PlainDie { get; }
    public Texture2D StartBox { get; }
    public Mesh ShadowQuad { get; }
    public Texture2D Shadow { get; }
    public Sprite ScoreTable { get; }
    public Sprite WinBanner { get; }
    public AudioClip RollSound { get; }
    public AudioClip WinSound { get; }

    private readonly Dictionary<string, Texture2D> faceAtlases = new();

    private DiceArt()
    {
        var atlases = Colours.Select(c => ArtTasks.Start(() => DrawFaceAtlas(c.Body, c.Pips))).ToArray();
        var felt = ArtTasks.Start(DrawFelt);
        var start = ArtTasks.Start(DrawStartBox);
        var table = ArtTasks.Start(DrawScoreTable);
        var win = ArtTasks.Start(DrawWinBanner);
        var shadow = ArtTasks.Start(DrawShadow);
        var plain = ArtTasks.Start(() => DrawFaceAtlas(Color.FromHex("#F4EFE4"), Color.FromHex("#2A0B3D")));

        Cube = DiceMeshes.Cube();
        D10 = DiceMeshes.Bipyramid(5);
        Table = DiceMeshes.Floor(DiceScene.TableWidth, DiceScene.TableDepth);
        ShadowQuad = DiceMeshes.Floor(ShadowSize, ShadowSize, 1, 1);
        RollSound = MakeRollSound();
        WinSound = MakeWinSound();

        for (var i = 0; i < Colours.Length; i++) faceAtlases[Colours[i].Name] = atlases[i].Result.ToTexture("d6 " + Colours[i].Name);
        TableMaterial = new Material { Name = "table", Texture = felt.Result.ToTexture("dice table") };
        PlainDie = new Material { Name = "d6-plain", Texture = plain.Result.ToTexture("d6 plain") };
        StartBox = start.Result.ToTexture("dice start box");
        Shadow = shadow.Result.ToTexture("die shadow");
        ScoreTable = new Sprite(table.Result.ToTexture("dice score table"), pixelsPerUnit: UiPixelsPerUnit) { Name = "dice score table" };
        WinBanner = new Sprite(win.Result.ToTexture("dice win banner"), pixelsPerUnit: UiPixelsPerUnit) { Name = "dice win banner" };
    }

    /// <summary>The face atlas of a colour word, or null for a colour we do not make.</summary>
    public Texture2D? FaceAtlas(string colour) => faceAtlases.TryGetValue(colour, out var t) ? t : null;

    // Pip centres per side on a unit face, (0, 0) top left.
    private static readonly Vector2[][] pips =
    {
        new[] { new Vector2(0.5f, 0.5f) },
        new[] { new Vector2(0.27f, 0.27f), new Vector2(0.73f, 0.73f) },
        new[] { new Vector2(0.26f, 0.26f), new Vector2(0.5f, 0.5f), new Vector2(0.74f, 0.74f) },
        new[] { new Vector2(0.27f, 0.27f), new Vector2(0.73f, 0.27f), new Vector2(0.27f, 0.73f), new Vector2(0.73f, 0.73f) },
        new[] { new Vector2(0.26f, 0.26f), new Vector2(0.74f, 0.26f), new Vector2(0.5f, 0.5f), new Vector2(0.26f, 0.74f), new Vector2(0.74f, 0.74f) },
        new[] { new Vector2(0.27f, 0.24f), new Vector2(0.73f, 0.24f), new Vector2(0.27f, 0.5f), new Vector2(0.73f, 0.5f), new Vector2(0.27f, 0.76f), new Vector2(0.73f, 0.76f) },
    };

    /// <summary>Six faces in a 3 x 2 grid: side k in column (k - 1) % 3, row (k - 1) / 3.</summary>
    private static ImageCanvas DrawFaceAtlas(Color body, Color pip)
    {
        const int P = FacePixels;
        var c = new ImageCanvas(P * 3, P * 2);
        var dark = Color.Lerp(body, Color.Black, 0.45f);
        var light = Color.Lerp(body, Color.White, 0.25f);
        for (var side = 1; side <= 6; side++)
        {
            var x0 = (side - 1) % 3 * P;
            var y0 = (side - 1) / 3 * P;
            // A darker rim and a soft raised middle stand in for rounded edges.
            c.FillRect(x0, y0, P, P, dark);
            c.FillRoundedRect(x0 + 5, y0 + 5, P - 10, P - 10, 22, Paint.Radial(x0 + P * 0.4f, y0 + P * 0.38f, P * 0.75f, light, body));
            var r = side == 1 ? P * 0.12f : P * 0.085f;
            foreach (var at in pips[side - 1])
            {
                var cx = x0 + at.X * P;
                var cy = y0 + at.Y * P;
                c.FillCircle(cx + 1.5f, cy + 2f, r, Color.Black.WithAlpha(0.35f));
                c.FillCircle(cx, cy, r, pip);
            }
        }
        return c;
    }

    private static ImageCanvas DrawFelt()
    {
        const int W = 704, H = 512;
        var c = new ImageCanvas(W, H);
        c.Clear(Color.FromHex("#3A0A24"));
        // Gold rail around a wine felt, as on the slot machine's frame.
        c.FillRect(0, 0, W, H, Paint.Linear(0, 0, 0, H, Color.FromHex("#8A5A12"), Color.FromHex("#5A3508")));
        c.FillRoundedRect(10, 10, W - 20, H - 20, 26, Paint.Linear(0, 0, 0, H, Color.FromHex("#FFE58A"), Color.FromHex("#B8861C")));
        c.FillRoundedRect(22, 22, W - 44, H - 44, 20, Paint.Radial(W / 2f, H / 2f, W * 0.62f, Color.FromHex("#7A1A46"), Color.FromHex("#3A0A24")));
        c.StrokeRoundedRect(46, 46, W - 92, H - 92, 16, 3, SlotArt.Gold.WithAlpha(0.55f));
        c.StrokeCircle(W / 2f, H / 2f, 120, 3, SlotArt.Gold.WithAlpha(0.35f));
        c.DrawText("TAMBER DICE", W / 2f, H / 2f, 44, SlotArt.Gold.WithAlpha(0.32f), bold: true);
        return c;
    }

    /// <summary>World width of a resting die's shadow (the die is 5 units across).</summary>
    public const float ShadowSize = 7.5f;

    private static ImageCanvas DrawShadow()
    {
        const int P = 64;
        var c = new ImageCanvas(P, P);
        c.FillRect(0, 0, P, P, Paint.Radial(P / 2f, P / 2f, P / 2f,
            new GradientStop(0f, Color.Black.WithAlpha(0.6f)), new GradientStop(0.55f, Color.Black.WithAlpha(0.4f)), new GradientStop(1f, Color.Black.WithAlpha(0f))));
        return c;
    }

    private static ImageCanvas DrawStartBox()
    {
        const int W = 600, H = 96;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(4, 8, W - 8, H - 12, 22, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(2, 2, W - 4, H - 8, 22, Paint.Linear(0, 0, 0, H, Color.FromHex("#FFE58A"), Color.FromHex("#B8861C")));
        c.FillRoundedRect(8, 8, W - 16, H - 20, 17, Paint.Linear(0, 0, 0, H, Color.FromHex("#7A1A46"), SlotArt.Wine));
        c.Text("TAP THE TABLE TO THROW", W / 2f, 46, 34, Color.White, Color.FromHex("#2A0B3D"), 4, true);
        return c;
    }

    private static ImageCanvas DrawScoreTable()
    {
        const int W = 460, H = 92;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(0, 0, W, H, 20, Paint.Linear(0, 0, 0, H, Color.FromHex("#FFE58A"), Color.FromHex("#B8861C")));
        c.FillRoundedRect(5, 5, W - 10, H - 10, 16, Paint.Linear(0, 0, 0, H, SlotArt.Plum, SlotArt.Wine));
        c.Text("DICE BONUS", W / 2f, 32, 30, SlotArt.Gold, Color.FromHex("#2A0B3D"), 4, true);
        c.Text("every pip pays 1000 coins", W / 2f, 66, 20, SlotArt.Caption, null, 0, true);
        return c;
    }

    private static ImageCanvas DrawWinBanner()
    {
        const int W = WinBannerWidth, H = WinBannerHeight;
        var c = new ImageCanvas(W, H);
        c.FillRoundedRect(6, 8, W - 12, H - 8, 26, Color.Black.WithAlpha(0.4f));
        c.FillRoundedRect(0, 0, W, H - 6, 26, Paint.Linear(0, 0, 0, H, Color.FromHex("#FFE58A"), Color.FromHex("#B8861C")));
        c.FillRoundedRect(7, 7, W - 14, H - 20, 20, Paint.Radial(W / 2f, H * 0.4f, W * 0.6f, Color.FromHex("#7A1A46"), SlotArt.Plum));
        c.Text("YOU WIN", W / 2f, 36, 34, Color.White, Color.FromHex("#2A0B3D"), 4, true);
        c.FillRoundedRect(34, 62, W - 68, 66, 14, Color.Black.WithAlpha(0.35f));
        c.StrokeRoundedRect(34, 62, W - 68, 66, 14, 2, SlotArt.Gold.WithAlpha(0.7f));
        return c;
    }

    public const int WinBannerWidth = 380, WinBannerHeight = 178;

    /// <summary>Pixels from the banner's top to the middle of its number box and of its faces line.</summary>
    public const float WinNumberY = 95, WinFacesY = 148;

    private static AudioClip MakeRollSound()
    {
        var t = new Track(0.9f);
        var at = 0f;
        for (var i = 0; i < 9; i++)
        {
            t.Add(new Tone { Wave = Waveform.Noise, Frequency = 1, Duration = 0.04f, Volume = 0.5f - i * 0.04f, Envelope = Envelope.Pluck, Seed = i + 3 }, at);
            t.Add(new Tone { Wave = Waveform.Sine, Frequency = 900 + 170 * (i % 3), Duration = 0.05f, Volume = 0.25f, Envelope = Envelope.Pluck }, at);
            at += 0.05f + 0.012f * i;
        }
        return t.HighPass(400).LowPass(6000).Normalize(0.8f).ToClip("dice roll");
    }

    private static AudioClip MakeWinSound()
    {
        var t = new Track();
        t.Sequence("C5:0.5 E5:0.5 G5:0.5 C6:0.5 G5:0.5 C6:2", 220, Tone.Bell(0, 0.7f, 0.5f));
        t.Sequence("C4+E4+G4:4", 220, new Tone { Wave = Waveform.Triangle, Volume = 0.25f, Envelope = Envelope.Organ });
        return t.Echo(0.12f, 0.3f, 3).Normalize(0.85f).ToClip("dice win");
    }
}

/// <summary>The meshes of the scene: dice and the table top.</summary>
public static class DiceMeshes
{
    // Face directions per side, matching SixSidedDie: 1 +Z, 2 -Y, 3 -X, 4 +X, 5 +Y, 6 -Z.
    private static readonly Vector3[] sideNormals =
    {
        Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ,
    };

    /// <summary>A unit cube centred on the origin; face k carries atlas cell k of the 3 x 2 face atlas.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (var side = 1; side <= 6; side++)
        {
            var n = sideNormals[side - 1];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            var col = (side - 1) % 3;
            var row = (side - 1) / 3;
            // Half a pixel in from the cell edge, so the filter never reaches the neighbour cell.
            var inset = 0.5f / DiceArt.FacePixels;
            Vector2 Cell(float x, float y) => new((col + inset + x * (1 - 2 * inset)) / 3f, (row + inset + y * (1 - 2 * inset)) / 2f);
            var b = verts.Count;
            verts.Add(c - u - v); uv.Add(Cell(0, 1));
            verts.Add(c + u - v); uv.Add(Cell(1, 1));
            verts.Add(c + u + v); uv.Add(Cell(1, 0));
            verts.Add(c - u + v); uv.Add(Cell(0, 0));
            for (var k = 0; k < 4; k++) normals.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { Name = "d6", Vertices = verts.ToArray(), Uv = uv.ToArray(), Normals = normals.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A double pyramid over a regular polygon, in a unit box: the ten-sided die's body.</summary>
    public static Mesh Bipyramid(int sides)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var ring = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = MathF.Tau * i / sides;
            ring[i] = new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f);
        }
        foreach (var apex in new[] { new Vector3(0, 0.5f, 0), new Vector3(0, -0.5f, 0) })
            for (var i = 0; i < sides; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % sides];
                var k = verts.Count;
                verts.Add(apex); verts.Add(a); verts.Add(b);
                // Outward winding: the cross product of the edges points away from the centre.
                var n = Vector3.Cross(a - apex, b - apex);
                if (Vector3.Dot(n, (apex + a + b) / 3f) > 0) tris.AddRange(new[] { k, k + 1, k + 2 });
                else tris.AddRange(new[] { k, k + 2, k + 1 });
            }
        return new Mesh { Name = "d10", Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>
    /// An upward-facing rectangle on y = 0, centred on the origin, as a grid of quads: the picture is
    /// mapped per triangle, so small triangles keep it straight under the perspective camera.
    /// </summary>
    public static Mesh Floor(float width, float depth, int columns = 8, int rows = 6)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= columns; c++)
            {
                var u = (float)c / columns;
                var v = (float)r / rows;
                verts.Add(new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth));
                uv.Add(new Vector2(u, v));
            }
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var a = r * (columns + 1) + c;
                var b = a + 1;
                var d = a + columns + 1;
                var e = d + 1;
                // a far left, b far right, e near right, d near left: clockwise seen from above.
                tris.AddRange(new[] { a, b, e, a, e, d });
            }
        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return new Mesh { Name = "dice table", Vertices = verts.ToArray(), Uv = uv.ToArray(), Normals = normals, Triangles = tris.ToArray() };
    }
}
