/*
 * In-memory advert networks for tests: calls are written to a list per client, and what they set
 * can be read back. RecordingAdNetworks makes one client of each sort and bundles them as the
 * AdNetworks a world takes. The direct network hands out RecordedAd objects that write into its
 * own list, so creating, loading and showing stay in one sequence; there is no order across the
 * three clients. Apart from the completion callback of the direct Initialize, callbacks reach the
 * game only when a test raises them.
 */
namespace Tamber.Platform;

// Recording versions of the advert networks: every call is kept in order as a short text, adverts
// load when asked (unless told otherwise), and tests raise the networks' events by hand.

/// <summary>The three recording clients and the set the world uses.</summary>
public sealed class RecordingAdNetworks
{
    public RecordingAdNetworks()
    {
        // Property initialisers run before the constructor body, so the three clients already
        // exist here.
        Networks = new AdNetworks(Direct, Mediation, Video);
    }

    public RecordingDirectAdNetwork Direct { get; } = new();
    public RecordingMediationAdNetwork Mediation { get; } = new();
    public RecordingVideoAdNetwork Video { get; } = new();
    public AdNetworks Networks { get; }

    /// <summary>Calls of all three networks so far.</summary>
    public int CallCount => Direct.Calls.Count + Mediation.Calls.Count + Video.Calls.Count;
}

public sealed class RecordingDirectAdNetwork : IDirectAdNetwork
{
    private readonly List<string> calls = new();
    private readonly List<RecordedAd> ads = new();

    /// <summary>
    /// A view of the live list, not a snapshot: it grows with later calls, so a test that compares
    /// before and after must copy it or note the count.
    /// </summary>
    public IReadOnlyList<string> Calls => calls;
    public IReadOnlyList<RecordedAd> Ads => ads;
    public AdRequestConfiguration? Configuration { get; private set; }

    /// <summary>Whether a load succeeds at once; when false, adverts stay unloaded until a test loads them.</summary>
    public bool LoadAtOnce { get; set; } = true;

    /// <summary>
    /// The kind must be exactly "banner", "interstitial" or "rewarded". Null when none was created;
    /// destroyed adverts still count, as they stay in the list.
    /// </summary>
    public RecordedAd? LastOf(string kind) => ads.LastOrDefault(a => a.Kind == kind);

    /// <summary>
    /// A bool is written as True or False, so the text reads "pause on background True".
    /// </summary>
    public void SetIosPauseOnBackground(bool pause) => calls.Add($"pause on background {pause}");

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        Configuration = configuration;
        calls.Add("request configuration");
    }

    /// <summary>
    /// The callback runs before this returns, so calls made inside it are listed after
    /// "initialize".
    /// </summary>
    public void Initialize(Action onComplete)
    {
        calls.Add("initialize");
        onComplete?.Invoke();
    }

    public IAdBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Add(new RecordedAd(this, "banner", unitId, size));
    /// <summary>
    /// Full-screen adverts have no size of their own, so Size holds the default value.
    /// </summary>
    public IAdInterstitial CreateInterstitial(string unitId) => Add(new RecordedAd(this, "interstitial", unitId, default));
    public IAdRewarded CreateRewarded(string unitId) => Add(new RecordedAd(this, "rewarded", unitId, default));

    private RecordedAd Add(RecordedAd ad)
    {
        ads.Add(ad);
        calls.Add($"{ad.Kind} create");
        return ad;
    }

    /// <summary>
    /// Lets each RecordedAd write into the same list as the network that made it.
    /// </summary>
    internal void Note(string call) => calls.Add(call);
}

/// <summary>A banner, interstitial or rewarded advert of the recording direct network.</summary>
public sealed class RecordedAd : IAdBannerView, IAdInterstitial, IAdRewarded
{
    private readonly RecordingDirectAdNetwork network;

    internal RecordedAd(RecordingDirectAdNetwork network, string kind, string unitId, AdSize size)
    {
        this.network = network;
        Kind = kind;
        UnitId = unitId;
        Size = size;
    }

    public string Kind { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    /// <summary>
    /// Settable so that a test can finish a load by hand when LoadAtOnce is off. Setting it raises
    /// no event, and showing, hiding or destroying the advert leaves it as it is.
    /// </summary>
    public bool IsLoaded { get; set; }
    public bool Destroyed { get; private set; }
    public bool Visible { get; private set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public AdRequest? LastRequest { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action<AdReward>? EarnedReward;

    /// <summary>
    /// With LoadAtOnce on, only the flag changes; code that waits for the Loaded event needs
    /// RaiseLoaded as well. With it off, an earlier load stays valid.
    /// </summary>
    public void Load(AdRequest request)
    {
        Loads++;
        LastRequest = request;
        network.Note($"{Kind} load");
        if (network.LoadAtOnce) IsLoaded = true;
    }

    /// <summary>
    /// Counts the show whether or not the advert is loaded, and doesn't raise Opening.
    /// </summary>
    public void Show()
    {
        Shows++;
        Visible = true;
        network.Note($"{Kind} show");
    }

    public void Hide()
    {
        Visible = false;
        network.Note($"{Kind} hide");
    }

    /// <summary>
    /// Only sets the flag and notes the call: Visible keeps its value and the advert stays in the
    /// network's Ads.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        network.Note($"{Kind} destroy");
    }

    /// <summary>
    /// The raise methods only call the subscribers and change no property, so a test sets IsLoaded
    /// itself where the game reads it. Without subscribers they do nothing.
    /// </summary>
    public void RaiseLoaded() => Loaded?.Invoke();
    public void RaiseFailedToLoad(string error) => FailedToLoad?.Invoke(error);
    public void RaiseOpening() => Opening?.Invoke();
    public void RaiseClosed() => Closed?.Invoke();
    public void EarnReward(double amount, string type) => EarnedReward?.Invoke(new AdReward(amount, type));
}

public sealed class RecordingMediationAdNetwork : IMediationAdNetwork
{
    private readonly List<string> calls = new();
    private readonly List<string> disabled = new();
    private readonly List<bool> consents = new();

    public IReadOnlyList<string> Calls => calls;
    public IReadOnlyList<string> DisabledNetworks => disabled;

    /// <summary>The consent flag of every initialisation, in order.</summary>
    public IReadOnlyList<bool> Consents => consents;

    /// <summary>Types that report an advert as loaded.</summary>
    public MediationAdType Loaded { get; set; }

    /// <summary>
    /// Listeners are null until the game registers them, and a later registration replaces the
    /// earlier one. Tests call them directly to play the network's part.
    /// </summary>
    public IMediationPermissionListener? PermissionListener { get; private set; }
    public IMediationBannerListener? BannerListener { get; private set; }
    public IMediationInterstitialListener? InterstitialListener { get; private set; }
    public IMediationRewardedVideoListener? RewardedVideoListener { get; private set; }

    public void RequestAndroidPermissions(IMediationPermissionListener listener)
    {
        PermissionListener = listener;
        calls.Add("request permissions");
    }

    public void DisableLocationPermissionCheck() => calls.Add("disable location check");
    public void DisableWriteExternalStoragePermissionCheck() => calls.Add("disable write storage check");
    public void SetSmartBanners(bool enabled) => calls.Add($"smart banners {enabled}");

    /// <summary>
    /// Adds one entry to both lists, so a repeated initialisation shows up as a second consent. The
    /// app key is left out of the text.
    /// </summary>
    public void Initialize(string appKey, MediationAdType types, bool consent)
    {
        consents.Add(consent);
        calls.Add($"initialize {types} consent {consent}");
    }

    public void SetBannerCallbacks(IMediationBannerListener listener)
    {
        BannerListener = listener;
        calls.Add("banner callbacks");
    }

    public void SetInterstitialCallbacks(IMediationInterstitialListener listener)
    {
        InterstitialListener = listener;
        calls.Add("interstitial callbacks");
    }

    public void SetRewardedVideoCallbacks(IMediationRewardedVideoListener listener)
    {
        RewardedVideoListener = listener;
        calls.Add("rewarded video callbacks");
    }

    /// <summary>
    /// All the asked bits must be set: with Loaded at binary 01, asking for 11 gives false. None is
    /// ruled out first because its zero mask would match anything. The question itself isn't
    /// recorded.
    /// </summary>
    public bool IsLoaded(MediationAdType type) => type != MediationAdType.None && (Loaded & type) == type;

    /// <summary>
    /// Reports success whatever Loaded says, so a test of a refused show can't rely on this result.
    /// The placement is added to the text only when it isn't null.
    /// </summary>
    public bool Show(MediationAdType type, string? placement = null)
    {
        calls.Add(placement is null ? $"show {type}" : $"show {type} {placement}");
        return true;
    }

    public void Cache(MediationAdType type) => calls.Add($"cache {type}");
    public void Hide(MediationAdType type) => calls.Add($"hide {type}");

    /// <summary>
    /// Names are kept in call order, repeats included.
    /// </summary>
    public void DisableNetwork(string network)
    {
        disabled.Add(network);
        calls.Add($"disable network {network}");
    }

    /// <summary>The network's report that a rewarded video earned its reward.</summary>
    public void FinishRewardedVideo(double amount = 1, string name = "coins") => RewardedVideoListener?.onRewardedVideoFinished(amount, name);
}

public sealed class RecordingVideoAdNetwork : IVideoAdNetwork
{
    private readonly List<string> calls = new();

    public IReadOnlyList<string> Calls => calls;
    /// <summary>
    /// False until a test sets it, so by default the game finds no video.
    /// </summary>
    public bool Available { get; set; }
    public string AndroidAppId { get; private set; } = "";
    public string IosAppId { get; private set; } = "";

    /// <summary>
    /// The ids are kept in the properties only; a second call overwrites them and adds another
    /// "init".
    /// </summary>
    public void Init(string androidAppId, string iosAppId)
    {
        AndroidAppId = androidAppId;
        IosAppId = iosAppId;
        calls.Add("init");
    }

    /// <summary>
    /// The question is recorded too, so a game that polls raises the call count each time.
    /// </summary>
    public bool IsAdvertAvailable()
    {
        calls.Add("available?");
        return Available;
    }

    /// <summary>
    /// Plays nothing and reports nothing back; the text reads like "play incentivized True user
    /// 'ann'".
    /// </summary>
    public void PlayAd(bool incentivized, string user) => calls.Add($"play incentivized {incentivized} user '{user}'");
}
