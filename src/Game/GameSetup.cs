using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>Registers the game's scenes with a world.</summary>
public static class GameSetup
{
    public const string TitleScene = "Title";

    /// <summary>Registers every scene and returns the name of the one the app starts in.</summary>
    /// <param name="alsoCompile">Assemblies of the host (the window's, say) to compile ahead with the game's.</param>
    public static string Register(World world, params System.Reflection.Assembly[] alsoCompile)
    {
        CodeWarmUp.Start(alsoCompile);
        world.Scenes.Register(TitleScene, BuildTitle);
        SlotScene.Register(world);
        Bonus.Wheel.WheelScene.Register(world);
        Bonus.Memory.MemoryScene.Register(world);
        DiceBonus.DiceScene.Register(world);
        Bonus.HorseRace.HorseRaceScene.Register(world);
        Bonus.Cards.CardsScene.Register(world);
        Shell.ShellScenes.Register(world);
        Leaderboard.LeaderboardScene.Register(world);
        // The app opens on the loading screen, which leads into the slot machine.
        return Shell.ShellScenes.LoadingScene;
    }

    private static void BuildTitle(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2.4f;
        camera.BackgroundColor = Color.FromHex("#14101E");

        var title = world.CreateObject("Title");
        var text = title.AddComponent<TextMesh>();
        text.Text = "Tamber Slots";
        text.CharacterSize = 0.8f;
        text.Bold = true;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.FromHex("#F2C94C");
    }
}
