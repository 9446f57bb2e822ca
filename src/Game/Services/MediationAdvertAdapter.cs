/*
 * Drives the mediation network for the advert manager and listens to its callbacks. The
 * constructor asks for permissions; the manager then initializes each advert type with the
 * player's consent, which also registers this object as that type's listener, and afterwards calls
 * the show methods. Most callbacks are deliberately inert. The two permission answers are logged,
 * and a finished rewarded video raises a flag on the manager instead of granting the reward here.
 */
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// Adapter of the mediation network (sources 2 and up for banners and interstitials, source 2 for
/// rewarded videos) and its listener. A finished rewarded video sets the advert manager's flag.
/// </summary>
#pragma warning disable IDE1006 // listener names are the network's own
public class MediationAdvertAdapter : IMediationPermissionListener, IMediationBannerListener, IMediationMrecListener,
    IMediationInterstitialListener, IMediationRewardedVideoListener
{
    public const string BannerPlacement = "default";

    /// <summary>
    /// One key for all instances, copied from MediationKey when the class is first used.
    /// MediationKey.Fill must run before that; a key changed later does not reach this copy.
    /// </summary>
    private static string appKey;

    static MediationAdvertAdapter() => appKey = MediationKey.AppKey;

    private AdvertManager ads;

    private readonly IMediationAdNetwork network;

    public MediationAdvertAdapter(AdvertManager adsClass)
    {
        // Set before this object is handed to the network as a listener, because the permission
        // callbacks log through the manager and would fail on a null field if they came at once.
        ads = adsClass ?? throw new ArgumentNullException(nameof(adsClass));
        network = adsClass.Networks.Mediation;
        network.RequestAndroidPermissions(this);
        network.DisableLocationPermissionCheck();
        network.DisableWriteExternalStoragePermissionCheck();
    }

    private Log Log => ads.World.Log;

    public void InitializeBanner(bool consent)
    {
        // Uses the same limit of 720 density-independent pixels as the direct adapter, so both
        // pick the banner kind by the same rule. It is set before Initialize, ahead of any banner
        // being loaded.
        network.SetSmartBanners(DisplayMetrics.DpHeight() <= 720f);
        network.Initialize(appKey, MediationAdType.Banner, consent);
        network.SetBannerCallbacks(this);
    }

    /// <summary>
    /// Unlike the full-screen formats, the banner is shown without asking whether it is loaded.
    /// </summary>
    public void ShowBanner() => network.Show(MediationAdType.BannerBottom, BannerPlacement);

    public void InitializeInterstitial(bool consent)
    {
        network.Initialize(appKey, MediationAdType.Interstitial, consent);
        network.SetInterstitialCallbacks(this);
    }

    /// <summary>
    /// When nothing is loaded this call only starts caching and shows no advert; a later call shows
    /// it once it has loaded.
    /// </summary>
    public void ShowInterstitial()
    {
        if (network.IsLoaded(MediationAdType.Interstitial)) network.Show(MediationAdType.Interstitial);
        else network.Cache(MediationAdType.Interstitial);
    }

    public void InitializeVideo(bool consent)
    {
        network.Initialize(appKey, MediationAdType.RewardedVideo, consent);
        network.SetRewardedVideoCallbacks(this);
    }

    /// <summary>
    /// Same rule as for interstitials: a call without a loaded video only caches one. No reward
    /// flag is raised by this method, only by the finished callback.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (network.IsLoaded(MediationAdType.RewardedVideo)) network.Show(MediationAdType.RewardedVideo);
        else network.Cache(MediationAdType.RewardedVideo);
    }

    public void Disable(string networkName) => network.DisableNetwork(networkName);

    /// <summary>
    /// Must name the same type as ShowBanner, BannerBottom, and not the Banner type used for
    /// initialization.
    /// </summary>
    public void HideBanner() => network.Hide(MediationAdType.BannerBottom);

    /// <summary>
    /// The listener interfaces require these methods; they are empty because nothing here reacts to
    /// them, and virtual so that a subclass can.
    /// </summary>
    public virtual void onBannerLoaded(int height, bool precache) { }
    public virtual void onBannerFailedToLoad() { }
    public virtual void onBannerShown() { }
    public virtual void onBannerClicked() { }
    public virtual void onBannerExpired() { }

    public virtual void onMrecLoaded(bool precache) { }
    public virtual void onMrecFailedToLoad() { }
    public virtual void onMrecShown() { }
    public virtual void onMrecClicked() { }
    public virtual void onMrecExpired() { }

    public virtual void onRewardedVideoLoaded(bool isPrecache) { }
    public virtual void onRewardedVideoFailedToLoad() { }
    public virtual void onRewardedVideoShowFailed() { }
    public virtual void onRewardedVideoShown() { }

    /// <summary>May come on the network's thread: it only sets the flag, which the main thread reads.</summary>
    public virtual void onRewardedVideoFinished(double amount, string name) => Volatile.Write(ref ads.VideoRewardDue, true);

    /// <summary>
    /// The finished argument is ignored: the reward depends on onRewardedVideoFinished alone, so
    /// acting here as well could reward one video twice.
    /// </summary>
    public virtual void onRewardedVideoClosed(bool finished) { }
    public virtual void onRewardedVideoExpired() { }
    public virtual void onRewardedVideoClicked() { }

    public virtual void onInterstitialLoaded(bool isPrecache) { }
    public virtual void onInterstitialFailedToLoad() { }
    public virtual void onInterstitialShowFailed() { }
    public virtual void onInterstitialShown() { }
    public virtual void onInterstitialClosed() { }
    public virtual void onInterstitialClicked() { }
    public virtual void onInterstitialExpired() { }

    /// <summary>
    /// Zero means granted and any other value refused. The answer is only logged, so adverts go on
    /// either way.
    /// </summary>
    public virtual void writeExternalStorageResponse(int result) =>
        Log.Info(result == 0 ? "WRITE_EXTERNAL_STORAGE permission granted" : "WRITE_EXTERNAL_STORAGE permission grant refused");

    public virtual void accessCoarseLocationResponse(int result) =>
        Log.Info(result == 0 ? "ACCESS_COARSE_LOCATION permission granted" : "ACCESS_COARSE_LOCATION permission grant refused");
}
#pragma warning restore IDE1006
