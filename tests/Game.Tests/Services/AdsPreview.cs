using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Tests.Services;

/// <summary>
/// A scene for looking at the consent panel and the desktop adverts: the slot scene (or a plain
/// backdrop), the player record, the consent panel and canned server replies. It is registered by
/// tests and preview runs only, never in the game's own scene list.
/// </summary>
public static class AdsPreview
{
    public const string SceneName = "AdsPreview";

    public enum Showing { ConsentPanel, Banner, RewardedVideo, Interstitial }

    /// <summary>Registers the scene; <paramref name="slotScene"/> builds what lies under the adverts.</summary>
    public static void Register(World world, Showing showing, Action<World>? slotScene = null)
    {
        world.UseHttp(new CannedHttpClient
        {
            Answer = url => url.Contains(Dialog.Consent.CountryPath, StringComparison.Ordinal) ? HttpResult.Success("EU|1")
                : url.Contains(AdvertSourceKeys.SourcePath, StringComparison.Ordinal) ? HttpResult.Success("ad|1|1|1|2")
                : null,
        });
        // With consent stored the panel never shows, and the adverts start on the first frames.
        if (showing != Showing.ConsentPanel) world.Settings.SetInt(Dialog.Consent.AgreeKey, 1);
        world.Scenes.Register(SceneName, w => Build(w, showing, slotScene));
    }

    private static void Build(World world, Showing showing, Action<World>? slotScene)
    {
        if (slotScene is not null) slotScene(world);
        else Backdrop(world);
        UserData.FindOrCreate(world);
        ConsentPanel.Create(world);
        if (showing is Showing.RewardedVideo or Showing.Interstitial)
            world.CreateObject("Advert Trigger").Add(new AdvertTrigger { Video = showing == Showing.RewardedVideo });
    }

    private static void Backdrop(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6;
        camera.BackgroundColor = new Color(0.16f, 0.05f, 0.2f);
        var title = world.CreateObject("Title").AddComponent<TextMesh>();
        title.Text = "Tamber Slots";
        title.CharacterSize = 1.4f;
        title.Bold = true;
        title.Anchor = TextAnchor.MiddleCenter;
        title.Alignment = TextAlignment.Center;
        title.Color = new Color(0.95f, 0.79f, 0.3f);
    }

    /// <summary>Asks for an advert as soon as the networks have started, as the slot machine would.</summary>
    private sealed class AdvertTrigger : Script
    {
        public bool Video;
        private bool asked;

        protected override void OnFrame()
        {
            if (asked || World.FindWithTag(UserData.PlayerTag)?.GetComponent<UserData>()?.Ads is not { NetworksStarted: true } ads) return;
            asked = true;
            if (Video) ads.ShowVideo(() => Log.Info("Preview reward paid"));
            else ads.ShowInterstitial();
        }
    }
}
