using System.Collections;
using System.Runtime.CompilerServices;

namespace Tamber.Platform;

/// <summary>The outcome of a GET. <see cref="Error"/> is empty when the server answered with a 2xx status.</summary>
public sealed record HttpResult(int StatusCode, string Text, string Error)
{
    public bool Ok => Error.Length == 0;

    public static HttpResult Success(string text, int statusCode = 200) => new(statusCode, text, "");

    public static HttpResult Failure(string error, int statusCode = 0, string text = "") =>
        new(statusCode, text, string.IsNullOrEmpty(error) ? "request failed" : error);
}

/// <summary>
/// A GET in flight. The answer arrives on a worker thread but is only taken over when the main
/// thread asks <see cref="IsDone"/>, so scripts never see a half-written result.
/// </summary>
public sealed class HttpRequest
{
    private readonly Task<HttpResult>? task;
    private HttpResult? result;

    public HttpRequest(Task<HttpResult> task) => this.task = task ?? throw new ArgumentNullException(nameof(task));

    private HttpRequest(HttpResult result) => this.result = result;

    /// <summary>A request that has already ended (tests and refused addresses).</summary>
    public static HttpRequest Completed(HttpResult result) => new(result ?? throw new ArgumentNullException(nameof(result)));

    public bool IsDone
    {
        get
        {
            if (result is null && task is { IsCompleted: true })
                result = task.IsCompletedSuccessfully ? task.Result : HttpResult.Failure("request failed");
            return result is not null;
        }
    }

    /// <summary>Empty while running and on success; a short reason (never the address) on failure.</summary>
    public string Error => IsDone ? result!.Error : "";

    public string Text => IsDone ? result!.Text : "";
    public int StatusCode => IsDone ? result!.StatusCode : 0;

    /// <summary>A routine step that waits, one frame at a time, until the answer is in.</summary>
    public IEnumerator WaitDone()
    {
        while (!IsDone) yield return null;
    }
}

/// <summary>Plain HTTP GET returning text or an error.</summary>
public interface IHttpClient
{
    HttpRequest Get(string url);
}

/// <summary>
/// The real client. Every request has a time-out; a time-out, a failed connection and a non-2xx
/// answer are all failures. Error texts never carry the address, since hosts are private settings.
/// </summary>
public sealed class HttpService : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Lazy<HttpClient> client;
    private readonly TimeSpan timeout;

    public HttpService(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        this.timeout = timeout ?? DefaultTimeout;
        client = new Lazy<HttpClient>(() =>
        {
            var c = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
            c.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // our own token enforces the limit, so it can be told apart
            return c;
        });
    }

    public TimeSpan Timeout => timeout;

    public HttpRequest Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpRequest.Completed(HttpResult.Failure("invalid address"));
        return new HttpRequest(Task.Run(() => Fetch(uri)));
    }

    private async Task<HttpResult> Fetch(Uri uri)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? HttpResult.Success(text, status)
                : HttpResult.Failure(FormattableString.Invariant($"HTTP {status}"), status, text);
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failure("timed out");
        }
        catch (HttpRequestException)
        {
            return HttpResult.Failure("connection failed");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return HttpResult.Failure("connection failed");
        }
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>Answers every request from a table in the calling thread; for tests and offline runs.</summary>
public sealed class CannedHttpClient : IHttpClient
{
    private readonly List<string> requested = new();

    /// <summary>The answer for an address; null fails the request as a refused connection.</summary>
    public Func<string, HttpResult?> Answer { get; set; } = _ => null;

    public IReadOnlyList<string> Requested => requested;

    public HttpRequest Get(string url)
    {
        requested.Add(url);
        return HttpRequest.Completed(Answer(url) ?? HttpResult.Failure("connection failed"));
    }
}

/// <summary>Which HTTP client a world's scripts use. The real one unless a host or test puts another in place.</summary>
public static class WorldHttp
{
    private static readonly ConditionalWeakTable<World, IHttpClient> clients = new();
    private static readonly Lazy<HttpService> shared = new(() => new HttpService());

    extension(World world)
    {
        public IHttpClient Http => clients.TryGetValue(world, out var c) ? c : shared.Value;

        public void UseHttp(IHttpClient client) => clients.AddOrUpdate(world, client ?? throw new ArgumentNullException(nameof(client)));
    }
}
