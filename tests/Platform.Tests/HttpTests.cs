/*
 * Exercises the HTTP client with real requests to a small server on the loopback interface. A test
 * registers a path with Answer or Stream, starts a request, polls it with WaitDone and compares
 * status, text and error. The server accepts connections in a background loop and answers each on
 * its own task, so its route tables are shared between threads and guarded by one lock. Its
 * cancellation source ends delays, writes and the loop alike, on dispose or after its own time
 * limit. A few tests need no server: bad addresses, settings, defaults and the canned client.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tamber.Platform.Tests;

public sealed class HttpTests
{
    /// <summary>
    /// One row for each kind of outcome: success with a body, success without one, and a client and
    /// a server error whose status appears in the error text. The body is compared for successes
    /// only.
    /// </summary>
    [Theory]
    [InlineData("/ok", 200, "ad|1|2", "")]
    [InlineData("/empty", 204, "", "")]
    [InlineData("/missing", 404, "no such page", "HTTP 404")]
    [InlineData("/broken", 500, "oops", "HTTP 500")]
    public void Answers_are_text_and_only_2xx_succeeds(string path, int status, string body, string error)
    {
        using var server = new HttpLoopback().Answer(path, status, body);
        var request = new HttpService().Get(server.BaseUrl + path);

        WaitDone(request);

        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.StatusCode);
        if (error.Length == 0) Assert.Equal(body, request.Text);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-7")]
    [InlineData("text/plain; charset=x-no-such-charset")]
    [InlineData("text/plain; charset=\"utf-8\"")]
    public void A_reply_in_a_charset_we_cannot_decode_is_read_as_utf8(string contentType)
    {
        // The ë takes two bytes in UTF-8, so decoding with another charset or dropping bytes would
        // change the text. An unusable charset must not turn a good reply into an error.
        using var server = new HttpLoopback().Answer("/board", 200, "Zoë|120", contentType: contentType);
        var request = new HttpService().Get(server.BaseUrl + "/board");

        WaitDone(request);

        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("Zoë|120", request.Text);
    }

    [Fact]
    public void A_refused_connection_fails_without_naming_the_address()
    {
        // FreePort has already closed its probe, so nothing is expected to listen there and the
        // connection is refused.
        var port = HttpLoopback.FreePort();
        var request = new HttpService().Get($"http://127.0.0.1:{port}/slots/x.php");

        WaitDone(request);

        Assert.Equal("connection failed", request.Error);
        // Error texts must not carry the address; the port stands in for it here because it is
        // unlikely to occur in a message by chance.
        Assert.DoesNotContain(port.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_slow_server_times_out()
    {
        // The 3 second delay is far above the 200 ms limit, so a slow test machine cannot make the
        // answer arrive in time.
        using var server = new HttpLoopback().Answer("/slow", 200, "late", delay: TimeSpan.FromSeconds(3));
        var request = new HttpService(TimeSpan.FromMilliseconds(200)).Get(server.BaseUrl + "/slow");

        WaitDone(request);

        Assert.Equal("timed out", request.Error);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void Only_web_addresses_are_fetched(string url)
    {
        var request = new HttpService().Get(url);

        // There is no wait before this check: a bad address has to be refused within Get itself,
        // leaving the request already done.
        Assert.True(request.IsDone);
        Assert.Equal("invalid address", request.Error);
    }

    [Theory]
    [InlineData(40L * 1024 * 1024, true)]
    [InlineData(40L * 1024 * 1024, false)]
    [InlineData(HttpService.DefaultMaxReplyBytes + 1, false)]
    public void A_reply_over_the_limit_fails_without_being_read_whole(long bytes, bool declareLength)
    {
        // A declared length can be judged from the header, but a chunked reply shows its size only
        // as it is counted. The last row is one byte over the limit, the partner of the test for a
        // reply exactly at the limit.
        using var server = new HttpLoopback().Stream("/big", bytes, declareLength);
        var request = new HttpService(TimeSpan.FromSeconds(5)).Get(server.BaseUrl + "/big");

        WaitDone(request);

        // Matching the exact message also shows that the size ended the request and not the 5
        // second time-out.
        Assert.Equal("reply too large (over 1048576 bytes)", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_reply_at_the_limit_is_read_whole()
    {
        using var server = new HttpLoopback().Stream("/full", HttpService.DefaultMaxReplyBytes);
        var request = new HttpService(TimeSpan.FromSeconds(5)).Get(server.BaseUrl + "/full");

        WaitDone(request);

        Assert.Equal("", request.Error);
        // The server sends only the letter a, one byte each, so the character count equals the
        // byte count.
        Assert.Equal(HttpService.DefaultMaxReplyBytes, request.Text.Length);
    }

    [Fact]
    public void A_reply_that_never_ends_times_out()
    {
        // The server sends 16 bytes every 50 ms, about 160 bytes in the half second allowed. That
        // is nowhere near the size limit, so only a time-out that also covers reading the body can
        // end the request.
        using var server = new HttpLoopback().Stream("/endless", -1);
        var request = new HttpService(TimeSpan.FromMilliseconds(500)).Get(server.BaseUrl + "/endless");

        WaitDone(request);

        Assert.Equal("timed out", request.Error);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData(0, HttpService.DefaultMaxReplyBytes)]
    [InlineData(-5, HttpService.DefaultMaxReplyBytes)]
    [InlineData(4096, 4096)]
    public void The_reply_limit_is_a_setting(int setting, long limit)
    {
        var settings = new MemorySettingsStore();
        // A row of 0 leaves the key out of the store, which tests the default; the row of -5
        // stores a value that is not usable and must fall back to the same default.
        if (setting != 0) settings.SetInt(HttpService.MaxReplyBytesKey, setting);
        var world = new World(new WorldOptions { Settings = settings });

        Assert.Equal(limit, Assert.IsType<HttpService>(world.Http).MaxReplyBytes);
    }

    [Fact]
    public void The_default_time_out_is_ten_seconds() => Assert.Equal(TimeSpan.FromSeconds(10), new HttpService().Timeout);

    [Fact]
    public void A_routine_waits_for_the_answer_and_reads_it_on_the_frame_thread()
    {
        using var server = new HttpLoopback().Answer("/c", 200, "x|1");
        var world = new World(new WorldOptions { RethrowScriptErrors = true });
        // The world's own client is replaced before the routine starts, because Fetch asks
        // world.Http for the request.
        world.UseHttp(new HttpService());
        var probe = world.CreateObject("probe").Add(new Idle());
        string? seen = null;
        var frameThread = Environment.CurrentManagedThreadId;
        var readOn = -1;
        probe.StartRoutine(Fetch());

        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The reply arrives in real time, not in frame time, so the loop sleeps a little between
        // steps and has a real deadline. A routine that never finishes then fails the assertion
        // below instead of hanging.
        while (seen is null && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 64f);
            Thread.Sleep(2);
        }

        Assert.Equal("x|1", seen);
        Assert.Equal(frameThread, readOn);

        System.Collections.IEnumerator Fetch()
        {
            var request = world.Http.Get(server.BaseUrl + "/c");
            yield return request.WaitDone();
            // Code after the yield runs when world.Step resumes the routine, hence on the stepping
            // thread. The thread is stored before the text because a non-null text ends the loop.
            readOn = Environment.CurrentManagedThreadId;
            seen = request.Text;
        }
    }

    [Fact]
    public void A_canned_client_answers_at_once_and_fails_unknown_addresses()
    {
        // A null answer from the callback stands for an address that cannot be reached. Requested
        // keeps failed addresses as well, in call order.
        var client = new CannedHttpClient { Answer = url => url.EndsWith("/a", StringComparison.Ordinal) ? HttpResult.Success("yes") : null };

        Assert.Equal("yes", client.Get("http://h/a").Text);
        Assert.Equal("connection failed", client.Get("http://h/b").Error);
        Assert.Equal(["http://h/a", "http://h/b"], client.Requested);
    }

    private sealed class Idle : Script { }

    private static void WaitDone(HttpRequest request)
    {
        // Longer than the 5 seconds that is the largest time-out a test here sets, so such a
        // request can end by itself before the wait gives up.
        var deadline = DateTime.UtcNow.AddSeconds(8);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(request.IsDone, "the request never ended");
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 with a free port, answering fixed statuses and bodies per path. It stops
/// on dispose, and by itself after a minute at the latest.
/// </summary>
internal sealed class HttpLoopback : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Keyed by path with exact case. This dictionary is also the lock object for both tables.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body, TimeSpan Delay, string? ContentType)> routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by the lock on routes, not by one of its own. A path found here wins over the same
    /// path in routes.
    /// </summary>
    private readonly Dictionary<string, (long Bytes, bool DeclareLength)> streams = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancels itself after a minute, so a server that is never disposed still shuts down.
    /// </summary>
    private readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));

    public HttpLoopback()
    {
        // FreePort releases the port before the listener takes it, so another process can get in
        // between. A failed start is retried with a new port; the sixth failure is let through to
        // the test.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            // Without this the prefix of a failed attempt would stay registered next to the new
            // one.
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        // GetContextAsync takes no token, so closing the listener is what wakes the accept loop
        // when the source is cancelled.
        stop.Token.Register(() =>
        {
            try { listener.Close(); }
            catch (ObjectDisposedException) { }
        });
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>A fixed answer; the body is sent as UTF-8 whatever <paramref name="contentType"/> declares.</summary>
    public HttpLoopback Answer(string path, int status, string body, TimeSpan delay = default, string? contentType = null)
    {
        // Reply reads the table on pool threads, hence the lock. Registering a path again replaces
        // its answer, and returning this allows a call right after the constructor.
        lock (routes) routes[path] = (status, body, delay, contentType);
        return this;
    }

    /// <summary>
    /// A body of <paramref name="bytes"/> letters written in pieces; a negative count never ends (a
    /// piece every 50 ms until the client goes away). Without a declared length the body is chunked.
    /// </summary>
    public HttpLoopback Stream(string path, long bytes, bool declareLength = false)
    {
        lock (routes) streams[path] = (bytes, declareLength);
        return this;
    }

    public static int FreePort()
    {
        // Port 0 asks the system to choose. The number has to be read before Stop, and after Stop
        // nothing reserves it, so callers must accept that it may be taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this call throw, which is the normal end of the loop
                // and not an error.
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a delayed or endless reply does not hold up other requests.
            _ = Task.Run(() => Reply(context));
        }
    }

    private async Task Reply(HttpListenerContext context)
    {
        (long Bytes, bool DeclareLength) stream;
        bool streamed;
        // AbsolutePath leaves out the query, so a request for /c?x=1 finds the route /c.
        lock (routes) streamed = streams.TryGetValue(context.Request.Url!.AbsolutePath, out stream);
        if (streamed)
        {
            await WriteStream(context, stream.Bytes, stream.DeclareLength).ConfigureAwait(false);
            return;
        }
        (int Status, string Body, TimeSpan Delay, string? ContentType) route;
        // A path that was never registered gets a 404 with an empty body.
        lock (routes)
            route = routes.TryGetValue(context.Request.Url!.AbsolutePath, out var r) ? r : (404, "", TimeSpan.Zero, null);
        // A client that timed out has closed its end, and dispose cancels the token; both make the
        // calls below throw. Nobody awaits this task, so these expected endings are dropped here.
        try
        {
            if (route.Delay > TimeSpan.Zero) await Task.Delay(route.Delay, stop.Token).ConfigureAwait(false);
            var bytes = Encoding.UTF8.GetBytes(route.Body);
            context.Response.StatusCode = route.Status;
            if (route.ContentType is not null) context.Response.ContentType = route.ContentType;
            // A 204 reply must not have a body, so neither a length nor bytes are sent for it.
            if (route.Status != 204)
            {
                // The length counts bytes, not characters: "Zoë|120" is 7 characters but 8 bytes.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or OperationCanceledException)
        {
        }
    }

    private async Task WriteStream(HttpListenerContext context, long bytes, bool declareLength)
    {
        var piece = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
        try
        {
            context.Response.StatusCode = 200;
            // An endless body has no length to declare, so it is chunked even when declareLength
            // is set.
            if (declareLength && bytes >= 0) context.Response.ContentLength64 = bytes;
            else context.Response.SendChunked = true;
            // The counter grows by a full piece even when less was sent, which is harmless as only
            // the last piece is shorter. For 1048577 bytes the loop writes 16 pieces of 65536 and
            // then a single byte.
            for (var sent = 0L; bytes < 0 || sent < bytes; sent += piece.Length)
            {
                var count = bytes < 0 ? 16 : (int)Math.Min(piece.Length, bytes - sent);
                await context.Response.OutputStream.WriteAsync(piece.AsMemory(0, count), stop.Token).ConfigureAwait(false);
                // Pushes each piece out at once, so the client sees the endless body trickle in
                // and not sit in a buffer.
                await context.Response.OutputStream.FlushAsync(stop.Token).ConfigureAwait(false);
                if (bytes < 0) await Task.Delay(50, stop.Token).ConfigureAwait(false);
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        // Cancel runs the registered callback, which closes the listener, so it has to come before
        // the source is disposed.
        stop.Cancel();
        stop.Dispose();
    }
}
