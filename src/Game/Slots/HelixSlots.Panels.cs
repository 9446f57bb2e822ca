/*
 * Draws the immediate-mode interface and answers the buttons of the retained panels. Each OnGui
 * pass first draws line number boxes and chest values in screen pixels, then any pay table or
 * offer whose flag is set, in native units scaled to the screen. Handlers such as PayTable and
 * Boost only set a flag for a later pass to act on. Offers that need a video go through
 * OnlineOffer, which checks the connection first. The remaining handlers hide panels, open web
 * pages or quit.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// The GUI pass (line number boxes, chest values, pay table and offer panels) and the handlers of
// the retained panels, which the scene's controls call by name.
public partial class HelixSlots
{
    public const string StoreAppId = "com.kovalab.tamberslot";
    public const string StoreHostKey = "Hosts.Store";
    public const string PrivacyHostKey = "Hosts.Privacy";
    public const string DefaultStoreHost = "https://play.google.com";
    public const string DefaultPrivacyHost = "https://www.kovalab.com";

    /// <summary>The look of the panels' buttons and boxes (scene data); the default skin when unset.</summary>
    public GuiSkin? Skin;

    /// <summary>
    /// Both styles are made on first use and kept, which avoids a new style for every label in
    /// every pass.
    /// </summary>
    private GuiStyle? lineNumberStyle;
    private GuiStyle? chestValueStyle;

    protected override void OnGui()
    {
        // The order matters: boxes and chest values use raw screen pixels, so they come before
        // ScalePanels changes the matrix.
        var gui = World.Gui;
        var cam = GetComponent<Camera>();
        var label = gui.Skin.Label;
        // The number boxes belong to the machine's view: none while its camera is off (the chest pick).
        if (cam is { Enabled: true } && linesInfo.lineBlock is { } block)
        {
            for (var i = 0; i < linesInfo.lineInfo.Length; i++)
            {
                var line = linesInfo.lineInfo[i];
                var s = cam.WorldToScreenPoint(line.lineBoxPosition);
                // Screen points count up from the bottom and the GUI counts down from the top, so
                // y is flipped: at a height of 1080, a point at 800 is drawn at 280.
                var p = new Vector2(s.X, Screen.Height - s.Y);
                var size = linesInfo.lineBoxSize;
                gui.Color = line.thisColor;
                gui.DrawTexture(new Rect(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y), block);
                gui.Color = Color.Black;
                // The font size is read only when the style is made, so a later change of
                // lineNumberSize does not show.
                lineNumberStyle ??= new GuiStyle(label) { Alignment = TextAnchor.MiddleCenter, FontSize = (int)linesInfo.lineNumberSize, Bold = true };
                gui.Label(new Rect(p.X - 25, p.Y - 25, 50, 50), Num.Text(i + 1), lineNumberStyle);
            }
        }

        if (userData is { inBonusGame: true } && bonusInfo.bonusCamera is { } bonusCam)
        {
            foreach (var item in bonusInfo.bonusItemInfo)
            {
                if (item.@object?.GetComponent<BonusObjectValue>() is not { displayValue: true } value) continue;
                var s = bonusCam.WorldToScreenPoint(item.@object.Transform.Position);
                var p = new Vector2(s.X, Screen.Height - s.Y);
                // Moves a fraction of the remaining way each frame, quick at first and then
                // slower: at 0.02 seconds a frame, 0 becomes 0.02 and then 0.0396. EndBonusGame
                // sets it back to zero.
                item.valueOpacity = MathUtil.Lerp(item.valueOpacity, 1, Time.DeltaTime);
                gui.Color = Color.White.WithAlpha(item.valueOpacity);
                var c = Screen.Width / native_width;
                chestValueStyle ??= new GuiStyle(label) { Alignment = TextAnchor.MiddleCenter, Bold = true };
                // Set again on each use because it follows the screen width. At a factor of 1.5
                // the font is 36 and the box 150 by 120.
                chestValueStyle.FontSize = (int)(24 * c);
                DrawOutline(gui, new Rect(p.X - 50 * c, p.Y - 40 * c, 100 * c, 80 * c), Num.Text(value.Value), Color.Black, chestValueStyle);
            }
        }
        gui.Color = Color.White;
        // The scene's skin applies to the panels only; the previous one is put back at the end of
        // the pass.
        var keptSkin = gui.Skin;
        if (Skin is not null) gui.Skin = Skin;

        if (showPayTable)
        {
            ScalePanels(gui);
            // Half of 780 by 460 is taken from the native centre, which centres the group.
            // Positions inside it count from its corner.
            gui.BeginGroup(new Rect(native_width / 2 - 390, native_height / 2 - 230, 780, 460), "PayTable", gui.Skin.Box);
            if (payTableImage is not null) gui.DrawTexture(new Rect(103, 25, 574, 383), payTableImage);
            if (gui.Button(new Rect(740, 2.5f, 25, 20), "X")) showPayTable = false;
            gui.EndGroup();
        }
        if (doubleWin)
        {
            OfferFrame(gui, doubleWinImage);
            if (gui.Button(new Rect(180, 260, 100, 50), "Watch Now!"))
                OnlineOffer(() => doubleWin = false, OnDoubleWinVideoRewarded);
            if (gui.Button(new Rect(480, 260, 100, 50), "Not Now")) doubleWin = false;
            if (gui.Button(new Rect(320, 320, 120, 50), "Don't Offer Again"))
            {
                // Turns the offer off in userData, not just for this showing.
                if (userData is not null) userData.doubleWinEnabled = false;
                doubleWin = false;
            }
            gui.EndGroup();
        }
        if (isBoost)
        {
            OfferFrame(gui, boostImage);
            if (gui.Button(new Rect(480, 100, 100, 50), "Double Payout")) OnlineOffer(() => isBoost = false, OnDoublePayoutVideoRewarded);
            if (gui.Button(new Rect(480, 200, 100, 50), "More bonus")) OnlineOffer(() => isBoost = false, OnMoreBonusVideoRewarded);
            if (gui.Button(new Rect(480, 300, 100, 50), "More scaters")) OnlineOffer(() => isBoost = false, OnMoreScattersVideoRewarded);
            gui.EndGroup();
        }
        if (isOutOfMoney)
        {
            OfferFrame(gui, outOfMoneyImage);
            if (gui.Button(new Rect(320, 300, 100, 50), "Get Coins!")) VideoAds(OnGetCoinsVideoRewarded);
            gui.EndGroup();
        }
        gui.Skin = keptSkin;
    }

    /// <summary>
    /// Width and height are scaled separately, so panels written in native units keep their share
    /// of the screen and stretch when its proportions differ.
    /// </summary>
    private void ScalePanels(Gui gui) => gui.Matrix = Matrix3x2.CreateScale(Screen.Width / native_width, Screen.Height / native_height);

    /// <summary>
    /// Opens a group and leaves it open, so each caller has to end with EndGroup.
    /// </summary>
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

    /// <summary>
    /// Draws the text four times, shifted by one unit left, right, up and down, and then once on
    /// top in the colour that was set before. The top copy must come last or the outline would
    /// cover it.
    /// </summary>
    public static void DrawOutline(Gui gui, Rect position, string text, Color outColor, GuiStyle? style = null)
    {
        style ??= gui.Skin.Label;
        var kept = gui.Color;
        gui.Color = outColor;
        foreach (var d in new[] { new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(0, 1) })
            gui.Label(new Rect(position.X + d.X, position.Y + d.Y, position.Width, position.Height), text, style);
        gui.Color = kept;
        gui.Label(position, text, style);
    }

    /// <summary>
    /// Only raises the flag; OnGui shows the table until its X button clears it.
    /// </summary>
    public virtual void PayTable() => showPayTable = true;

    public virtual void Boost()
    {
        if (userData is not null) isBoost = true;
    }

    public virtual void rateuson()
    {
        if (userData is null) return;
        userData.review = false;
        RateUsPanel?.SetActive(false);
        // Moves the stored counter on by ten, so 5 becomes 15, and saves it at once.
        userData.counterrateUs += 10;
        userData.rateusactive = true;
        Settings.SetInt("rateUsCounter", userData.counterrateUs);
        // Android gets the store app's own link form; other devices get a web address built on the
        // configured host.
        World.Device.OpenUrl(World.Device.IsAndroid
            ? "market://details?id=" + StoreAppId
            : HostSetting(StoreHostKey, DefaultStoreHost) + "/store/apps/details?id=" + StoreAppId);
    }

    public virtual void rateusoff()
    {
        if (userData is not null) userData.review = false;
        RateUsPanel?.SetActive(false);
    }

    public virtual void PrivacyPolicy() => World.Device.OpenUrl(HostSetting(PrivacyHostKey, DefaultPrivacyHost) + "/privacy-policy.html");

    public virtual void CloseInternetPanel() => NoInternetPanel?.SetActive(false);

    public virtual void No() => QuitPanel?.SetActive(false);

    public virtual void Yes()
    {
        // Keep the balance and boosts before the app goes.
        userData?.SavePrefs();
        World.RequestQuit();
    }

    /// <summary>A host from the settings; only an http(s) origin is accepted, else the default stands.</summary>
    private string HostSetting(string key, string fallback)
    {
        // Trailing slashes are cut because callers add a path that begins with one.
        var value = Settings.GetString(key).TrimEnd('/');
        // An unset host is normal and falls back silently; only a value that fails the test below
        // is logged.
        if (value.Length == 0) return fallback;
        // A bare host parses to a path of just a slash, so a value that carries its own path or
        // query is turned down.
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == "https" || uri.Scheme == "http") && uri.PathAndQuery == "/")
            return value;
        Log.Error($"Setting '{key}' is not a web host; using the default");
        return fallback;
    }
}
