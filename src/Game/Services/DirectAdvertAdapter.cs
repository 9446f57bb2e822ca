/*
 * Requests, shows and hides the adverts of one network on behalf of the advert manager. Start
 * configures the network; after that each format has a request method that creates an advert
 * object, hooks its events and starts loading, and a show method that uses the object held in a
 * field. Showing never requests anything, so the manager must request an advert first and leave it
 * time to load. Events are only logged, except an earned reward, which is passed on to the
 * manager.
 */
using Tamber.Platform;

namespace Tamber.Game.Plugins;

/// <summary>
/// Adapter of the direct advert network (source 1): a bottom banner, an interstitial and a rewarded
/// advert by unit id. The rewarded advert's reward goes to the advert manager.
/// </summary>
public class DirectAdvertAdapter
{
    public const string SimulatorDevice = "SIMULATOR";

    private IAdBannerView? bannerView;
    private IAdInterstitial? interstitial;
    /// <summary>
    /// The advert requested last, which is the one ShowRewardBasedVideo offers. Earlier ones can
    /// still raise events after this field has moved on.
    /// </summary>
    private IAdRewarded? rewardBasedVideo;
    private AdvertManager ads;

    private readonly IDirectAdNetwork network;

    public DirectAdvertAdapter(AdvertManager adsClass)
    {
        ads = adsClass ?? throw new ArgumentNullException(nameof(adsClass));
        network = adsClass.Networks.Direct;
    }

    private Log Log => ads.World.Log;

    /// <summary>
    /// Reads the test device id once, so DirectAdvertKeys.Fill must have run before this for a
    /// configured id to take effect.
    /// </summary>
    public void Start()
    {
        network.SetIosPauseOnBackground(true);
        var configuration = new AdRequestConfiguration("unspecified", [SimulatorDevice, DirectAdvertKeys.TestDeviceId]);
        network.SetRequestConfiguration(configuration);
        network.Initialize(HandleInitCompleteAction);
    }

    // The network's own main-thread queue gets nothing to do.
    private static void HandleInitCompleteAction() { }

    private AdRequest CreateAdRequest() => new(["game"]);

    public void RequestBanner()
    {
        // Read at each request, so an id replaced in DirectAdvertKeys applies from the next
        // request and not to a banner that already exists.
        var unitId = DirectAdvertKeys.BannerKey;
        bannerView?.Destroy();
        // A height of 1920 pixels at density 3 gives 640, which takes the smart banner. At density
        // 0 the float division gives infinity instead of throwing, and the standard banner is
        // taken.
        var size = DisplayMetrics.DpHeight() <= 720f ? AdSize.SmartBanner : AdSize.Banner;
        bannerView = network.CreateBanner(unitId, size, AdPosition.Bottom);
        // Handlers are attached before Load, so an advert that loads or fails at once is still
        // reported.
        bannerView.Loaded += HandleAdLoaded;
        bannerView.FailedToLoad += HandleAdFailedToLoad;
        bannerView.Opening += HandleAdOpened;
        bannerView.Closed += HandleAdClosed;
        bannerView.Load(CreateAdRequest());
    }

    /// <summary>
    /// Destroys the previous interstitial, loaded or not, so a request made just before showing
    /// discards an advert that was ready.
    /// </summary>
    public void RequestInterstitial()
    {
        var unitId = DirectAdvertKeys.InterstitialKey;
        interstitial?.Destroy();
        interstitial = network.CreateInterstitial(unitId);
        interstitial.Loaded += HandleInterstitialLoaded;
        interstitial.FailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.Opening += HandleInterstitialOpened;
        interstitial.Closed += HandleInterstitialClosed;
        interstitial.Load(CreateAdRequest());
    }

    public void RequestRewardBasedVideo()
    {
        var unitId = DirectAdvertKeys.RewardVideoKey;
        // The previous advert is left alone, so one still on screen reports its reward.
        var video = network.CreateRewarded(unitId);
        rewardBasedVideo = video;
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Opening += HandleRewardBasedVideoOpened;
        // The lambda captures the local variable and not the field, so the sender is the advert
        // that paid even if a later request has replaced the field by then.
        video.EarnedReward += reward => HandleRewardBasedVideoRewarded(video, reward);
        video.Closed += HandleRewardBasedVideoClosed;
        video.Load(CreateAdRequest());
    }

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    /// <summary>
    /// Does nothing before the first request. While the advert is still loading the call is only
    /// logged: it is not queued, so the caller has to ask again.
    /// </summary>
    public void ShowInterstitial()
    {
        if (interstitial is null) return;
        if (interstitial.IsLoaded) interstitial.Show();
        else Log.Info("Interstitial is not ready yet");
    }

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo is null) return;
        if (rewardBasedVideo.IsLoaded) rewardBasedVideo.Show();
        else Log.Info("Reward based video ad is not ready yet");
    }

    /// <summary>
    /// Grants the reward first and logs afterwards. The network's amount and type reach only the
    /// log; RewardFromVideo is called without them, so the size of the reward is not set here.
    /// </summary>
    private void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        ads.RewardFromVideo();
        Log.Info("HandleRewardBasedVideoRewarded event received for " + Num.Text((float)args.Amount) + " " + args.Type);
    }

    private void HandleAdLoaded() => Log.Info("HandleAdLoaded event received");
    private void HandleAdFailedToLoad(string error) => Log.Info("HandleFailedToReceiveAd event received with message: " + error);
    private void HandleAdOpened() => Log.Info("HandleAdOpened event received");
    private void HandleAdClosed() => Log.Info("HandleAdClosed event received");

    private void HandleInterstitialLoaded() => Log.Info("HandleInterstitialLoaded event received");
    private void HandleInterstitialFailedToLoad(string error) => Log.Info("HandleInterstitialFailedToLoad event received with message: " + error);
    private void HandleInterstitialOpened() => Log.Info("HandleInterstitialOpened event received");
    private void HandleInterstitialClosed() => Log.Info("HandleInterstitialClosed event received");

    private void HandleRewardBasedVideoLoaded() => Log.Info("HandleRewardBasedVideoLoaded event received");
    private void HandleRewardBasedVideoFailedToLoad(string error) => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + error);
    private void HandleRewardBasedVideoOpened() => Log.Info("HandleRewardBasedVideoOpened event received");
    private void HandleRewardBasedVideoClosed() => Log.Info("HandleRewardBasedVideoClosed event received");
}
