using Path = Tamber.Platform.VectorPath;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// Pictures of the loading screen and the lobby, drawn once per run. Small and quick on purpose:
/// the loading screen must show at once, so nothing here waits on the slot machine's art.
/// </summary>
public sealed class ShellArt
{
    public const int IconWidth = 92, IconHeight = 132;

    private static readonly Lazy<ShellArt> shared = new(() => new ShellArt(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ShellArt Shared => shared.Value;

    private static readonly Color Ink = Color.FromHex("#2B1020");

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
        Backdrop = backdrop.Result;
        Logo = logo.Result;
        (PlumFizzIcon, LuckySevensIcon, GoldenBellsIcon, ComingSoonIcon) = (icons[0].Result, icons[1].Result, icons[2].Result, icons[3].Result);
    }

    private static Path Round(float x, float y, float w, float h, float r) => new Path().AddRoundedRect(x, y, w, h, r);
    private static Paint Down(float y0, float y1, string top, string bottom) => Paint.Linear(0, y0, 0, y1, Color.FromHex(top), Color.FromHex(bottom));

    // Half the screen's size, stretched: a soft gradient loses nothing and draws four times faster.
    private static Texture2D DrawBackdrop()
    {
        const int w = 400, h = 240;
        var c = new ImageCanvas(w, h);
        c.FillRect(0, 0, w, h, Paint.Radial(w / 2f, h * 0.42f, w * 0.62f, Color.FromHex("#6A1846"), Color.FromHex("#1A0626")));
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.PI / 8f;
            var ray = new Path().MoveTo(w / 2f, h * 0.42f)
                .LineTo(w / 2f + MathF.Cos(a - 0.07f) * w, h * 0.42f + MathF.Sin(a - 0.07f) * w)
                .LineTo(w / 2f + MathF.Cos(a + 0.07f) * w, h * 0.42f + MathF.Sin(a + 0.07f) * w).Close();
            c.FillPath(ray, SlotArt.Gold.WithAlpha(0.05f));
        }
        var rng = new Random(11);
        for (var i = 0; i < 40; i++)
            c.FillCircle(rng.Next(w), rng.Next(h), 0.6f + (float)rng.NextDouble() * 1.2f, SlotArt.Gold.WithAlpha(0.25f + (float)rng.NextDouble() * 0.4f));
        c.FillRect(0, h - 26, w, 26, Paint.Linear(0, h - 26, 0, h, Color.Clear, Color.Black.WithAlpha(0.45f)));
        return c.ToTexture("shell backdrop");
    }

    private static Texture2D DrawLogo()
    {
        const int w = 520, h = 120;
        var c = new ImageCanvas(w, h);
        c.DrawText("TAMBER SLOTS", w / 2f, 52, 70, Paint.Linear(0, 20, 0, 86, Color.FromHex("#FFF3B0"), Color.FromHex("#E0A100")), true, TextAlign.Center, 6, Paint.Solid(Ink));
        c.DrawText("\u2605  CASINO  \u2605", w / 2f, 104, 22, SlotArt.Caption, true, TextAlign.Center, 3, Paint.Solid(Ink));
        return c.ToTexture("shell logo");
    }

    private static Texture2D DrawBarTrack()
    {
        const int w = 424, h = 38;
        var c = new ImageCanvas(w, h);
        c.FillPath(Round(0, 0, w, h, h / 2f), SlotArt.Gold);
        c.FillPath(Round(3, 3, w - 6, h - 6, h / 2f - 3), Down(3, h - 3, "#12030E", "#3A0C2C"));
        return c.ToTexture("loading track");
    }

    private static Texture2D DrawBarFill()
    {
        const int w = 412, h = 26;
        var c = new ImageCanvas(w, h);
        c.FillRect(0, 0, w, h, Paint.Linear(0, 0, 0, h, new GradientStop(0, Color.FromHex("#FFF59D")), new GradientStop(0.45f, Color.FromHex("#FFC107")), new GradientStop(1, Color.FromHex("#B26A00"))));
        c.FillRect(0, 3, w, 4, Color.White.WithAlpha(0.35f));
        return c.ToTexture("loading fill");
    }

    /// <summary>A cabinet: gold rim, marquee with the name, three reel windows, and a ribbon while the machine is still to come.</summary>
    private static Texture2D MachineIcon(string name, string line1, string line2, string body, string dark, string light, bool comingSoon)
    {
        const int w = IconWidth, h = IconHeight;
        var c = new ImageCanvas(w, h);
        c.FillPath(Round(0, 0, w, h, 12), Down(0, h, "#FFE082", "#B8860B"));
        c.FillPath(Round(3, 3, w - 6, h - 6, 10), Down(3, h - 3, body, dark));
        c.DrawText(line1, w / 2f, 22, 17, Color.White, true, TextAlign.Center, 2.5f, Paint.Solid(Ink));
        c.DrawText(line2, w / 2f, 41, 17, SlotArt.Gold, true, TextAlign.Center, 2.5f, Paint.Solid(Ink));
        c.FillPath(Round(9, 56, w - 18, 38, 6), Color.FromHex("#FFF8E1"));
        c.StrokePath(Round(9, 56, w - 18, 38, 6), 2, SlotArt.Gold);
        for (var r = 0; r < 3; r++)
        {
            var cx = 9 + (w - 18) * (r + 0.5f) / 3f;
            c.FillCircle(cx, 75, 9, Paint.Radial(cx - 3, 72, 12, Color.FromHex(light), Color.FromHex(body)));
            c.StrokeCircle(cx, 75, 9, 1.5f, Ink);
            if (r < 2) c.FillRect(9 + (w - 18) * (r + 1) / 3f - 0.75f, 58, 1.5f, 34, Color.FromHex("#BCAAA4"));
        }
        c.FillPath(Round(14, 102, w - 28, 18, 9), Down(102, 120, "#FFE082", "#C68A00"));
        if (comingSoon)
        {
            c.FillRect(3, 100, w - 6, 22, Color.FromHex("#1A0626").WithAlpha(0.9f));
            c.DrawText("COMING SOON", w / 2f, 111, 11.5f, SlotArt.Gold, true);
        }
        else
        {
            c.DrawText("PLAY", w / 2f, 111, 13, Ink, true);
        }
        return c.ToTexture(name);
    }

    private static Texture2D DrawComingSoon()
    {
        const int w = IconWidth, h = IconHeight;
        var c = new ImageCanvas(w, h);
        c.FillPath(Round(0, 0, w, h, 12), SlotArt.Gold.WithAlpha(0.45f));
        c.FillPath(Round(3, 3, w - 6, h - 6, 10), Down(3, h - 3, "#3A1030", "#17051A"));
        c.DrawText("?", w / 2f, 54, 54, SlotArt.Gold.WithAlpha(0.8f), true, TextAlign.Center, 3, Paint.Solid(Ink));
        c.DrawText("COMING", w / 2f, 98, 13, SlotArt.Caption, true);
        c.DrawText("SOON", w / 2f, 114, 13, SlotArt.Caption, true);
        return c.ToTexture(LevelInfo.ComingSoonIcon);
    }

    private static Texture2D DrawLock()
    {
        const int w = 40, h = 48;
        var c = new ImageCanvas(w, h);
        c.StrokePath(new Path().MoveTo(11, 24).LineTo(11, 15).ArcTo(20, 15, 9, 9, MathF.PI, 2 * MathF.PI).LineTo(29, 24), 5, Color.FromHex("#CFD8DC"));
        c.FillPath(Round(5, 22, 30, 23, 5), Down(22, 45, "#FFE082", "#C68A00"));
        c.StrokePath(Round(5, 22, 30, 23, 5), 2, Ink);
        c.FillCircle(20, 31, 3.5f, Ink);
        c.FillRect(18.5f, 31, 3, 8, Ink);
        return c.ToTexture("lock");
    }

    private static Texture2D Panel(string name, string top, string bottom, Color rim, float alpha = 1f)
    {
        const int s = 32;
        var c = new ImageCanvas(s, s);
        c.FillPath(Round(0, 0, s, s, 10), rim);
        c.FillPath(Round(2, 2, s - 4, s - 4, 8), Paint.Linear(0, 2, 0, s - 2, Color.FromHex(top).WithAlpha(alpha), Color.FromHex(bottom).WithAlpha(alpha)));
        return c.ToTexture(name);
    }

    private static GuiSkin CreateSkin()
    {
        var skin = GuiSkin.CreateDefault();
        skin.Name = "lobby";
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
