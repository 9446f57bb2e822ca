using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>
/// The adverts as the desktop stand-ins show them: a full-window card pauses the game, and a
/// rewarded video's routine runs once on the resume after the reward, after the record's reload.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class DesktopAdvertTests
{
    private sealed class Started : IDisposable
    {
        /// <summary>
        /// No panel is created here, so the two static consent fields are set directly after the
        /// launch. Without the open gate the adverts would not start and the last wait would not
        /// end as expected.
        /// </summary>
        public Started(string adsReply)
        {
            Server = new LoopbackServer().Answer("/slots/sourceads.php", adsReply);
            Run = new AdsRun(Server.BaseUrl, desktopAdverts: true);
            User = Run.Launch();
            Frames = Run.World.CreateObject("Game").Add(new FrameCounter());
            Dialog.Consent.AgreeBool = true;
            Dialog.Consent.WindowClosed = true;
            Run.StepUntilAdvertsStart();
        }

        public LoopbackServer Server { get; }
        public AdsRun Run { get; }
        public UserData User { get; }
        public FrameCounter Frames { get; }
        public AdOverlay Overlay => Run.Overlay;

        // The card's delays run on the host's frame time, as the game's clock would.
        public void Wait(double seconds)
        {
            // Moves the clock and the frames together, since advancing only one would leave the
            // other's timers behind. The frame count is rounded up so the frames cover at least
            // the asked time: at 64 frames a second, 1.5 seconds is 96 frames.
            Run.Clock.Advance(TimeSpan.FromSeconds(seconds));
            Run.Step((int)Math.Ceiling(seconds / AdsRun.Frame));
        }

        public void Dispose() => Server.Dispose();
    }

    /// <summary>
    /// Its frame hook stands still while the world is suspended, so an unchanged Frames value shows
    /// that the game was really paused and not just told so.
    /// </summary>
    private sealed class FrameCounter : Script
    {
        public int Frames;
        public int Pauses;
        public int Resumes;

        protected override void OnFrame() => Frames++;
        /// <summary>
        /// The discard turns the conditional into a statement; only the increment on the chosen
        /// side runs.
        /// </summary>
        protected override void OnPause(bool paused) => _ = paused ? Pauses++ : Resumes++;
    }

    [Theory]
    [InlineData("ad|1|1|1|2")]
    [InlineData("ad|2|2|2|2")]
    public void A_rewarded_video_watched_to_the_end_pays_once_after_the_resume_and_the_boost_survives_the_reload(string reply)
    {
        using var s = new Started(reply);
        var pays = 0;
        Assert.NotNull(s.Overlay.Banner);

        // The callback logs "paid" so its place can be compared with the record's reload, and sets
        // the boost because a reload coming afterwards could overwrite it.
        s.Run.Ads.ShowVideo(() =>
        {
            pays++;
            s.Run.Log.Info("paid");
            s.User.SetDoubleWinPayout();
        });

        var card = s.Overlay.Card;
        Assert.Equal(AdCardKind.RewardedVideo, card!.Kind);
        Assert.True(s.Run.World.Suspended);
        Assert.Equal(1, s.Frames.Pauses);
        // Taken after the card has opened, so it holds the count at which the game must stay
        // frozen.
        var frames = s.Frames.Frames;

        // Stops one second short of the end, where nothing is earned yet. The next wait goes half
        // a second past it.
        s.Wait(s.Overlay.RewardedVideoLength - 1);
        Assert.False(card.Earned);
        s.Wait(1.5);

        Assert.True(card.Earned);
        Assert.True(s.Run.Ads.VideoRewardDue); // reported, but paid only when the game comes back
        Assert.Equal(0, pays);
        Assert.Equal(frames, s.Frames.Frames); // the game's frames stood still

        // Closing the card resumes the world, and the reload and the reward both happen within the
        // tap's two frames.
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);

        Assert.Null(s.Overlay.Card);
        Assert.False(s.Run.World.Suspended);
        Assert.Equal(1, s.Frames.Resumes);
        Assert.Equal(1, pays);
        Assert.False(s.Run.Ads.VideoRewardDue);
        Assert.True(s.User.DoubleWinPayout);
        // Compared to one decimal, because the timer may already have run for a frame since the
        // payment.
        Assert.Equal(UserData.DoubleWinPayoutSeconds, s.User.DoubleWinPayoutTimer, 1);
        var texts = s.Run.Log.Entries.Select(e => e.Text).ToList();
        // Uses the last load, so a reload after the payment would fail even if an earlier one came
        // before it.
        Assert.True(texts.LastIndexOf("User prefs loaded") < texts.IndexOf("paid"), "the record reloads before the reward runs");

        // A further pause and resume without a video: the reward must not be paid again, and the
        // boost must outlast this resume too.
        s.Run.World.SendPause(true);
        s.Run.World.SendPause(false);
        s.Run.Step(10);

        Assert.Equal(1, pays);
        Assert.True(s.User.DoubleWinPayout);
    }

    [Theory]
    [InlineData("ad|1|1|1|2")]
    [InlineData("ad|2|2|2|2")]
    public void Closing_a_rewarded_video_early_pays_nothing(string reply)
    {
        using var s = new Started(reply);
        var pays = 0;
        s.Run.Ads.ShowVideo(() => pays++);

        s.Wait(5);
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);
        // The extra pause and resume would pay out any reward left pending by the early close.
        s.Run.World.SendPause(true);
        s.Run.World.SendPause(false);

        Assert.Null(s.Overlay.Card);
        Assert.False(s.Run.World.Suspended);
        Assert.Equal(0, pays);
        Assert.False(s.User.DoubleWinPayout);

        // The next video is ready again and pays its own reward.
        s.Run.Ads.ShowVideo(() => pays++);
        s.Wait(s.Overlay.RewardedVideoLength + 1);
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);
        // One payment, not two: the callback of the abandoned video was dropped and did not run
        // with this one.
        Assert.Equal(1, pays);
    }

    [Fact]
    public void A_second_callback_before_the_resume_replaces_the_first()
    {
        using var s = new Started("ad|2|2|2|2");
        var first = 0;
        var second = 0;
        s.Run.Ads.ShowVideo(() => first++);
        // The callback is replaced even though the network shows no second video, so the first
        // video's reward goes to the later caller.
        s.Run.Ads.ShowVideo(() => second++); // refused by the network: a video is on screen already
        s.Wait(s.Overlay.RewardedVideoLength + 1);
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    /// <summary>
    /// The counting tests below send interstitials to the direct network with the first reply and
    /// to the mediation network with the second; both must behave alike here.
    /// </summary>
    [Theory]
    [InlineData("ad|1|1|1|2")]
    [InlineData("ad|2|2|2|2")]
    public void An_interstitial_pauses_the_game_and_closes_only_after_its_delay(string reply)
    {
        using var s = new Started(reply);

        s.Run.Ads.ShowInterstitial();
        var card = s.Overlay.Card;
        Assert.Equal(AdCardKind.Interstitial, card!.Kind);
        Assert.True(s.Run.World.Suspended);

        s.Wait(1);
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);
        // The very same card is still up, so the early tap neither closed it nor swapped it for
        // another.
        Assert.Same(card, s.Overlay.Card);

        // Added to the second already waited, so the total is past the delay whatever its length.
        s.Wait(s.Overlay.InterstitialCloseDelay);
        ConsentTests.Tap(s.Run, AdOverlay.CloseControl);
        Assert.Null(s.Overlay.Card);
        Assert.False(s.Run.World.Suspended);
        Assert.Equal((1, 1), (s.Frames.Pauses, s.Frames.Resumes));

        // The next one is ready at once.
        s.Run.Ads.ShowInterstitial();
        Assert.NotNull(s.Overlay.Card);
        Assert.Equal(2, s.Overlay.CardsShown);
    }

    [Fact]
    public void The_banner_is_a_strip_at_the_bottom_that_keeps_its_presses()
    {
        using var s = new Started("ad|1|1|1|2");
        var behind = s.Run.World.CreateObject("Behind").Add(new WholeScreenButton());

        var area = AdOverlay.BannerArea(s.Overlay.Banner!);
        // Centred and flush with the bottom of the 800x480 design area: (800 - 320) / 2 = 240 and
        // 480 - 50 = 430.
        Assert.Equal(new Rect(240, 430, 320, 50), area);

        ConsentTests.Tap(s.Run, area);
        Assert.Equal(0, behind.Clicks);
        // Pressed at (105, 105), well above the strip, so this one reaches the game.
        ConsentTests.Tap(s.Run, new Rect(100, 100, 10, 10));
        Assert.Equal(1, behind.Clicks);
    }

    private sealed class WholeScreenButton : Script
    {
        public int Clicks;

        protected override void OnGui()
        {
            if (World.Gui.Button(new Rect(0, 0, Screen.Width, Screen.Height), "game")) Clicks++;
        }
    }
}

/// <summary>How many interstitials each network is asked for and shows.</summary>
[Collection(ClassWideState.Name)]
public sealed class InterstitialCountTests
{
    [Fact]
    public void Each_interstitial_on_the_direct_network_is_shown_and_replaced_by_a_new_request()
    {
        using var server = new LoopbackServer().Answer("/slots/sourceads.php", "ad|1|1|1|2");
        var run = new AdsRun(server.BaseUrl);
        run.Launch();
        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        for (var i = 0; i < 3; i++) run.Ads.ShowInterstitial();

        var interstitials = run.Recording.Direct.Ads.Where(a => a.Kind == "interstitial").ToList();
        // Three shown plus the one requested after the last show. Each show uses up its advert and
        // asks for the next, so the fourth is unshown and not destroyed.
        Assert.Equal(4, interstitials.Count);
        Assert.Equal([1, 1, 1, 0], interstitials.Select(a => a.Shows));
        Assert.Equal([true, true, true, false], interstitials.Select(a => a.Destroyed));
    }

    [Fact]
    public void An_interstitial_not_yet_loaded_is_only_logged()
    {
        using var server = new LoopbackServer().Answer("/slots/sourceads.php", "ad|1|1|1|2");
        var run = new AdsRun(server.BaseUrl);
        // Set before the networks start, so the interstitial requested at the start stays
        // unloaded.
        run.Recording.Direct.LoadAtOnce = false;
        run.Launch();

        run.Ads.ShowInterstitial(); // before the networks start: nothing was requested yet
        Assert.Empty(run.Recording.Direct.Calls);

        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();
        run.Ads.ShowInterstitial();

        Assert.True(run.Log.Contains("Interstitial is not ready yet"));
        Assert.All(run.Recording.Direct.Ads.Where(a => a.Kind == "interstitial"), a => Assert.Equal(0, a.Shows));
    }

    [Fact]
    public void The_mediation_network_shows_a_loaded_interstitial_and_caches_one_otherwise()
    {
        using var server = new LoopbackServer().Answer("/slots/sourceads.php", "ad|2|2|2|2");
        var run = new AdsRun(server.BaseUrl);
        run.Launch();
        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();
        var mediation = run.Recording.Mediation;

        run.Ads.ShowInterstitial();
        // Stays set after a show, so both following calls find an advert loaded and show it; only
        // the first call, with nothing loaded, caches.
        mediation.Loaded = MediationAdType.Interstitial;
        run.Ads.ShowInterstitial();
        run.Ads.ShowInterstitial();

        // Filters out the network's set-up calls, leaving the interstitial calls in order.
        Assert.Equal(["cache Interstitial", "show Interstitial", "show Interstitial"],
            mediation.Calls.Where(c => c.EndsWith("Interstitial", StringComparison.Ordinal)));
    }
}
