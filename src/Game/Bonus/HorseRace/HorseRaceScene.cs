/*
 * Sets up the horse race bonus: Register hands the scene registry Build and two callbacks that
 * read and release the shared art and sounds. Build makes the race side first (camera, track,
 * lines, rules object, horses), then BuildUi adds the pick, badge, banner and results under a
 * second camera. The two halves meet in one RaceGame, whose fields receive the objects it later
 * shows, hides or writes to. Buttons reach it by method name through the manager object, so the
 * manager and its click sound must exist before BuildUi runs.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.HorseRace;

/// <summary>
/// Builds the horse race "HorseRaceGame": six horses on six lanes in a side view, a race camera that
/// follows the player's horse, and a fixed UI camera for the pick, the finish banner and the results.
/// World units: 40 screen pixels per unit, the view is 20 x 12 units.
/// </summary>
public static class HorseRaceScene
{
    public const string Name = "HorseRaceGame";
    public const int RaceLayer = 0;
    public const int UiLayer = 5;

    /// <summary>
    /// The race camera is 20 units wide, so at x 6 it shows x -4 to 16 and takes in the waiting
    /// horses. RaceGame logs a warning when the finish line lies beyond the horses' StopX, so
    /// FinishX cannot be raised on its own.
    /// </summary>
    public const float StartX = 0f, FinishX = 40f, CameraStartX = 6f;
    public const float HorseRadius = 1.3f, HorseStartVelocity = 0.5f;
    public const int TrackPieces = 8;

    /// <summary>Lane centres, lane 1 at the back (top of the screen).</summary>
    public static readonly float[] LaneY = Enumerable.Range(0, 6).Select(k => (240f - (150f + 280f / 6f * (k + 0.5f))) / 40f).ToArray();

    /// <summary>
    /// Called by name, so a renamed RaceGame method is not caught by the compiler. The order is a
    /// contract: entry i calls StartRace(i), which picks HorsesInfo[i], so it must match the order
    /// of the horse art, names and button pictures. Entry 3, ButtonHorsePink, starts the race with
    /// the fourth horse.
    /// </summary>
    private static readonly string[] pickMethods =
        { "ButtonHorseBlue", "ButtonHorseCyan", "ButtonHorseGreen", "ButtonHorsePink", "ButtonHorseRed", "ButtonHorseYellow" };

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build, () =>
        {
            // The values are discarded; the reads are made only so that the shared art and sounds
            // get created.
            _ = HorseRaceArt.Shared;
            _ = HorseRaceSounds.Shared;
        }, () =>
        {
            HorseRaceArt.Release();
            HorseRaceSounds.Release();
        });
    }

    /// <summary>A design point (800 x 480, origin top left) as a UI-camera world point.</summary>
    private static Vector3 Ui(float px, float py) => new((px - 400f) / 40f, (240f - py) / 40f, 0);

    public static void Build(World world)
    {
        var art = HorseRaceArt.Shared;
        var sounds = HorseRaceSounds.Shared;

        var camObject = world.CreateObject("RaceCamera");
        camObject.Tag = "MainCamera";
        camObject.Transform.Position = new Vector3(CameraStartX, 0, -10);
        camObject.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 6, Depth = 0, ClearFlags = CameraClearFlags.SolidColor,
            BackgroundColor = Color.FromHex("#2A0B3D"), CullingMask = 1 << RaceLayer, Near = 0.1f, Far = 200,
        });

        // A child of the camera, so the sky travels with it and stays behind the race while the
        // track slides past.
        var sky = world.CreateObject("Background", camObject);
        sky.Transform.LocalPosition = new Vector3(0, 0, 60);
        var skySprite = sky.Add(new SpriteRenderer { Sprite = art.Sky, SortingOrder = -100 });
        sky.Add(new FitToCamera { BgSprite = skySprite });

        var track = world.CreateObject("Track");
        var trackManager = track.AddComponent<TrackManager>();
        for (var i = 0; i < TrackPieces; i++)
        {
            var piece = world.CreateObject("Track Piece " + (i + 1), track);
            // Only the first piece's place counts: the manager lays the others after it.
            piece.Transform.LocalPosition = new Vector3(-8, -1, 0);
            // The index wraps round, so a set of fewer than eight pictures repeats along the
            // track.
            piece.Add(new SpriteRenderer { Sprite = art.TrackPieces[i % art.TrackPieces.Length], SortingOrder = -50 });
        }

        // The object name doubles as the tag. RaceGame looks up both tags when a horse is picked
        // and ends the race with a win of 0 if either is missing.
        Line(world, "StartLine", art.StartLine, StartX);
        Line(world, "FinishLine", art.FinishLine, FinishX);

        // The rules and the camera run after the horses each frame, so a crossing counts in the frame it happens.
        var manager = world.CreateObject("GameManager");
        // Created before the horses because each Horse takes a reference to it, but added to its
        // object only after the loop that adds them.
        var game = new RaceGame();
        game.StartRaceAudio = Sound(world, manager, "StartRaceAudio", sounds.StartSignal, 0.8f, false);
        // The one looping sound: it plays from the pick until RaceGame stops it, when the player's
        // horse is paid, the race ends with no win, or the player leaves.
        game.HorsesNoiseAudio = Sound(world, manager, "HorsesNoiseAudio", sounds.Hooves, 0.5f, true);
        game.EndRaceAudio = Sound(world, manager, "EndRaceAudio", sounds.Finish, 0.9f, false);
        var click = Sound(world, manager, "ClickAudio", sounds.Click, 0.6f, false);
        game.MinimapBox = new GuiStyle("MinimapBox") { Normal = { Background = art.MinimapBox } };
        game.MinimapMarker = new GuiStyle("MinimapMarker") { Normal = { Background = art.MinimapMarker }, FixedWidth = 24, FixedHeight = 10 };
        game.MinimapItem = new GuiStyle("MinimapItem") { Normal = { Background = art.MinimapItem }, FixedWidth = 18, FixedHeight = 6 };

        var horses = world.CreateObject("Horses");
        var infos = new RaceGame.HorseInfo[6];
        for (var i = 0; i < 6; i++)
        {
            var go = world.CreateObject("Horse " + (i + 1), horses);
            // The centre starts at 0 - 1.3 - 0.1 = -1.4, which leaves the front of the collision
            // circle at -0.1, just short of the start line. Lane centres run from about y 1.67
            // down to -4.17.
            go.Transform.Position = new Vector3(StartX - HorseRadius - 0.1f, LaneY[i], 0);
            // Orders 10 to 15 rise towards the front lane, so a nearer horse covers the one behind
            // it.
            go.Add(new SpriteRenderer { Sprite = art.HorseFrames[i][0], SortingOrder = 10 + i });
            go.Add(new SpriteAnimator { Frames = art.HorseFrames[i], FramesPerSecond = 12 });
            var horse = go.Add(new Horse
            {
                MinimapColor = HorseRaceArt.Silks[i], Velocity = HorseStartVelocity, Name = HorseRaceArt.Names[i], Game = game,
                TrackManager = trackManager, CollisionSphere = new Circle(new Vector2(go.Transform.Position.X, LaneY[i]), HorseRadius),
            });
            infos[i] = new RaceGame.HorseInfo { HorseScripts = horse };
        }
        game.HorsesInfo = infos;
        manager.Add(game);
        // The follower gets no target here; StartRace sets it to the picked horse.
        game.CameraFollowerScript = camObject.AddComponent<CameraFollowHorse>();

        BuildUi(world, art, game, manager, click);
    }

    private static void Line(World world, string tag, Sprite sprite, float x)
    {
        var go = world.CreateObject(tag);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, (240f - 270f) / 40f, 0);
        go.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = -40 });
    }

    private static AudioSource Sound(World world, GameObject parent, string name, AudioClip clip, float volume, bool loop)
    {
        var go = world.CreateObject(name, parent);
        return go.Add(new AudioSource { Clip = clip, Volume = volume, Loop = loop });
    }

    private static void BuildUi(World world, HorseRaceArt art, RaceGame game, GameObject manager, AudioSource click)
    {
        var uiCamObject = world.CreateObject("UICamera");
        uiCamObject.Layer = UiLayer;
        uiCamObject.Transform.Position = new Vector3(0, 0, -10);
        // Depth 1 with a depth-only clear draws this view over the finished race picture instead
        // of wiping it. The size matches the race camera's, so 40 pixels make a unit in both.
        var uiCam = uiCamObject.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 6, Depth = 1, ClearFlags = CameraClearFlags.DepthOnly,
            CullingMask = 1 << UiLayer, Near = 0.1f, Far = 100,
        });

        // The layer decides which camera draws the object, and RaceButton also casts its ray on
        // its own object's layer. The position is set in world space after parenting, so children
        // take full screen points, not offsets.
        GameObject Obj(string name, Vector3 position, GameObject? parent = null, int layer = UiLayer)
        {
            var go = world.CreateObject(name, parent);
            go.Layer = layer;
            go.Transform.Position = position;
            return go;
        }

        TextMesh Text(string name, string text, Vector3 position, float size, Color colour, GameObject parent,
            TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true, int order = 5) =>
            Obj(name, position, parent).Add(new TextMesh
            {
                Text = text, CharacterSize = size, Color = colour, Anchor = anchor, Bold = bold, SortingOrder = order,
                Alignment = anchor is TextAnchor.MiddleLeft ? TextAlignment.Left : TextAlignment.Center,
            });

        GameObject Button(string name, Sprite sprite, Vector3 position, GameObject? parent, string method)
        {
            var go = Obj(name, position, parent);
            go.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 3 });
            // RaceButton finds the pointer by a physics ray, so without this box the button could
            // not be pressed.
            go.Add(new BoxCollider { Size = new Vector3(sprite.Size.X, sprite.Size.Y, 0.2f) });
            go.Add(new RaceButton { Target = manager, Method = method, UiCamera = uiCam, ClickAudio = click });
            return go;
        }

        // The pick: six horse buttons on a panel beside the starting gate.
        var pick = Obj("ButtonHorseOff", Ui(490, 240));
        pick.Add(new SpriteRenderer { Sprite = art.Panel, SortingOrder = 0 });
        // Two columns, three rows: even i goes left, and i / 2 is integer division. For i = 3 that
        // gives x 635 and y 162 + 1 * 74 = 236.
        for (var i = 0; i < 6; i++)
            Button("Horse Button " + (i + 1), art.HorseButtons[i], Ui(i % 2 == 0 ? 345 : 635, 162 + i / 2 * 74), pick, pickMethods[i]);
        Text("Pays", "STAKE " + Num.Text(RaceGame.StandardCredits) + "   1ST x10   2ND x5   3RD x2   4TH-6TH x1",
            Ui(490, 384), 0.42f, HorseRaceArt.Caption, pick);
        game.ButtonHorseOff = pick;

        // Live during the race: the player's pick and a marker over the horse.
        var hud = Obj("Horse", Ui(135, 62));
        hud.Add(new SpriteRenderer { Sprite = art.Badge, SortingOrder = 0 });
        var badgeText = Text("Pick", "", Ui(135, 62), 0.4f, HorseRaceArt.Gold, hud);
        // On the race layer, unlike its parent, because PickBadge moves it to the horse's world
        // position. As a child of the badge it still appears and vanishes with it.
        var marker = Obj("Marker", Vector3.Zero, hud, RaceLayer);
        marker.Add(new SpriteRenderer { Sprite = art.Marker, SortingOrder = 30 });
        hud.Add(new PickBadge { Game = game, Label = badgeText, Marker = marker.Transform });
        hud.SetActive(false);
        game.Horse = hud;

        var finish = Obj("TextOn", Ui(400, 92));
        finish.Add(new SpriteRenderer { Sprite = art.FinishBanner, SortingOrder = 0 });
        finish.SetActive(false);
        game.TextOn = finish;

        // The results: six places, the win and the collect control.
        var results = Obj("youWinText", Ui(400, 245));
        results.Add(new SpriteRenderer { Sprite = art.ResultsPanel, SortingOrder = 0 });
        // Slots 0 to 5 hold places 1 to 6 and slot 6 holds the win; RaceGame writes to Place - 1
        // and to 6.
        for (var p = 0; p < 6; p++)
            game.FinishText[p] = Text("Place " + (p + 1), "", Ui(250, 132 + p * 30), 0.6f, Color.White, results, TextAnchor.MiddleLeft);
        Text("Caption", "YOU WIN", Ui(400, 318), 0.6f, HorseRaceArt.Caption, results);
        game.FinishText[6] = Text("Win", "...", Ui(400, 352), 0.95f, HorseRaceArt.Gold, results);
        results.SetActive(false);
        game.YouWinText = results;

        // Has no parent, so showing the results panel does not bring it up; RaceGame activates
        // both together in ShowResults.
        var collect = Button("buttoncollect", art.CollectButton, Ui(400, 398), null, nameof(RaceGame.Back));
        collect.SetActive(false);
        game.CollectButton = collect;
    }
}
