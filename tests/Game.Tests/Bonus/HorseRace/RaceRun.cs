using System.Numerics;
using Tamber.Game.Bonus.HorseRace;
using Tamber.Platform;
using RaceGame = Tamber.Game.Bonus.HorseRace.RaceGame;

namespace Tamber.Game.Tests.HorseRace;

/// <summary>A headless race scene at a fixed frame time of 1/64 s, with a stand-in slot scene to return to.</summary>
internal sealed class RaceRun
{
    public const float Dt = 1f / 64f;

    /// <param name="alter">Changes the built scene before it starts (scene data of another make).</param>
    public RaceRun(IRandom? random = null, bool loadSlotStandIn = true, Action<World>? alter = null)
    {
        World = new World(new WorldOptions
        {
            Settings = new MemorySettingsStore(), Random = random ?? new SystemRandom(5), RethrowScriptErrors = true,
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        if (loadSlotStandIn) World.Scenes.Register("PlumFizz", w => w.CreateObject("Slot stand-in"));
        HorseRaceScene.Register(World);
        if (alter is not null)
            World.Scenes.Register(HorseRaceScene.Name, w =>
            {
                HorseRaceScene.Build(w);
                alter(w);
            });
        World.LoadScene(HorseRaceScene.Name);
        Game = World.Find("GameManager")!.GetComponent<RaceGame>()!;
        Horses = Game.HorsesInfo.Select(h => h.HorseScripts!).ToArray();
        Step();
    }

    public World World { get; }
    public RaceGame Game { get; }

    /// <summary>The horses in the scene's order (the game re-sorts its own array).</summary>
    public Horse[] Horses { get; }

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>A tap on a UI object: pressed in one frame, released in the next.</summary>
    public void Tap(GameObject target)
    {
        var cam = World.Find("UICamera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(target.Transform.Position);
        var point = new Vector2(s.X, Screen.Height - s.Y);
        Step(1, new InputFrame { Pointer = point, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = point, PointerReleased = true });
    }

    public void Pick(int horse) => Tap(World.Find("Horse Button " + (horse + 1))!);

    /// <summary>Puts the horses just past the finish line, so they cross in the next frame, in this order of the scene's array.</summary>
    public void CrossNextFrame(params int[] horses)
    {
        foreach (var i in horses) Horses[i].NewPos = Horses[i].NewPos with { X = HorseRaceScene.FinishX };
    }

    /// <summary>Each horse crosses in a frame of its own, in the given order.</summary>
    public void FinishInOrder(params int[] horses)
    {
        foreach (var i in horses)
        {
            CrossNextFrame(i);
            Step();
        }
    }

    public string Line(int place) => Game.FinishText[place - 1]!.Text;
}
