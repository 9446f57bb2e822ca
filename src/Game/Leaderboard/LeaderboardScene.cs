using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// Builds "LeaderBoardSampleScene": a camera, the service client "dreamloPrefab" and the screen.
/// The service's host and the board's two codes are settings; they are never logged or shown.
/// </summary>
public static class LeaderboardScene
{
    public const string Name = "LeaderBoardSampleScene";
    public const string HostKey = "Hosts.Leaderboard";
    public const string PrivateCodeKey = "Keys.LeaderboardPrivate";
    public const string PublicCodeKey = "Keys.LeaderboardPublic";

    // A name that never resolves: without the real host every request fails at once.
    public const string DefaultHost = "https://leaderboard.invalid";

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build, () => _ = LeaderboardArt.Shared, LeaderboardArt.Release);
    }

    /// <summary>Scheme and host with no trailing slash; HTTPS when the setting names no scheme.</summary>
    public static string BaseUrl(ISettingsStore settings, Log? log = null)
    {
        var host = settings.GetString(HostKey, DefaultHost).Trim();
        if (host.Length == 0) return DefaultHost;
        if (!host.Contains("://", StringComparison.Ordinal)) host = "https://" + host;
        host = host.TrimEnd('/');
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            log?.Error($"Leaderboard: the setting {HostKey} is not a web address; the board stays offline");
            return DefaultHost;
        }
        return host;
    }

    private static void Build(World world)
    {
        var art = LeaderboardArt.Shared;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 6, BackgroundColor = SlotArt.Plum });

        var client = world.CreateObject(LeaderboardClient.ObjectName);
        client.Add(new LeaderboardClient
        {
            ServiceUrl = BaseUrl(world.Settings, world.Log) + "/lb/",
            PrivateCode = world.Settings.GetString(PrivateCodeKey).Trim(),
            PublicCode = world.Settings.GetString(PublicCodeKey).Trim(),
        });

        var screen = world.CreateObject("LeaderBoard");
        screen.Add(new LeaderboardScreen { BackGroundImage = art.Background, Skin = art.Skin });
    }
}
