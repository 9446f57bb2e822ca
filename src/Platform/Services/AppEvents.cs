using System.Runtime.CompilerServices;

namespace Tamber.Platform;

// The app-events client, told when the app is activated. No such client exists on the desktop.

public interface IAppEventsClient
{
    bool IsInitialized { get; }

    /// <summary>Starts the client; the callback runs once it is initialised.</summary>
    void Init(Action onInitialized);

    void ActivateApp();
}

/// <summary>Desktop stand-in: initialises at once and only counts and logs activations; nothing is sent.</summary>
public sealed class DesktopAppEventsClient : IAppEventsClient
{
    private readonly Log? log;

    public DesktopAppEventsClient(Log? log = null) => this.log = log;

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Init(Action onInitialized)
    {
        if (!IsInitialized) log?.Info("App events (desktop, not sent): initialised");
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
        Activations++;
        log?.Info("App events (desktop, not sent): app activated");
    }
}

/// <summary>Recording app-events client: calls kept in order; initialisation can be held back and ended by a test.</summary>
public sealed class RecordingAppEventsClient : IAppEventsClient
{
    private readonly List<string> calls = new();
    private readonly List<Action> waiting = new();

    public IReadOnlyList<string> Calls => calls;
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    /// <summary>When false, an initialisation stays pending until <see cref="CompleteInit"/>.</summary>
    public bool InitializeAtOnce { get; set; } = true;

    public void Init(Action onInitialized)
    {
        calls.Add("init");
        if (onInitialized is not null) waiting.Add(onInitialized);
        if (InitializeAtOnce) CompleteInit();
    }

    public void CompleteInit()
    {
        IsInitialized = true;
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var callback in callbacks) callback();
    }

    public void ActivateApp()
    {
        Activations++;
        calls.Add("activate app");
    }
}

/// <summary>Which app-events client a world's scripts use: the desktop stand-in unless a host or test puts another in place.</summary>
public static class WorldAppEvents
{
    private static readonly ConditionalWeakTable<World, IAppEventsClient> clients = new();

    extension(World world)
    {
        public IAppEventsClient AppEvents => clients.GetValue(world, w => new DesktopAppEventsClient(w.Log));

        public void UseAppEvents(IAppEventsClient appEvents) =>
            clients.AddOrUpdate(world, appEvents ?? throw new ArgumentNullException(nameof(appEvents)));
    }
}
