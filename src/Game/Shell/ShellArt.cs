/*
 * Draws the pictures in code, each on its own ImageCanvas, and keeps them with a matching GuiSkin
 * in one shared instance. Scene builders read Shared, whose factory runs the private constructor.
 * The backdrop, logo and icons go to worker tasks while the calling thread draws the rest, then
 * waits for them. Shapes are painted back to front, so the order of calls within a drawing method
 * decides what covers what.
 */
using Path = Tamber.Platform.VectorPath;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// Pictures of the loading screen and the lobby, drawn once per run. Small and quick on purpose:
/// the loading screen must show at once, so nothing here waits on the slot machine's art.
/// </summary>
public sealed class ShellArt
{
    /// <summary>
    /// The lobby makes its buttons 8 larger each way, 100 by 140, which leaves room for the button
    /// style's padding of 4 on each side.
    /// </summary>
    public const int IconWidth = 92, IconHeight = 132;

    private static readonly SharedResource<ShellArt> shared = new(() => new ShellArt());

    public static ShellArt Shared => shared.Value;

    /// <summary>Lets go of the pictures once the player has left the scene; the next visit draws them again.</summary>
    public static void Release() => shared.Release();

    private static readonly Color ink = Color.FromHex("#2B1020");

    public Texture2D Backdrop { get; }
    public Texture2D Logo { get; }
    public Texture2D BarTrack { get; }
    public Texture2D BarFill { get; }
    public Texture2D PlumFizzIcon { get; }
    public Texture2D LuckySevensIcon { get; }
    public Texture2D GoldenBellsIcon { get; }
    public Texture2D ComingSoonIcon { get; }
    public Texture2D Lock { get; }
    public GuiSkin MenuSkin { get; }

    private ShellArt()
    {
        var backdrop = Task.Run(DrawBackdrop);
        var logo = Task.Run(DrawLogo);
        var icons = new[]
        {
            Task.Run(() => MachineIcon("PlumFizz Icon", "PLUM", "FIZZ", "#7B1FA2", "#2A0B3D", "#CE93D8", false)),
            Task.Run(() => MachineIcon("LuckySevens Icon", "LUCKY", "SEVENS", "#C62828", "#3E0A0A", "#FF8A80", true)),
            Task.Run(() => MachineIcon("GoldenBells Icon", "GOLDEN", "BELLS", "#1565C0", "#0A1F3E", "#90CAF9", true)),
            Task.Run(DrawComingSoon),
        };
        BarTrack = DrawBarTrack();
        BarFill = DrawBarFill();
        Lock = DrawLock();
        MenuSkin = CreateSkin();
        // Result blocks until its task is done, so no caller sees a half-filled set, and a drawing
        // that throws makes the constructor throw here. Icons are read by position: the array
        // above and the tuple below must keep the same order.
        Backdrop = backdrop.Result;
        Logo = logo.Result;
        (PlumFizzIcon, LuckySevensIcon, GoldenBellsIcon, ComingSoonIcon) = (icons[0].Result, icons[1].Result, icons[2].Result, icons[3].Result);
    }

    private static Path Round(float x, float y, float w, float h, float r) => new Path().AddRoundedRect(x, y, w, h, r);
    /// <summary>
    /// The gradient runs in canvas coordinates, so y0 and y1 must be the top and bottom of the
    /// shape it fills: one at y 102 with height 18 takes 102 and 120.
    /// </summary>
    private static Paint Down(float y0, float y1, string top, string bottom) => Paint.Linear(0, y0, 0, y1, Color.FromHex(top), Color.FromHex(bottom));

    // Half the screen's size, stretched: a soft gradient loses nothing and draws four times faster.
    private static Texture2D DrawBackdrop()
    {
        const int W = 400, H = 240;
        var c = new ImageCanvas(W, H);
        c.FillRect(0, 0, W, H, Paint.Radial(W / 2f, H * 0.42f, W * 0.62f, Color.FromHex("#6A1846"), Color.FromHex("#1A0626")));
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays stand pi / 8 or 22.5 degrees apart, each 0.14 radians or about 8
            // degrees wide. They reach 400 from the centre and the farthest corner is about 244
            // away, so they run off the picture.
            var a = i * MathF.PI / 8f;
            var ray = new Path().MoveTo(W / 2f, H * 0.42f)
                .LineTo(W / 2f + MathF.Cos(a - 0.07f) * W, H * 0.42f + MathF.Sin(a - 0.07f) * W)
                .LineTo(W / 2f + MathF.Cos(a + 0.07f) * W, H * 0.42f + MathF.Sin(a + 0.07f) * W).Close();
            c.FillPath(ray, SlotArt.Gold.WithAlpha(0.05f));
        }
        // The fixed seed repeats the same specks at each drawing. A speck takes four numbers in
        // turn (x, y, radius, opacity), so adding or moving a draw changes the ones after it.
        var rng = new Random(11);
        for (var i = 0; i < 40; i++)
            c.FillCircle(rng.Next(W), rng.Next(H), 0.6f + (float)rng.NextDouble() * 1.2f, SlotArt.Gold.WithAlpha(0.25f + (float)rng.NextDouble() * 0.4f));
        c.FillRect(0, H - 26, W, 26, Paint.Linear(0, H - 26, 0, H, Color.Clear, Color.Black.WithAlpha(0.45f)));
        return c.ToTexture("shell backdrop");
    }

    private static Texture2D DrawLogo()
    {
        const int W = 520, H = 120;
        var c = new ImageCanvas(W, H);
        c.DrawText("TAMBER SLOTS", W / 2f, 52, 70, Paint.Linear(0, 20, 0, 86, Color.FromHex("#FFF3B0"), Color.FromHex("#E0A100")), true, TextAlign.Center, 6, Paint.Solid(ink));
        c.DrawText("\u2605  CASINO  \u2605", W / 2f, 104, 22, SlotArt.Caption, true, TextAlign.Center, 3, Paint.Solid(ink));
        return c.ToTexture("shell logo");
    }

    private static Texture2D DrawBarTrack()
    {
        // Larger than the 412 by 26 fill by 6 on each side. The loading scene places the track 6
        // left of and above the bar, so the two sizes and that offset change together.
        const int W = 424, H = 38;
        var c = new ImageCanvas(W, H);
        c.FillPath(Round(0, 0, W, H, H / 2f), SlotArt.Gold);
        // Inset by 3 with the radius cut by 3 as well, 19 to 16, so the gold rim stays even round
        // the ends.
        c.FillPath(Round(3, 3, W - 6, H - 6, H / 2f - 3), Down(3, H - 3, "#12030E", "#3A0C2C"));
        return c.ToTexture("loading track");
    }

    private static Texture2D DrawBarFill()
    {
        const int W = 412, H = 26;
        var c = new ImageCanvas(W, H);
        c.FillRect(0, 0, W, H, Paint.Linear(0, 0, 0, H, new GradientStop(0, Color.FromHex("#FFF59D")), new GradientStop(0.45f, Color.FromHex("#FFC107")), new GradientStop(1, Color.FromHex("#B26A00"))));
        c.FillRect(0, 3, W, 4, Color.White.WithAlpha(0.35f));
        return c.ToTexture("loading fill");
    }

    /// <summary>A cabinet: gold rim, marquee with the name, three reel windows, and a ribbon while the machine is still to come.</summary>
    private static Texture2D MachineIcon(string name, string line1, string line2, string body, string dark, string light, bool comingSoon)
    {
        const int W = IconWidth, H = IconHeight;
        var c = new ImageCanvas(W, H);
        c.FillPath(Round(0, 0, W, H, 12), Down(0, H, "#FFE082", "#B8860B"));
        c.FillPath(Round(3, 3, W - 6, H - 6, 10), Down(3, H - 3, body, dark));
        c.DrawText(line1, W / 2f, 22, 17, Color.White, true, TextAlign.Center, 2.5f, Paint.Solid(ink));
        c.DrawText(line2, W / 2f, 41, 17, SlotArt.Gold, true, TextAlign.Center, 2.5f, Paint.Solid(ink));
        c.FillPath(Round(9, 56, W - 18, 38, 6), Color.FromHex("#FFF8E1"));
        c.StrokePath(Round(9, 56, W - 18, 38, 6), 2, SlotArt.Gold);
        for (var r = 0; r < 3; r++)
        {
            var cx = 9 + (W - 18) * (r + 0.5f) / 3f;
            c.FillCircle(cx, 75, 9, Paint.Radial(cx - 3, 72, 12, Color.FromHex(light), Color.FromHex(body)));
            c.StrokeCircle(cx, 75, 9, 1.5f, ink);
            // Two dividers part three reels, at one and two thirds of the window; taking off 0.75
            // centres each 1.5 wide line there.
            if (r < 2) c.FillRect(9 + (W - 18) * (r + 1) / 3f - 0.75f, 58, 1.5f, 34, Color.FromHex("#BCAAA4"));
        }
        c.FillPath(Round(14, 102, W - 28, 18, 9), Down(102, 120, "#FFE082", "#C68A00"));
        // The flag changes the drawing alone: a strip from y 100 to 122 covers the button at 102
        // to 120. Lobby knows a placeholder by its texture name, so a machine with this ribbon can
        // still show the lock.
        if (comingSoon)
        {
            c.FillRect(3, 100, W - 6, 22, Color.FromHex("#1A0626").WithAlpha(0.9f));
            c.DrawText("COMING SOON", W / 2f, 111, 11.5f, SlotArt.Gold, true);
        }
        else
        {
            c.DrawText("PLAY", W / 2f, 111, 13, ink, true);
        }
        return c.ToTexture(name);
    }

    private static Texture2D DrawComingSoon()
    {
        const int W = IconWidth, H = IconHeight;
        var c = new ImageCanvas(W, H);
        c.FillPath(Round(0, 0, W, H, 12), SlotArt.Gold.WithAlpha(0.45f));
        c.FillPath(Round(3, 3, W - 6, H - 6, 10), Down(3, H - 3, "#3A1030", "#17051A"));
        c.DrawText("?", W / 2f, 54, 54, SlotArt.Gold.WithAlpha(0.8f), true, TextAlign.Center, 3, Paint.Solid(ink));
        c.DrawText("COMING", W / 2f, 98, 13, SlotArt.Caption, true);
        c.DrawText("SOON", W / 2f, 114, 13, SlotArt.Caption, true);
        // The name must be this constant: Lobby compares the icon's name with it to leave out the
        // lock and ignore a press.
        return c.ToTexture(LevelInfo.ComingSoonIcon);
    }

    private static Texture2D DrawLock()
    {
        const int W = 40, H = 48;
        var c = new ImageCanvas(W, H);
        // The shackle rises to (11, 15), follows a half circle of radius 9 round (20, 15) and
        // comes down to (29, 24). The body painted next starts at y 22 and hides both open ends.
        c.StrokePath(new Path().MoveTo(11, 24).LineTo(11, 15).ArcTo(20, 15, 9, 9, MathF.PI, 2 * MathF.PI).LineTo(29, 24), 5, Color.FromHex("#CFD8DC"));
        c.FillPath(Round(5, 22, 30, 23, 5), Down(22, 45, "#FFE082", "#C68A00"));
        c.StrokePath(Round(5, 22, 30, 23, 5), 2, ink);
        c.FillCircle(20, 31, 3.5f, ink);
        c.FillRect(18.5f, 31, 3, 8, ink);
        return c.ToTexture("lock");
    }

    private static Texture2D Panel(string name, string top, string bottom, Color rim, float alpha = 1f)
    {
        const int S = 32;
        var c = new ImageCanvas(S, S);
        c.FillPath(Round(0, 0, S, S, 10), rim);
        // Alpha thins only the face. The rim colour fills the whole square beneath, so a face at
        // 0.85 lets some of it show through.
        c.FillPath(Round(2, 2, S - 4, S - 4, 8), Paint.Linear(0, 2, 0, S - 2, Color.FromHex(top).WithAlpha(alpha), Color.FromHex(bottom).WithAlpha(alpha)));
        return c.ToTexture(name);
    }

    private static GuiSkin CreateSkin()
    {
        var skin = GuiSkin.CreateDefault();
        skin.Name = "lobby";
        // Equals the corner radius of 10 that Panel draws, so change the two together.
        var border = RectOffset.All(10);
        skin.Box = new GuiStyle("box")
        {
            Normal = { Background = Panel("lobby box", "#3A0C2C", "#1A0626", SlotArt.Gold.WithAlpha(0.9f), 0.85f) },
            Border = border,
        };
        skin.Button = new GuiStyle("button")
        {
            Normal = { Background = Panel("lobby button", "#7A1E5A", "#3A0C2C", SlotArt.Gold), TextColor = SlotArt.Gold },
            Hover = { Background = Panel("lobby button hover", "#9C2A74", "#4E1040", Color.FromHex("#FFF3B0")), TextColor = Color.White },
            Active = { Background = Panel("lobby button down", "#3A0C2C", "#5A1444", SlotArt.Gold), TextColor = SlotArt.Caption },
            Border = border,
            Padding = RectOffset.All(4),
            Alignment = TextAnchor.MiddleCenter,
            FontSize = 26,
            Bold = true,
        };
        skin.Label = new GuiStyle("label")
        {
            Normal = { Background = Panel("lobby label", "#12030E", "#2A0B3D", SlotArt.Gold.WithAlpha(0.8f), 0.95f), TextColor = SlotArt.Gold },
            Border = border,
            Padding = RectOffset.All(4),
            Alignment = TextAnchor.MiddleCenter,
            FontSize = 18,
            Bold = true,
        };
        return skin;
    }
}
