/*
 * Drives the consent panel against a loopback HTTP server that plays the country page and the
 * advert-source page. A test builds a Setup, starts it, steps frames until the country reply is
 * dealt with, and then compares the panel, the gate, the agreement and the stored setting.
 * WindowClosed and AgreeBool are static on Consent, so one test's values are visible to the next;
 * the class therefore sits in the ClassWideState collection, whose tests do not run in parallel
 * with each other. Tap sends presses through the world's input, and the desktop advert tests use
 * it too.
 */
using Tamber.Game.Dialog;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>The consent panel: the country request, the stored consent and the gate of the adverts.</summary>
[Collection(ClassWideState.Name)]
public sealed class ConsentTests
{
    private const string CountryPath = "/slots/country-code.php";

    /// <summary>
    /// Owns the server for one test. Construction only prepares the pages and the run; nothing
    /// launches before Start, so a test can still add routes in between.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// A null countryReply registers no route, so the server answers 404 and the status
        /// argument goes unused.
        /// </summary>
        public Setup(string? countryReply, int status = 200, string adsReply = "ad|1|2|2|2", TimeSpan? httpTimeout = null)
        {
            Server = new LoopbackServer().Answer("/slots/sourceads.php", adsReply);
            if (countryReply is not null) Server.Answer(CountryPath, countryReply, status);
            Run = new AdsRun(Server.BaseUrl, httpTimeout: httpTimeout);
        }

        public LoopbackServer Server { get; }
        public AdsRun Run { get; }
        /// <summary>
        /// Null until Start has run, so StepUntilDecided and the panel's methods need Start first.
        /// </summary>
        public Consent Consent { get; private set; } = null!;

        /// <summary>The slot scene's order: the player record first, then the panel.</summary>
        public Setup Start(bool storedConsent = false)
        {
            // Written before the launch and before the panel exists, so the stored consent is
            // already there when the panel first looks for it.
            if (storedConsent) Run.Settings.SetInt("AgreeBool", 1);
            Run.Launch();
            Consent = ConsentPanel.Create(Run.World);
            return this;
        }

        /// <summary>
        /// The server records path and query together, so the count matches by prefix; an equality
        /// test would miss a request that carries a query.
        /// </summary>
        public int CountryRequests => Server.Requests.Count(r => r.StartsWith(CountryPath, StringComparison.Ordinal));

        /// <summary>Steps until the country reply has been dealt with (the panel shown or the gate opened).</summary>
        public void StepUntilDecided() =>
            Run.StepUntil(() => Consent.Showing || Consent.WindowClosed, "the country reply");

        public void Dispose() => Server.Dispose();
    }

    [Fact]
    public void A_reply_asking_for_the_panel_shows_it_and_stores_nothing_until_the_player_agrees()
    {
        using var s = new Setup("x|1").Start();
        s.StepUntilDecided();

        Assert.True(s.Consent.Showing);
        Assert.False(Consent.WindowClosed);
        // Checks for the key itself, because a stored 0 would read like a missing value through
        // GetInt but would still be an answer the player never gave.
        Assert.False(s.Run.Settings.HasKey("AgreeBool"));
        Assert.Equal(1, s.CountryRequests);

        // Agreeing has to do all of this at once: set the static flag, open the gate, hide the
        // panel, store 1 and log it. The advert start depends on the gate, the next launch on the
        // stored value.
        s.Consent.Agree();

        Assert.True(Consent.AgreeBool);
        Assert.True(Consent.WindowClosed);
        Assert.False(s.Consent.Showing);
        Assert.Equal(1, s.Run.Settings.GetInt("AgreeBool"));
        Assert.True(s.Run.Log.Contains("AgreeBool=True"));
    }

    /// <summary>
    /// The rows mark the edges of the rule that only a second field of exactly 1 asks for the
    /// panel. In "1||1" the second field is empty and the 1 comes third; in "x| 1" it has a leading
    /// space, so fields are not trimmed before the comparison.
    /// </summary>
    [Theory]
    [InlineData("x|0")]
    [InlineData("1|2")]
    [InlineData("1||1")]
    [InlineData("x| 1")]
    public void Any_other_valid_reply_records_consent_without_the_panel(string reply)
    {
        using var s = new Setup(reply).Start();
        s.StepUntilDecided();

        Assert.False(s.Consent.Showing);
        Assert.True(Consent.WindowClosed);
        Assert.True(Consent.AgreeBool);
        Assert.Equal(1, s.Run.Settings.GetInt("AgreeBool"));
        // Counted rather than merely found, so that recording the consent again on a later frame
        // would fail.
        Assert.Equal(1, s.Run.Log.Count("AgreeBool=True"));
    }

    /// <summary>
    /// The status outranks the body: "x|0" would record consent with status 200, but with 403 it
    /// must show the panel. "0" and the empty body have no separator and so no second field.
    /// </summary>
    [Theory]
    [InlineData("0", 200)]
    [InlineData("", 200)]
    [InlineData("x|1", 500)]
    [InlineData("x|0", 403)]
    [InlineData(null, 0)]
    public void A_failed_or_malformed_reply_shows_the_panel_and_stores_nothing(string? reply, int status)
    {
        // Null: the server has no such page (404).
        using var s = new Setup(reply, status).Start();
        s.StepUntilDecided();

        Assert.True(s.Consent.Showing);
        Assert.False(Consent.WindowClosed);
        Assert.False(Consent.AgreeBool);
        Assert.False(s.Run.Settings.HasKey("AgreeBool"));
        // A failed request may be logged, but not with the server's address, which here would show
        // up as the loopback IP.
        Assert.DoesNotContain(s.Run.Log.Entries, e => e.Text.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("big")]
    [InlineData("endless")]
    [InlineData("html")]
    [InlineData("bytes")]
    [InlineData("long")]
    [InlineData("0")]
    public void A_reply_that_is_not_the_short_token_form_shows_the_panel_within_the_time_out(string kind)
    {
        // "big" and "endless" fall through to null and get their body from Stream below. "long" is
        // the telling row: its second field is 0, which would record consent if the 65 characters
        // were accepted. The page of markup likewise holds a separator followed by 1.
        var reply = kind switch
        {
            "html" => LoopbackServer.HtmlPage,
            "bytes" => "\u0001\u00ff|1\u0007",
            "long" => "XX|0|" + new string('x', 60),
            "0" => "0",
            _ => null,
        };
        // Not started yet, because the streams must be registered before the first request goes
        // out. The one-second limit keeps the endless case short.
        using var s = new Setup(reply, httpTimeout: TimeSpan.FromSeconds(1));
        // 40 MiB of letters; the client has to give up on size, as the log check at the end
        // requires.
        if (kind == "big") s.Server.Stream(CountryPath, 40L * 1024 * 1024);
        // A negative length sends 16 bytes about every 50 ms, so the connection is never idle for
        // long and only a limit on the whole request ends it.
        if (kind == "endless") s.Server.Stream(CountryPath, -1);
        s.Start();
        s.StepUntilDecided();

        Assert.True(s.Consent.Showing);
        Assert.Equal(Consent.State.Error, s.Consent.RequestState);
        Assert.False(Consent.AgreeBool);
        Assert.False(s.Run.Settings.HasKey("AgreeBool"));
        // The reply's status and length may be logged, its body never.
        Assert.DoesNotContain(s.Run.Log.Entries, e => e.Text.Contains("sign in", StringComparison.OrdinalIgnoreCase) || e.Text.Contains("aaaa", StringComparison.Ordinal)
            || e.Text.Contains("xxxx", StringComparison.Ordinal));
        if (kind == "big") Assert.True(s.Run.Log.Contains("reply too large"));
        if (kind == "endless") Assert.True(s.Run.Log.Contains("timed out"));
    }

    [Fact]
    public void The_reply_is_logged_by_status_and_length()
    {
        // "DE|0" is four characters long, which gives the length in the log line. The country code
        // must not appear in any entry, so no other message of this run may contain a capital "DE"
        // either.
        using var s = new Setup("DE|0").Start();
        s.StepUntilDecided();

        Assert.True(s.Run.Log.Contains("Consent country reply: status 200, 4 characters"));
        Assert.DoesNotContain(s.Run.Log.Entries, e => e.Text.Contains("DE", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_consent_sends_no_request_and_opens_the_gate_on_the_first_frame()
    {
        // The server would ask for the panel, so an open gate here can only come from the stored
        // consent.
        using var s = new Setup("x|1").Start(storedConsent: true);
        s.Run.Step();

        Assert.True(Consent.WindowClosed);
        Assert.True(Consent.AgreeBool);
        Assert.False(s.Consent.Showing);
        // Runs on until the adverts start before counting, so that a request sent late would be
        // caught as well.
        s.Run.StepUntilAdvertsStart();
        Assert.Equal(0, s.CountryRequests);
    }

    [Fact]
    public void Declining_shows_the_warning_and_keeps_the_panel_and_the_gate_closed()
    {
        using var s = new Setup("x|1").Start();
        s.StepUntilDecided();

        // Declined twice to show that repeating it changes nothing: the warning stays and the gate
        // remains closed.
        s.Consent.DisAgree();
        s.Consent.DisAgree();

        Assert.Equal(Consent.WarningText, s.Consent.ChangeText!.Text);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), s.Consent.ChangeText.Color);
        Assert.True(s.Consent.Showing);
        Assert.False(Consent.WindowClosed);
        Assert.False(Consent.AgreeBool);
    }

    [Fact]
    public void Closing_without_agreeing_opens_the_gate_with_consent_off_and_asks_again_next_start()
    {
        using var s = new Setup("x|1", adsReply: "ad|2|2|2|2").Start();
        s.StepUntilDecided();

        s.Consent.PanelClose();
        s.Run.StepUntilAdvertsStart();

        Assert.False(Consent.AgreeBool);
        // The next start is not run here; it follows from the missing key, since a stored 1 is
        // what skips the country request.
        Assert.False(s.Run.Settings.HasKey("AgreeBool"));
        // Each value handed to the mediation network must be false, although the gate is open:
        // closing the panel lets adverts run but gives no consent.
        Assert.Equal([false, false, false], s.Run.Recording.Mediation.Consents);
    }

    [Fact]
    public void No_advert_network_starts_before_the_panel_closes()
    {
        using var s = new Setup("x|1").Start();
        s.StepUntilDecided();
        // Waits for the advert-source reply first. From then on the closed gate is the only thing
        // left to hold the networks back, which is what the idle frames test.
        s.Run.StepUntil(() => s.Run.Ads.WebPageLoaded, "the advert-source reply");
        s.Run.Step(320); // five seconds of frames with the panel up

        Assert.Empty(s.Run.Recording.Direct.Calls);
        // Only the mediation adapter's own set-up, made with the player record, has reached a network.
        Assert.Equal(["request permissions", "disable location check", "disable write storage check"], s.Run.Recording.Mediation.Calls);
        Assert.False(s.Run.Log.Contains("reklama inicializacija"));

        Tap(s.Run, ConsentPanel.AgreeRect);
        // The tap has already stepped two frames; these seven give the networks nine in all to
        // start in.
        s.Run.Step(7);

        Assert.True(Consent.WindowClosed);
        Assert.Equal(1, s.Run.Log.Count("reklama inicializacija"));
        Assert.Contains("banner show", s.Run.Recording.Direct.Calls);
        Assert.Equal([true, true], s.Run.Recording.Mediation.Consents);
    }

    [Fact]
    public void The_panel_takes_every_press_while_it_shows()
    {
        using var s = new Setup("x|1").Start();
        // Covers the whole screen, so any press the panel lets through counts as a click, wherever
        // it lands.
        var behind = s.Run.World.CreateObject("Behind").Add(new GuiButtonProbe());
        s.StepUntilDecided();

        Tap(s.Run, new Rect(20, 20, 40, 40)); // outside the panel's buttons
        Tap(s.Run, ConsentPanel.DisagreeRect);

        Assert.Equal(0, behind.Clicks);
        Assert.Equal(Consent.WarningText, s.Consent.ChangeText!.Text);

        Tap(s.Run, ConsentPanel.CloseRect);
        // The same spot as the first tap. It is swallowed while the panel shows and reaches the
        // game once the panel has closed, so the final count is exactly 1.
        Tap(s.Run, new Rect(20, 20, 40, 40));

        Assert.True(Consent.WindowClosed);
        Assert.Equal(1, behind.Clicks);
    }

    /// <summary>A press and a release at the middle of the rectangle (800x480 design units).</summary>
    internal static void Tap(AdsRun run, Rect rect)
    {
        // Rect(20, 20, 40, 40) is pressed at (40, 40).
        var at = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Press and release each get a frame of their own, so a tap moves the game on by two
        // frames. Callers that count frames or time must allow for that.
        run.World.Step(AdsRun.Frame, new InputFrame { Pointer = at, PointerPressed = true, PointerHeld = true });
        run.World.Step(AdsRun.Frame, new InputFrame { Pointer = at, PointerReleased = true });
    }

    /// <summary>A game control under the panel: a GUI button over the whole screen.</summary>
    private sealed class GuiButtonProbe : Script
    {
        public int Clicks;

        protected override void OnGui()
        {
            if (World.Gui.Button(new Rect(0, 0, Screen.Width, Screen.Height), "game")) Clicks++;
        }
    }
}
