/*
 * Builds and holds the slot scene's pictures as one shared object, made when Shared is first read.
 * The constructor starts the large drawings as tasks, draws the symbols in parallel, makes what
 * depends on the symbols, and then collects the task results into get-only properties. It returns
 * only when every picture is ready, so readers see a complete set. The GUI skin is separate and is
 * made when first asked for. The static colour and animation helpers at the end depend on none of
 * this.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// Every picture of the slot scene, drawn in code once per run. UI pictures are made at 40 pixels
/// per world unit, the slot camera's scale, so they map one to one onto the 800 x 480 screen.
/// </summary>
public sealed partial class SlotArt
{
    public const float UiPixelsPerUnit = 40f;
    /// <summary>
    /// Symbols are wrapped at 100 pixels per unit and not at the UI scale, so 200 px is 2 world
    /// units, or 80 px on screen at 40 px a unit.
    /// </summary>
    public const int SymbolPixels = 200;

    private static SlotArt? shared;
    private static readonly object gate = new();

    public static SlotArt Shared
    {
        get
        {
            // The lock is held for the whole construction, so a second thread waits and then gets
            // the same object. Drawing code that runs on the constructor's tasks must not read
            // Shared: it would wait for this lock while the constructor waits for it. If the
            // constructor throws, shared stays null and the next read tries again.
            lock (gate) return shared ??= new SlotArt();
        }
    }

    public static readonly Color Gold = Color.FromHex("#FFD54A");
    public static readonly Color Caption = Color.FromHex("#F3E3B5");
    public static readonly Color Wine = Color.FromHex("#4A0E2E");
    public static readonly Color Plum = Color.FromHex("#2A0B3D");

    /// <summary>
    /// Lit is null for a button made without a lit picture, so users must check it before showing
    /// it.
    /// </summary>
    public sealed record ButtonLook(Sprite Up, Sprite Down, Sprite? Lit = null);

    public Sprite[] Symbols { get; }
    /// <summary>
    /// The first index is the same as in Symbols and SlotScene.Symbols, the second is the pulse
    /// step. The last step of each row is the still sprite itself and not a copy.
    /// </summary>
    public Sprite[][] SymbolFrames { get; }
    public Sprite Background { get; }
    public Sprite FreeSpinBackground { get; }
    public Sprite Frame { get; }
    public Texture2D LineBox { get; }
    public Texture2D PayTable { get; }
    public ButtonLook SpinButton { get; }
    public ButtonLook MinusButton { get; }
    public ButtonLook PlusButton { get; }
    public ButtonLook InfoButton { get; }
    public ButtonLook MaxBetButton { get; }
    public ButtonLook LeaderBoardButton { get; }
    public ButtonLook DoubleButton { get; }
    public ButtonLook CollectButton { get; }
    public ButtonLook BoostButton { get; }
    public ButtonLook PanelButton { get; }
    public Sprite SmallBox { get; }
    public Sprite WideBox { get; }
    public Sprite Ribbon { get; }
    public Sprite DoublePayoutBadge { get; }
    public Sprite BonusTimerBadge { get; }
    public Sprite ScatterTimerBadge { get; }
    public Sprite FreeSpinsBanner { get; }
    public Sprite FiveOfKindBanner { get; }
    public Sprite BigWinBanner { get; }
    public Sprite BonusTitle { get; }
    public Sprite[] CoinFrames { get; }
    public Sprite Sparkle { get; }
    public Sprite Panel { get; }
    public Sprite ChestClosed { get; }
    public Sprite ChestOpen { get; }
    public Sprite ChestBackdrop { get; }
    public Sprite PicksPanel { get; }
    private Sprite CoinIcon { get; }
    private Sprite LevelStar { get; }
    private Sprite ExpBarTrack { get; }
    private Sprite ExpBarFill { get; }

    /// <summary>
    /// The order matters: the pay table, pulse frames and timer badges read the symbols, so they
    /// come after the parallel loop, while the tasks started above it must not touch them. Reading
    /// Result waits for a task and rethrows its failure here, wrapped in an AggregateException.
    /// </summary>
    private SlotArt()
    {
        // Start-up waits for these pictures: the big ones are drawn side by side with the symbols.
        var background = Task.Run(() => DrawBackground(false));
        var freeSpinBackground = Task.Run(() => DrawBackground(true));
        var frame = Task.Run(DrawFrame);
        var chestBackdrop = Task.Run(DrawChestBackdrop);
        var doubleWinOffer = Task.Run(() => OfferPanel("DOUBLE YOUR WINS", "Watch a short video and every line\nwin pays double for 5 minutes."));
        // 235 moves the centre of the text left of the panel's middle at 380, keeping the right
        // side free.
        var boostOffer = Task.Run(() => OfferPanel("BOOSTS", "Watch a video for a boost:\ndouble payout for 5 minutes,\nor more bonus or scatter\nsymbols for 2 minutes.", 235));
        var outOfMoneyOffer = Task.Run(() => OfferPanel("OUT OF COINS?", "Watch a short video\nand get 1000 coins."));
        // The places in this array are used below as banners[0] to banners[3], so reordering it
        // would swap the banners without any error.
        var banners = new[]
        {
            Task.Run(() => DrawBanner("FREE SPINS", Color.FromHex("#2563EB"), 130)),
            Task.Run(() => DrawBanner("FIVE OF A KIND", Color.FromHex("#7C3AED"), 96)),
            Task.Run(() => DrawBanner("BIG WIN", Color.FromHex("#DC2626"), 96)),
            Task.Run(() => DrawBanner("BONUS!", Color.FromHex("#D97706"), 96)),
        };
        var spin = Task.Run(() => RoundButton("SPIN", 96, Color.FromHex("#27C24C"), Color.FromHex("#0B7A2A"), 26));
        var chests = Task.Run(() => (DrawChest(open: false), DrawChest(open: true)));
        var symbolCount = SlotScene.Symbols.Length;
        var symbols = new Sprite[symbolCount];
        // Parallel.For returns only when every symbol is done, and each pass writes just its own
        // slot, so the array needs no lock and is complete on the next line.
        Parallel.For(0, symbolCount, i => symbols[i] = Sprite(DrawSymbol(i), 100f, "symbol " + i));
        Symbols = symbols;
        var payTable = Task.Run(() => DrawPayTable(symbols));
        SymbolFrames = new Sprite[symbolCount][];
        for (var i = 0; i < symbolCount; i++) SymbolFrames[i] = PulseFrames(symbols[i]);

        // The pivot works out at (0.5, 0.375): the screen's centre is 280 px from the crop's left
        // edge of 560, and 120 px above its bottom edge of 320. With a centred pivot the backdrop
        // would sit 40 px too low behind the frame's window.
        Background = Sprite(background.Result, UiPixelsPerUnit, "background", BackdropPivot);
        FreeSpinBackground = Sprite(freeSpinBackground.Result, UiPixelsPerUnit, "free spin background", BackdropPivot);
        Frame = Sprite(frame.Result, UiPixelsPerUnit, "frame");
        LineBox = DrawLineBox();

        SpinButton = spin.Result;
        MinusButton = RoundButton("-", 40, Color.FromHex("#E0453A"), Color.FromHex("#8F1B14"), 30);
        PlusButton = RoundButton("+", 40, Color.FromHex("#3FA34D"), Color.FromHex("#1C6127"), 30);
        InfoButton = RoundButton("i", 48, Color.FromHex("#3B82F6"), Color.FromHex("#1E3A8A"), 30);
        MaxBetButton = PillButton("MAX BET", 84, 44, Color.FromHex("#F59E0B"), Color.FromHex("#9A5B05"), 18);
        LeaderBoardButton = RoundButton("\u2605", 48, Color.FromHex("#8B5CF6"), Color.FromHex("#4C1D95"), 26);
        DoubleButton = PillButton("DOUBLE UP", 110, 34, Color.FromHex("#DC2626"), Color.FromHex("#7F1D1D"), 16, lit: true);
        CollectButton = PillButton("BONUS", 84, 40, Color.FromHex("#F59E0B"), Color.FromHex("#92400E"), 18, lit: true);
        BoostButton = PillButton("BOOST", 76, 40, Color.FromHex("#06B6D4"), Color.FromHex("#0E5A6B"), 18);
        // No caption is baked in, so one picture can serve buttons with different texts.
        PanelButton = PillButton("", 150, 46, Color.FromHex("#27C24C"), Color.FromHex("#0B7A2A"), 18);

        SmallBox = Sprite(DisplayBox(76, 50), UiPixelsPerUnit, "small box");
        WideBox = Sprite(DisplayBox(86, 50), UiPixelsPerUnit, "wide box");
        Ribbon = Sprite(DrawRibbon(), UiPixelsPerUnit, "ribbon");
        DoublePayoutBadge = Sprite(Badge("x2 WINS", 96, 36, Color.FromHex("#DC2626")), UiPixelsPerUnit, "double payout");
        // BonusIconIndex and ScatterIconIndex are used as positions in SlotScene.Symbols. If that
        // list is reordered without them, the badges show the wrong symbol.
        BonusTimerBadge = Sprite(TimerBadge(symbols[SlotMachine.BonusIconIndex].Texture, Color.FromHex("#B45309")), UiPixelsPerUnit, "bonus timer");
        ScatterTimerBadge = Sprite(TimerBadge(symbols[SlotMachine.ScatterIconIndex].Texture, Color.FromHex("#1D4ED8")), UiPixelsPerUnit, "scatter timer");
        FreeSpinsBanner = Sprite(banners[0].Result, UiPixelsPerUnit, "free spins banner");
        FiveOfKindBanner = Sprite(banners[1].Result, UiPixelsPerUnit, "five banner");
        BigWinBanner = Sprite(banners[2].Result, UiPixelsPerUnit, "big win banner");
        BonusTitle = Sprite(banners[3].Result, UiPixelsPerUnit, "bonus title");
        CoinFrames = CoinSpin();
        Sparkle = Sprite(DrawSparkle(), UiPixelsPerUnit, "sparkle");
        Panel = Sprite(DrawPanel(420, 240), UiPixelsPerUnit, "panel");
        ChestClosed = Sprite(chests.Result.Item1, UiPixelsPerUnit, "chest closed");
        ChestOpen = Sprite(chests.Result.Item2, UiPixelsPerUnit, "chest open");
        ChestBackdrop = Sprite(chestBackdrop.Result, UiPixelsPerUnit, "chest backdrop");
        PicksPanel = Sprite(Badge("", 180, 44, Color.FromHex("#7C2D12")), UiPixelsPerUnit, "picks");
        CoinIcon = Sprite(DrawCoin(34, 1f), UiPixelsPerUnit, "coin");
        LevelStar = Sprite(DrawStar(44), UiPixelsPerUnit, "level star");
        ExpBarTrack = Sprite(DisplayBar(170, 16, Color.FromHex("#1F0A2E")), UiPixelsPerUnit, "exp track");
        // The scale is 40 * 8 / 5 = 64 pixels per unit, so the 8 x 12 px picture is 0.125 units
        // wide, or 5 px on screen. The pivot is at the middle of the left edge, so stretching it
        // in x grows the bar to the right while its left end stays put.
        ExpBarFill = Sprite(DisplayBar(8, 12, Color.FromHex("#22D3EE")), UiPixelsPerUnit * 8f / 5f, "exp fill", new Vector2(0, 0.5f));
        PayTable = payTable.Result;
        (DoubleWinOffer, BoostOffer, OutOfMoneyOffer) = (doubleWinOffer.Result, boostOffer.Result, outOfMoneyOffer.Result);
    }

    public Texture2D DoubleWinOffer { get; }
    public Texture2D BoostOffer { get; }
    public Texture2D OutOfMoneyOffer { get; }

    public static Color LineColour(int i)
    {
        // Steps of 0.618034, the golden ratio's fraction, put successive hues far apart however
        // many lines there are: i = 0 to 3 gives 0, 0.618, 0.236 and 0.854. i must not be
        // negative, because the remainder would then be negative too.
        var hue = (i * 0.618034f) % 1f;
        return Hsv(hue, 0.8f, 1f);
    }

    /// <summary>
    /// Turns hue, saturation and value, each from 0 to 1, into a colour. A hue of 1 wraps round to
    /// the same red as 0.
    /// </summary>
    public static Color Hsv(float h, float s, float v)
    {
        // i is the sixth of the colour wheel and f the place within it. p is the lowest channel, q
        // falls and t rises across the sixth. For h = 0.236, s = 0.8, v = 1: i = 1, f is about
        // 0.42, p = 0.2 and q is about 0.67, giving the yellow-green (0.67, 1, 0.2).
        var i = (int)MathF.Floor(h * 6);
        var f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Wraps a texture at the given scale and names it. Leaving out the pivot passes null, which
    /// leaves the choice to the Sprite type.
    /// </summary>
    private static Sprite Sprite(Texture2D texture, float pixelsPerUnit, string name, Vector2? pivot = null) =>
        new(texture, null, pivot, pixelsPerUnit) { Name = name };

    /// <summary>The picture of an offer panel: 760 x 440 on the panels' canvas, buttons drawn over it by the GUI.</summary>
    /// <param name="textX">Centre of the title and text, clear of where the panel's buttons go.</param>
    private static Texture2D OfferPanel(string title, string body, float textX = 380)
    {
        var c = new ImageCanvas(760, 440);
        c.FillRoundedRect(0, 0, 760, 440, 26, Gold);
        c.FillRoundedRect(5, 5, 750, 430, 22, Paint.Linear(0, 5, 0, 435, Color.FromHex("#5B1142"), Color.FromHex("#1E0519")));
        c.DrawText(title, textX, 60, 44, Gold, true, TextAlign.Center, 5, Paint.Solid(Color.FromHex("#2B1020")));
        // Lines break only where the body has a newline; nothing here wraps or shrinks long text.
        // They are 30 px apart from y = 130, so the four lines of the boost offer end at 220.
        var lines = body.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            c.DrawText(lines[i], textX, 130 + i * 30, 24, Caption, false);
        return c.ToTexture("offer " + title);
    }

    /// <summary>
    /// Filled by the first read of Skin and then reused. Callers share one GuiSkin object, so a
    /// change made by one shows up for the others.
    /// </summary>
    private GuiSkin? skin;

    /// <summary>The panels' GUI look: gold-rimmed green buttons, a plain box.</summary>
    public GuiSkin Skin => skin ??= MakeSkin();

    private static GuiSkin MakeSkin()
    {
        Texture2D Button(string top, string bottom)
        {
            var c = new ImageCanvas(48, 32);
            c.FillRoundedRect(0, 0, 48, 32, 12, Gold);
            c.FillRoundedRect(2, 2, 44, 28, 10, Paint.Linear(0, 2, 0, 30, Color.FromHex(top), Color.FromHex(bottom)));
            c.FillRoundedRect(5, 4, 38, 11, 5, Color.White.WithAlpha(0.2f));
            return c.ToTexture("gui button");
        }
        var box = new ImageCanvas(48, 48);
        box.FillRoundedRect(0, 0, 48, 48, 14, Gold);
        box.FillRoundedRect(3, 3, 42, 42, 12, Color.FromHex("#24061C"));
        var s = GuiSkin.CreateDefault();
        s.Name = "slots";
        // Copies the default button style, then replaces only what is listed. The 13 px border is
        // just wider than the 12 px corner radius, so the rounded corners lie outside the part
        // that stretches. Top and bottom together use 26 of the picture's 32 px, so the border has
        // little room to grow.
        s.Button = new GuiStyle(s.Button)
        {
            Normal = { Background = Button("#2FBF55", "#0E6E29"), TextColor = Color.White },
            Hover = { Background = Button("#4ADE73", "#168A36"), TextColor = Color.White },
            Active = { Background = Button("#0E6E29", "#0A4D1D"), TextColor = Color.FromHex("#DDDDDD") },
            Border = RectOffset.All(13), Bold = true, FontSize = 13,
        };
        // The same idea for the box: a border of 16 clears the 14 px corners and leaves 16 of the
        // 48 px to stretch.
        s.Box = new GuiStyle(s.Box)
        {
            Normal = { Background = box.ToTexture("gui box"), TextColor = Caption },
            Border = RectOffset.All(16), Bold = true,
        };
        return s;
    }

    /// <summary>A title that pops in, holds and stays (the banner hides itself by code).</summary>
    public static AnimationClipData PopIn(string name) => new(name,
        new AnimationTrack(AnimationTrack.Property.LocalScale,
            (0f, new Vector3(0.2f, 0.2f, 1)), (0.25f, new Vector3(1.15f, 1.15f, 1)), (0.4f, Vector3.One)));
}
