using System.Collections;

namespace Tamber.Platform;

/// <summary>
/// A behaviour on a scene object. Role hooks: creation handler (<see cref="OnCreate"/>), start routine
/// (<see cref="OnStart"/>, run on the first frame), frame handler (<see cref="OnFrame"/>), GUI pass
/// (<see cref="OnGui"/>), plus pause/resume and quit.
/// </summary>
public abstract class Script : Component
{
    internal bool Created;
    internal bool Started;

    /// <summary>Runs once, inside instantiate or add (or on first activation of an inactive object).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs on the script's first frame; a returned routine runs at once to its first wait.</summary>
    protected virtual IEnumerator? OnStart() => null;

    protected virtual void OnFrame() { }

    /// <summary>Runs after routines each frame (retained-mode controls settle here).</summary>
    protected virtual void OnAfterFrame() { }

    protected virtual void OnGui() { }

    /// <summary>True when the app goes to the background, false when it returns.</summary>
    protected virtual void OnPause(bool paused) { }

    protected virtual void OnQuit() { }

    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnDestroyed() { }

    internal override void RunCreate()
    {
        if (Created) return;
        Created = true;
        World.Guard(this, "creation", OnCreate);
        if (IsActiveAndEnabled) World.Guard(this, "activation", OnActivated);
    }

    internal void RunStart()
    {
        Started = true;
        IEnumerator? routine = null;
        World.Guard(this, "start", () => routine = OnStart());
        if (routine is not null) StartRoutine(routine);
    }

    // The hooks that run every frame are guarded in place: a delegate for each would be garbage
    // every frame.
    internal void RunFrame()
    {
        try
        {
            OnFrame();
        }
        catch (Exception e)
        {
            World.ReportScriptError(this, "frame", e);
        }
    }

    internal void RunAfterFrame()
    {
        try
        {
            OnAfterFrame();
        }
        catch (Exception e)
        {
            World.ReportScriptError(this, "after-frame", e);
        }
    }

    internal void RunGui()
    {
        try
        {
            OnGui();
        }
        catch (Exception e)
        {
            World.ReportScriptError(this, "GUI", e);
        }
    }
    internal void RunPause(bool paused) => World.Guard(this, paused ? "pause" : "resume", () => OnPause(paused));
    internal void RunQuit() => World.Guard(this, "quit", OnQuit);
    internal void RunActivated() => World.Guard(this, "activation", OnActivated);
    internal void RunDeactivated() => World.Guard(this, "deactivation", OnDeactivated);
    internal override void RunDestroyed() => World.Guard(this, "destroy", OnDestroyed);

    // Shortcuts used by nearly every script.
    protected Clock Time => World.Time;
    protected IRandom Random => World.Random;
    protected Log Log => World.Log;
    protected InputState Input => World.Input;
    protected ISettingsStore Settings => World.Settings;

    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts the named method's routine (or calls it) on this script.</summary>
    public Routine? StartRoutine(string method, object? arg = null)
    {
        var result = World.Messages.Invoke(this, method, arg, out var found);
        if (!found) World.Log.Error($"{GetType().Name} has no method '{method}' to start");
        return result as Routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named method on this script after <paramref name="delay"/> seconds of frame time.</summary>
    public void Invoke(string method, float delay) => World.Invokes.Schedule(this, method, Math.Max(0f, delay), -1f);

    public void InvokeRepeating(string method, float delay, float period) =>
        World.Invokes.Schedule(this, method, Math.Max(0f, delay), Math.Max(0f, period));

    public void CancelInvoke(string? method = null) => World.Invokes.Cancel(this, method);
    public bool IsInvoking(string method) => World.Invokes.IsPending(this, method);
}
