using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The maker's web host. It is a setting, never logged or shown; without a scheme HTTPS is meant.
/// </summary>
public static class MakerServer
{
    public const string HostKey = "Hosts.Maker";

    // A name that never resolves: a build without the real host fails its requests at once and keeps its defaults.
    public const string DefaultHost = "https://tamberslots.invalid";

    /// <summary>Scheme and host with no trailing slash, ready for a path.</summary>
    public static string BaseUrl(ISettingsStore settings)
    {
        var host = settings.GetString(HostKey, DefaultHost).Trim();
        if (host.Length == 0) host = DefaultHost;
        if (!host.Contains("://", StringComparison.Ordinal)) host = "https://" + host;
        return host.TrimEnd('/');
    }
}

/// <summary>
/// Settings that carry the publisher's keys and ids. The defaults are placeholders of the right
/// form; a build or the player's settings file supplies the real ones.
/// </summary>
public static class KeySettings
{
    public const string VideoAppId = "Keys.VideoAppId";
    public const string DirectAppId = "Keys.DirectAppId";
    public const string DirectBanner = "Keys.DirectBanner";
    public const string DirectInterstitial = "Keys.DirectInterstitial";
    public const string DirectRewarded = "Keys.DirectRewarded";
    public const string DirectTestDevice = "Keys.DirectTestDevice";
    public const string MediationAppKey = "Keys.MediationAppKey";
    public const string AttributionKey = "Keys.AttributionKey";

    /// <summary>Fills every key holder from the settings (once per run, when the advert manager is made).</summary>
    public static void FillAll(ISettingsStore settings)
    {
        AdvertSourceKeys.Fill(settings);
        Plugins.DirectAdvertKeys.Fill(settings);
        MediationKey.Fill(settings);
        AttributionKeys.Fill(settings);
    }

    internal static string Read(ISettingsStore settings, string key, string placeholder)
    {
        var value = settings.GetString(key, placeholder);
        return value.Length == 0 ? placeholder : value;
    }
}

/// <summary>The advert-source request and the video-advert network's app id.</summary>
public static class AdvertSourceKeys
{
    public const string SourcePath = "/slots/sourceads.php";
    public const string VideoAppIdPlaceholder = "000000000000000000000000";

    public static string Url = MakerServer.DefaultHost + SourcePath;
    public static string Bundle = "com.kovalab.tamberslotV8";
    public static string VideoAppKey = VideoAppIdPlaceholder;

    public static void Fill(ISettingsStore settings)
    {
        Url = MakerServer.BaseUrl(settings) + SourcePath;
        VideoAppKey = KeySettings.Read(settings, KeySettings.VideoAppId, VideoAppIdPlaceholder);
    }
}

/// <summary>The mediation network's app key.</summary>
public static class MediationKey
{
    public const string Placeholder = "000000000000000000000000000000000000000000000000";

    public static string AppKey = Placeholder;

    public static void Fill(ISettingsStore settings) =>
        AppKey = KeySettings.Read(settings, KeySettings.MediationAppKey, Placeholder);
}

/// <summary>The install-attribution client's key.</summary>
public static class AttributionKeys
{
    public const string Placeholder = "00000000000000000000000000000000";

    public static string Key = Placeholder;

    public static void Fill(ISettingsStore settings) =>
        Key = KeySettings.Read(settings, KeySettings.AttributionKey, Placeholder);
}
