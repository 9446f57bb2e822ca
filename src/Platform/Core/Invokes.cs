/*
 * Keeps delayed and repeating script calls and counts them down in scaled frame time. Schedule
 * adds entries and RunDue fires them through the world's dispatcher. Cancelling only marks an
 * entry, and RunDue drops marked ones after its pass over a copy, so a called method may schedule
 * or cancel.
 */
namespace Tamber.Platform;

/// <summary>Delayed calls by method name.</summary>
internal sealed class InvokeQueue
{
    private sealed class Entry
    {
        public required Script Target;
        public required string Method;
        public double Left;
        /// <summary>
        /// Negative for a single call; zero or more repeats.
        /// </summary>
        public float Period;
        public long QueuedFrame;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();

    public InvokeQueue(World world) => this.world = world;

    public void Schedule(Script target, string method, float delay, float period)
    {
        if (!world.Messages.Has(target.GetType(), method))
        {
            world.Log.Error($"Invoke: {target.GetType().Name} has no method '{method}'");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Left = delay, Period = period, QueuedFrame = world.Time.FrameCount });
    }

    public void Cancel(Script target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
    }

    public bool IsPending(Script target, string method) =>
        entries.Any(e => !e.Cancelled && e.Target == target && e.Method == method);

    public void CancelWhere(Func<Script, bool> predicate)
    {
        foreach (var e in entries)
            if (predicate(e.Target)) e.Cancelled = true;
    }

    /// <summary>Step 4 of the frame: runs what is due; a call queued this frame only counts this frame's time from the next frame.</summary>
    public void RunDue()
    {
        var frame = world.Time.FrameCount;
        var delta = world.Time.DeltaTime;
        foreach (var e in entries.ToArray())
        {
            if (e.Cancelled) continue;
            if (e.Target.GameObject.IsDestroyed) { e.Cancelled = true; continue; }
            if (e.QueuedFrame < frame) e.Left -= delta;
            if (e.Left > 1e-9) continue;
            // A call that comes due on an inactive object is dropped rather than postponed, even a
            // repeating one.
            if (!e.Target.GameObject.ActiveInHierarchy) { e.Cancelled = true; continue; }
            if (e.Period >= 0)
            {
                // Adding to the remainder keeps the overshoot: with -0.02 left and a period of
                // 0.5, the next call is 0.48 away.
                e.Left += Math.Max(e.Period, 1e-6);
                e.QueuedFrame = frame;
            }
            else e.Cancelled = true;
            // Called after the entry is rearmed or marked, so a repeating method can cancel
            // itself.
            world.Messages.Invoke(e.Target, e.Method, null, out _);
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
