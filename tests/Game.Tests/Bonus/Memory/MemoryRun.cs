using System.Numerics;
using Tamber.Game.Bonus.Memory;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Memory;

using Tamber.Game.Tests.Player;

/// <summary>A headless memory scene at a fixed frame time of 1/64 s, with the deck in a chosen order.</summary>
internal sealed class MemoryRun
{
    public const float Dt = 1f / 64f;

    /// <param name="order">Face numbers in layout order; the deck as built (each face three times in face order) when null.</param>
    /// <param name="faces">Faces of the scene; the game's own when null.</param>
    public MemoryRun(int[]? order = null, IReadOnlyList<MemoryArt.Face>? faces = null, Action<World>? alter = null)
    {
        faces ??= MemoryArt.Faces;
        Random = new ScriptedRandom(5).QueueInts(Draws(faces.Count, order ?? Enumerable.Range(0, faces.Count * 3).Select(i => i / 3).ToArray()));
        Settings = new MemorySettingsStore();
        Settings.SetInt("AgreeBool", 1);
        World = new World(new WorldOptions
        {
            Settings = Settings, Random = Random, RethrowScriptErrors = true,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)),
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        SlotScene.Register(World);
        World.Scenes.Register(MemoryScene.Name, w =>
        {
            MemoryScene.Build(w, faces);
            alter?.Invoke(w);
        });
        MemoryScore.Coins = 0;
        World.LoadScene(MemoryScene.Name);
        Step();
    }

    /// <summary>The draws that turn the built deck (each face three times, in face order) into the given order.</summary>
    public static int[] Draws(int faceCount, int[] order)
    {
        var left = Enumerable.Range(0, faceCount).SelectMany(f => new[] { f, f, f }).ToList();
        var draws = new List<int>();
        foreach (var face in order)
        {
            var j = left.IndexOf(face);
            draws.Add(j);
            left.RemoveAt(j);
        }
        return draws.ToArray();
    }

    public World World { get; }
    public ScriptedRandom Random { get; }
    public MemorySettingsStore Settings { get; }
    public GameObject CameraObject => World.Find("Main Camera")!;
    public Shuffle Shuffle => CameraObject.GetComponent<Shuffle>()!;
    public MemoryGame Logic => CameraObject.GetComponent<MemoryGame>()!;
    public ClickController Clicks => CameraObject.GetComponent<ClickController>()!;
    public List<MemoryCard> Cards => Shuffle.AllMemoryCard;
    public MemoryScoreInfo Info => World.FindObjectOfType<MemoryScoreInfo>()!;
    public LoadLevelButton Button => World.FindObjectOfType<LoadLevelButton>()!;

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 64));

    /// <summary>A tap at a design point (800 x 480, origin top left): pressed in one frame, released in the next.</summary>
    public void TapAt(Vector2 point)
    {
        Step(1, new InputFrame { Pointer = point, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = point, PointerReleased = true });
    }

    public static Vector2 DesignPoint(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    public void Tap(MemoryCard card) => TapAt(DesignPoint(World.MainCamera()!, card.Transform.Position));

    public void TapCard(int layoutIndex) => Tap(Cards[layoutIndex]);

    public ButtonControl ButtonControl => Button.GetComponent<ButtonControl>()!;

    /// <summary>The controls' GUI is the 800 x 480 design, so a control's centre is where to tap.</summary>
    public void TapButton() => TapAt(ButtonControl.WorldCenter);

    public float PanelOpacity => Info.GetComponent<Control>()!.Opacity;

    public string Description => Info.Transform.Find(MemoryScoreInfo.DescriptionName)!.GameObject.GetComponent<LabelControl>()!.Text;

    /// <summary>The card lies turned over, its face to the camera.</summary>
    public static bool FaceUp(MemoryCard card) => card.Transform.Find("Body")!.Up.Y < -0.99f;
}
