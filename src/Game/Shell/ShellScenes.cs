using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// Builds the two front-end scenes: the loading screen "Loading", which fills its bar and opens the
/// slot machine, and the machine lobby "Lobby".
/// </summary>
public static class ShellScenes
{
    public const string LoadingScene = "Loading";
    public const string LobbyScene = "Lobby";

    /// <summary>Progress units a second: the bar fills in 1.25 s.</summary>
    public const float LoadingSpeed = 80f;

    private static readonly Rect loadingBarRect = new(194, 306, 412, 26);

    /// <summary>The lobby's machines in page order: the one machine, two still to come, and placeholders.</summary>
    private static readonly (string Scene, int Level)[] machines =
    {
        (SlotScene.Name, 0),
        ("LuckySevens", 5),
        ("GoldenBells", 10),
        ("", 0),
        ("", 0),
    };

    public static void Register(World world)
    {
        world.Scenes.Register(LoadingScene, BuildLoading);
        world.Scenes.Register(LobbyScene, BuildLobby);
    }

    private static void BuildLoading(World world)
    {
        // The slot machine's pictures take longest to make: draw them while the bar fills, so the
        // machine opens at once when it is full.
        world.PrepareScene(SlotScene.Name);
        var art = ShellArt.Shared;
        AddCamera(world);

        var canvas = world.CreateObject("Canvas");
        canvas.Add(new CanvasPanel { Modal = false, Depth = 10 });
        AddImage(world, canvas, "Background", new Rect(0, 0, Screen.Width, Screen.Height), art.Backdrop);
        AddImage(world, canvas, "Logo", new Rect(140, 110, 520, 120), art.Logo);
        AddImage(world, canvas, "BarTrack", new Rect(loadingBarRect.X - 6, loadingBarRect.Y - 6, 424, 38), art.BarTrack);
        var bar = AddImage(world, canvas, "LoadingBar", loadingBarRect, art.BarFill);
        bar.FillAmount = 0;
        AddText(world, canvas, "LoadingText", new Rect(0, 352, Screen.Width, 30), "LOADING...", 20, SlotArt.Caption);

        var screen = world.CreateObject("LoadingScreen");
        screen.Add(new LoadingScreen { Speed = LoadingSpeed, LoadingBar = bar, MenuSkin = art.MenuSkin });
    }

    private static void BuildLobby(World world)
    {
        var art = ShellArt.Shared;
        AddCamera(world);

        var canvas = world.CreateObject("Canvas");
        canvas.Add(new CanvasPanel { Modal = false, Depth = 10 });
        AddImage(world, canvas, "Background", new Rect(0, 0, Screen.Width, Screen.Height), art.Backdrop);
        AddImage(world, canvas, "Logo", new Rect(218, 6, 364, 84), art.Logo);
        AddText(world, canvas, "Title", new Rect(0, 262, Screen.Width, 30), "CHOOSE YOUR MACHINE", 22, SlotArt.Gold);
        var level = AddText(world, canvas, "LevelText", new Rect(0, 296, Screen.Width, 26), "", 18, SlotArt.Caption);
        canvas.Add(new LevelCaption { Text = level });

        // The record's own status display stays out of sight here; the slot scene docks it.
        var lobbyObject = world.CreateObject("Lobby");
        lobbyObject.Transform.Position = PlayerDisplayDock.Parked;
        var icons = new[] { art.PlumFizzIcon, art.LuckySevensIcon, art.GoldenBellsIcon, art.ComingSoonIcon, art.ComingSoonIcon };
        lobbyObject.Add(new Lobby
        {
            MenuSkin = art.MenuSkin,
            UserData = UserDataTemplate.Create(),
            SlotData = machines.Select((m, i) => new LevelInfo { Icon = icons[i], SceneName = m.Scene, LevelToUnlock = m.Level }).ToArray(),
            ButtonSize = new Vector2(ShellArt.IconWidth + 8, ShellArt.IconHeight + 8),
            LockTexture = art.Lock,
            LockSize = new Vector2(40, 48),
            LockOffset = new Vector2((ShellArt.IconWidth + 8 - 40) / 2f, 52),
        });
    }

    private static void AddCamera(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = SlotArt.Plum;
        // Both scenes lay their opaque backdrop over the whole design first: a clear under it would
        // only cost the rasterizer a full-screen fill.
        camera.ClearFlags = CameraClearFlags.Nothing;
    }

    private static CanvasImage AddImage(World world, GameObject canvas, string name, Rect rect, Texture2D texture) =>
        world.CreateObject(name, canvas).Add(new CanvasImage { Rect = rect, Texture = texture });

    private static CanvasText AddText(World world, GameObject canvas, string name, Rect rect, string text, int size, Color color) =>
        world.CreateObject(name, canvas).Add(new CanvasText { Rect = rect, Text = text, FontSize = size, Bold = true, Color = color, Alignment = TextAnchor.MiddleCenter });
}

/// <summary>Shows the stored level under the lobby's machine row.</summary>
public sealed class LevelCaption : Script
{
    public CanvasText? Text;

    protected override void OnFrame()
    {
        if (Text is not null) Text.Text = "YOUR LEVEL  " + Num.Text(Math.Max(1, Settings.GetInt("Level")));
    }
}
