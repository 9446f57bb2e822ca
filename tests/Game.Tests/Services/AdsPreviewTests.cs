/*
 * Loads the preview scene in a headless host for each kind of showing and searches the GUI's draw
 * list for the expected texts. Register must come before LoadScene, since it supplies the canned
 * replies, the stored consent and the scene's builder.
 */
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>What the preview scene draws: the consent panel and the adverts reach the GUI's draw list.</summary>
[Collection(ClassWideState.Name)]
public sealed class AdsPreviewTests
{
    [Theory]
    [InlineData(AdsPreview.Showing.ConsentPanel, "YOUR PRIVACY|I AGREE|I DISAGREE")]
    [InlineData(AdsPreview.Showing.Banner, "Ad|Test advert")]
    [InlineData(AdsPreview.Showing.RewardedVideo, "Rewarded video|Reward in 15 s|X")]
    [InlineData(AdsPreview.Showing.Interstitial, "Test advert|Close in 3")]
    public void The_preview_draws_what_it_shows(AdsPreview.Showing showing, string texts)
    {
        // These values are static, so an earlier test's answer to the consent panel would
        // otherwise carry over into this world.
        Dialog.Consent.AgreeBool = false;
        Dialog.Consent.WindowClosed = false;
        Notification.Scheduler = new RecordingNotificationScheduler();
        var log = new Log();
        var world = new World(new WorldOptions { Log = log, WallClock = new ManualWallClock(AdsRun.Start), RethrowScriptErrors = true });
        AdsPreview.Register(world, showing);
        var host = new HeadlessHost(world);
        world.LoadScene(AdsPreview.SceneName);

        host.Step(30);

        var drawn = Texts(world.Gui.DrawList);
        // The space after the prefix keeps "Ad" from being satisfied by a word such as "Adverts".
        foreach (var text in texts.Split('|')) Assert.Contains(drawn, d => d == text || d.StartsWith(text + " ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static HashSet<string> Texts(DrawList list)
    {
        var lines = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in list.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text is not null)
            {
                // A command may draw only a slice of its text, so both the whole string and the
                // slice are searchable.
                lines.Add(c.Text);
                lines.Add(c.Text.Substring(c.TextStart, c.TextLength));
            }
        return lines;
    }
}
