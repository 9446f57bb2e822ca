/*
 * Holds advert ids in static fields that start as the built-in constants, until Fill assigns all
 * five from a settings store. The fields are shared by the whole process, so a later Fill replaces
 * what an earlier one set.
 */
using Tamber.Platform;

namespace Tamber.Game.Plugins;

/// <summary>Unit and app ids of the direct advert network; the advert manager may replace them by the server's.</summary>
public static class AdsMobKeys
{
    /// <summary>
    /// Prefix of the app id and the three unit ids, joined at compile time; the test device id does
    /// not use it.
    /// </summary>
    public const string Publisher = "ca-app-pub-0000000000000000";
    /// <summary>
    /// The app id joins its number with "~", the unit ids with "/".
    /// </summary>
    public const string AppIdPlaceholder = Publisher + "~0000000000";
    public const string BannerPlaceholder = Publisher + "/0000000001";
    public const string InterstitialPlaceholder = Publisher + "/0000000002";
    public const string RewardedPlaceholder = Publisher + "/0000000003";
    public const string TestDevicePlaceholder = "00000000000000000000000000000000";

    public static string androidAppID = AppIdPlaceholder;
    public static string androidBannerKey = BannerPlaceholder;
    public static string androidInterstitialKey = InterstitialPlaceholder;
    public static string androidRewardVideoKey = RewardedPlaceholder;
    public static string testDeviceId = TestDevicePlaceholder;

    /// <summary>
    /// Passes the constants, not the fields' current values, to each read, so an id from an earlier
    /// call is not handed on. Code that copied a field beforehand keeps the old string.
    /// </summary>
    public static void Fill(ISettingsStore settings)
    {
        androidAppID = KeySettings.Read(settings, KeySettings.DirectAppId, AppIdPlaceholder);
        androidBannerKey = KeySettings.Read(settings, KeySettings.DirectBanner, BannerPlaceholder);
        androidInterstitialKey = KeySettings.Read(settings, KeySettings.DirectInterstitial, InterstitialPlaceholder);
        androidRewardVideoKey = KeySettings.Read(settings, KeySettings.DirectRewarded, RewardedPlaceholder);
        testDeviceId = KeySettings.Read(settings, KeySettings.DirectTestDevice, TestDevicePlaceholder);
    }
}
