/*
 * Panels, offers, timed boosts and the quit and rating dialogs of the slot scene. PanelRun builds
 * a world with a controllable device, stored settings, failing web requests and recorded adverts,
 * then loads the scene and runs one frame. Tests act through real pointer clicks where the hit
 * area matters and call the machine's methods directly elsewhere, including the callbacks that an
 * advert would trigger. Passing one run's Settings to a second PanelRun imitates a restart, with
 * SendPause or SendQuit called first when the old run is meant to end in order.
 */
using System.Numerics;
using Tamber.Game;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

/// <summary>The slot scene with a device whose reachability the test sets.</summary>
internal sealed class PanelRun
{
    /// <summary>
    /// The scene has to be registered before it is loaded, and the HTTP client and advert networks
    /// are in place before then, so scripts that use them at start meet the test versions.
    /// </summary>
    public PanelRun(bool online = true, MemorySettingsStore? settings = null, bool consented = true)
    {
        Settings = settings ?? new MemorySettingsStore();
        // Consent already given, so the consent panel stays away from the GUI clicks.
        if (consented && !Settings.HasKey("AgreeBool")) Settings.SetInt("AgreeBool", 1);
        Log = new Log();
        // With the browser off, opened pages are only listed in OpenedUrls, where the tests read
        // them.
        Device = new DesktopDevice(Log) { ReachableOverride = online, LaunchBrowser = false };
        // A static, so it stays in place beyond this run and is replaced by the next one.
        Notification.Scheduler = new RecordingNotificationScheduler();
        // The fixed seed makes runs repeatable, and rethrowing makes an exception inside a script
        // fail the test.
        World = new World(new WorldOptions { Settings = Settings, Log = Log, Device = Device, Random = new SystemRandom(5), RethrowScriptErrors = true });
        // No request leaves the machine: every one fails at once.
        World.UseHttp(Http);
        // Adverts are recorded, not shown: a shown card would pause the game under the test.
        World.UseAdverts(Adverts.Networks);
        SlotScene.Register(World);
        World.LoadScene(SlotScene.Name);
        Slots = World.Find("SlotCamera")!.GetComponent<SlotMachine>()!;
        // One frame has passed before a test begins.
        Step();
    }

    /// <summary>
    /// Set by an initializer, which runs before the constructor body, so this and Adverts exist
    /// when the world is given them.
    /// </summary>
    public CannedHttpClient Http { get; } = new();
    public RecordingAdNetworks Adverts { get; } = new();
    public World World { get; }
    public Log Log { get; }
    public DesktopDevice Device { get; }
    public MemorySettingsStore Settings { get; }
    public SlotMachine Slots { get; }
    public UserData User => Slots.User!;

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(SlotRun.Dt, input);
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the given time passes: at 64 frames a second, 1.1
    /// seconds is 70.4 and becomes 71.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / SlotRun.Dt));

    /// <summary>A GUI click at screen point (x, y): press, then release.</summary>
    public void Click(float x, float y)
    {
        var p = new Vector2(x, y);
        // Press and release need a frame each, so a click moves the game on by two frames.
        Step(1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = p, PointerReleased = true });
    }

    /// <summary>Centre of a button given in offer-panel group coordinates (the group stands at 20, 20).</summary>
    public void ClickOffer(float x, float y, float w, float h) => Click(20 + x + w / 2, 20 + y + h / 2);

    public void TapObject(GameObject go)
    {
        var cam = World.Find("SlotCamera")!.GetComponent<Camera>()!;
        // Screen points count y from the bottom and the pointer counts it from the top, hence the
        // subtraction when clicking.
        var s = cam.WorldToScreenPoint(go.Transform.Position);
        Click(s.X, Screen.Height - s.Y);
    }
}

[Collection(ClassWideState.Name)]
public sealed class PanelTests
{
    [Fact]
    public void Offline_offer_buttons_open_the_no_internet_panel_and_close_the_offer()
    {
        var run = new PanelRun(online: false);
        run.Slots.DoubleWin = true;
        // Worked out, this clicks at x = 20 + 180 + 50 = 250 and y = 20 + 260 + 25 = 305.
        run.ClickOffer(180, 260, 100, 50); // "Watch Now!"
        Assert.False(run.Slots.DoubleWin);
        Assert.True(run.Slots.NoInternetPanel!.ActiveSelf);

        // Closed first so that the second offer has to open it again.
        run.Slots.CloseInternetPanel();
        run.Slots.IsBoost = true;
        run.ClickOffer(480, 200, 100, 50); // "More bonus"
        Assert.False(run.Slots.IsBoost);
        Assert.True(run.Slots.NoInternetPanel.ActiveSelf);
        // The reward must not be given when the advert could not be asked for.
        Assert.False(run.User.IsMoreBonus);
    }

    [Fact]
    public void Online_offer_stays_open_until_its_reward_arrives()
    {
        var run = new PanelRun(online: true);
        run.Slots.IsBoost = true;
        run.ClickOffer(480, 100, 100, 50); // "Double Payout"
        // The recorded advert never reports back by itself, so the offer has to stay open through
        // these frames.
        run.Step(10);
        Assert.True(run.Slots.IsBoost);
        Assert.False(run.Slots.NoInternetPanel!.ActiveSelf);
        // Stands for the advert network's answer; the reward and the closing of the offer both
        // happen here.
        run.Slots.OnDoublePayoutVideoRewarded();
        Assert.False(run.Slots.IsBoost);
        Assert.True(run.User.DoubleWinPayout);
    }

    [Fact]
    public void Not_now_and_dont_offer_again_close_the_offer_and_the_second_stops_it_for_the_run()
    {
        var run = new PanelRun();
        run.Slots.DoubleWin = true;
        run.ClickOffer(480, 260, 100, 50); // "Not Now"
        Assert.False(run.Slots.DoubleWin);
        // Declining once leaves later offers enabled, unlike the second button.
        Assert.True(run.User.DoubleWinEnabled);

        run.Slots.DoubleWin = true;
        run.ClickOffer(320, 320, 120, 50); // "Don't Offer Again"
        Assert.False(run.Slots.DoubleWin);
        Assert.False(run.User.DoubleWinEnabled);

        // The next launch offers again: the flag is not stored.
        var next = new PanelRun(settings: run.Settings);
        // The run above switched the offer off, so true here shows that the new run did not read
        // that from the shared settings.
        Assert.True(next.User.DoubleWinEnabled);
    }

    [Fact]
    public void The_machine_takes_no_taps_while_the_consent_panel_shows()
    {
        // No stored consent and a failed country request: the panel asks the player.
        var run = new PanelRun(consented: false);
        // Gives the failed request time to be noticed and the panel time to open.
        run.Step(3);
        var consent = run.World.FindObjectOfType<Dialog.Consent>()!;
        Assert.True(consent.Showing);
        // A spin would take its stake, so an unchanged balance shows that the tap was not
        // accepted.
        var coins = run.User.Coins;
        run.TapObject(run.Slots.Buttons.First(b => b.Function == ButtonInfo.FunctionType.Spin).Sprite!);
        Assert.False(run.Slots.Spinning);
        Assert.Equal(coins, run.User.Coins);
    }

    [Fact]
    public void Pay_table_opens_from_its_button_and_closes_with_x_or_back()
    {
        var run = new PanelRun();
        run.TapObject(run.Slots.Buttons.First(b => b.Function == ButtonInfo.FunctionType.PayTable).Sprite!);
        run.Step();
        Assert.True(run.Slots.ShowPayTable);
        // The point is (762, 22.5). The leaderboard button lies under it, so the click must close
        // the table without reaching the machine.
        run.Click(10 + 740 + 12, 10 + 2.5f + 10); // "X", over the leaderboard button
        Assert.False(run.Slots.ShowPayTable);
        // Leaves time for a scene change, which would show in the scene name or as a logged
        // mention of the leaderboard scene.
        run.Step(2);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.False(run.Log.Contains(SlotMachine.LeaderBoardScene));
        run.Slots.PayTable();
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.False(run.Slots.ShowPayTable);
    }

    [Theory]
    [InlineData("pay table")]
    [InlineData("double-win offer")]
    [InlineData("boost offer")]
    [InlineData("out of coins")]
    public void A_panel_over_the_machine_keeps_its_taps_from_the_buttons_under_it(string panel)
    {
        var run = new PanelRun();
        // The state is set directly, so the panel is open without a spin, an advert or an empty
        // balance to cause it.
        switch (panel)
        {
            case "pay table": run.Slots.ShowPayTable = true; break;
            case "double-win offer": run.Slots.DoubleWin = true; break;
            case "boost offer": run.Slots.IsBoost = true; break;
            default: run.Slots.IsOutOfMoney = true; break;
        }
        // Both are compared because the taps aim at two buttons: a spin would change the coins, a
        // raise the bet.
        var (coins, bet) = (run.User.Coins, run.User.CurrentBet);
        run.TapObject(run.Slots.Buttons.First(b => b.Function == ButtonInfo.FunctionType.Spin).Sprite!);
        run.TapObject(run.Slots.Buttons.First(b => b.Function == ButtonInfo.FunctionType.IncreaseBet).Sprite!);
        run.Step(2);
        Assert.False(run.Slots.Spinning);
        Assert.Equal(coins, run.User.Coins);
        Assert.Equal(bet, run.User.CurrentBet);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_boost_and_out_of_coins_panels_close_with_their_x(bool boost)
    {
        var run = new PanelRun();
        if (boost) run.Slots.IsBoost = true;
        else run.Slots.IsOutOfMoney = true;
        // The centre is at x = 747.5 and y = 42, and both panels have their X in that place.
        run.ClickOffer(715, 12, 25, 20); // "X"
        Assert.False(run.Slots.IsBoost);
        Assert.False(run.Slots.IsOutOfMoney);
    }

    [Fact]
    public void Doubled_payout_ends_after_300_seconds()
    {
        var run = new PanelRun();
        run.Slots.OnDoubleWinVideoRewarded();
        Assert.True(run.User.DoubleWinPayout);
        // One second before the end the doubling must still be on. The next 1.1 seconds carry it
        // to 300.1, just past the limit.
        run.StepSeconds(299);
        Assert.True(run.User.DoubleWinPayout);
        Assert.True(run.Slots.DoubleWinIndicator!.ActiveSelf);
        run.StepSeconds(1.1f);
        Assert.False(run.User.DoubleWinPayout);
        // The indicator gets one more frame to follow the flag before it is checked.
        run.Step();
        Assert.False(run.Slots.DoubleWinIndicator.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_symbol_boost_runs_120_seconds_with_its_timer_and_restores_the_frequency(bool bonus)
    {
        var run = new PanelRun();
        var index = bonus ? SlotMachine.BonusIconIndex : SlotMachine.ScatterIconIndex;
        // Read before the boost, as the value that must come back when it ends.
        var own = run.Slots.Icons[index].DrawFrequency;
        if (bonus) run.Slots.OnMoreBonusVideoRewarded();
        else run.Slots.OnMoreScattersVideoRewarded();
        // The change applies within the callback, before any frame has run.
        Assert.Equal(IconInfo.Frequency.Common, run.Slots.Icons[index].DrawFrequency);
        var timer = bonus ? run.Slots.BonusTimerObject! : run.Slots.ScatterTimerObject!;
        run.Step();
        // One frame has passed, so a little under 120 seconds remain, and the display drops the
        // fraction: 119.98 shows as 01:59.
        Assert.Equal("01:59", timer.GetComponentInChildren<TextMesh>()!.Text);
        run.StepSeconds(60);
        Assert.Equal("00:59", timer.GetComponentInChildren<TextMesh>()!.Text);
        // Now 120 seconds and one frame have passed, so the boost is over.
        run.StepSeconds(60);
        Assert.Equal(own, run.Slots.Icons[index].DrawFrequency);
        Assert.False(timer.ActiveSelf);
        Assert.False(bonus ? run.User.IsMoreBonus : run.User.IsMoreScatter);
    }

    [Fact]
    public void A_boost_never_makes_a_symbol_rarer()
    {
        var run = new PanelRun();
        // Already more frequent than the Common that a boost sets. Starting the boost must not
        // lower it, and ending it must return to this value.
        run.Slots.Icons[SlotMachine.BonusIconIndex].DrawFrequency = IconInfo.Frequency.MostCommon;
        run.Slots.SetMoreBonus();
        Assert.Equal(IconInfo.Frequency.MostCommon, run.Slots.Icons[SlotMachine.BonusIconIndex].DrawFrequency);
        run.Slots.ReSetMoreBonus();
        Assert.Equal(IconInfo.Frequency.MostCommon, run.Slots.Icons[SlotMachine.BonusIconIndex].DrawFrequency);
    }

    [Fact]
    public void A_boost_survives_pause_and_resume_and_is_reapplied_after_a_restart()
    {
        var run = new PanelRun();
        run.Slots.SetMoreScatter();
        // Leaves about 100 of the 120 seconds.
        run.StepSeconds(20);
        run.World.SendPause(true);
        run.World.SendPause(false);
        Assert.True(run.User.IsMoreScatter);
        // The remaining time must neither restart at 120 nor be lost over the pause. The lower
        // bound leaves room for the frames in between.
        Assert.InRange(run.User.MoreScatterTimer, 99f, 100.1f);
        run.World.SendQuit();

        var next = new PanelRun(settings: run.Settings);
        // The new run has to set the frequency and show the timer again, not just restore the
        // flag.
        next.Step();
        Assert.True(next.User.IsMoreScatter);
        Assert.Equal(IconInfo.Frequency.Common, next.Slots.Icons[SlotMachine.ScatterIconIndex].DrawFrequency);
        Assert.True(next.Slots.ScatterTimerObject!.ActiveSelf);
        // Time goes on from the stored value, so the restart neither refills nor ends the boost.
        Assert.InRange(next.User.MoreScatterTimer, 98f, 100.1f);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Boost { DoublePayout, MoreBonus, MoreScatters }

    /// <summary>
    /// The times lie on either side of each duration: 10 seconds is well inside, while 301 and 121
    /// are one second past the 300 and the 120.
    /// </summary>
    [Theory]
    // A boost granted is kept by a kill before the next pause; one ended after a pause stays ended.
    [InlineData(Boost.DoublePayout, false, 10f, true)]
    [InlineData(Boost.DoublePayout, true, 301f, false)]
    [InlineData(Boost.MoreBonus, false, 10f, true)]
    [InlineData(Boost.MoreBonus, true, 121f, false)]
    [InlineData(Boost.MoreScatters, false, 10f, true)]
    [InlineData(Boost.MoreScatters, true, 121f, false)]
    public void A_boost_is_stored_when_it_starts_and_ends_so_a_kill_neither_loses_nor_revives_it(Boost boost, bool pause, float seconds, bool running)
    {
        var run = new PanelRun();
        // Taking the user as an argument lets the same check read the flag in this run and in the
        // restarted one.
        Func<UserData, bool> active = boost switch
        {
            Boost.DoublePayout => u => u.DoubleWinPayout,
            Boost.MoreBonus => u => u.IsMoreBonus,
            _ => u => u.IsMoreScatter,
        };
        switch (boost)
        {
            case Boost.DoublePayout: run.Slots.OnDoublePayoutVideoRewarded(); break;
            case Boost.MoreBonus: run.Slots.OnMoreBonusVideoRewarded(); break;
            default: run.Slots.OnMoreScattersVideoRewarded(); break;
        }
        // The pause stores the boost as running. Its end must then be written by itself, or the
        // restart would bring it back.
        if (pause)
        {
            run.World.SendPause(true);
            run.World.SendPause(false);
        }
        run.StepSeconds(seconds);
        Assert.Equal(running, active(run.User));

        // Killed: no pause, no quit.
        var next = new PanelRun(settings: run.Settings);
        Assert.Equal(running, active(next.User));
        // The flag alone is not enough for the bonus boost: the symbol's odds must match it,
        // boosted while it runs and the scene's own value after it.
        if (boost == Boost.MoreBonus)
            Assert.Equal(running ? IconInfo.Frequency.Common : SlotScene.Symbols[SlotMachine.BonusIconIndex].Frequency,
                next.Slots.Icons[SlotMachine.BonusIconIndex].DrawFrequency);
    }

    [Fact]
    public void Get_coins_pays_a_thousand_at_once()
    {
        var run = new PanelRun();
        run.Slots.IsOutOfMoney = true;
        var before = run.User.Coins;
        run.Slots.OnGetCoinsVideoRewarded();
        Assert.False(run.Slots.IsOutOfMoney);
        Assert.Equal(before + 1000, run.User.Coins);
        // The displayed count jumps along with the balance, with no counting up as after a win.
        Assert.Equal(run.User.Coins, run.User.FluxCoins);
        // Stored at once, without a pause or quit to trigger it.
        Assert.Equal(run.User.Coins, run.Settings.GetFloat("Coins"));
    }

    [Fact]
    public void Rate_us_answers()
    {
        var run = new PanelRun();
        run.User.Review = true;
        run.Slots.RateUsPanel!.SetActive(true);
        var counter = run.User.CounterRateUs;
        // Declining closes the panel but moves no counter and opens no page.
        run.Slots.RateUsOff();
        Assert.False(run.Slots.RateUsPanel.ActiveSelf);
        Assert.Equal(counter, run.User.CounterRateUs);
        Assert.Empty(run.Device.OpenedUrls);

        run.Slots.RateUsPanel.SetActive(true);
        run.Slots.RateUsOn();
        // Accepting adds 10 to the counter, and the new value is stored straight away.
        Assert.Equal(counter + 10, run.User.CounterRateUs);
        Assert.Equal(counter + 10, run.Settings.GetInt("rateUsCounter"));
        Assert.True(run.User.RateUsActive);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.kovalab.tamberslot", Assert.Single(run.Device.OpenedUrls));
    }

    [Fact]
    public void Quit_panel_buttons_and_yes_saves_before_quitting()
    {
        var run = new PanelRun();
        // With no other panel open, the back button brings up the quit question.
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.True(run.Slots.QuitPanel!.ActiveSelf);
        // The buttons are told apart by the name of the method they call.
        var no = run.Slots.QuitPanel.GetComponentsInChildren<PanelControl>().First(c => c.Method == "No");
        run.TapObject(no.GameObject);
        Assert.False(run.Slots.QuitPanel.ActiveSelf);

        // Set in memory only, so finding 4321 in the store afterwards shows that Yes wrote it.
        run.User.Coins = 4321;
        // Earlier saves are counted first, so the increase belongs to Yes.
        var saves = run.Settings.SaveCount;
        run.Slots.Yes();
        // Quitting is a request on the world, which lets the test go on and look at the settings.
        Assert.True(run.World.QuitRequested);
        Assert.True(run.Settings.SaveCount > saves);
        Assert.Equal(4321, run.Settings.GetFloat("Coins"));
    }

    [Fact]
    public void A_host_setting_that_is_not_a_web_origin_falls_back_to_the_default()
    {
        var run = new PanelRun();
        // This value has no web host, so the policy page must be opened from the built-in one.
        run.Settings.SetString(SlotMachine.PrivacyHostKey, "file:///etc/passwd");
        run.Slots.PrivacyPolicy();
        Assert.Equal(SlotMachine.DefaultPrivacyHost + "/privacy-policy.html", run.Device.OpenedUrls[^1]);
        // The log entry names the setting, so whoever changed it can find the wrong value.
        Assert.True(run.Log.Contains(SlotMachine.PrivacyHostKey, LogLevel.Error));
    }
}
