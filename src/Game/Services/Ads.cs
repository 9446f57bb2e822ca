using System.Collections;
using System.Globalization;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The advert manager. At every start it asks the maker's server which network serves banners,
/// interstitials and rewarded videos, waits for the consent panel to close, starts the networks and
/// then shows adverts when the slot machine asks. A rewarded video's reward is reported by a network
/// as a flag; the caller's reward routine runs when the app comes back to the foreground.
/// </summary>
public class Ads : Script
{
    public enum State { None = 0, WaitingForResponse = 1, ERROR = 2, OK = 3 }

    public const int DirectSource = 1;
    public const int MediationSource = 2;
    public const int VideoNetworkSource = 3;

    public Plugins.GoogleMobileAdsScript? googleAds;
    public AppodealDemo? appoDeal;
    public UserData? userData;
    public int bannerSource;
    public int interstitialSource;
    public int videoSource;
    public int videoSource2;
    public int numberOfSource;
    public int netPosition;
    public int numOfNet;
    public string URL = "";
    public string bundle = "";
    public string androidVungleKey = "";
    public string keyFromServer = "";
    public string admobAppId = "";
    public string admobBanner = "";
    public string admobInterstitial = "";
    public string admobVideo = "";
    public string admobInit = "";
    public State state;
    public string[]? values;
    public HttpRequest? www;
    public bool webPageLoaded;
    public Action? RewardVideoCallBack;

    /// <summary>Set by a network's reward report (on any thread); read and cleared on the main thread only.</summary>
    public bool rewardFromVideo;

    private AdNetworks? networks;
    private bool networksStarted;

    /// <summary>The advert clients of this world, taken when the manager is made.</summary>
    public AdNetworks Networks => networks ?? throw new InvalidOperationException("the advert manager has not been created");

    protected override void OnCreate()
    {
        networks = World.Adverts;
        KeySettings.FillAll(Settings);
        googleAds = new Plugins.GoogleMobileAdsScript(this);
        appoDeal = new AppodealDemo(this);
        URL = AdsKey.URL;
        bundle = AdsKey.bundle;
        androidVungleKey = AdsKey.androidVungleKey;
        userData = GetComponent<UserData>();
        numberOfSource = 3;
        URL = AdsKey.URL + "?bundle=" + bundle;
        state = State.None;
    }

    protected override IEnumerator? OnStart() => SetAds();

    /// <summary>The start-up: sources, the server's choice, the consent gate, then the networks. Once per run.</summary>
    public IEnumerator SetAds()
    {
        SetFirstTimeAdsSource();
        yield return LoadWebSetings();
        webPageLoaded = true;
        SetDefaultSource();
        while (!Dialog.Consent.windowClosed) yield return Wait.Seconds(0.1f);
        Log.Info("reklama inicializacija");
        SetKeys();
        if (bannerSource == DirectSource || interstitialSource == DirectSource || videoSource == DirectSource || admobInit == "yes")
            googleAds!.Start();
        networksStarted = true;
        Initialize();
    }

    /// <summary>True once consent has been dealt with and the networks were started.</summary>
    public bool NetworksStarted => networksStarted;

    public void SetFirstTimeAdsSource()
    {
        bannerSource = StoredSource("BannerSource", DirectSource);
        interstitialSource = StoredSource("InterstitialSource", DirectSource);
        videoSource = StoredSource("VideoSource", MediationSource);
        videoSource2 = StoredSource("VideoSource2", MediationSource);
    }

    private int StoredSource(string key, int fallback)
    {
        var value = Settings.GetInt(key);
        if (value != 0) return value;
        Settings.SetInt(key, fallback);
        return fallback;
    }

    /// <summary>The longest advert-source reply that is read; a longer one leaves the stored choices in force.</summary>
    public const int MaxReplyLength = 4096;

    /// <summary>The advert-source request; a failure leaves the stored choices in force.</summary>
    public virtual IEnumerator LoadWebSetings()
    {
        www = World.Http.Get(URL);
        yield return www.WaitDone();
        if (www.Error.Length > 0)
        {
            state = State.ERROR;
            Log.Warning("Advert sources request failed (" + www.Error + "); the stored sources stand");
            yield break;
        }
        var text = www.Text;
        if (text.Length > MaxReplyLength)
        {
            // The maker's reply is a short list; anything this long is not it, and parsing it would hold up frames.
            Log.Warning(Num.Format("Advert sources reply ignored: {0} characters is too long; the stored sources stand", text.Length));
            yield break;
        }
        if (text.Contains('|', StringComparison.Ordinal)) values = text.Split('|');
        if (values is { Length: > 0 } && values[0] == "ad")
        {
            SetAdsSource();
            KeyFromServer();
        }
        else
        {
            Log.Warning("Advert sources reply ignored: it does not start with \"ad|\"");
        }
    }

    /// <summary>Takes the four source numbers and the list of networks to switch off from the reply.</summary>
    public virtual void SetAdsSource()
    {
        if (values is null) return;
        string[] keys = ["BannerSource", "InterstitialSource", "VideoSource", "VideoSource2"];
        for (var k = 1; k <= 4; k++)
        {
            if (k >= values.Length) break;
            if (!TryParseInt(values[k], out var n) || n < 1 || n > numberOfSource) continue;
            switch (k)
            {
                case 1: bannerSource = n; break;
                case 2: interstitialSource = n; break;
                case 3: videoSource = n; break;
                default: videoSource2 = n; break;
            }
            Settings.SetInt(keys[k - 1], n);
        }

        for (var i = 0; i < values.Length; i++)
            if (values[i] == "net") netPosition = i;
        if (netPosition < 1) return;

        numOfNet = netPosition + 1 < values.Length && TryParseInt(values[netPosition + 1], out var count) ? count : 0;
        if (numOfNet <= 0) return;
        // A count past the end of the reply switches off only the names that are there.
        for (var i = netPosition + 2; i < values.Length && i - (netPosition + 2) < numOfNet; i++)
        {
            appoDeal!.Disable(values[i]);
            Log.Info(values[i]);
        }
    }

    private static bool TryParseInt(string token, out int value) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Takes the direct network's ids and switches from the key and value pairs of the reply, and stores them.</summary>
    public void KeyFromServer()
    {
        if (values is null) return;
        string? fromServer = null, appId = null, banner = null, interstitial = null, video = null, init = null;
        for (var i = 0; i < values.Length; i++)
        {
            if (i + 1 >= values.Length) break; // a key as the last token has no value
            var value = values[i + 1];
            switch (values[i])
            {
                case "keyFromServer": fromServer = value; break;
                case "admobAppId": appId = value; break;
                case "admobBanner": banner = value; break;
                case "admobInterstitial": interstitial = value; break;
                case "admobVideo": video = value; break;
                case "admobInit": init = value; break;
            }
        }

        keyFromServer = fromServer ?? "";
        admobInit = init ?? "yes";
        Settings.SetString("KeyFromServer", keyFromServer);
        // An empty id from the server never replaces one already stored.
        admobAppId = StoreId("AdmobAppId", appId);
        admobBanner = StoreId("AdmobBanner", banner);
        admobInterstitial = StoreId("AdmobInterstitial", interstitial);
        admobVideo = StoreId("AdmobVideo", video);
        Settings.SetString("AdmobInit", admobInit);
    }

    private string StoreId(string key, string? fromServer)
    {
        if (!string.IsNullOrEmpty(fromServer))
        {
            Settings.SetString(key, fromServer);
            return fromServer;
        }
        if (!Settings.HasKey(key)) Settings.SetString(key, "");
        return Settings.GetString(key);
    }

    /// <summary>Puts the server's direct-network ids in place of the built-in ones when the server says so.</summary>
    public void SetKeys()
    {
        keyFromServer = Settings.HasKey("KeyFromServer") ? Settings.GetString("KeyFromServer") : "no";
        if (keyFromServer == "yes")
        {
            Plugins.AdsMobKeys.androidAppID = StoredIdOr("AdmobAppId", Plugins.AdsMobKeys.androidAppID);
            Plugins.AdsMobKeys.androidBannerKey = StoredIdOr("AdmobBanner", Plugins.AdsMobKeys.androidBannerKey);
            Plugins.AdsMobKeys.androidInterstitialKey = StoredIdOr("AdmobInterstitial", Plugins.AdsMobKeys.androidInterstitialKey);
            Plugins.AdsMobKeys.androidRewardVideoKey = StoredIdOr("AdmobVideo", Plugins.AdsMobKeys.androidRewardVideoKey);
        }
        admobInit = Settings.GetString("AdmobInit");
    }

    private string StoredIdOr(string key, string builtIn)
    {
        var stored = Settings.GetString(key);
        return stored.Length > 0 ? stored : builtIn;
    }

    public virtual void SavePrefs() { }

    public virtual void LoadPrefs() { }

    /// <summary>On resume, a reward reported meanwhile runs the stored reward routine once.</summary>
    protected override void OnPause(bool paused)
    {
        if (paused || !Volatile.Read(ref rewardFromVideo)) return;
        rewardFromVideo = false;
        RewardVideoCallBack?.Invoke();
    }

    public virtual void InitVideo(int source, int source2)
    {
        switch (source)
        {
            case DirectSource:
                googleAds!.RequestRewardBasedVideo();
                break;
            case MediationSource:
                appoDeal!.InitializeVideo(Dialog.Consent.AgreeBool);
                break;
            case VideoNetworkSource:
                if (World.Device.IsAndroid && state != State.ERROR) Networks.Video.Init(androidVungleKey, androidVungleKey);
                break;
        }
    }

    public virtual void InitBanner(int source)
    {
        if (source == DirectSource)
        {
            googleAds!.RequestBanner();
            googleAds.ShowBanner();
        }
        else
        {
            appoDeal!.InitializeBanner(Dialog.Consent.AgreeBool);
            appoDeal.ShowBanner();
        }
    }

    public virtual void InitInterstitial(int source)
    {
        if (source == DirectSource) googleAds!.RequestInterstitial();
        else appoDeal!.InitializeInterstitial(Dialog.Consent.AgreeBool);
    }

    public virtual void Initialize()
    {
        InitBanner(bannerSource);
        InitInterstitial(interstitialSource);
        InitVideo(videoSource, videoSource2);
    }

    public virtual void ShowBanner() { }

    public void HideBanner()
    {
        if (bannerSource == DirectSource) googleAds!.HideBanner();
        else appoDeal!.HideBanner();
    }

    /// <summary>Returns at once; whether an advert shows is up to the network.</summary>
    public virtual void ShowInterstitial()
    {
        // Not even a load request reaches a network before the consent gate has opened.
        if (!networksStarted) return;
        if (interstitialSource == DirectSource)
        {
            googleAds!.ShowInterstitial();
            googleAds.RequestInterstitial();
        }
        else
        {
            appoDeal!.ShowInterstitial();
        }
    }

    /// <summary>Keeps the reward routine and shows a rewarded video; the routine runs on the resume after a reward.</summary>
    public virtual void ShowVideo(Action callBack)
    {
        RewardVideoCallBack = callBack;
        rewardFromVideo = false;
        ShowVideo();
    }

    /// <summary>Shows a rewarded video; the reward routine stays the last one handed over.</summary>
    public virtual void ShowVideo()
    {
        if (!networksStarted) return;
        switch (videoSource)
        {
            case DirectSource:
                googleAds!.ShowRewardBasedVideo();
                googleAds.RequestRewardBasedVideo();
                break;
            case MediationSource:
                appoDeal!.ShowRewardedVideo();
                break;
            case VideoNetworkSource:
                if (Networks.Video.IsAdvertAvailable() && state != State.ERROR) Networks.Video.PlayAd(false, "");
                else if (videoSource2 == MediationSource) appoDeal!.ShowRewardedVideo();
                break;
        }
    }

    public virtual void SetDefaultSource() { }

    /// <summary>The direct network's reward report.</summary>
    public void RewardFromVideo() => Volatile.Write(ref rewardFromVideo, true);
}
