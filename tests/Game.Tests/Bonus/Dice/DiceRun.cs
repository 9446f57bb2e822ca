/*
 * Sets up a world with recording or canned services, loads the dice scene and lets tests step it,
 * tap it and wait for the roll to end. Its slot scene is only a callback that notes how often it
 * was loaded, and the gravity and coins it found. The roller and the score are class-wide, so
 * tests that use this must not run in parallel.
 */
using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.DiceBonus;

/// <summary>The dice scene headless at 1/64 s a frame, with a stand-in slot scene that counts its loads.</summary>
internal sealed class DiceRun
{
    public const float Dt = 1f / 64f;

    public DiceRun(IRandom? random = null)
    {
        // The class-wide values are reset before the scene loads, so no dice or win from an
        // earlier test reach it.
        Tamber.Game.DiceBonus.DiceRoller.ResetForRun();
        MemoryScore.Coins = 0;
        Audio = new RecordingAudioOutput();
        World = new World(new WorldOptions
        {
            Settings = new MemorySettingsStore(), Random = random ?? new SystemRandom(11), RethrowScriptErrors = true, Audio = Audio,
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        DiceScene.Register(World);
        World.Scenes.Register(SlotScene.Name, w =>
        {
            // Gravity and coins are noted during the load itself, which shows that the dice scene
            // had set both before it left.
            SlotLoads++;
            GravityAtSlotLoad = PhysicsScene.Of(w).Gravity;
            CoinsAtSlotLoad = MemoryScore.Coins;
        });
        World.LoadScene(DiceScene.Name);
        Demo = World.FindObjectOfType<DiceGame>()!;
        // One frame runs before a test gets control, so the scene's start-up is done.
        Step();
    }

    public World World { get; }
    public RecordingAudioOutput Audio { get; }
    public DiceGame Demo { get; }
    public int SlotLoads { get; private set; }
    public Vector3 GravityAtSlotLoad { get; private set; }
    public float CoinsAtSlotLoad { get; private set; }

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>Pressed in one frame, released in the next.</summary>
    public void Tap(float x, float y)
    {
        var p = new Vector2(x, y);
        Step(1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = p, PointerReleased = true });
    }

    /// <summary>Steps until the roll is over; the number of frames it took.</summary>
    public int StepUntilRested(int maxFrames = 64 * 30)
    {
        var n = 0;
        // Stops as well when the scene is left or the frames run out; the assert then tells a
        // finished roll from a stuck one.
        while (Tamber.Game.DiceBonus.DiceRoller.Rolling && n < maxFrames && World.ActiveSceneName == DiceScene.Name)
        {
            Step();
            n++;
        }
        Assert.False(Tamber.Game.DiceBonus.DiceRoller.Rolling, $"dice still rolling after {n} frames");
        return n;
    }
}
