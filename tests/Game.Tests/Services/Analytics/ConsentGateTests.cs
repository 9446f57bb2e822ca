/*
 * These tests check that reporting waits for the player's agreement, with the consent panel and
 * the reporting starters in one world. Setup connects recording clients, launches the run and
 * builds the panel, whose country request a loopback server answers. The tests tap the panel's
 * buttons, send pause, resume and quit, and count what the clients recorded.
 */
using Tamber.Game.Analytics;
using Tamber.Game.Dialog;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services.Analytics;

/// <summary>The reporting starters and the consent panel together, the panel asked for by a loopback server.</summary>
[Collection(ClassWideState.Name)]
public sealed class ConsentGateTests
{
    private sealed class Setup : IDisposable
    {
        public Setup(bool storedConsent = false, string countryReply = "XX|1")
        {
            // The instance is class-wide, so one left by another test is cleared before the
            // starters are added.
            GameAnalytics.Instance = null;
            Server = new LoopbackServer().Answer("/slots/country-code.php", countryReply).Answer("/slots/sourceads.php", "ad|1|1|2|2");
            Run = new AdsRun(Server.BaseUrl);
            // The agreement must be in the store before Launch, as it would be after an earlier
            // run.
            if (storedConsent) Run.Settings.SetInt(Consent.AgreeKey, 1);
            Run.World.UseAnalytics(Analytics);
            Run.World.UseAppEvents(AppEvents);
            Run.World.UseAttribution(Attribution);
            // The slot scene's order: the player record, the panel, then the starters.
            Run.Launch();
            Panel = ConsentPanel.Create(Run.World);
            ReportingStarters.AddTo(Run.World.CreateObject(ReportingStarters.ObjectName));
        }

        public LoopbackServer Server { get; }
        public AdsRun Run { get; }
        public Consent Panel { get; }
        public RecordingAnalyticsClient Analytics { get; } = new();
        public RecordingAppEventsClient AppEvents { get; } = new();
        public RecordingAttributionService Attribution { get; } = new();

        /// <summary>
        /// Adds up all three clients, so zero means that none of them was used, not even to hand
        /// over the attribution key.
        /// </summary>
        public int Records => Analytics.Calls.Count + AppEvents.Calls.Count + Attribution.Keys.Count;

        /// <summary>A pause and a resume, which report when reporting is on.</summary>
        public void PauseAndResume()
        {
            Run.World.SendPause(true);
            Run.World.SendPause(false);
            // Gives work that waits for a frame the chance to show up in the counts.
            Run.Step(2);
        }

        public void Dispose() => Server.Dispose();
    }

    [Theory]
    [InlineData("disagree")]
    [InlineData("close")]
    [InlineData("agree")]
    public void Nothing_is_recorded_before_the_player_agrees_and_reporting_starts_at_I_AGREE(string answer)
    {
        using var s = new Setup();
        s.Run.StepUntil(() => s.Panel.Showing, "the panel");
        // The panel is left open for a while, so reporting that is merely late would be noticed
        // too.
        s.Run.Step(30);
        s.PauseAndResume();
        Assert.Equal(0, s.Records);

        // Each case declines once before its own answer. The "agree" case thus also shows that one
        // refusal does not rule out agreeing afterwards.
        ConsentTests.Tap(s.Run, ConsentPanel.DisagreeRect);
        s.Run.Step(10);
        s.PauseAndResume();
        Assert.Equal(0, s.Records);

        var button = answer switch { "close" => ConsentPanel.CloseRect, "agree" => ConsentPanel.AgreeRect, _ => ConsentPanel.DisagreeRect };
        ConsentTests.Tap(s.Run, button);
        s.Run.Step(5);
        s.PauseAndResume();
        s.Run.World.SendQuit();

        if (answer != "agree")
        {
            // Neither refusing twice nor closing the panel releases anything, and the quit just
            // sent goes unrecorded as well.
            Assert.Equal(0, s.Records);
            return;
        }
        Assert.Contains("collection on", s.Analytics.Calls);
        Assert.Contains(s.Analytics.EventsNamed("screen"), e => e.Parameter(AnalyticsNames.ParameterScreenName)!.Value.Text == s.Run.World.ActiveSceneName);
        // Three pauses were sent in all, but only the one after the agreement is recorded; the
        // earlier ones are not made up for later.
        Assert.Single(s.Analytics.EventsNamed("appPause"));
        Assert.Single(s.Analytics.EventsNamed("appQuit"));
        Assert.Equal(2, s.AppEvents.Activations); // on agreeing and at the resume after it
        Assert.Single(s.Attribution.Connected);
    }

    [Fact]
    public void A_stored_agreement_starts_reporting_on_the_first_frame_without_asking()
    {
        using var s = new Setup(storedConsent: true);
        s.Run.Step(2);

        Assert.Contains("collection on", s.Analytics.Calls);
        Assert.Equal(1, s.AppEvents.Activations);
        Assert.Single(s.Attribution.Connected);
        // With the agreement stored there is no reason to show the panel, so even the country
        // request is left out.
        Assert.DoesNotContain(s.Server.Requests, r => r.StartsWith("/slots/country-code.php", StringComparison.Ordinal));
    }
}
