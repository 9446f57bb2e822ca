/*
 * Checks how the settings store turns into the server's address and the advert keys.
 * MakerServer.BaseUrl returns its result straight from the store, while KeySettings.FillAll copies
 * values into static holders that the tests read afterwards. Because those holders outlive a test,
 * the class shares the ClassWideState collection.
 */
using System.Text.RegularExpressions;
using Tamber.Game.Plugins;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

[Collection(ClassWideState.Name)]
public sealed class KeySettingsTests
{
    /// <summary>
    /// Null means the key is never written, and an empty value counts the same. Blanks and the
    /// trailing slash are cut, https is added only where no scheme is given, and a port is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "https://tamberslots.invalid")]
    [InlineData("", "https://tamberslots.invalid")]
    [InlineData("ads.example.org", "https://ads.example.org")]
    [InlineData(" ads.example.org/ ", "https://ads.example.org")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080")]
    public void The_host_is_a_setting_with_https_as_the_default_scheme(string? host, string expected)
    {
        var settings = new MemorySettingsStore();
        if (host is not null) settings.SetString(MakerServer.HostKey, host);

        Assert.Equal(expected, MakerServer.BaseUrl(settings));
    }

    [Fact]
    public void Without_settings_the_holders_carry_placeholders_of_the_right_form()
    {
        // Filled first, because the static holders may still carry another test's values.
        KeySettings.FillAll(new MemorySettingsStore());

        Assert.Matches("^https://[^/]+/slots/sourceads.php$", AdvertSourceKeys.Url);
        Assert.Equal("com.kovalab.tamberslotV8", AdvertSourceKeys.Bundle);
        Assert.Matches("^[0-9a-f]{24}$", AdvertSourceKeys.VideoAppKey);
        Assert.Matches("^[0-9a-f]{48}$", MediationKey.AppKey);
        Assert.Matches("^[0-9A-Z]{32}$", AttributionKeys.Key);
        Assert.Matches("^[0-9A-F]{32}$", DirectAdvertKeys.TestDeviceId);
        var units = new[] { DirectAdvertKeys.BannerKey, DirectAdvertKeys.InterstitialKey, DirectAdvertKeys.RewardVideoKey }
            .Select(k => Regex.Match(k, "^ca-app-pub-([0-9]{16})/[0-9]{10}$")).ToList();
        var app = Regex.Match(DirectAdvertKeys.AppId, "^ca-app-pub-([0-9]{16})~[0-9]{10}$");
        Assert.True(app.Success);
        // A malformed unit id becomes words that cannot equal sixteen digits, so it fails here
        // with a readable message.
        Assert.All(units, m => Assert.Equal(app.Groups[1].Value, m.Success ? m.Groups[1].Value : "not a unit id")); // one publisher for all four
    }

    [Fact]
    public void Settings_supply_the_real_keys()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(KeySettings.DirectBanner, "ca-app-pub-1234567890123456/1111111111");
        settings.SetString(KeySettings.MediationAppKey, new string('a', 48));
        settings.SetString(KeySettings.VideoAppId, "");

        KeySettings.FillAll(settings);

        Assert.Equal("ca-app-pub-1234567890123456/1111111111", DirectAdvertKeys.BannerKey);
        Assert.Equal(new string('a', 48), MediationKey.AppKey);
        Assert.Equal(AdvertSourceKeys.VideoAppIdPlaceholder, AdvertSourceKeys.VideoAppKey); // an empty setting keeps the placeholder
        // Puts the placeholders back, so the keys set here do not reach later tests.
        KeySettings.FillAll(new MemorySettingsStore());
    }
}
