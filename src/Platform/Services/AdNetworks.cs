using System.Runtime.CompilerServices;

namespace Tamber.Platform;

// The three advert network clients the game talks to. No such network exists on the desktop: the
// desktop stand-ins draw their adverts themselves, and the recording versions let tests drive them.

public enum AdPosition { Bottom, Top }

/// <summary>A banner size in density-independent units; a smart banner takes the full width.</summary>
public readonly record struct AdSize(int Width, int Height, bool Smart)
{
    public static readonly AdSize SmartBanner = new(0, 50, true);
    public static readonly AdSize Banner = new(320, 50, false);

    public override string ToString() => Smart ? "smart" : FormattableString.Invariant($"{Width}x{Height}");
}

/// <summary>Applies to every later request of the direct network.</summary>
public sealed record AdRequestConfiguration(string ChildDirectedTreatment, IReadOnlyList<string> TestDeviceIds);

public sealed record AdRequest(IReadOnlyList<string> Keywords);

public readonly record struct AdReward(double Amount, string Type);

/// <summary>Events every direct-network advert raises.</summary>
public interface IAdEvents
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
}

public interface IAdBannerView : IAdEvents
{
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

public interface IAdInterstitial : IAdEvents
{
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    void Destroy();
}

public interface IAdRewarded : IAdEvents
{
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();

    /// <summary>Raised once the player has watched enough to earn the reward.</summary>
    event Action<AdReward>? EarnedReward;
}

/// <summary>The direct advert network: adverts by unit id.</summary>
public interface IDirectAdNetwork
{
    void SetIosPauseOnBackground(bool pause);
    void SetRequestConfiguration(AdRequestConfiguration configuration);
    void Initialize(Action onComplete);
    IAdBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IAdInterstitial CreateInterstitial(string unitId);
    IAdRewarded CreateRewarded(string unitId);
}

/// <summary>Advert types of the mediation network; initialisation takes several at once.</summary>
[Flags]
public enum MediationAdType
{
    None = 0,
    Banner = 1,
    BannerBottom = 2,
    Interstitial = 4,
    RewardedVideo = 8,
    Mrec = 16,
}

// Listener names follow the mediation network's own callback names.
#pragma warning disable IDE1006

public interface IMediationPermissionListener
{
    /// <summary>0 means granted.</summary>
    void writeExternalStorageResponse(int result);

    void accessCoarseLocationResponse(int result);
}

public interface IMediationBannerListener
{
    void onBannerLoaded(int height, bool precache);
    void onBannerFailedToLoad();
    void onBannerShown();
    void onBannerClicked();
    void onBannerExpired();
}

public interface IMediationMrecListener
{
    void onMrecLoaded(bool precache);
    void onMrecFailedToLoad();
    void onMrecShown();
    void onMrecClicked();
    void onMrecExpired();
}

public interface IMediationInterstitialListener
{
    void onInterstitialLoaded(bool isPrecache);
    void onInterstitialFailedToLoad();
    void onInterstitialShowFailed();
    void onInterstitialShown();
    void onInterstitialClosed();
    void onInterstitialClicked();
    void onInterstitialExpired();
}

public interface IMediationRewardedVideoListener
{
    void onRewardedVideoLoaded(bool isPrecache);
    void onRewardedVideoFailedToLoad();
    void onRewardedVideoShowFailed();
    void onRewardedVideoShown();

    /// <summary>The video has earned its reward.</summary>
    void onRewardedVideoFinished(double amount, string name);

    void onRewardedVideoClosed(bool finished);
    void onRewardedVideoExpired();
    void onRewardedVideoClicked();
}

#pragma warning restore IDE1006

/// <summary>The mediation network: one app key, adverts by type, other networks behind it.</summary>
public interface IMediationAdNetwork
{
    void RequestAndroidPermissions(IMediationPermissionListener listener);
    void DisableLocationPermissionCheck();
    void DisableWriteExternalStoragePermissionCheck();
    void SetSmartBanners(bool enabled);
    void Initialize(string appKey, MediationAdType types, bool consent);
    void SetBannerCallbacks(IMediationBannerListener listener);
    void SetInterstitialCallbacks(IMediationInterstitialListener listener);
    void SetRewardedVideoCallbacks(IMediationRewardedVideoListener listener);
    bool IsLoaded(MediationAdType type);

    /// <summary>Shows a loaded advert; false when none could be shown.</summary>
    bool Show(MediationAdType type, string? placement = null);

    void Cache(MediationAdType type);
    void Hide(MediationAdType type);

    /// <summary>Switches off the named network behind the mediation.</summary>
    void DisableNetwork(string network);
}

/// <summary>The video-advert network (Android only in the game).</summary>
public interface IVideoAdNetwork
{
    void Init(string androidAppId, string iosAppId);
    bool IsAdvertAvailable();
    void PlayAd(bool incentivized, string user);
}

/// <summary>The advert clients of one world.</summary>
public sealed class AdNetworks
{
    public AdNetworks(IDirectAdNetwork direct, IMediationAdNetwork mediation, IVideoAdNetwork video)
    {
        Direct = direct ?? throw new ArgumentNullException(nameof(direct));
        Mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        Video = video ?? throw new ArgumentNullException(nameof(video));
    }

    public IDirectAdNetwork Direct { get; }
    public IMediationAdNetwork Mediation { get; }
    public IVideoAdNetwork Video { get; }

    /// <summary>The desktop stand-ins; their adverts are drawn over the world and pause it.</summary>
    public static AdNetworks Desktop(World world)
    {
        var overlay = AdOverlay.For(world);
        return new AdNetworks(new DesktopDirectAdNetwork(overlay), new DesktopMediationAdNetwork(overlay), new DesktopVideoAdNetwork(overlay));
    }
}

/// <summary>Which advert clients a world's scripts use: the desktop stand-ins unless a host or test puts others in place.</summary>
public static class WorldAdverts
{
    private static readonly ConditionalWeakTable<World, AdNetworks> networks = new();

    extension(World world)
    {
        public AdNetworks Adverts => networks.GetValue(world, AdNetworks.Desktop);

        public void UseAdverts(AdNetworks adverts) => networks.AddOrUpdate(world, adverts ?? throw new ArgumentNullException(nameof(adverts)));
    }
}
