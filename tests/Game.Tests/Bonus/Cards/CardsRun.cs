using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

using Tamber.Game.Tests.Player;

/// <summary>
/// A headless double-up scene at a fixed frame time of 1/64 s. The shuffle is scripted to leave the
/// deck as built, so the cards come from its end: the clubs from the king down, then the diamonds.
/// </summary>
internal sealed class CardsRun
{
    public const float Dt = 1f / 64f;

    public CardsRun(float stake, bool realSlots = false, Action<World>? alter = null)
    {
        Random = new ScriptedRandom(5);
        var settings = new MemorySettingsStore();
        settings.SetInt("AgreeBool", 1);
        World = new World(new WorldOptions
        {
            Settings = settings, Random = Random, RethrowScriptErrors = true,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)),
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        World.Scenes.Register(CardsScene.Name, w =>
        {
            CardsScene.Build(w);
            alter?.Invoke(w);
        });
        if (realSlots)
        {
            // The machine makes the player record, which then lives across the loads.
            SlotScene.Register(World);
            World.LoadScene(SlotScene.Name);
            Step();
        }
        else
        {
            World.Scenes.Register(SlotScene.Name, _ => { });
        }
        Random.IntCalls.Clear();
        Random.QueueInts(Enumerable.Range(0, 52).ToArray());
        BetScore.Coins = stake;
        World.LoadScene(CardsScene.Name);
        Step();
    }

    public World World { get; }
    public ScriptedRandom Random { get; }
    public CardGame Game => World.Find("CardGame")!.GetComponent<CardGame>()!;
    public UserData? User => World.FindWithTag("Player")?.GetComponent<UserData>();
    public GameObject Message(string name) => World.Find("CardGame")!.Transform.Find(name)!.GameObject;

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>Presses the button of a word in one frame and lets go in the next.</summary>
    public void Tap(string word)
    {
        var (_, _, x, y) = CardsScene.ButtonLayout.First(b => b.Word == word);
        Step(1, new InputFrame { Pointer = new Vector2(x, y), PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = new Vector2(x, y), PointerReleased = true });
    }

    /// <summary>Taps, then waits until the dealt card has landed.</summary>
    public void Guess(string word)
    {
        Tap(word);
        Step(40);
    }
}
