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
/// The real client. Every request has a time-out that covers the whole body, and a reply larger than
/// <see cref="MaxReplyBytes"/> is cut off: a time-out, a failed connection, a non-2xx answer and a
/// reply over the limit are all failures. Error texts never carry the address, since hosts are
/// private settings. Bodies are read and decoded on a worker thread, never on the frame thread.
/// </summary>
public sealed class HttpService : IHttpClient, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxReplyBytes = 1024 * 1024;

    /// <summary>The setting (an integer, in bytes) that overrides <see cref="DefaultMaxReplyBytes"/>.</summary>
    public const string MaxReplyBytesKey = "Http.MaxReplyBytes";

    private readonly Lazy<HttpClient> client;
    private readonly TimeSpan timeout;

    public HttpService(TimeSpan? timeout = null, HttpMessageHandler? handler = null, long maxReplyBytes = DefaultMaxReplyBytes)
    {
        this.timeout = timeout ?? DefaultTimeout;
        MaxReplyBytes = maxReplyBytes > 0 ? maxReplyBytes : DefaultMaxReplyBytes;
        client = new Lazy<HttpClient>(() =>
        {
            var c = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
            c.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // our own token enforces the limit, so it can be told apart
            return c;
        });
    }

    /// <summary>A client whose reply limit comes from the settings; a missing or non-positive value keeps the default.</summary>
    public static HttpService FromSettings(ISettingsStore settings, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new HttpService(timeout, maxReplyBytes: settings.GetInt(MaxReplyBytesKey));
    }

    public TimeSpan Timeout => timeout;

    /// <summary>The most bytes of body a reply may have; a longer one fails with "reply too large".</summary>
    public long MaxReplyBytes { get; }

    /// <summary>Parses an address as a request does: the parser's first use sets up its tables and searches.</summary>
    internal static void WarmUp() => _ = Uri.TryCreate("https://localhost:8080/warm-up/path?a=1&b=two%20words#end", UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    public HttpRequest Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpRequest.Completed(HttpResult.Failure("invalid address"));
        return new HttpRequest(Task.Run(() => Fetch(uri)));
    }

    private string TooLarge => FormattableString.Invariant($"reply too large (over {MaxReplyBytes} bytes)");

    private async Task<HttpResult> Fetch(Uri uri)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // Headers first: the body is read by us, bounded, so no reply can fill the memory.
            using var response = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength is long declared && declared > MaxReplyBytes)
                return HttpResult.Failure(TooLarge, status);
            var body = await ReadBounded(response.Content, cts.Token).ConfigureAwait(false);
            if (body is null) return HttpResult.Failure(TooLarge, status);
            var text = Decode(body, response.Content.Headers.ContentType?.CharSet);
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

    /// <summary>The body, or null as soon as it passes the limit.</summary>
    private async Task<MemoryStream?> ReadBounded(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0) break;
            if (body.Length + read > MaxReplyBytes) return null;
            body.Write(buffer, 0, read);
        }
        body.Position = 0;
        return body;
    }

    private static string Decode(MemoryStream body, string? charSet)
    {
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charSet))
        {
            // An unknown name, or one the runtime refuses (UTF-7), keeps UTF-8: the reply is still good.
            try { encoding = System.Text.Encoding.GetEncoding(charSet.Trim('"', ' ')); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        // A byte-order mark is not part of the text.
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble)) bytes = bytes[preamble.Length..];
        return encoding.GetString(bytes);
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
    extension(World world)
    {
        /// <summary>Made on first use with the reply limit from the world's settings.</summary>
        public IHttpClient Http => clients.GetValue(world, w => HttpService.FromSettings(w.Settings));

        public void UseHttp(IHttpClient client) => clients.AddOrUpdate(world, client ?? throw new ArgumentNullException(nameof(client)));
    }
}
