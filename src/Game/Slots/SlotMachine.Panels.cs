using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The GUI pass (line number boxes, chest values, pay table and offer panels) and the handlers of
// the retained panels, which the scene's controls call by name.
public partial class SlotMachine
{
    public const string StoreAppId = "com.kovalab.tamberslot";
    public const string StoreHostKey = "Hosts.Store";
    public const string PrivacyHostKey = "Hosts.Privacy";
    public const string DefaultStoreHost = "https://play.google.com";
    public const string DefaultPrivacyHost = "https://www.kovalab.com";

    /// <summary>The look of the panels' buttons and boxes (scene data); the default skin when unset.</summary>
    public GuiSkin? Skin;

    private GuiStyle? lineNumberStyle;
    private GuiStyle? chestValueStyle;

    /// <summary>A line's number box on the screen, in GUI coordinates (origin top left).</summary>
    private static Vector2 LineBoxCentre(Camera cam, LineInfo line)
    {
        var s = cam.WorldToScreenPoint(line.LineBoxPosition);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        var cam = GetComponent<Camera>();
        var label = gui.Skin.Label;
        // The number boxes belong to the machine's view: none while its camera is off (the chest pick).
        if (cam is { Enabled: true } && PayLines.LineBlock is { } block)
        {
            // All boxes first, then all numbers: the boxes lie apart, so the picture is the same, and
            // the window draws two runs instead of switching between the box and the font forty times.
            var size = PayLines.LineBoxSize;
            for (var i = 0; i < PayLines.Lines.Length; i++)
            {
                var line = PayLines.Lines[i];
                var p = LineBoxCentre(cam, line);
                gui.Color = line.ThisColor;
                gui.DrawTexture(new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y), block);
            }
            gui.Color = Color.Black;
            lineNumberStyle ??= new GuiStyle(label) { Alignment = TextAnchor.MiddleCenter, FontSize = (int)PayLines.LineNumberSize, Bold = true };
            for (var i = 0; i < PayLines.Lines.Length; i++)
            {
                var p = LineBoxCentre(cam, PayLines.Lines[i]);
                gui.Label(new Rect(p.X - 25, p.Y - 25, 50, 50), Num.Text(i + 1), lineNumberStyle);
            }
        }

        if (User is { InBonusGame: true } && BonusPick.BonusCamera is { } bonusCam)
        {
            foreach (var item in BonusPick.Items)
            {
                if (item.Object?.GetComponent<BonusObjectValue>() is not { DisplayValue: true } value) continue;
                var s = bonusCam.WorldToScreenPoint(item.Object.Transform.Position);
                var p = new Vector2(s.X, Screen.Height - s.Y);
                item.ValueOpacity = MathUtil.Lerp(item.ValueOpacity, 1, Time.DeltaTime);
                gui.Color = Color.White.WithAlpha(item.ValueOpacity);
                var c = Screen.Width / native_width;
                chestValueStyle ??= new GuiStyle(label) { Alignment = TextAnchor.MiddleCenter, Bold = true };
                chestValueStyle.FontSize = (int)(24 * c);
                DrawOutline(gui, new Rect(p.X - 50 * c, p.Y - 40 * c, 100 * c, 80 * c), Num.Text(value.Value), Color.Black, chestValueStyle);
            }
        }
        gui.Color = Color.White;
        var keptSkin = gui.Skin;
        if (Skin is not null) gui.Skin = Skin;

        if (ShowPayTable)
        {
            ScalePanels(gui);
            gui.BeginGroup(new Rect(native_width / 2 - 390, native_height / 2 - 230, 780, 460), "PayTable", gui.Skin.Box);
            if (PayTableImage is not null) gui.DrawTexture(new Rect(103, 25, 574, 383), PayTableImage);
            if (gui.Button(new Rect(740, 2.5f, 25, 20), "X")) ShowPayTable = false;
            gui.EndGroup();
        }
        if (DoubleWin)
        {
            OfferFrame(gui, DoubleWinImage);
            if (gui.Button(new Rect(180, 260, 100, 50), "Watch Now!"))
                OnlineOffer(() => DoubleWin = false, OnDoubleWinVideoRewarded);
            if (gui.Button(new Rect(480, 260, 100, 50), "Not Now")) DoubleWin = false;
            if (gui.Button(new Rect(320, 320, 120, 50), "Don't Offer Again"))
            {
                if (User is not null) User.DoubleWinEnabled = false;
                DoubleWin = false;
            }
            gui.EndGroup();
        }
        if (IsBoost)
        {
            OfferFrame(gui, BoostImage);
            if (gui.Button(new Rect(480, 100, 100, 50), "Double Payout")) OnlineOffer(() => IsBoost = false, OnDoublePayoutVideoRewarded);
            if (gui.Button(new Rect(480, 200, 100, 50), "More bonus")) OnlineOffer(() => IsBoost = false, OnMoreBonusVideoRewarded);
            if (gui.Button(new Rect(480, 300, 100, 50), "More scaters")) OnlineOffer(() => IsBoost = false, OnMoreScattersVideoRewarded);
            if (gui.Button(offerCloseButton, "X")) IsBoost = false;
            gui.EndGroup();
        }
        if (IsOutOfMoney)
        {
            OfferFrame(gui, OutOfMoneyImage);
            if (gui.Button(new Rect(320, 300, 100, 50), "Get Coins!")) VideoAds(OnGetCoinsVideoRewarded);
            if (gui.Button(offerCloseButton, "X")) IsOutOfMoney = false;
            gui.EndGroup();
        }
        gui.Skin = keptSkin;
    }

    // The machine under a panel takes no taps, so a panel with no other way to close has this as
    // well as the back key, at its top right as on the pay table.
    private static readonly Rect offerCloseButton = new(715, 12, 25, 20);

    private void ScalePanels(Gui gui) => gui.Matrix = Matrix3x2.CreateScale(Screen.Width / native_width, Screen.Height / native_height);

    private void OfferFrame(Gui gui, Texture2D? image)
    {
        ScalePanels(gui);
        gui.BeginGroup(new Rect((native_width - 760) / 2, (native_height - 440) / 2, 760, 440), "", gui.Skin.Box);
        if (image is not null) gui.DrawTexture(new Rect(0, 0, 760, 440), image);
    }

    /// <summary>Reachability is read at the press; offline opens the no-internet panel instead of a video.</summary>
    private void OnlineOffer(Action closePanel, Action reward)
    {
        if (!World.Device.InternetReachable)
        {
            NoInternetPanel?.SetActive(true);
            closePanel();
            return;
        }
        VideoAds(reward);
    }

    private static void DrawOutline(Gui gui, Rect position, string text, Color outColor, GuiStyle? style = null)
    {
        style ??= gui.Skin.Label;
        var kept = gui.Color;
        gui.Color = outColor;
        foreach (var d in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(0, 1) })
            gui.Label(new Rect(position.X + d.X, position.Y + d.Y, position.Width, position.Height), text, style);
        gui.Color = kept;
        gui.Label(position, text, style);
    }

    public virtual void PayTable() => ShowPayTable = true;

    public virtual void Boost()
    {
        if (User is not null) IsBoost = true;
    }

    public virtual void RateUsOn()
    {
        if (User is null) return;
        User.Review = false;
        RateUsPanel?.SetActive(false);
        User.CounterRateUs += 10;
        User.RateUsActive = true;
        Settings.SetInt("rateUsCounter", User.CounterRateUs);
        World.Device.OpenUrl(World.Device.IsAndroid
            ? "market://details?id=" + StoreAppId
            : HostSetting(StoreHostKey, DefaultStoreHost) + "/store/apps/details?id=" + StoreAppId);
    }

    public virtual void RateUsOff()
    {
        if (User is not null) User.Review = false;
        RateUsPanel?.SetActive(false);
    }

    public virtual void PrivacyPolicy() => World.Device.OpenUrl(HostSetting(PrivacyHostKey, DefaultPrivacyHost) + "/privacy-policy.html");

    public virtual void CloseInternetPanel() => NoInternetPanel?.SetActive(false);

    public virtual void No() => QuitPanel?.SetActive(false);

    public virtual void Yes()
    {
        // Keep the balance and boosts before the app goes.
        User?.SavePrefs();
        World.RequestQuit();
    }

    /// <summary>A host from the settings; only an http(s) origin is accepted, else the default stands.</summary>
    private string HostSetting(string key, string fallback)
    {
        var value = Settings.GetString(key).TrimEnd('/');
        if (value.Length == 0) return fallback;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "https" || uri.Scheme == "http") && uri.PathAndQuery == "/")
            return value;
        Log.Error($"Setting '{key}' is not a web host; using the default");
        return fallback;
    }
}
