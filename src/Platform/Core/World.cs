namespace Tamber.Platform;

public sealed class WorldOptions
{
    public IWallClock? WallClock { get; init; }
    public IRandom? Random { get; init; }
    public ISettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public IAudioOutput? Audio { get; init; }
    public IDevice? Device { get; init; }

    /// <summary>Tests set this so a script fault fails the test instead of being logged.</summary>
    public bool RethrowScriptErrors { get; init; }
}

/// <summary>
/// The scene graph and the frame loop. One world per run; hosts (window or headless) feed it input
/// and frame time and draw what it holds.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> objects = new();
    private readonly List<Script> scripts = new();
    // Each phase of a frame walks the scripts as they were when it began; one buffer kept for it, so a frame makes no garbage.
    private Script[] scriptSnapshot = Array.Empty<Script>();
    private int scriptSnapshotUsed;

    private int SnapshotScripts()
    {
        if (scriptSnapshot.Length < scripts.Count) scriptSnapshot = new Script[Math.Max(scripts.Count, scriptSnapshot.Length * 2)];
        var n = scripts.Count;
        scripts.CopyTo(scriptSnapshot);
        scriptSnapshotUsed = Math.Max(scriptSnapshotUsed, n);
        return n;
    }
    private readonly List<(GameObject? Object, Component? Component)> pendingDestroys = new();
    // Open batches, innermost last; a null entry means creation handlers of a batch are running,
    // so components they add are created at once.
    private readonly List<List<Component>?> batches = new();
    private readonly HashSet<Component> pendingCreates = new();
    private long nextCreationIndex;
    private bool inFrame;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log();
        Time = new Clock(options.WallClock);
        Random = options.Random ?? new SystemRandom();
        Settings = options.Settings ?? new MemorySettingsStore();
        Audio = options.Audio ?? new SilentAudioOutput();
        Device = options.Device ?? new DesktopDevice(Log);
        RethrowScriptErrors = options.RethrowScriptErrors;
        Messages = new MessageDispatcher(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeQueue(this);
        Gui = new Gui(this);
    }

    public Log Log { get; }
    public Clock Time { get; }
    public IRandom Random { get; set; }
    public ISettingsStore Settings { get; }
    public IAudioOutput Audio { get; }
    public IDevice Device { get; }
    public InputState Input { get; } = new();
    public Gui Gui { get; }
    public SceneRegistry Scenes { get; } = new();
    public MessageDispatcher Messages { get; }
    internal RoutineRunner Routines { get; }
    internal InvokeQueue Invokes { get; }
    public bool RethrowScriptErrors { get; }

    /// <summary>Step 6 hooks that are not scripts (the retained-mode controls' manager).</summary>
    public event Action? AfterFrame;

    /// <summary>
    /// Runs first in every GUI pass, suspended or not, before the scripts' GUI: its controls take the
    /// pointer first and, drawn at a low depth, cover the game (the desktop advert overlay).
    /// </summary>
    public event Action<Gui>? OverlayGui;

    /// <summary>Step 8: the host's renderer draws the world.</summary>
    public Action<World>? Renderer { get; set; }

    public string ActiveSceneName { get; private set; } = "";
    public event Action<string, string>? ActiveSceneChanged;

    /// <summary>While suspended (a full-window advert shows) frames of the game stand still.</summary>
    public bool Suspended { get; set; }

    /// <summary>Set when a script asks the app to quit; hosts end the run.</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            CompactObjects();
            return objects;
        }
    }
    public int RoutineCount => Routines.Count;

    // ----- objects -----

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(this, name, nextCreationIndex++);
        objects.Add(go);
        if (parent is not null) go.Transform.SetParent(parent.Transform);
        return go;
    }

    /// <summary>Builds a copy of the template; its creation handlers have run when this returns.</summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        GameObject go;
        BeginBatch();
        try
        {
            go = CreateObject(template.Name + "(Clone)", parent);
            template.Build(go);
        }
        finally
        {
            EndBatch();
        }
        return go;
    }

    /// <summary>
    /// Creation handlers of components added inside a batch run, in order, when it ends. Each batch
    /// runs its own: an instantiate inside a scene build or a creation handler is done when it returns.
    /// </summary>
    public void BeginBatch() => batches.Add(new List<Component>());

    public void EndBatch()
    {
        if (batches.Count == 0 || batches[^1] is not { } added) return;
        batches[^1] = null;
        try
        {
            foreach (var c in added)
            {
                pendingCreates.Remove(c);
                if (c.IsAttached && !c.Removed && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy) c.RunCreate();
            }
        }
        finally
        {
            foreach (var c in added) pendingCreates.Remove(c);
            batches.RemoveAt(batches.Count - 1);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Script s) scripts.Add(s);
        if (batches.Count > 0 && batches[^1] is { } open)
        {
            open.Add(c);
            pendingCreates.Add(c);
        }
        else if (c.GameObject.ActiveInHierarchy) c.RunCreate();
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (!nowActive)
        {
            // Children that were inactive on their own are not deactivated a second time.
            var gone = new List<GameObject> { go };
            CollectActiveDescendants(go, gone);
            foreach (var o in gone) Deactivated(o);
            return;
        }
        foreach (var o in go.SelfAndDescendants().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (pendingCreates.Contains(c)) continue;
                if (c is Script s) { if (!s.Created) s.RunCreate(); else if (s.Enabled) s.RunActivated(); }
                else c.RunCreate();
            }
        }
    }

    private static void CollectActiveDescendants(GameObject go, List<GameObject> into)
    {
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            into.Add(child);
            CollectActiveDescendants(child, into);
        }
    }

    private void Deactivated(GameObject o)
    {
        Routines.StopAllOf(o);
        var components = o.Components;
        var scriptCount = 0;
        for (var i = 0; i < components.Count; i++) if (components[i] is Script) scriptCount++;
        if (scriptCount == 0) return;
        // A script's handler may add or remove components, so the scripts are taken first.
        var scripts = new Script[scriptCount];
        var k = 0;
        for (var i = 0; i < components.Count; i++) if (components[i] is Script s) scripts[k++] = s;
        foreach (var s in scripts) if (s.Created && s.Enabled) s.RunDeactivated();
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => objects.Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
            if (go.ActiveInHierarchy && go.GetComponent<T>() is T t) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class =>
        objects.Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>()).ToList();

    /// <summary>Every component of a type on active objects, in creation order (drawing uses it).</summary>
    public IEnumerable<T> ActiveComponents<T>() where T : Component
    {
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && t.Enabled) yield return t;
        }
    }

    /// <summary>Removed at the end of the frame.</summary>
    public void Destroy(GameObject go) => pendingDestroys.Add((go, null));
    public void Destroy(Component c) => pendingDestroys.Add((null, c));

    /// <summary>Gone before the next statement.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var subtree = new List<GameObject>();
        CollectSubtree(go, subtree);
        subtree.Reverse();
        var hasScripts = false;
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
                if (c is Script) { hasScripts = true; break; }
        }
        foreach (var o in subtree)
        {
            if (hasScripts)
            {
                Routines.StopAllOf(o);
                Invokes.CancelWhere(s => s.IsAttached && s.GameObject == o);
            }
            var components = o.Components;
            if (components.Count == 1) { if (components[0] is not Script { Created: false }) components[0].RunDestroyed(); }
            else foreach (var c in components.ToArray()) if (c is not Script { Created: false }) c.RunDestroyed();
            o.IsDestroyed = true;
        }
        go.Transform.SetParent(null);
        // Every lookup skips destroyed objects, so the lists are compacted once per frame, not per call.
        destroyedSinceCompaction += subtree.Count;
        if (hasScripts) scripts.RemoveAll(s => s.GameObject.IsDestroyed);
        if (destroyedSinceCompaction > 256) CompactObjects();
    }

    private int destroyedSinceCompaction;

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectSubtree(children[i].GameObject, into);
    }

    private void CompactObjects()
    {
        if (destroyedSinceCompaction == 0) return;
        objects.RemoveAll(o => o.IsDestroyed);
        destroyedSinceCompaction = 0;
    }

    public void DestroyImmediate(Component c)
    {
        if (!c.IsAttached || c.Removed || c.GameObject.IsDestroyed) return;
        c.Removed = true;
        if (c is Script s)
        {
            Routines.StopAll(s);
            Invokes.CancelWhere(x => x == s);
            scripts.Remove(s);
        }
        c.RunDestroyed();
        c.GameObject.RemoveComponent(c);
    }

    // ----- app life cycle -----

    /// <summary>Pause (true) or resume (false) reaches objects in creation order, components in added order.</summary>
    public void SendPause(bool paused)
    {
        foreach (var s in LifeCycleOrder()) s.RunPause(paused);
    }

    public void SendQuit()
    {
        foreach (var s in LifeCycleOrder()) s.RunQuit();
        Settings.Flush();
    }

    public void RequestQuit() => QuitRequested = true;

    private Script[] LifeCycleOrder() =>
        objects.Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<Script>())
            .Where(s => s.Enabled && s.Created).ToArray();

    // ----- the frame -----

    public long FrameCount => Time.FrameCount;

    /// <summary>One frame in the engine's fixed order.</summary>
    public void Step(float rawDelta, InputFrame input = default)
    {
        inFrame = true;
        try
        {
            Time.Advance(rawDelta, Suspended);
            // While the next scene is being prepared the old one goes on, but takes no more input.
            if (pendingScene is not null) input = default;
            Input.Begin(Suspended ? default : input);
            if (!Suspended)
            {
                var n = SnapshotScripts();
                for (var i = 0; i < n; i++)
                {
                    var s = scriptSnapshot[i];
                    if (!s.Started && s.Created && s.IsActiveAndEnabled) s.RunStart();
                }
                n = SnapshotScripts();
                for (var i = 0; i < n; i++)
                {
                    var s = scriptSnapshot[i];
                    if (s.Started && s.IsActiveAndEnabled) s.RunFrame();
                }
                Invokes.RunDue();
                Routines.Resume();
                n = SnapshotScripts();
                for (var i = 0; i < n; i++)
                {
                    var s = scriptSnapshot[i];
                    if (s.Started && s.IsActiveAndEnabled) s.RunAfterFrame();
                }
                AfterFrame?.Invoke();
                Audio.Update(Time.UnscaledDeltaTime);
            }
            Gui.BeginPass(input);
            OverlayGui?.Invoke(Gui);
            var count = SnapshotScripts();
            for (var i = 0; i < count; i++)
            {
                var s = scriptSnapshot[i];
                if (s.Started && s.IsActiveAndEnabled) s.RunGui();
            }
            Gui.EndPass();
            // Nothing destroyed is kept alive by the buffer.
            Array.Clear(scriptSnapshot, 0, scriptSnapshotUsed);
            scriptSnapshotUsed = 0;
            Renderer?.Invoke(this);
            EndFrame();
        }
        finally
        {
            inFrame = false;
        }
    }

    private void EndFrame()
    {
        CompactObjects();
        var destroys = pendingDestroys.ToArray();
        pendingDestroys.Clear();
        foreach (var (go, c) in destroys)
        {
            if (go is not null) DestroyImmediate(go);
            else if (c is not null) DestroyImmediate(c);
        }
        if (pendingScene is not null) TryApplySceneLoad();
        Settings.Flush();
    }

    // ----- script faults -----

    internal void Guard(Script s, string phase, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportScriptError(s, phase, e);
        }
    }

    internal void ReportScriptError(Script s, string phase, Exception e)
    {
        var where = s.IsAttached ? s.GameObject.Name : "?";
        Log.Error($"{s.GetType().Name} on '{where}' failed in {phase}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowScriptErrors) throw new ScriptFaultException($"{s.GetType().Name} failed in {phase}", e);
    }
}

public sealed class ScriptFaultException : Exception
{
    public ScriptFaultException(string message, Exception inner) : base(message, inner) { }
}
