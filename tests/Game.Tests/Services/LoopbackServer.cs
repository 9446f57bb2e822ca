using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tamber.Game.Tests.Services;

/// <summary>
/// A small HTTP server on 127.0.0.1 with a free port. Each path answers with a fixed status and body;
/// other paths get 404. It stops on dispose, and by itself after <see cref="Lifetime"/> at the latest.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, (int Status, string Body)> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly Timer stopTimer;

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // The port was taken between the probe and the start; try another.
            }
        }
        stopTimer = new Timer(_ => Dispose(), null, Lifetime, Timeout.InfiniteTimeSpan);
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Path and query of every request, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    public LoopbackServer Answer(string path, string body, int status = 200)
    {
        routes[path] = (status, body);
        return this;
    }

    /// <summary>A port on which nothing listens (for refused connections).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var url = context.Request.Url!;
            requests.Enqueue(url.PathAndQuery);
            var (status, body) = routes.TryGetValue(url.AbsolutePath, out var route) ? route : (404, "not found");
            try
            {
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    public void Dispose()
    {
        stopTimer?.Dispose();
        try
        {
            if (listener.IsListening) listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
