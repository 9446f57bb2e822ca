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
public class AdvertManager : Script
{
    public enum State { None = 0, WaitingForResponse = 1, Error = 2, OK = 3 }

    public const int DirectSource = 1;
    public const int MediationSource = 2;
    public const int VideoNetworkSource = 3;

    private Plugins.DirectAdvertAdapter? direct;
    private MediationAdvertAdapter? mediation;
    private UserData? userData;
    public int BannerSource;
    public int InterstitialSource;
    public int VideoSource;
    public int VideoSource2;
    private int numberOfSource;
    private int netPosition;
    private int numOfNet;
    public string URL = "";
    private string bundle = "";
    private string videoAppKey = "";
    private string serverKey = "";
    private string directAppId = "";
    private string directBanner = "";
    private string directInterstitial = "";
    private string directVideo = "";
    private string directInit = "";
    public State RequestState;
    public string[]? Values;
    private HttpRequest? request;
    public bool WebPageLoaded;
    private Action? rewardVideoCallBack;

    /// <summary>Set by a network's reward report (on any thread); read and cleared on the main thread only.</summary>
    public bool VideoRewardDue;

    private AdNetworks? networks;
    private bool networksStarted;

    /// <summary>The advert clients of this world, taken when the manager is made.</summary>
    public AdNetworks Networks => networks ?? throw new InvalidOperationException("the advert manager has not been created");

    protected override void OnCreate()
    {
        networks = World.Adverts;
        KeySettings.FillAll(Settings);
        direct = new Plugins.DirectAdvertAdapter(this);
        mediation = new MediationAdvertAdapter(this);
        URL = AdvertSourceKeys.Url;
        bundle = AdvertSourceKeys.Bundle;
        videoAppKey = AdvertSourceKeys.VideoAppKey;
        userData = GetComponent<UserData>();
        numberOfSource = 3;
        URL = AdvertSourceKeys.Url + "?bundle=" + bundle;
        RequestState = State.None;
    }

    protected override IEnumerator? OnStart() => SetAds();

    /// <summary>The start-up: sources, the server's choice, the consent gate, then the networks. Once per run.</summary>
    private IEnumerator SetAds()
    {
        SetFirstTimeAdsSource();
        yield return LoadWebSetings();
        WebPageLoaded = true;
        SetDefaultSource();
        while (!Dialog.Consent.WindowClosed) yield return Wait.Seconds(0.1f);
        Log.Info("reklama inicializacija");
        SetKeys();
        if (BannerSource == DirectSource || InterstitialSource == DirectSource || VideoSource == DirectSource || directInit == "yes")
            direct!.Start();
        networksStarted = true;
        Initialize();
    }

    /// <summary>True once consent has been dealt with and the networks were started.</summary>
    public bool NetworksStarted => networksStarted;

    private void SetFirstTimeAdsSource()
    {
        BannerSource = StoredSource("BannerSource", DirectSource);
        InterstitialSource = StoredSource("InterstitialSource", DirectSource);
        VideoSource = StoredSource("VideoSource", MediationSource);
        VideoSource2 = StoredSource("VideoSource2", MediationSource);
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
    private IEnumerator LoadWebSetings()
    {
        request = World.Http.Get(URL);
        yield return request.WaitDone();
        if (request.Error.Length > 0)
        {
            RequestState = State.Error;
            Log.Warning("Advert sources request failed (" + request.Error + "); the stored sources stand");
            yield break;
        }
        var text = request.Text;
        if (text.Length > MaxReplyLength)
        {
            // The maker's reply is a short list; anything this long is not it, and parsing it would hold up frames.
            Log.Warning(Num.Format("Advert sources reply ignored: {0} characters is too long; the stored sources stand", text.Length));
            yield break;
        }
        if (text.Contains('|', StringComparison.Ordinal)) Values = text.Split('|');
        if (Values is { Length: > 0 } && Values[0] == "ad")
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
    private void SetAdsSource()
    {
        if (Values is null) return;
        string[] keys = ["BannerSource", "InterstitialSource", "VideoSource", "VideoSource2"];
        for (var k = 1; k <= 4; k++)
        {
            if (k >= Values.Length) break;
            if (!TryParseInt(Values[k], out var n) || n < 1 || n > numberOfSource) continue;
            switch (k)
            {
                case 1: BannerSource = n; break;
                case 2: InterstitialSource = n; break;
                case 3: VideoSource = n; break;
                default: VideoSource2 = n; break;
            }
            Settings.SetInt(keys[k - 1], n);
        }

        for (var i = 0; i < Values.Length; i++)
            if (Values[i] == "net") netPosition = i;
        if (netPosition < 1) return;

        numOfNet = netPosition + 1 < Values.Length && TryParseInt(Values[netPosition + 1], out var count) ? count : 0;
        if (numOfNet <= 0) return;
        // A count past the end of the reply switches off only the names that are there.
        for (var i = netPosition + 2; i < Values.Length && i - (netPosition + 2) < numOfNet; i++)
        {
            mediation!.Disable(Values[i]);
            Log.Info(Values[i]);
        }
    }

    private static bool TryParseInt(string token, out int value) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Takes the direct network's ids and switches from the key and value pairs of the reply, and stores them.</summary>
    private void KeyFromServer()
    {
        if (Values is null) return;
        string? fromServer = null, appId = null, banner = null, interstitial = null, video = null, init = null;
        for (var i = 0; i < Values.Length; i++)
        {
            if (i + 1 >= Values.Length) break; // a key as the last token has no value
            var value = Values[i + 1];
            switch (Values[i])
            {
                case "keyFromServer": fromServer = value; break;
                case "admobAppId": appId = value; break;
                case "admobBanner": banner = value; break;
                case "admobInterstitial": interstitial = value; break;
                case "admobVideo": video = value; break;
                case "admobInit": init = value; break;
            }
        }

        serverKey = fromServer ?? "";
        directInit = init ?? "yes";
        Settings.SetString("KeyFromServer", serverKey);
        // An empty id from the server never replaces one already stored.
        directAppId = StoreId("AdmobAppId", appId);
        directBanner = StoreId("AdmobBanner", banner);
        directInterstitial = StoreId("AdmobInterstitial", interstitial);
        directVideo = StoreId("AdmobVideo", video);
        Settings.SetString("AdmobInit", directInit);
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
    private void SetKeys()
    {
        serverKey = Settings.HasKey("KeyFromServer") ? Settings.GetString("KeyFromServer") : "no";
        if (serverKey == "yes")
        {
            Plugins.DirectAdvertKeys.AppId = StoredIdOr("AdmobAppId", Plugins.DirectAdvertKeys.AppId);
            Plugins.DirectAdvertKeys.BannerKey = StoredIdOr("AdmobBanner", Plugins.DirectAdvertKeys.BannerKey);
            Plugins.DirectAdvertKeys.InterstitialKey = StoredIdOr("AdmobInterstitial", Plugins.DirectAdvertKeys.InterstitialKey);
            Plugins.DirectAdvertKeys.RewardVideoKey = StoredIdOr("AdmobVideo", Plugins.DirectAdvertKeys.RewardVideoKey);
        }
        directInit = Settings.GetString("AdmobInit");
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
        if (paused || !Volatile.Read(ref VideoRewardDue)) return;
        VideoRewardDue = false;
        rewardVideoCallBack?.Invoke();
    }

    private void InitVideo(int source, int source2)
    {
        switch (source)
        {
            case DirectSource:
                direct!.RequestRewardBasedVideo();
                break;
            case MediationSource:
                mediation!.InitializeVideo(Dialog.Consent.AgreeBool);
                break;
            case VideoNetworkSource:
                if (World.Device.IsAndroid && RequestState != State.Error) Networks.Video.Init(videoAppKey, videoAppKey);
                break;
        }
    }

    private void InitBanner(int source)
    {
        if (source == DirectSource)
        {
            direct!.RequestBanner();
            direct.ShowBanner();
        }
        else
        {
            mediation!.InitializeBanner(Dialog.Consent.AgreeBool);
            mediation.ShowBanner();
        }
    }

    private void InitInterstitial(int source)
    {
        if (source == DirectSource) direct!.RequestInterstitial();
        else mediation!.InitializeInterstitial(Dialog.Consent.AgreeBool);
    }

    private void Initialize()
    {
        InitBanner(BannerSource);
        InitInterstitial(InterstitialSource);
        InitVideo(VideoSource, VideoSource2);
    }

    public virtual void ShowBanner() { }

    public void HideBanner()
    {
        if (BannerSource == DirectSource) direct!.HideBanner();
        else mediation!.HideBanner();
    }

    /// <summary>Returns at once; whether an advert shows is up to the network.</summary>
    public virtual void ShowInterstitial()
    {
        // Not even a load request reaches a network before the consent gate has opened.
        if (!networksStarted) return;
        if (InterstitialSource == DirectSource)
        {
            direct!.ShowInterstitial();
            direct.RequestInterstitial();
        }
        else
        {
            mediation!.ShowInterstitial();
        }
    }

    /// <summary>Keeps the reward routine and shows a rewarded video; the routine runs on the resume after a reward.</summary>
    public virtual void ShowVideo(Action callBack)
    {
        rewardVideoCallBack = callBack;
        VideoRewardDue = false;
        ShowVideo();
    }

    /// <summary>Shows a rewarded video; the reward routine stays the last one handed over.</summary>
    public virtual void ShowVideo()
    {
        if (!networksStarted) return;
        switch (VideoSource)
        {
            case DirectSource:
                direct!.ShowRewardBasedVideo();
                direct.RequestRewardBasedVideo();
                break;
            case MediationSource:
                mediation!.ShowRewardedVideo();
                break;
            case VideoNetworkSource:
                if (Networks.Video.IsAdvertAvailable() && RequestState != State.Error) Networks.Video.PlayAd(false, "");
                else if (VideoSource2 == MediationSource) mediation!.ShowRewardedVideo();
                break;
        }
    }

    private void SetDefaultSource() { }

    /// <summary>The direct network's reward report.</summary>
    public void RewardFromVideo() => Volatile.Write(ref VideoRewardDue, true);
}
