using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Leaderboard;

/// <summary>
/// Builds "LeaderBoardSampleScene": a camera, the service client "dreamloPrefab" and the screen.
/// The service's host and the board's two codes are settings; they are never logged or shown.
/// </summary>
public static class LeaderBoardScene
{
    public const string Name = "LeaderBoardSampleScene";
    public const string HostKey = "Hosts.Leaderboard";
    public const string PrivateCodeKey = "Keys.LeaderboardPrivate";
    public const string PublicCodeKey = "Keys.LeaderboardPublic";

    // A name that never resolves: without the real host every request fails at once.
    public const string DefaultHost = "https://leaderboard.invalid";

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build);
        ArtWarmUp.Later(Name, () => _ = LeaderBoardArt.Shared);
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

    public static void Build(World world)
    {
        var art = LeaderBoardArt.Shared;

        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add(new Camera { Orthographic = true, OrthographicSize = 6, BackgroundColor = SlotArt.Plum });

        var client = world.CreateObject(dreamloLeaderBoard.ObjectName);
        client.Add(new dreamloLeaderBoard
        {
            dreamloWebserviceURL = BaseUrl(world.Settings, world.Log) + "/lb/",
            privateCode = world.Settings.GetString(PrivateCodeKey).Trim(),
            publicCode = world.Settings.GetString(PublicCodeKey).Trim(),
        });

        var screen = world.CreateObject("LeaderBoard");
        screen.Add(new LeaderBoardSample { backGroundImage = art.Background, skin = art.Skin });
    }
}
