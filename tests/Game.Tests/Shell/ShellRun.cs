using System.Numerics;
using Tamber.Game.Shell;
using Tamber.Platform;

namespace Tamber.Game.Tests.Shell;

/// <summary>A headless world with the front-end scenes and a stand-in slot scene, at 1/64 s a frame.</summary>
internal sealed class ShellRun
{
    public const float Dt = 1f / 64f;

    public ShellRun(IRandom? random = null)
    {
        Settings.SetInt("AgreeBool", 1);
        World = new World(new WorldOptions
        {
            Settings = Settings, Random = random ?? new SystemRandom(3), RethrowScriptErrors = true,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc)),
        });
        Notification.Scheduler = new RecordingNotificationScheduler();
        World.UseHttp(new CannedHttpClient());
        World.UseAdverts(new RecordingAdNetworks().Networks);
        ShellScenes.Register(World);
        // The real machine is slow to build and is not under test here.
        World.Scenes.Register(SlotScene.Name, w => w.CreateObject("SlotStandIn"));
    }

    public MemorySettingsStore Settings { get; } = new();
    public World World { get; }

    public void Step(int frames = 1, InputFrame input = default)
    {
        for (var i = 0; i < frames; i++) World.Step(Dt, input);
    }

    /// <summary>Pressed in one frame, released in the next, at design coordinates (origin top left).</summary>
    public void Tap(float x, float y)
    {
        var p = new Vector2(x, y);
        Step(1, new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Step(1, new InputFrame { Pointer = p, PointerReleased = true });
    }

    /// <summary>The texts the last GUI pass drew.</summary>
    public List<string> GuiTexts()
    {
        var list = new List<string>();
        foreach (var c in World.Gui.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text && c.Text is { } t) list.Add(t.Substring(c.TextStart, c.TextLength));
        return list;
    }

    public bool GuiDrew(Texture2D texture)
    {
        foreach (var c in World.Gui.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Triangles && ReferenceEquals(c.Texture, texture)) return true;
        return false;
    }
}
