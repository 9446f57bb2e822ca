using System.Numerics;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;

/// <summary>A headless slot scene at a fixed frame time of 1/64 s.</summary>
internal sealed class SlotRun
{
    public const float Dt = 1f / 64f;

    public SlotRun(IRandom? random = null, MemorySettingsStore? settings = null)
    {
        Settings = settings ?? new MemorySettingsStore();
        // Consent already given, so the modal consent panel does not take the taps.
        if (!Settings.HasKey("AgreeBool")) Settings.SetInt("AgreeBool", 1);
        World = new World(new WorldOptions
        {
            Settings = Settings, Random = random ?? new SystemRandom(7), RethrowScriptErrors = true,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)),
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        // No request leaves the machine: every one fails at once.
        World.UseHttp(new CannedHttpClient());
        // Adverts are recorded, not shown: a shown card would pause the game under the test.
        World.UseAdverts(Adverts.Networks);
        SlotScene.Register(World);
        World.LoadScene(SlotScene.Name);
        Slots = World.Find("SlotCamera")!.GetComponent<SlotMachine>()!;
        Step();
    }

    public World World { get; }
    public RecordingAdNetworks Adverts { get; } = new();
    public MemorySettingsStore Settings { get; }
    public SlotMachine Slots { get; }
    public UserData User => Slots.User!;

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>Steps until the reels stop (or the frame limit is hit).</summary>
    public int StepUntilStopped(int maxFrames = 64 * 20)
    {
        var n = 0;
        while (Slots.Spinning && n < maxFrames)
        {
            Step();
            n++;
        }
        return n;
    }

    /// <summary>A tap on a button: pressed in one frame, released in the next.</summary>
    public void Tap(GameObject button)
    {
        var cam = World.Find("SlotCamera")!.GetComponent<Camera>()!;
        var s = cam.WorldToScreenPoint(button.Transform.Position);
        var point = new Vector2(s.X, Screen.Height - s.Y);
        Step(1, new InputFrame { Pointer = point, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = point, PointerReleased = true });
    }

    public GameObject Button(ButtonInfo.FunctionType kind) => Slots.Buttons.First(b => b.Function == kind).Sprite!;

    /// <summary>A symbol table of the given types, all with the given pays.</summary>
    public static IconInfo[] Table(params IconInfo.IconType[] types) => types.Select((t, i) => new IconInfo
    {
        Name = "s" + i, Kind = t, XTwo = 1, XThree = 3, XFour = 4, XFive = 5,
    }).ToArray();
}
