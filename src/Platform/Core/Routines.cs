using System.Collections;

namespace Tamber.Platform;

/// <summary>Yielded by a routine to wait a number of seconds of scaled frame time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Common waits. Yielding null (or <see cref="Frame"/>) waits one frame.</summary>
public static class Wait
{
    public static readonly object? Frame = null;
    public static WaitSeconds Seconds(float s) => new(s);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static IEnumerator Until(Func<bool> condition)
    {
        while (!condition()) yield return null;
    }
}

/// <summary>A resumable routine owned by a script; it stops with its object.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private double waitLeft;
    private Routine? waitingOn;

    internal Routine(Script owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Script Owner { get; }
    public bool Done { get; private set; }
    internal long WaitBeganFrame;

    public void Stop()
    {
        Done = true;
        stack.Clear();
    }

    /// <summary>Runs to the next wait. Returns false when finished.</summary>
    internal void Advance(World world)
    {
        waitingOn = null;
        while (!Done && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportScriptError(Owner, "routine", e);
                Stop();
                return;
            }
            if (Done) return; // stopped from inside
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    waitLeft = 0;
                    break;
                case WaitSeconds w:
                    waitLeft = w.Seconds;
                    break;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    // Like a nested enumerator: a routine that has already ended does not hold the caller.
                    if (other.Done) continue;
                    waitingOn = other;
                    break;
                default:
                    waitLeft = 0;
                    break;
            }
            WaitBeganFrame = world.Time.FrameCount;
            return;
        }
        Done = true;
    }

    internal bool WaitsOnEndedRoutine => !Done && waitingOn is { Done: true };

    /// <summary>Called once per frame after the wait began; true when the wait is over.</summary>
    internal bool Tick(double delta)
    {
        if (waitingOn is not null) return waitingOn.Done;
        waitLeft -= delta;
        return waitLeft <= 1e-9;
    }
}

internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = new();

    // The routines as a pass began, in one buffer kept for it, so a frame makes no garbage.
    private Routine[] snapshot = Array.Empty<Routine>();
    private int snapshotUsed;
    private static readonly Predicate<Routine> isDone = r => r.Done;

    public RoutineRunner(World world) => this.world = world;

    private int Snapshot()
    {
        if (snapshot.Length < routines.Count) snapshot = new Routine[Math.Max(routines.Count, snapshot.Length * 2)];
        routines.CopyTo(snapshot);
        snapshotUsed = Math.Max(snapshotUsed, routines.Count);
        return routines.Count;
    }

    public int Count => routines.Count(r => !r.Done);

    public Routine Start(Script owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAttached || owner.GameObject.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine of {owner.GetType().Name} not started: its object is inactive");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Advance(world);
        return routine;
    }

    /// <summary>Step 5 of the frame: resumes every routine whose wait is over.</summary>
    public void Resume()
    {
        var frame = world.Time.FrameCount;
        var delta = world.Time.DeltaTime;
        var n = Snapshot();
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            if (r.Done || r.WaitBeganFrame >= frame) continue;
            if (r.Tick(delta)) r.Advance(world);
        }
        // A caller waiting on a routine goes on in the frame that routine ends, as with a nested enumerator.
        for (var moved = true; moved;)
        {
            moved = false;
            n = Snapshot();
            for (var i = 0; i < n; i++)
            {
                var r = snapshot[i];
                if (r.WaitBeganFrame >= frame || !r.WaitsOnEndedRoutine) continue;
                r.Advance(world);
                moved = true;
            }
        }
        Array.Clear(snapshot, 0, snapshotUsed);
        snapshotUsed = 0;
        routines.RemoveAll(isDone);
    }

    public void StopAll(Script owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var r in routines)
            if (r.Owner.IsAttached && r.Owner.GameObject == go) r.Stop();
    }

    public void StopWhere(Func<Routine, bool> predicate)
    {
        foreach (var r in routines)
            if (predicate(r)) r.Stop();
        routines.RemoveAll(r => r.Done);
    }
}
