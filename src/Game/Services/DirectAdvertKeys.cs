/*
 * Holds the network's ids in mutable static fields that start as placeholders and are overwritten
 * from the settings by Fill.
 */
using Tamber.Platform;

namespace Tamber.Game.Plugins;

/// <summary>Unit and app ids of the direct advert network; the advert manager may replace them by the server's.</summary>
public static class DirectAdvertKeys
{
    public const string Publisher = "ca-app-pub-0000000000000000";
    public const string AppIdPlaceholder = Publisher + "~0000000000";
    public const string BannerPlaceholder = Publisher + "/0000000001";
    public const string InterstitialPlaceholder = Publisher + "/0000000002";
    public const string RewardedPlaceholder = Publisher + "/0000000003";
    public const string TestDevicePlaceholder = "00000000000000000000000000000000";

    /// <summary>
    /// Shared by the whole process and read by the adapter when it needs them, so a new value must
    /// be in place before the request that should use it.
    /// </summary>
    public static string AppId = AppIdPlaceholder;
    public static string BannerKey = BannerPlaceholder;
    public static string InterstitialKey = InterstitialPlaceholder;
    public static string RewardVideoKey = RewardedPlaceholder;
    public static string TestDeviceId = TestDevicePlaceholder;

    /// <summary>
    /// Overwrites all five ids on each call, including any set from elsewhere since. A missing or
    /// empty setting yields the placeholder, so no id ends up empty through this method.
    /// </summary>
    public static void Fill(ISettingsStore settings)
    {
        AppId = KeySettings.Read(settings, KeySettings.DirectAppId, AppIdPlaceholder);
        BannerKey = KeySettings.Read(settings, KeySettings.DirectBanner, BannerPlaceholder);
        InterstitialKey = KeySettings.Read(settings, KeySettings.DirectInterstitial, InterstitialPlaceholder);
        RewardVideoKey = KeySettings.Read(settings, KeySettings.DirectRewarded, RewardedPlaceholder);
        TestDeviceId = KeySettings.Read(settings, KeySettings.DirectTestDevice, TestDevicePlaceholder);
    }
}
