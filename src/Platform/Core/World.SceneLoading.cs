using System.Diagnostics;

namespace Tamber.Platform;

// Loading scenes: a load asked for in a frame takes effect at the end of a frame, once what the
// scene needs has been made. In the window that is made on worker threads while the old scene goes
// on (and its pictures are handed to the screen a few at a time); headless, the frame waits for it.
public sealed partial class World
{
    // At most two workers, so preparing a scene leaves the rest of the machine to the frames.
    private static readonly TaskScheduler preparationWorkers =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, maxConcurrencyLevel: 2).ConcurrentScheduler;

    private sealed class Preparation
    {
        public required Task Work;
        public readonly List<Texture2D> Pictures = new();
        public int Preloaded;
    }

    private readonly Dictionary<string, Preparation> preparations = new(StringComparer.Ordinal);
    private string? pendingScene;

    /// <summary>
    /// When true (the window), a scene's preparation runs while frames go on and the load waits for
    /// it; when false (headless runs and tests), the frame that applies the load waits instead.
    /// </summary>
    public bool PrepareScenesInBackground { get; set; }

    /// <summary>
    /// Hands a picture made for the next scene to the screen before the scene opens (the window's
    /// texture upload); null where there is no screen.
    /// </summary>
    public Action<Texture2D>? PreloadPicture { get; set; }

    /// <summary>How long one frame may spend handing the next scene's pictures to the screen.</summary>
    public TimeSpan PreloadBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    // Milliseconds a picture's pixel has taken to hand over lately: a picture that would overrun the
    // frame's budget waits for the next frame instead of making this one long.
    private double preloadMsPerPixel;

    /// <summary>Requests a load at the end of this frame. Unknown names are logged and refused.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene '{name}' is not registered; staying in '{ActiveSceneName}'");
            return false;
        }
        if (pendingScene is not null)
        {
            Log.Warning($"Scene load of '{name}' ignored: '{pendingScene}' is already loading");
            return false;
        }
        pendingScene = name;
        PrepareScene(name);
        if (!inFrame)
        {
            WaitForPreparation(name);
            ApplySceneLoad();
        }
        return true;
    }

    public bool SceneLoadPending => pendingScene is not null;

    /// <summary>
    /// Starts making what a scene needs, so that a later load of it opens at once; nothing happens
    /// when it is already made or being made, or the scene needs nothing.
    /// </summary>
    public void PrepareScene(string name)
    {
        if (preparations.ContainsKey(name) || Scenes.Get(name) is not { Prepare: { } prepare }) return;
        Preparation? made = null;
        var work = new Task(() =>
        {
            using (PictureRecording.Into(made!.Pictures)) prepare();
        });
        made = new Preparation { Work = work };
        preparations[name] = made;
        work.Start(preparationWorkers);
    }

    /// <summary>Whether what the scene needs is made (true too for a scene that needs nothing).</summary>
    public bool IsScenePrepared(string name) => !preparations.TryGetValue(name, out var p) || p.Work.IsCompleted;

    private void WaitForPreparation(string name)
    {
        if (!preparations.TryGetValue(name, out var p)) return;
        try
        {
            p.Work.Wait();
        }
        catch (AggregateException)
        {
            // Reported when the load applies.
        }
    }

    private void TryApplySceneLoad()
    {
        var name = pendingScene!;
        if (preparations.TryGetValue(name, out var p))
        {
            if (!p.Work.IsCompleted)
            {
                if (PrepareScenesInBackground) return;
                WaitForPreparation(name);
            }
            if (PreloadPicture is { } preload && p.Work.IsCompletedSuccessfully && !Preload(p, preload)) return;
        }
        ApplySceneLoad();
    }

    /// <summary>Hands pictures to the screen until the frame's budget is spent; true when all are there.</summary>
    private bool Preload(Preparation p, Action<Texture2D> preload)
    {
        // At least one a frame, so a spent budget still moves on.
        var started = Stopwatch.GetTimestamp();
        var budgetMs = PreloadBudget.TotalMilliseconds;
        for (var first = true; p.Preloaded < p.Pictures.Count; first = false)
        {
            var picture = p.Pictures[p.Preloaded];
            var pixels = (double)picture.Width * picture.Height;
            if (!first && Stopwatch.GetElapsedTime(started).TotalMilliseconds + pixels * preloadMsPerPixel >= budgetMs) return false;
            var before = Stopwatch.GetTimestamp();
            preload(picture);
            p.Preloaded++;
            // Small pictures cost mostly the call; the large ones tell the rate.
            if (pixels >= 128 * 128)
            {
                var rate = Stopwatch.GetElapsedTime(before).TotalMilliseconds / pixels;
                preloadMsPerPixel = preloadMsPerPixel == 0 ? rate : (preloadMsPerPixel + rate) / 2;
            }
        }
        return true;
    }

    private void ApplySceneLoad()
    {
        var name = pendingScene!;
        pendingScene = null;
        if (preparations.TryGetValue(name, out var prepared))
        {
            if (prepared.Work.Exception is { } failed)
            {
                // The builder makes what it needs itself then, and reports what fails.
                Log.Error($"Scene '{name}' could not be prepared: {failed.InnerException?.Message ?? failed.Message}");
                preparations.Remove(name);
            }
            else
            {
                // The pictures now belong to the scene's objects; the list need not hold them.
                prepared.Pictures.Clear();
                prepared.Preloaded = 0;
            }
        }
        foreach (var go in objects.Where(o => o.Transform.Parent is null && !o.Persistent).ToArray())
            DestroyImmediate(go);
        var previous = ActiveSceneName;
        ActiveSceneName = name;
        BeginBatch();
        try
        {
            Scenes.Get(name)!.Build(this);
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' failed to build: {e}");
            if (RethrowScriptErrors) throw;
        }
        finally
        {
            EndBatch();
        }
        if (previous != name) ReleaseScene(previous);
        ActiveSceneChanged?.Invoke(previous, name);
    }

    /// <summary>Lets go of what a scene the player has left was made with; it is made again for its next visit.</summary>
    private void ReleaseScene(string name)
    {
        if (Scenes.Get(name) is not { Release: { } release }) return;
        if (preparations.TryGetValue(name, out var p) && !p.Work.IsCompleted) return;
        preparations.Remove(name);
        try
        {
            release();
        }
        catch (Exception e)
        {
            Log.Error($"Scene '{name}' could not let go of its resources: {e.Message}");
        }
    }
}
