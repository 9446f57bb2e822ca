/*
 * Draws the leaderboard screen's background and builds its GuiSkin in code, kept together in one
 * shared instance until Release. The constructor starts DrawBackground through ArtTasks, makes the
 * skin itself and then collects the picture. MakeSkin has Plate draw the control pictures; Plate
 * turns canvas sizes from L into screen pixels through Pixels, so a size changed there changes the
 * picture with it. The strips and the close button become custom styles, which the screen finds by
 * the name constants of LeaderboardScreen.
 */
using System.Numerics;
using Tamber.Platform;
using L = Tamber.Game.Leaderboard.LeaderboardScreen.Sizes;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// The leaderboard screen's pictures and skin, drawn once per run in the slot machine's colours.
/// The screen's canvas is stretched unevenly onto 800 x 480, so every control picture is drawn at
/// the screen size of the rectangle it fills and used unsliced: corners stay round on screen.
/// </summary>
public sealed class LeaderboardArt
{
    private static readonly SharedResource<LeaderboardArt> shared = new(() => new LeaderboardArt());

    public static LeaderboardArt Shared => shared.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => shared.Release();

    public static readonly Color Gold = SlotArt.Gold;
    public static readonly Color Caption = SlotArt.Caption;
    public static readonly Color Silver = Color.FromHex("#BFD3E6");
    public static readonly Color Bronze = Color.FromHex("#E3A36B");

    public Texture2D Background { get; }
    public GuiSkin Skin { get; }

    private LeaderboardArt()
    {
        // Started before MakeSkin so that the two can overlap; Result is read last, when the
        // picture is needed. DrawBackground uses no instance state, which matters because the
        // object is still being built.
        var background = ArtTasks.Start(DrawBackground);
        Skin = MakeSkin();
        Background = background.Result;
    }

    /// <summary>GUI units of the 350 x 584 canvas to screen pixels.</summary>
    private static (int W, int H) Pixels(float w, float h) =>
        ((int)MathF.Round(w * Screen.Width / LeaderboardScreen.CanvasWidth), (int)MathF.Round(h * Screen.Height / LeaderboardScreen.CanvasHeight));

    private static Texture2D DrawBackground()
    {
        const int W = Screen.Width, H = Screen.Height;
        var c = new ImageCanvas(W, H);
        c.FillRect(0, 0, W, H, Paint.Linear(0, 0, 0, H, SlotArt.Plum, SlotArt.Wine));
        c.FillRect(0, 0, W, H, Paint.Radial(400, 250, 430, Color.FromHex("#7A1F4F").WithAlpha(0.55f), Color.FromHex("#7A1F4F").WithAlpha(0f)));

        // Faint gold sparkles, the same every run.
        var rng = new Random(41);
        for (var i = 0; i < 70; i++)
        {
            // One seeded generator gives x, y, radius (0.6 to 2.2) and then opacity (0.1 to 0.35).
            // Another draw added in between would move the sparkles that follow.
            float x = rng.Next(W), y = rng.Next(H), r = 0.6f + (float)rng.NextDouble() * 1.6f;
            c.FillCircle(x, y, r, Gold.WithAlpha(0.1f + (float)rng.NextDouble() * 0.25f));
        }

        // Title band.
        const float Band = 40;
        c.FillRect(0, 0, W, Band, Paint.Linear(0, 0, 0, Band, Color.FromHex("#3A0A26"), Color.FromHex("#1C0416")));
        c.FillRect(0, Band - 2, W, 3, Paint.Linear(0, 0, W, 0, new GradientStop(0, Gold.WithAlpha(0.1f)), new GradientStop(0.5f, Gold),
            new GradientStop(1, Gold.WithAlpha(0.1f))));
        Crown(c, 272, 21);
        Crown(c, 528, 21);
        c.DrawText("LEADERBOARD", 400, 20, 26, Paint.Linear(0, 8, 0, 32, Color.FromHex("#FFF3B0"), Color.FromHex("#F2B53A")), true,
            TextAlign.Center, 2.5f, Paint.Solid(Color.FromHex("#3A0A10")));

        // The board's panel, a gold rim round a dark wine well, ends above the advert strip.
        const float Top = 44, Bottom = H - 50 - 2;
        // With H = 480, Bottom is 428; the shadow sits 2 pixels lower and ends at 430, right at
        // the 50 pixel strip. Later shapes cover earlier ones: shadow, gold rim, then the well,
        // inset by 3 with its radius cut from 15 to 12 so that the rim keeps an even width.
        c.FillRoundedRect(8, Top + 2, W - 16, Bottom - Top, 16, Color.Black.WithAlpha(0.35f));
        c.FillRoundedRect(10, Top, W - 20, Bottom - Top, 15, Paint.Linear(0, Top, 0, Bottom, Color.FromHex("#FFE58A"), Color.FromHex("#B8860B")));
        c.FillRoundedRect(13, Top + 3, W - 26, Bottom - Top - 6, 12, Paint.Linear(0, Top, 0, Bottom, Color.FromHex("#2A0620"), Color.FromHex("#170312")));
        c.FillRoundedRect(16, Top + 6, W - 32, 22, 10, Color.White.WithAlpha(0.04f));
        return c.ToTexture("leaderboard background");
    }

    private static void Crown(ImageCanvas c, float cx, float cy)
    {
        // Outline from the lower left corner over three spikes to the lower right. With jewels and
        // base bar the crown reaches from cy - 14.5 to cy + 13; at cy = 21 that is 6.5 to 34,
        // inside the 40 pixel title band.
        Span<Vector2> pts = stackalloc Vector2[]
        {
            new(cx - 15, cy + 9), new(cx - 17, cy - 7), new(cx - 8, cy + 1), new(cx, cy - 11),
            new(cx + 8, cy + 1), new(cx + 17, cy - 7), new(cx + 15, cy + 9),
        };
        c.FillPolygon(pts, Paint.Linear(0, cy - 11, 0, cy + 9, Color.FromHex("#FFF0A0"), Color.FromHex("#D49A1E")));
        c.FillRect(cx - 15, cy + 9, 30, 4, Color.FromHex("#B8860B"));
        c.FillCircle(cx, cy - 12, 2.5f, Color.FromHex("#FF5A7A"));
        c.FillCircle(cx - 17, cy - 8, 2, Color.FromHex("#6AD1FF"));
        c.FillCircle(cx + 17, cy - 8, 2, Color.FromHex("#6AD1FF"));
    }

    /// <summary>A rounded plate at the screen size of a canvas rectangle.</summary>
    private static Texture2D Plate(string name, float gw, float gh, Paint rim, Paint fill, float radius, float rimWidth = 2, float shine = 0.18f)
    {
        // The save button's 80 x 24 units become 80 * 800 / 350 = 183 by 24 * 480 / 584 = 20
        // pixels, rounded. Radius and rimWidth are already in pixels.
        var (w, h) = Pixels(gw, gh);
        var c = new ImageCanvas(w, h);
        // The rim paint covers the whole plate and the fill is laid over it, inset by rimWidth.
        // With rimWidth 0 the fill is skipped and the rim paint is what shows.
        c.FillRoundedRect(0, 0, w, h, radius, rim);
        if (rimWidth > 0) c.FillRoundedRect(rimWidth, rimWidth, w - 2 * rimWidth, h - 2 * rimWidth, Math.Max(1, radius - rimWidth), fill);
        // The shine covers the upper 42 percent of the inside: on a 20 pixel plate with a rim of
        // 2, 16 * 0.42 = 6.7 pixels.
        if (shine > 0) c.FillRoundedRect(rimWidth + 3, rimWidth + 1, w - 2 * rimWidth - 6, (h - 2 * rimWidth) * 0.42f, Math.Max(1, radius - rimWidth - 2),
            Color.White.WithAlpha(shine));
        return c.ToTexture(name);
    }

    /// <summary>
    /// The gradient ends at the plate's pixel height, so gh has to be the height handed to Plate;
    /// 24 units end at 20 pixels.
    /// </summary>
    private static Paint Vertical(float gh, string top, string bottom) => Paint.Linear(0, 0, 0, Pixels(1, gh).H, Color.FromHex(top), Color.FromHex(bottom));

    private static GuiSkin MakeSkin()
    {
                var rim = Vertical(L.RowHeight, "#FFE58A", "#B8860B");

        Texture2D Green(string top, string bottom) =>
            Plate("leaderboard save", L.SaveWidth, L.ButtonHeight, Vertical(L.ButtonHeight, "#FFE58A", "#B8860B"), Vertical(L.ButtonHeight, top, bottom), 9);
        Texture2D Red(string top, string bottom) =>
            Plate("leaderboard close", L.Close.Width, L.Close.Height, Vertical(L.Close.Height, "#FFE58A", "#B8860B"), Vertical(L.Close.Height, top, bottom), 8);

        var s = GuiSkin.CreateDefault();
        s.Name = "leaderboard";
        s.FontSize = LeaderboardScreen.FontSize;
        // The default button carries pictures of the save button's size, so a button of another
        // size would stretch them and needs its own style, as the close button has.
        s.Button = new GuiStyle(s.Button)
        {
            Normal = { Background = Green("#2FBF55", "#0E6E29"), TextColor = Color.White },
            Hover = { Background = Green("#4ADE73", "#168A36"), TextColor = Color.White },
            Active = { Background = Green("#0E6E29", "#0A4D1D"), TextColor = Color.FromHex("#DDDDDD") },
            Border = default, Padding = default, Bold = true, FontSize = LeaderboardScreen.FontSize,
        };
        // Text stays on one line and is clipped, so a long name cannot run into the score column.
        s.Label = new GuiStyle(s.Label)
        {
            Normal = { TextColor = Color.White },
            Padding = new RectOffset(3, 3, 0, 0), Bold = true, WordWrap = false, Clipping = TextClipping.Clip,
            Alignment = TextAnchor.MiddleCenter, FontSize = LeaderboardScreen.FontSize,
        };
        s.TextField = new GuiStyle(s.TextField)
        {
            Normal = { Background = Plate("leaderboard field", L.FieldWidth, L.ButtonHeight, Color.FromHex("#8A6A2A"), Color.FromHex("#12020D"), 6, 1.5f, 0), TextColor = Color.White },
            Hover = { Background = Plate("leaderboard field hover", L.FieldWidth, L.ButtonHeight, Color.FromHex("#C9A24A"), Color.FromHex("#1A0413"), 6, 1.5f, 0) },
            Focused = { Background = Plate("leaderboard field focus", L.FieldWidth, L.ButtonHeight, rim, Color.FromHex("#22061A"), 6, 2, 0), TextColor = Color.White },
            Border = default, Padding = new RectOffset(3, 3, 0, 0), Bold = true, FontSize = LeaderboardScreen.FontSize,
            Alignment = TextAnchor.MiddleLeft,
        };
        s.CustomStyles.Add(new GuiStyle(LeaderboardScreen.CloseStyle)
        {
            Normal = { Background = Red("#E0443E", "#8E1414"), TextColor = Color.White },
            Hover = { Background = Red("#FF6A5E", "#B01E1E"), TextColor = Color.White },
            Active = { Background = Red("#8E1414", "#5E0A0A"), TextColor = Color.FromHex("#DDDDDD") },
            Alignment = TextAnchor.MiddleCenter, Bold = true, FontSize = LeaderboardScreen.FontSize,
        });
        // rimWidth is 0, so the gold gradient passed as the rim is what shows and the black fill
        // is not drawn. The row style below works the same way.
        s.CustomStyles.Add(Strip(LeaderboardScreen.HeaderStyle, Plate("leaderboard header", L.BoardWidth, L.HeaderHeight,
            Vertical(L.HeaderHeight, "#FFE07A", "#D9A52A"), Color.Black, 7, 0, 0.25f)));
        s.CustomStyles.Add(Strip(LeaderboardScreen.RowStyle, Plate("leaderboard row", L.BoardWidth, L.RowHeight, Color.White.WithAlpha(0.07f),
            Color.White.WithAlpha(0.07f), 5, 0, 0)));
        s.CustomStyles.Add(Strip(LeaderboardScreen.MineStyle, Plate("leaderboard mine", L.BoardWidth, L.MineHeight,
            Vertical(L.MineHeight, "#FFE58A", "#B8860B"), Vertical(L.MineHeight, "#6A1240", "#3A0826"), 8, 2, 0.1f)));
        // The fill is slightly see-through and the rim colour lies under the whole plate, so the
        // dark inside takes on a little of it.
        s.CustomStyles.Add(Strip(LeaderboardScreen.NoteStyle, Plate("leaderboard note", L.BoardWidth, L.RowHeight, Color.FromHex("#FF8A7A").WithAlpha(0.55f),
            Color.FromHex("#3A0614").WithAlpha(0.9f), 6, 1.5f, 0)));
        return s;
    }

    /// <summary>
    /// Sets a background and no text look, because the screen draws these styles as empty boxes and
    /// lays labels over them.
    /// </summary>
    private static GuiStyle Strip(string name, Texture2D texture) => new(name) { Normal = { Background = texture } };
}
