/*
 * Drives the prize wheel for tests at two levels. WheelRun loads the whole wheel scene and feeds
 * pointer input through World.Step, while WheelFixture builds one bare TestWheel, whose input
 * hooks can be called without a frame, and records its events in Log. Both constructors step once
 * before they return, so a test begins after the first frame. Angles on the wheel run in degrees
 * from straight below the centre towards the right.
 */
using System.Numerics;
using Tamber.Game.Bonus.Wheel;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Wheel;

/// <summary>The wheel scene headless at 1/64 s a frame, with the slot scene registered for the way back.</summary>
internal sealed class WheelRun
{
    /// <summary>
    /// A power of two is exact in binary, so 64 frames add up to one second without rounding drift.
    /// </summary>
    public const float Dt = 1f / 64f;

    public WheelRun()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("AgreeBool", 1);
        // The fixed random seed and the hand-set clock make a run repeat with the same landings.
        World = new World(new WorldOptions
        {
            Settings = settings, Random = new SystemRandom(5), RethrowScriptErrors = true,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)),
        });
        // This is set on the type itself, not on the world, so it outlives this run and is shared
        // with other tests.
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        SlotScene.Register(World);
        WheelScene.Register(World);
        World.LoadScene(WheelScene.Name);
        Step();
    }

    public World World { get; }
    /// <summary>
    /// The lookup is repeated on each read, so after the scene has been loaded again the property
    /// gives the new wheel, not a stale one. Once the scene has been left, Find has nothing to give
    /// and the read throws.
    /// </summary>
    public PrizeWheel Wheel => World.Find("Wheel")!.GetComponent<PrizeWheel>()!;
    public SelectionInfo Info => World.Find("SelectionInfo")!.GetComponent<SelectionInfo>()!;
    public Control Panel => World.Find("SelectionInfo")!.GetComponent<Control>()!;
    public ButtonControl SpinAgain => World.Find("SpinAgain")!.GetComponent<ButtonControl>()!;
    public ButtonControl Return => World.Find("Return")!.GetComponent<ButtonControl>()!;
    public string Description => World.Find("Description")!.GetComponent<LabelControl>()!.Text;

    public void Step(int frames = 1, InputFrame input = default)
    {
        // The same input goes to each frame, so a press passed with frames above 1 would be
        // pressed again in each.
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>A point on the wheel at a screen angle (0 below the centre, 90 right).</summary>
    public static Vector2 OnWheel(float angle, float radius = 150f)
    {
        var a = angle * MathUtil.Deg2Rad;
        // Screen y grows downwards, so the cosine goes to y: 0 gives (0, 150) from the centre, 90
        // gives (150, 0) and 180 lies straight above.
        return WheelScene.WheelCentre + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>Presses at the first angle, moves one step a frame through the rest, releases at the last.</summary>
    public void Drag(params float[] angles)
    {
        // The pointer first arrives without a button, so the press itself brings no movement. At
        // least one angle is needed, or the index throws; n angles take n + 2 frames, and the
        // release stays at the last angle.
        Step(1, new InputFrame { Pointer = OnWheel(angles[0]) });
        Step(1, new InputFrame { Pointer = OnWheel(angles[0]), PointerPressed = true, PointerHeld = true });
        for (var i = 1; i < angles.Length; i++) Step(1, new InputFrame { Pointer = OnWheel(angles[i]), PointerHeld = true });
        Step(1, new InputFrame { Pointer = OnWheel(angles[^1]), PointerReleased = true });
    }

    /// <summary>A fast drag of 25 degrees a frame: a one-shot spin.</summary>
    public void Flick(float from = 0) => Drag(from, from + 25, from + 50, from + 75, from + 100, from + 125);

    /// <summary>Steps until the spin has ended; the frames it took.</summary>
    public int StepUntilLanded(int maxFrames = 64 * 30)
    {
        var n = 0;
        // A segment still selected while no spin runs ends the loop at once with 0. Running out of
        // frames does not throw: the result is then maxFrames, so the caller must check the
        // landing itself.
        while ((Wheel.OneShotSpinRunning || Wheel.SelectedControl is null) && n < maxFrames)
        {
            Step();
            n++;
        }
        return n;
    }

    public void Tap(Control control)
    {
        var p = control.WorldCenter;
        Step(1, new InputFrame { Pointer = p });
        Step(1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = p, PointerReleased = true });
    }
}

/// <summary>A wheel whose input hooks a test can call directly.</summary>
internal sealed class TestWheel : PrizeWheel
{
    public void Press(Vector2 gui) => OnMouseDown(Event(gui));
    public void Move(Vector2 gui) => OnMouseMove(Event(gui));
    public void Release(Vector2 gui) => OnMouseUp(Event(gui));
    public void Key(KeyCode key) => OnKeyDown(new ControlKeyEvent(this, key));
    public void Scroll(float delta) => OnMouseWheel(new ControlPointerEvent(this, Vector2.Zero, Vector2.Zero, delta));
    public void Frame() => OnControlFrame();

    /// <summary>
    /// Converting to screen coordinates needs the manager, so the wheel must have been added to one
    /// before a press, move or release is sent.
    /// </summary>
    private ControlPointerEvent Event(Vector2 gui) => new(this, Manager!.GuiToScreen(gui), gui);
}

/// <summary>A bare wheel of <c>n</c> segments laid out round the centre (300, 240), snap angle 0, settled.</summary>
internal sealed class WheelFixture
{
    public static readonly Vector2 Centre = new(300, 240);

    public WheelFixture(int segments = 8, Action<TestWheel>? setup = null)
    {
        World = new World(new WorldOptions { RethrowScriptErrors = true });
        Manager = World.CreateObject("gui").AddComponent<ControlManager>();
        Wheel = Manager.AddControl<TestWheel>("wheel");
        // The corner is (300, 240) - (200, 200) = (100, 40); half the size of 400 added to it
        // gives the centre back.
        Wheel.RelativePosition = Centre - new Vector2(200);
        Wheel.Size = new Vector2(400);
        Panel = Wheel.AddControl<SpriteControl>("panel");
        for (var i = 0; i < segments; i++)
        {
            var s = Panel.AddControl<SpriteControl>("s" + Num.Text(i));
            s.Size = new Vector2(40);
            s.Pivot = ControlPivot.MiddleCenter;
        }
        Wheel.RotatingPanel = Panel;
        Wheel.UseScrollMomentum = true;
        Wheel.OneShotBehavior = true;
        Wheel.MinSpeedWhenSnapping = 1;
        Wheel.AutoLayout = true;
        // The handlers are attached before the first step, so events of that frame are logged too,
        // in the order they are raised.
        Wheel.ControlSelected += (_, c) => Log.Add("selected " + c.Name);
        Wheel.ControlDeselected += (_, c) => Log.Add("deselected " + c.Name);
        Wheel.OneShotSpinStarted += _ => Log.Add("started");
        Wheel.OneShotSpinEnded += _ => Log.Add("ended");
        // Runs after the defaults and before the first step, so a test can override a setting
        // before the wheel has seen a frame.
        setup?.Invoke(Wheel);
        Step();
    }

    public World World { get; }
    public ControlManager Manager { get; }
    public TestWheel Wheel { get; }
    public SpriteControl Panel { get; }
    public List<string> Log { get; } = new();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(WheelRun.Dt);
    }

    public static Vector2 At(float angle, float radius = 120f)
    {
        var a = angle * MathUtil.Deg2Rad;
        return Centre + radius * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }
}
