/*
 * Plays the part of three advert networks by drawing through an AdOverlay. A full-window advert
 * checks that it is ready, marks itself used, reports that it is opening and then opens a card,
 * handing over callbacks through which the reward and the closing are reported later. Direct
 * adverts need a new Load after each such show, mediation adverts become ready again when their
 * card closes, and the video network has no loading step. AdNetworks.Desktop gives all three the
 * same overlay, so an open card of one network also holds back the others' checks for a free card.
 */
namespace Tamber.Platform;

// Desktop stand-ins of the advert networks, written from what the game expects of them: adverts load
// at once, a banner is a strip at the bottom of the window, and full-window adverts are cards of the
// overlay that pause the world while they show.

/// <summary>Stand-in of the direct advert network.</summary>
public sealed class DesktopDirectAdNetwork : IDirectAdNetwork
{
    private readonly AdOverlay overlay;

    public DesktopDirectAdNetwork(AdOverlay overlay) => this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));

    /// <summary>
    /// Only a record for callers: adverts can be created and loaded without it.
    /// </summary>
    public bool Initialized { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public AdRequestConfiguration? Configuration { get; private set; }

    /// <summary>What the network reports for a rewarded video.</summary>
    public AdReward Reward { get; set; } = new(1, "coins");

    /// <summary>
    /// This setting and the request configuration are stored for reading back and change nothing
    /// about the adverts.
    /// </summary>
    public void SetIosPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => Configuration = configuration;

    /// <summary>
    /// The callback runs inside this call, after the flag is set, so it already sees Initialized as
    /// true. A null callback is accepted.
    /// </summary>
    public void Initialize(Action onComplete)
    {
        Initialized = true;
        onComplete?.Invoke();
    }

    public IAdBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(overlay, unitId, size, position);

    public IAdInterstitial CreateInterstitial(string unitId) => new Interstitial(overlay, unitId);

    /// <summary>
    /// The advert gets the network itself, so it reads Reward when the reward is earned and a
    /// change made after creation still counts.
    /// </summary>
    public IAdRewarded CreateRewarded(string unitId) => new Rewarded(this, overlay, unitId);

    /// <summary>
    /// Holds the load state and events common to the three direct advert kinds. C# lets only the
    /// declaring class raise an event, so derived adverts go through RaiseOpening and RaiseClosed.
    /// </summary>
    private abstract class Ad : IAdEvents
    {
        protected Ad(AdOverlay overlay, string unitId)
        {
            Overlay = overlay;
            // A null id is kept as empty text, so Load can check its length and answer with
            // FailedToLoad instead of throwing.
            UnitId = unitId ?? "";
        }

        protected AdOverlay Overlay { get; }
        protected string UnitId { get; }
        /// <summary>
        /// Set for good by Destroy of a banner or interstitial; rewarded adverts have no Destroy
        /// and leave it false.
        /// </summary>
        protected bool Destroyed { get; set; }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        public bool IsLoaded { get; protected set; }

        /// <summary>
        /// The outcome is raised before this returns, so handlers must be attached first. IsLoaded
        /// is set before Loaded is raised, which lets a handler call Show at once. The request's
        /// keywords are not used.
        /// </summary>
        public void Load(AdRequest request)
        {
            if (Destroyed) return;
            if (UnitId.Length == 0)
            {
                FailedToLoad?.Invoke("Invalid request: no ad unit id");
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        }

        protected void RaiseOpening()
        {
            if (!Destroyed) Opening?.Invoke();
        }

        // A destroyed advert raises nothing more, though its card stays until the player closes it.
        protected void RaiseClosed()
        {
            if (!Destroyed) Closed?.Invoke();
        }
    }

    private sealed class Banner : Ad, IAdBannerView
    {
        private readonly AdSize size;
        private readonly AdPosition position;

        public Banner(AdOverlay overlay, string unitId, AdSize size, AdPosition position) : base(overlay, unitId)
        {
            this.size = size;
            this.position = position;
        }

        /// <summary>
        /// Showing does not use up a banner: it stays loaded and can be hidden and shown again
        /// without another Load. The banner passes itself to the overlay, and Hide passes the same
        /// object to take it down.
        /// </summary>
        public void Show()
        {
            if (Destroyed || !IsLoaded) return;
            Overlay.ShowBanner(this, size, position);
        }

        public void Hide() => Overlay.HideBanner(this);

        public void Destroy()
        {
            Overlay.HideBanner(this);
            Destroyed = true;
        }
    }

    private sealed class Interstitial : Ad, IAdInterstitial
    {
        public Interstitial(AdOverlay overlay, string unitId) : base(overlay, unitId) { }

        public void Show()
        {
            // A refused show raises no event and leaves IsLoaded as it was, so the caller can try
            // again once the open card is gone.
            if (Destroyed || !IsLoaded || Overlay.Card is not null) return;
            // Cleared before Opening is raised, so handlers already see the advert as used. The
            // next show needs another Load.
            IsLoaded = false;
            RaiseOpening();
            Overlay.Open(AdCardKind.Interstitial, closed: _ => RaiseClosed());
        }

        /// <summary>
        /// Does not touch a card that is already open; later calls to Load and Show do nothing.
        /// </summary>
        public void Destroy() => Destroyed = true;
    }

    private sealed class Rewarded : Ad, IAdRewarded
    {
        /// <summary>
        /// Source of the reward amount and type at the moment the reward is reported.
        /// </summary>
        private readonly DesktopDirectAdNetwork network;

        public Rewarded(DesktopDirectAdNetwork network, AdOverlay overlay, string unitId) : base(overlay, unitId) => this.network = network;

        public event Action<AdReward>? EarnedReward;

        /// <summary>
        /// Follows the interstitial's order, with one more callback that raises EarnedReward. That
        /// event comes from the overlay's card, not from this call, so returning from Show does not
        /// mean a reward was earned.
        /// </summary>
        public void Show()
        {
            if (!IsLoaded || Overlay.Card is not null) return;
            IsLoaded = false;
            RaiseOpening();
            // The reward is reported even if a newer advert replaced this one meanwhile.
            Overlay.Open(AdCardKind.RewardedVideo, () => EarnedReward?.Invoke(network.Reward), _ => RaiseClosed());
        }
    }
}

/// <summary>Stand-in of the mediation network: adverts of an initialised type are cached at once.</summary>
public sealed class DesktopMediationAdNetwork : IMediationAdNetwork
{
    private readonly AdOverlay overlay;
    /// <summary>
    /// Names are compared by exact case. The set is only a record and does not influence which
    /// adverts show.
    /// </summary>
    private readonly HashSet<string> disabled = new(StringComparer.Ordinal);
    /// <summary>
    /// Types passed to Initialize so far; none is ever taken out.
    /// </summary>
    private MediationAdType initialized;
    /// <summary>
    /// Types ready to show. Showing a full-window advert clears its bit, and closing it or calling
    /// Cache sets it again, but only for initialised types.
    /// </summary>
    private MediationAdType loaded;
    /// <summary>
    /// One listener per advert kind: setting another replaces it, and while it is null the
    /// callbacks are skipped.
    /// </summary>
    private IMediationBannerListener? bannerListener;
    private IMediationInterstitialListener? interstitialListener;
    private IMediationRewardedVideoListener? videoListener;

    public DesktopMediationAdNetwork(AdOverlay overlay) => this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));

    public bool SmartBanners { get; private set; } = true;
    public bool Consent { get; private set; }
    public bool LocationCheck { get; private set; } = true;
    public bool WriteStorageCheck { get; private set; } = true;
    public MediationAdType InitializedTypes => initialized;
    public IReadOnlyCollection<string> DisabledNetworks => disabled;

    /// <summary>
    /// Read when the video reports its reward, so a change made while the card is open still
    /// counts.
    /// </summary>
    public double RewardAmount { get; set; } = 1;
    public string RewardName { get; set; } = "coins";

    // The desktop is no Android device: there are no permissions to ask for.
    public void RequestAndroidPermissions(IMediationPermissionListener listener) { }

    public void DisableLocationPermissionCheck() => LocationCheck = false;
    public void DisableWriteExternalStoragePermissionCheck() => WriteStorageCheck = false;
    public void SetSmartBanners(bool enabled) => SmartBanners = enabled;

    /// <summary>
    /// Repeated calls add up: Interstitial (4) and then RewardedVideo (8) leaves 12. Consent is
    /// simply replaced by the latest value. The app key is not used, and no listener is told about
    /// the loading.
    /// </summary>
    public void Initialize(string appKey, MediationAdType types, bool consent)
    {
        initialized |= types;
        loaded |= types;
        Consent = consent;
    }

    public void SetBannerCallbacks(IMediationBannerListener listener) => bannerListener = listener;
    public void SetInterstitialCallbacks(IMediationInterstitialListener listener) => interstitialListener = listener;
    public void SetRewardedVideoCallbacks(IMediationRewardedVideoListener listener) => videoListener = listener;

    /// <summary>
    /// None needs its own check, because masking with zero would always match. For combined types
    /// all must be ready: with only 4 loaded, asking for 12 gives 4 and so false.
    /// </summary>
    public bool IsLoaded(MediationAdType type) => type != MediationAdType.None && (loaded & initialized & type) == type;

    /// <summary>
    /// Takes exactly one type: combined flags, None and Mrec reach the default case and return
    /// false. The placement is ignored.
    /// </summary>
    public bool Show(MediationAdType type, string? placement = null)
    {
        switch (type)
        {
            case MediationAdType.Banner or MediationAdType.BannerBottom:
                // Either banner type being initialised is enough for both. The loaded bits are
                // neither checked nor cleared, so a banner can be shown repeatedly.
                if ((initialized & (MediationAdType.Banner | MediationAdType.BannerBottom)) == 0) return false;
                overlay.ShowBanner(this, SmartBanners ? AdSize.SmartBanner : AdSize.Banner, AdPosition.Bottom);
                bannerListener?.onBannerShown();
                return true;
            case MediationAdType.Interstitial:
                if (!IsLoaded(type) || overlay.Card is not null) return false;
                loaded &= ~type;
                // The listener hears of the show before the card is opened, and by then IsLoaded
                // is already false for this type.
                interstitialListener?.onInterstitialShown();
                return overlay.Open(AdCardKind.Interstitial, closed: _ => Closed(type));
            case MediationAdType.RewardedVideo:
                if (!IsLoaded(type) || overlay.Card is not null) return false;
                loaded &= ~type;
                videoListener?.onRewardedVideoShown();
                // The first callback reports the reward, the second the closing. The finished flag
                // is passed on so the listener can tell a completed video from one closed early.
                return overlay.Open(AdCardKind.RewardedVideo,
                    () => videoListener?.onRewardedVideoFinished(RewardAmount, RewardName),
                    finished => Closed(type, finished));
            default:
                return false;
        }
    }

    /// <summary>
    /// Runs when a card closes. The type is made ready before the listener is called, so a handler
    /// that asks IsLoaded gets true. Interstitials leave out the finished flag, since their
    /// listener takes none.
    /// </summary>
    private void Closed(MediationAdType type, bool finished = false)
    {
        loaded |= type & initialized; // cached again at once, as the network does by itself
        if (type == MediationAdType.Interstitial) interstitialListener?.onInterstitialClosed();
        else videoListener?.onRewardedVideoClosed(finished);
    }

    /// <summary>
    /// Types that were not initialised are masked out, and no loaded callback follows.
    /// </summary>
    public void Cache(MediationAdType type) => loaded |= type & initialized;

    /// <summary>
    /// Acts if either banner bit is present; full-window types are ignored, as their cards are not
    /// closed from here.
    /// </summary>
    public void Hide(MediationAdType type)
    {
        if ((type & (MediationAdType.Banner | MediationAdType.BannerBottom)) != 0) overlay.HideBanner(this);
    }

    public void DisableNetwork(string network) => disabled.Add(network ?? "");
}

/// <summary>Stand-in of the video-advert network; its videos pay nothing.</summary>
public sealed class DesktopVideoAdNetwork : IVideoAdNetwork
{
    private readonly AdOverlay overlay;

    public DesktopVideoAdNetwork(AdOverlay overlay) => this.overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));

    public bool Initialized { get; private set; }

    /// <summary>
    /// The app ids are not used; the call only opens the way for IsAdvertAvailable and PlayAd.
    /// </summary>
    public void Init(string androidAppId, string iosAppId) => Initialized = true;

    /// <summary>
    /// A card opened through the same overlay by another network also makes this false.
    /// </summary>
    public bool IsAdvertAvailable() => Initialized && overlay.Card is null;

    /// <summary>
    /// Does nothing before Init. No callbacks are passed and the overlay's result is dropped, so
    /// the caller learns neither whether the video was shown nor when it ended. Both arguments are
    /// ignored.
    /// </summary>
    public void PlayAd(bool incentivized, string user)
    {
        if (Initialized) overlay.Open(AdCardKind.Video);
    }
}
