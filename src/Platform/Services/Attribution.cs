using System.Runtime.CompilerServices;

namespace Tamber.Platform;

// The install-attribution client, reached by the publisher's key. No such client exists on the
// desktop. The key is a secret: nothing here writes it to the log.

public interface IAttributionClient
{
    void Connect();
}

public interface IAttributionService
{
    /// <summary>The client for a key.</summary>
    IAttributionClient GetInstance(string key);
}

/// <summary>Desktop stand-in: counts connections and logs them, without the key; nothing is sent.</summary>
public sealed class DesktopAttributionService : IAttributionService
{
    private readonly Log? log;

    public DesktopAttributionService(Log? log = null) => this.log = log;

    public int Connects { get; private set; }

    public IAttributionClient GetInstance(string key) => new Client(this);

    private sealed class Client(DesktopAttributionService service) : IAttributionClient
    {
        public void Connect()
        {
            service.Connects++;
            service.log?.Info("Attribution (desktop, not sent): connected");
        }
    }
}

/// <summary>Recording attribution service: the keys asked for and every connection, in order.</summary>
public sealed class RecordingAttributionService : IAttributionService
{
    private readonly List<string> keys = new();
    private readonly List<string> connected = new();

    public IReadOnlyList<string> Keys => keys;

    /// <summary>The key of each connection made.</summary>
    public IReadOnlyList<string> Connected => connected;

    public IAttributionClient GetInstance(string key)
    {
        keys.Add(key);
        return new Client(this, key);
    }

    private sealed class Client(RecordingAttributionService service, string key) : IAttributionClient
    {
        public void Connect() => service.connected.Add(key);
    }
}

/// <summary>Which attribution service a world's scripts use: the desktop stand-in unless a host or test puts another in place.</summary>
public static class WorldAttribution
{
    private static readonly ConditionalWeakTable<World, IAttributionService> services = new();

    extension(World world)
    {
        public IAttributionService Attribution => services.GetValue(world, w => new DesktopAttributionService(w.Log));

        public void UseAttribution(IAttributionService attribution) =>
            services.AddOrUpdate(world, attribution ?? throw new ArgumentNullException(nameof(attribution)));
    }
}
