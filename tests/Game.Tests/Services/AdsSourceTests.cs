/*
 * These tests drive the advert manager through one request to a loopback server and check what it
 * stores, which networks it starts and in what order. Most go through RunWithReply, which serves a
 * fixed reply, launches the run and steps it until the page counts as loaded. Nothing starts at
 * that point: a test that wants adverts must then set Dialog.Consent.WindowClosed and step on. The
 * assertions read the settings store, the log and the recorded calls of the direct, mediation and
 * video networks. Consent flags and DirectAdvertKeys are class-wide, so the class belongs to a
 * shared collection, whose tests do not run in parallel.
 */
using Tamber.Game.Plugins;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>The advert-source request, its reply and what the manager starts from it.</summary>
[Collection(ClassWideState.Name)]
public sealed class AdsSourceTests
{
    private const string SourcePath = "/slots/sourceads.php";

    /// <summary>
    /// Returns once the reply is taken in but before the consent gate opens, so callers can look at
    /// the stored state first. The caller owns the server and must dispose it. Pass a settings
    /// store to imitate values left by an earlier run.
    /// </summary>
    private static (AdsRun Run, LoopbackServer Server) RunWithReply(string reply, int status = 200, MemorySettingsStore? settings = null)
    {
        var server = new LoopbackServer().Answer(SourcePath, reply, status);
        var run = new AdsRun(server.BaseUrl, settings: settings);
        run.Launch();
        run.StepUntil(() => run.Ads.WebPageLoaded, "the advert-source reply");
        return (run, server);
    }

    /// <summary>
    /// The order matches the reply's number positions and the expected arrays below, so reordering
    /// the keys breaks each comparison.
    /// </summary>
    private static readonly string[] sourceKeys = ["BannerSource", "InterstitialSource", "VideoSource", "VideoSource2"];

    private static int[] StoredSources(AdsRun run) => sourceKeys.Select(k => run.Settings.GetInt(k)).ToArray();

    /// <summary>
    /// A number from 1 to 3 is taken; a missing, non-numeric or out-of-range one falls back to the
    /// default of its own position, and the defaults are 1, 1, 2, 2. So "ad|0|4|-1|x" gives the
    /// four defaults, and "ad|2" changes the banner only. Without the exact lower-case "ad" marker,
    /// the numbers are ignored altogether.
    /// </summary>
    [Theory]
    [InlineData("ad|2|2|3|2", 2, 2, 3, 2)]
    [InlineData("ad|1|2|1|3", 1, 2, 1, 3)]
    [InlineData("ad|0|4|-1|x", 1, 1, 2, 2)]
    [InlineData("ad|2", 2, 1, 2, 2)]
    [InlineData("ad|", 1, 1, 2, 2)]
    [InlineData("ad|3|3|3|3|net|1|x|admobInit|no", 3, 3, 3, 3)]
    [InlineData("AD|2|2|2|2", 1, 1, 2, 2)]
    [InlineData("no|2|2|2|2", 1, 1, 2, 2)]
    [InlineData("2|2|2|2", 1, 1, 2, 2)]
    [InlineData("ad", 1, 1, 2, 2)]
    [InlineData("", 1, 1, 2, 2)]
    public void The_reply_chooses_and_stores_the_sources(string reply, int banner, int interstitial, int video, int video2)
    {
        var (run, server) = RunWithReply(reply);
        using var _ = server;
        var ads = run.Ads;

        Assert.Equal([banner, interstitial, video, video2], new[] { ads.BannerSource, ads.InterstitialSource, ads.VideoSource, ads.VideoSource2 });
        Assert.Equal([banner, interstitial, video, video2], StoredSources(run));
        // A reply with unusable content still ends in None, because the request itself succeeded.
        Assert.Equal(AdvertManager.State.None, ads.RequestState);
        // Only a reply that starts with "ad" writes the direct network's settings.
        Assert.Equal(reply.StartsWith("ad|", StringComparison.Ordinal), run.Settings.HasKey("AdmobInit"));
        Assert.False(run.HasErrors);
    }

    /// <summary>
    /// Each kind must leave earlier choices untouched instead of resetting them to the defaults.
    /// </summary>
    [Theory]
    [InlineData("big")]
    [InlineData("endless")]
    [InlineData("html")]
    [InlineData("long")]
    public void A_huge_endless_markup_or_overlong_reply_keeps_the_stored_sources(string kind)
    {
        using var server = new LoopbackServer();
        // The long reply starts out well formed and runs to about 400,000 characters. Its sources
        // of 1 and its network list would be applied if the length were not checked.
        if (kind == "big") server.Stream(SourcePath, 40L * 1024 * 1024);
        else if (kind == "endless") server.Stream(SourcePath, -1);
        else if (kind == "long") server.Answer(SourcePath, "ad|1|1|1|1|net|999999|" + string.Concat(Enumerable.Repeat("n|", 200_000)));
        else server.Answer(SourcePath, LoopbackServer.HtmlPage);
        var settings = new MemorySettingsStore();
        // Stores 3, 2, 3, 2, which differs from both the defaults 1, 1, 2, 2 and the long reply's
        // 1, 1, 1, 1, so either kind of overwrite would show.
        for (var i = 0; i < sourceKeys.Length; i++) settings.SetInt(sourceKeys[i], 3 - i % 2);
        // The short time-out keeps the endless stream from holding the test up.
        var run = new AdsRun(server.BaseUrl, settings: settings, httpTimeout: TimeSpan.FromSeconds(1));
        run.Launch();
        run.StepUntil(() => run.Ads.WebPageLoaded, "the advert-source reply");

        Assert.Equal([3, 2, 3, 2], StoredSources(run));
        // The page and the overlong text arrive whole and are refused as content, so no error is
        // set. The two streams fail as requests.
        Assert.Equal(kind is "html" or "long" ? AdvertManager.State.None : AdvertManager.State.Error, run.Ads.RequestState);
        // The long reply's "net" list must be dropped along with its sources, not applied on its
        // own.
        Assert.Empty(run.Recording.Mediation.DisabledNetworks);
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.Contains("sign in", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_request_asks_for_the_app_id_on_the_source_path()
    {
        var (run, server) = RunWithReply("ad|1|1|2|2");
        using var _ = server;

        // Comparing the whole list also proves that a launch sends one request, not several.
        Assert.Equal([SourcePath + "?bundle=com.kovalab.tamberslotV8"], server.Requests);
        Assert.Equal(server.BaseUrl + SourcePath + "?bundle=com.kovalab.tamberslotV8", run.Ads.URL);
    }

    /// <summary>
    /// A list is "net", a count, then names. The count is cut to the tokens that are left, so 5
    /// with two names gives both, and a count that is zero, negative or not a number gives none.
    /// For 2147483647 the names begin at token 7, and adding the two as plain ints would wrap to a
    /// negative end and lose "a".
    /// </summary>
    [Theory]
    [InlineData("ad|2|2|2|2|net|2|adcolony|vungle", "adcolony,vungle")]
    [InlineData("ad|2|2|2|2|net|1|a|net|2|b|c", "b,c")]
    [InlineData("ad|2|2|2|2|net|5|a|b", "a,b")]
    [InlineData("ad|2|2|2|2|net|x|a", "")]
    [InlineData("ad|2|2|2|2|net", "")]
    [InlineData("ad|2|2|2|2|net|0|a", "")]
    [InlineData("ad|2|2|2|2|net|-3|a", "")]
    [InlineData("ad|2|2|2|2|net|2147483647|a", "a")]
    [InlineData("ad|2|2|2|2", "")]
    public void The_last_net_list_switches_networks_off(string reply, string expected)
    {
        var (run, server) = RunWithReply(reply);
        using var _ = server;

        // Splitting an empty string yields one empty name, not an empty array, hence the separate
        // case.
        var names = expected.Length == 0 ? Array.Empty<string>() : expected.Split(',');
        Assert.Equal(names, run.Recording.Mediation.DisabledNetworks);
        foreach (var name in names) Assert.Contains(run.Log.Entries, e => e.Text == name);
        Assert.False(run.HasErrors);
    }

    [Fact]
    public void Server_ids_replace_the_built_in_ones_in_the_same_run_but_never_by_an_empty_id()
    {
        const string AppId = "ca-app-pub-1111111111111111~2222222222";
        const string Banner = "ca-app-pub-1111111111111111/3333333333";
        // After the four sources the reply is read as key and value pairs. It holds a repeated
        // key, an empty value and no video id, one for each rule checked below.
        var (run, server) = RunWithReply(
            $"ad|1|1|1|2|keyFromServer|yes|admobAppId|{AppId}|admobBanner|x|admobInterstitial||admobBanner|{Banner}|admobInit|no");
        using var _ = server;

        Assert.Equal("yes", run.Settings.GetString("KeyFromServer"));
        Assert.Equal(AppId, run.Settings.GetString("AdmobAppId"));
        Assert.Equal(Banner, run.Settings.GetString("AdmobBanner")); // the later pair wins
        // Both read as empty, one because the server sent nothing after the key and the other
        // because the key is absent from the reply.
        Assert.Equal("", run.Settings.GetString("AdmobInterstitial"));
        Assert.Equal("", run.Settings.GetString("AdmobVideo"));
        Assert.Equal("no", run.Settings.GetString("AdmobInit"));

        // The gate reads this class-wide flag; setting it stands for the player closing the
        // consent window.
        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        Assert.Equal(AppId, DirectAdvertKeys.AppId);
        Assert.Equal(Banner, DirectAdvertKeys.BannerKey);
        // An empty stored id must not reach the network, so the built-in one stays in use for both
        // formats.
        Assert.Equal(DirectAdvertKeys.InterstitialPlaceholder, DirectAdvertKeys.InterstitialKey);
        Assert.Equal(DirectAdvertKeys.RewardedPlaceholder, DirectAdvertKeys.RewardVideoKey);
        Assert.Equal(Banner, run.Recording.Direct.LastOf("banner")!.UnitId);
        // "directInit" no, but the sources are 1: the direct network starts anyway.
        Assert.Contains("initialize", run.Recording.Direct.Calls);
    }

    /// <summary>
    /// Storing an empty value here would wipe an id that worked in the earlier run, so the empty
    /// token after "admobVideo" has to be skipped.
    /// </summary>
    [Fact]
    public void An_empty_server_id_keeps_the_one_stored_by_an_earlier_run()
    {
        var settings = new MemorySettingsStore();
        settings.SetString("AdmobVideo", "ca-app-pub-1111111111111111/4444444444");
        var (run, server) = RunWithReply("ad|1|1|1|2|keyFromServer|yes|admobVideo|", settings: settings);
        using var _ = server;

        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        Assert.Equal("ca-app-pub-1111111111111111/4444444444", DirectAdvertKeys.RewardVideoKey);
        // The switch is on, but no banner id was ever sent or stored, so the built-in one is used.
        Assert.Equal(DirectAdvertKeys.BannerPlaceholder, DirectAdvertKeys.BannerKey);
    }

    [Fact]
    public void Without_the_server_switch_the_built_in_ids_stand()
    {
        // The banner id is valid on purpose: only the "no" after keyFromServer keeps it from being
        // used.
        var (run, server) = RunWithReply("ad|1|1|1|2|keyFromServer|no|admobBanner|ca-app-pub-1111111111111111/3333333333|admobInit");
        using var _ = server;

        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        Assert.Equal(DirectAdvertKeys.BannerPlaceholder, run.Recording.Direct.LastOf("banner")!.UnitId);
        Assert.Equal("yes", run.Settings.GetString("AdmobInit")); // a key as the last token has no value
        Assert.False(run.HasErrors);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(0)]
    public void A_failed_request_leaves_the_defaults_and_starts_them_after_the_gate(int status)
    {
        // Status 0: nothing listens on the port at all.
        using var server = new LoopbackServer().Answer(SourcePath, "ad|2|2|2|2|keyFromServer|yes", status == 0 ? 200 : status);
        var run = status == 0 ? AdsRun.Offline() : new AdsRun(server.BaseUrl);
        run.Launch();
        run.StepUntil(() => run.Ads.WebPageLoaded, "the request to fail");
        var ads = run.Ads;

        Assert.Equal(AdvertManager.State.Error, ads.RequestState);
        Assert.Null(ads.Values);
        // The defaults are written to the store even though no reply was read.
        Assert.Equal([1, 1, 2, 2], StoredSources(run));
        Assert.False(run.Settings.HasKey("KeyFromServer"));

        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        // Banner and interstitial default to 1 and go to the direct network, while the video
        // default of 2 goes to mediation. The exact list fixes the order: configuration before
        // initialization, and both before an advert is created.
        var direct = run.Recording.Direct.Calls;
        Assert.Equal(
            ["pause on background True", "request configuration", "initialize", "banner create", "banner load", "banner show",
             "interstitial create", "interstitial load"],
            direct);
        Assert.Equal(["SIMULATOR", DirectAdvertKeys.TestDevicePlaceholder], run.Recording.Direct.Configuration!.TestDeviceIds);
        Assert.Equal(AdSize.Banner, run.Recording.Direct.LastOf("banner")!.Size);
        Assert.Equal(["game"], run.Recording.Direct.LastOf("banner")!.LastRequest!.Keywords);
        // The window was closed without AgreeBool being set, so consent is passed on as False.
        Assert.Contains("initialize RewardedVideo consent False", run.Recording.Mediation.Calls);
        Assert.Contains("rewarded video callbacks", run.Recording.Mediation.Calls);
        // Hosts and keys stay out of the log.
        Assert.DoesNotContain(run.Log.Entries, e => e.Text.Contains("127.0.0.1", StringComparison.Ordinal)
            || e.Text.Contains("ca-app-pub", StringComparison.Ordinal) || e.Text.Contains("sourceads", StringComparison.Ordinal));
    }

    [Fact]
    public void Stored_sources_stand_when_the_request_fails()
    {
        var run = AdsRun.Offline();
        // The sources must be stored before Launch, since the failed request brings none of its
        // own.
        foreach (var key in sourceKeys) run.Settings.SetInt(key, 2);
        run.Launch();
        run.StepUntil(() => run.Ads.WebPageLoaded, "the request to fail");

        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        Assert.Empty(run.Recording.Direct.Calls); // no source is 1 and "AdmobInit" was never stored
        // With each source at 2, mediation carries all three formats. The permission and check
        // calls come first, and each format's callbacks follow its own initialization.
        Assert.Equal(
            ["request permissions", "disable location check", "disable write storage check",
             "smart banners False", "initialize Banner consent False", "banner callbacks", "show BannerBottom default",
             "initialize Interstitial consent False", "interstitial callbacks",
             "initialize RewardedVideo consent False", "rewarded video callbacks"],
            run.Recording.Mediation.Calls);
    }

    [Fact]
    public void No_network_starts_while_the_consent_gate_is_closed()
    {
        var (run, server) = RunWithReply("ad|1|2|2|2");
        using var _ = server;
        // Many frames pass with the gate shut, so a start that is merely delayed would be caught.
        run.Step(200);

        Assert.Empty(run.Recording.Direct.Calls);
        // These three calls are allowed before consent because they start no network.
        Assert.Equal(["request permissions", "disable location check", "disable write storage check"], run.Recording.Mediation.Calls);
        Assert.False(run.Log.Contains("reklama inicializacija"));

        Dialog.Consent.AgreeBool = true;
        Dialog.Consent.WindowClosed = true;
        run.Step(7); // the gate is looked at every 0.1 s

        // The log line marks the start of the adverts, and a count of one shows that the repeated
        // look at the gate does not start them again.
        Assert.Equal(1, run.Log.Count("reklama inicializacija"));
        Assert.Contains("banner show", run.Recording.Direct.Calls);
        // Interstitial and video have source 2, which makes two mediation starts, and each must
        // carry the player's agreement.
        Assert.Equal([true, true], run.Recording.Mediation.Consents);
    }

    [Fact]
    public void The_video_network_is_never_started_on_the_desktop()
    {
        // The first video source is 3 and the second is 1, so mediation, which is source 2, has no
        // part in rewarded video here.
        var (run, server) = RunWithReply("ad|1|1|3|1");
        using var _ = server;
        Dialog.Consent.WindowClosed = true;
        run.StepUntilAdvertsStart();

        run.Ads.ShowVideo(() => { });

        // Showing a video only asks the video network whether it is available, and the answer
        // stops it there.
        Assert.Equal(["available?"], run.Recording.Video.Calls);
        Assert.DoesNotContain(run.Recording.Mediation.Calls, c => c.Contains("RewardedVideo", StringComparison.Ordinal));
    }
}
