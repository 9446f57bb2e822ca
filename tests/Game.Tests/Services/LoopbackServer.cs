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
    private readonly ConcurrentDictionary<string, long> streams = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly CancellationTokenSource stop = new();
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

    /// <summary>A page of markup with status 200, as a captive portal or a proxy's error page sends.</summary>
    public const string HtmlPage = "<!DOCTYPE html><html><head><title>Sign in</title></head><body>Please sign in to use this network|1</body></html>";

    /// <summary>
    /// A chunked body of <paramref name="bytes"/> letters; a negative count never ends (a few letters
    /// every 50 ms until the client goes away).
    /// </summary>
    public LoopbackServer Stream(string path, long bytes)
    {
        streams[path] = bytes;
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
            // Each answer on its own, so an endless one holds up no other.
            _ = Task.Run(() => Reply(context, url.AbsolutePath));
        }
    }

    private async Task Reply(HttpListenerContext context, string path)
    {
        try
        {
            if (streams.TryGetValue(path, out var length))
            {
                await WriteStream(context.Response, length).ConfigureAwait(false);
                return;
            }
            var (status, body) = routes.TryGetValue(path, out var route) ? route : (404, "not found");
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = body.StartsWith('<') ? "text/html; charset=utf-8" : "text/plain; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The client went away; nothing to answer.
        }
    }

    private async Task WriteStream(HttpListenerResponse response, long length)
    {
        var piece = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
        response.StatusCode = 200;
        response.SendChunked = true;
        for (var sent = 0L; length < 0 || sent < length; sent += piece.Length)
        {
            var count = length < 0 ? 16 : (int)Math.Min(piece.Length, length - sent);
            await response.OutputStream.WriteAsync(piece.AsMemory(0, count), stop.Token).ConfigureAwait(false);
            await response.OutputStream.FlushAsync(stop.Token).ConfigureAwait(false);
            if (length < 0) await Task.Delay(50, stop.Token).ConfigureAwait(false);
        }
        response.Close();
    }

    public void Dispose()
    {
        stopTimer?.Dispose();
        try { stop.Cancel(); }
        catch (ObjectDisposedException) { }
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
