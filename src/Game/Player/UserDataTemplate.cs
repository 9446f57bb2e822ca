/*
 * Builds the object that carries the player record when the world has none yet. Create only pairs
 * the name with Build; UserData.FindOrCreate instantiates that template and takes the record from
 * the result. Build adds the record first, then hands it the sounds, texts and bar it makes,
 * because UserData updates only the displays held in its fields. PlayerDisplayDock later finds the
 * object by its tag and arranges the children by name.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The object template of the player record: "UserData", tagged "Player", with the record, its audio
/// source, the two coin sounds and the status display. The slot scene places the displays; moving
/// the parent of <see cref="UserData.ExpBar"/> moves the whole bar with its text.
/// </summary>
public static class UserDataTemplate
{
    // Above the scene's own sprites.
    public const int SortingOrder = 100;

    public static Template Create() => new(UserData.TemplateName, Build);

    private static void Build(GameObject go)
    {
        var world = go.World;
        go.Tag = UserData.PlayerTag;
        var record = go.Add(new UserData());
        go.Add(new AudioSource { Loop = false });

        // The order matters: UserData plays entry 0 while the balance counts up and entry 1 when
        // an added amount is shown at once. CheckTemplate logs an error when there are fewer than
        // two.
        record.AudioInfo =
        [
            new AudioInfo { ClipName = "coin count", AudioVolume = 0.45f, AudioClip = PlayerArt.CountingSound },
            new AudioInfo { ClipName = "coin", AudioVolume = 0.7f, AudioClip = PlayerArt.CoinSound },
        ];

        // PlayerDisplayDock looks up "coinText", "levelText" and "expDisplay" by name and
        // overwrites their position and scale; a renamed child would keep the place given here.
        var coinText = world.CreateObject("coinText", go);
        coinText.Transform.LocalPosition = new Vector3(-3.4f, 0f, 0f);
        record.CoinText = coinText.Add(new TextMesh
        {
            CharacterSize = 0.3f, Anchor = TextAnchor.MiddleLeft, Bold = true,
            Color = new Color(1f, 0.86f, 0.3f), SortingOrder = SortingOrder + 3,
        });
        AddSprite("coinIcon", coinText, new Vector3(-0.24f, 0f, 0f), PlayerArt.CoinIcon, SortingOrder + 2);

        var levelText = world.CreateObject("levelText", go);
        levelText.Transform.LocalPosition = new Vector3(0.55f, 0f, 0f);
        record.LevelText = levelText.Add(new TextMesh
        {
            CharacterSize = 0.17f, Anchor = TextAnchor.MiddleCenter, Alignment = TextAlignment.Center,
            Bold = true, SortingOrder = SortingOrder + 3,
        });
        AddSprite("levelStar", levelText, Vector3.Zero, PlayerArt.LevelStar, SortingOrder + 2);

        var bar = world.CreateObject("expDisplay", go);
        bar.Transform.LocalPosition = new Vector3(0.95f, 0f, 0f);
        var middle = new Vector3(PlayerArt.BarLength / 2f, 0f, 0f);
        AddSprite("expBarTrack", bar, middle, PlayerArt.BarTrack, SortingOrder);
        var fill = world.CreateObject("expBar", bar);
        // SetExpBar writes the x scale: with thresholds 1000 and 4000, 2500 experience gives 1500
        // / 3000 * 34 = 17, half the bar. The sorting order lies between track and frame, so the
        // frame is drawn over the fill.
        record.ExpBar = fill.Add(new SpriteRenderer
        {
            Sprite = PlayerArt.BarFill,
            // One unit of x scale is a 34th of the bar.
            Size = new Vector2(PlayerArt.BarLength / UserData.ExpBarLength, PlayerArt.BarHeight),
            SortingOrder = SortingOrder + 1,
        });
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        AddSprite("expBarFrame", bar, middle, PlayerArt.BarFrame, SortingOrder + 2);
        var expText = world.CreateObject("expText", bar);
        expText.Transform.LocalPosition = middle;
        record.ExpText = expText.Add(new TextMesh
        {
            CharacterSize = 0.13f, Anchor = TextAnchor.MiddleCenter, Alignment = TextAlignment.Center,
            SortingOrder = SortingOrder + 3,
        });
    }

    private static void AddSprite(string name, GameObject parent, Vector3 at, Sprite sprite, int order)
    {
        var go = parent.World.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }
}
