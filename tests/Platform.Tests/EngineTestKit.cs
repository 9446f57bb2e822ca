using System.Collections;

namespace Tamber.Platform.Tests;

/// <summary>A script whose hooks are set per test; every hook it runs may be written to a shared trace.</summary>
internal sealed class Probe : Script
{
    public string Label = "";
    public List<string>? Trace;
    public Action<Probe>? Created, Frame, After, Gui, Deactivated, Destroyed, Quit;
    public Action<Probe, bool>? Paused;
    public Func<Probe, IEnumerator?>? Start;

    public int Frames;
    public int Pings;

    public void Note(string text) => Trace?.Add(text);

    protected override void OnCreate()
    {
        Note($"create {Label}");
        Created?.Invoke(this);
    }

    protected override IEnumerator? OnStart() => Start?.Invoke(this);

    protected override void OnFrame()
    {
        Frames++;
        Frame?.Invoke(this);
    }

    protected override void OnAfterFrame() => After?.Invoke(this);
    protected override void OnGui() => Gui?.Invoke(this);
    protected override void OnPause(bool paused) => Paused?.Invoke(this, paused);
    protected override void OnQuit() => Quit?.Invoke(this);
    protected override void OnDeactivated() => Deactivated?.Invoke(this);
    protected override void OnDestroyed() => Destroyed?.Invoke(this);

    // Target of delayed calls by name.
    private void Ping()
    {
        Pings++;
        Note($"ping {Label} @{World.FrameCount}");
    }
}

/// <summary>Sets its value in the creation handler, so callers can see whether it has run.</summary>
internal sealed class Holder : Script
{
    public int Value;
    public int Creations;

    protected override void OnCreate()
    {
        Value = 42;
        Creations++;
    }
}

internal static class Kit
{
    public const float Dt = 1f / 64;

    public static World NewWorld(IRandom? random = null, IWallClock? wall = null) =>
        new(new WorldOptions { Random = random, WallClock = wall });

    public static void Steps(this World world, int frames, float delta = Dt)
    {
        for (var i = 0; i < frames; i++) world.Step(delta);
    }

    /// <summary>Counts one per frame for as long as it runs.</summary>
    public static IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// The first frame after <paramref name="began"/> in which the scaled deltas summed since then
    /// reach <paramref name="seconds"/>.
    /// </summary>
    public static long DueFrame(long began, float seconds, float delta, float scale = 1f)
    {
        var scaled = delta * scale;
        double sum = 0;
        var frame = began;
        do
        {
            frame++;
            sum += scaled;
        } while (sum < seconds);
        return frame;
    }
}
