using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Runs a world without a window or sound, at a fixed frame time. Queued input (taps, the back key,
/// typing, presses and drags) is played one step per frame, in the order it was queued; an optional
/// <see cref="ScriptedInput"/> adds its events by frame number. Every frame is also drawn into
/// <see cref="Renderer"/>'s draw list (no pixels), so drawing faults show up in scene tests too.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<InputFrame> pending = new();
    private Vector2 pointer = new(Screen.Width * 0.5f, Screen.Height * 0.5f);
    private Vector2 tail;
    private bool held;

    public HeadlessHost(World world, float frameTime = 1f / 60f)
    {
        World = world;
        FrameTime = frameTime;
        World.Renderer = w =>
        {
            if (Draw) Renderer.Build(w);
        };
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public ScriptedInput? Script { get; set; }
    public FrameRenderer Renderer { get; } = new();

    /// <summary>Whether frames are turned into draw lists (on by default).</summary>
    public bool Draw { get; set; } = true;

    /// <summary>Where the pointer is now (design units, origin top left).</summary>
    public Vector2 Pointer => pointer;

    /// <summary>Frames queued by the input helpers that have not run yet.</summary>
    public int PendingInputFrames => pending.Count;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            var input = pending.Count > 0 ? pending.Dequeue() : Idle();
            Script?.Apply(World.FrameCount + 1, ref input);
            pointer = input.Pointer;
            World.Step(FrameTime, input);
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A tap at a design point: pressed in the next frame, released in the one after.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }

    public void Tap(Vector2 point) => Tap(point.X, point.Y);

    /// <summary>Escape (the back key) in the next queued frame.</summary>
    public void PressBack()
    {
        var f = Queued();
        f.BackPressed = true;
        f.KeysPressed = new List<KeyCode> { KeyCode.Escape };
        pending.Enqueue(f);
    }

    public void PressKey(KeyCode key)
    {
        var f = Queued();
        f.KeysPressed = new List<KeyCode> { key };
        if (key == KeyCode.Escape) f.BackPressed = true;
        pending.Enqueue(f);
    }

    /// <summary>Characters typed in one frame.</summary>
    public void TypeText(string text)
    {
        var f = Queued();
        f.TypedText = text;
        pending.Enqueue(f);
    }

    public void PointerDown(float x, float y)
    {
        held = true;
        var f = Queued(new Vector2(x, y));
        f.PointerPressed = true;
        pending.Enqueue(f);
    }

    /// <summary>Moves the pointer (held or not) in one frame.</summary>
    public void PointerMove(float x, float y) => pending.Enqueue(Queued(new Vector2(x, y)));

    public void PointerUp()
    {
        held = false;
        var f = Queued();
        f.PointerReleased = true;
        pending.Enqueue(f);
    }

    public void Wheel(float delta)
    {
        var f = Queued();
        f.WheelDelta = delta;
        pending.Enqueue(f);
    }

    // Each queued frame starts where the frames queued before it left the pointer.
    private InputFrame Queued(Vector2? at = null)
    {
        if (pending.Count == 0) tail = pointer;
        if (at is { } p) tail = p;
        return new InputFrame { Pointer = tail, PointerHeld = held };
    }

    private InputFrame Idle() => new() { Pointer = pointer, PointerHeld = held };
}
