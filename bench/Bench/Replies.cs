/*
 * Measures how long frames take while HTTP replies of awkward size or shape arrive from a small
 * server inside the same process. Run warms everything up, then sets a reply on the server for
 * each case and calls Measure, which plays a fresh world at 60 frames a second until the scene has
 * dealt with the reply and for 60 frames more. The server answers on background tasks while the
 * frames run on the calling thread. Measure resets static game state, so cases have to run one
 * after another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tamber.Game;
using Tamber.Game.Leaderboard;
using Tamber.Platform;

namespace Tamber.Bench;

/// <summary>
/// Frame times while outside replies come in through the real HTTP client from a server on the
/// loopback: a board at the reply limit, a 40 MB reply, an HTML page with status 200 and a reply that
/// never ends, for the leaderboard and for the slot scene (consent check and advert sources).
/// Each frame is paced at 60 per second so the replies arrive while frames run.
/// </summary>
internal static class Replies
{
    /// <summary>
    /// Milliseconds in one frame at 60 a second, about 16.67.
    /// </summary>
    private const double Budget = 1000.0 / 60;

    public static void Run()
    {
        using var server = new Server();
        var board = new StringBuilder();
        // Whole rows are added until the text is within 64 characters of the limit. A row here is
        // at most about 38 characters, all of one byte, so the last one still fits below it.
        for (var i = 0; board.Length < HttpService.DefaultMaxReplyBytes - 64; i++)
            board.Append("Player").Append(i).Append('|').Append(i * 7 % 100_000).Append("|0||27/12/2026|").Append(i).Append('\n');
        const string Html = "<!DOCTYPE html><html><body><h1>Sign in to the network</h1>|1</body></html>";

        Console.WriteLine($"frame work time while a reply comes in (real HTTP client, loopback, 60 frames/s pacing; budget {Budget:F1} ms):");
        var worst = 0.0;
        // The process's first request stalls the frame thread while the HTTP stack loads (in the game that is
        // the consent check as the machine opens); it is made here, outside the figures.
        using (var first = new HttpService())
        {
            // No route exists for this path, so the server answers 404; a finished request is all
            // that is needed.
            var request = first.Get(server.BaseUrl + "/none");
            while (!request.IsDone) Thread.Sleep(1);
        }
        // Likewise the scenes' first frames and their pictures, drawn in the background two seconds after the scenes are registered.
        Notification.Scheduler = new RecordingNotificationScheduler();
        // This world uses canned HTTP, so no reply from the server is involved in the warm-up.
        var warm = new World(new WorldOptions { Settings = new MemorySettingsStore() });
        warm.UseHttp(new CannedHttpClient());
        warm.UseAdverts(new RecordingAdNetworks().Networks);
        SlotScene.Register(warm);
        LeaderboardScene.Register(warm);
        foreach (var scene in new[] { SlotScene.Name, LeaderboardScene.Name })
        {
            warm.LoadScene(scene);
            for (var i = 0; i < 120; i++) warm.Step(1f / 60);
        }
        // The 120 frames above run unpaced and can be over in much less than two seconds, so real
        // time is given here for the background work. The collection after it clears the warm-up's
        // garbage before the first figures.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        GC.Collect();
        foreach (var (name, reply) in new (string, Reply)[]
        {
            ("board, two rows (for comparison)", Reply.Text("Ann|5|0||d|0\nBob|3|0||d|1\n")),
            ("board at the 1 MB limit", Reply.Text(board.ToString())),
            ("board, 40 MB reply", Reply.Stream(40L * 1024 * 1024)),
            ("board, HTML page, 200", Reply.Text(Html)),
            ("board, endless reply", Reply.Stream(-1)),
        })
        {
            server.Route("/lb/pub/pipe", reply);
            // An empty text is still a body, so this path answers 200 with length 0 and not 404.
            server.Route("/lb/pub/pipe-get/", Reply.Text(""));
            // Any status other than Loading counts as an answer, so a reply the client turns down
            // ends the wait just as a good board does.
            worst = Math.Max(worst, Measure(name, server, LeaderboardScene.Name, w =>
                w.FindObjectOfType<LeaderboardClient>() is { } c && c.Status != LeaderboardStatus.Loading));
        }
        // The list case repeats a two-character piece: its length is the limit less 32, and the 22
        // characters in front bring it to about ten under the limit.
        foreach (var (name, reply) in new (string, Reply)[]
        {
            ("slot scene, consent and advert sources, 40 MB replies", Reply.Stream(40L * 1024 * 1024)),
            ("slot scene, consent and advert sources, lists at the 1 MB limit",
                Reply.Text("ad|1|1|1|1|net|999999|" + string.Concat(Enumerable.Repeat("n|", (int)(HttpService.DefaultMaxReplyBytes / 2 - 16))))),
            ("slot scene, consent and advert sources, HTML pages, 200", Reply.Text(Html)),
            ("slot scene, consent and advert sources, endless replies", Reply.Stream(-1)),
        })
        {
            server.Route("/slots/country-code.php", reply);
            server.Route("/slots/sourceads.php", reply);
            // Two requests are in play, so the case is answered only when both the consent check
            // and the advert manager have finished with theirs.
            worst = Math.Max(worst, Measure(name, server, SlotScene.Name, w =>
                w.FindObjectOfType<Tamber.Game.Dialog.Consent>() is { } c && (c.Showing || Tamber.Game.Dialog.Consent.WindowClosed)
                && w.FindObjectOfType<AdvertManager>() is { WebPageLoaded: true }));
        }
        // The mark is 16 ms, a little stricter than the frame budget: a worst frame of 16.3 ms is
        // reported as over.
        Console.WriteLine($"worst frame of all: {worst:F2} ms ({(worst < 16 ? "under" : "OVER")} 16 ms)");
    }

    /// <summary>
    /// Returns the longest frame in milliseconds, which Run uses for the overall worst. A case that
    /// is never answered still returns its figures and is marked in the printed line.
    /// </summary>
    private static double Measure(string name, Server server, string scene, Func<World, bool> answered)
    {
        Notification.Scheduler = new RecordingNotificationScheduler();
        var settings = new MemorySettingsStore();
        // These settings point the leaderboard and the maker's server at the loopback server;
        // "pub" is also part of the paths routed in Run, so the two change together.
        settings.SetString(LeaderboardScene.HostKey, server.BaseUrl);
        settings.SetString(LeaderboardScene.PublicCodeKey, "pub");
        settings.SetString(LeaderboardScene.PrivateCodeKey, "priv");
        settings.SetString(MakerServer.HostKey, server.BaseUrl);
        // These flags are static and outlive a world. Left set from the case before, they could
        // make the consent check look answered at once.
        Tamber.Game.Dialog.Consent.AgreeBool = false;
        Tamber.Game.Dialog.Consent.WindowClosed = false;
        var world = new World(new WorldOptions { Settings = settings, Random = new SystemRandom(5) });
        using var http = new HttpService(TimeSpan.FromSeconds(3));
        world.UseHttp(http);
        world.UseAdverts(new RecordingAdNetworks().Networks);
        SlotScene.Register(world);
        LeaderboardScene.Register(world);
        world.LoadScene(scene);
        // The scene's first frames build its pictures; they are not the reply's cost.
        for (var i = 0; i < 3; i++) world.Step(1f / 60);

        var times = new List<double>();
        var sw = new Stopwatch();
        var clock = Stopwatch.StartNew();
        // -1 until the answer is seen, then the number of frames stepped since.
        var after = -1;
        // Goes on for 60 frames after the answer, so work it causes later is caught too, and gives
        // up after 15 seconds if none comes.
        while (after < 60 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            var frameStart = clock.Elapsed.TotalMilliseconds;
            sw.Restart();
            world.Step(1f / 60);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (after >= 0) after++;
            else if (answered(world)) after = 0;
            // Only what is left of the frame is slept: a step of 4 ms leaves about 12.7. A frame
            // over budget gets no sleep, and the lost time is not made up.
            var rest = Budget - (clock.Elapsed.TotalMilliseconds - frameStart);
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        // The frames run after the answer are taken off the total: a loop ending at 3.5 s with 60
        // such frames gives 2.5 s.
        var answeredAt = Math.Max(0, clock.Elapsed.TotalSeconds - (after >= 0 ? after / 60.0 : 0));
        // The position is looked up before sorting, which loses the order of the frames.
        var worstFrame = times.IndexOf(times.Max());
        times.Sort();
        var max = times[^1];
        Console.WriteLine($"  {name}: {(after >= 0 ? $"answered after {answeredAt:F1} s" : "NOT answered")}, median {times[times.Count / 2]:F2} ms, "
            + $"99th percentile {times[(int)(times.Count * 0.99)]:F2} ms, worst {max:F2} ms (frame {worstFrame + 1}) over {times.Count} frames");
        return max;
    }

    /// <summary>
    /// Body decides the kind: with text, Bytes is ignored; without it, Bytes is the length to
    /// stream. No body and zero bytes is answered with 404.
    /// </summary>
    private sealed record Reply(string? Body, long Bytes)
    {
        public static Reply Text(string body) => new(body, 0);

        /// <summary>A chunked body of letters; a negative count never ends.</summary>
        public static Reply Stream(long bytes) => new(null, bytes);
    }

    /// <summary>An HTTP server on 127.0.0.1 answering each path with its reply; every answer on its own task.</summary>
    private sealed class Server : IDisposable
    {
        private readonly HttpListener listener = new();
        /// <summary>
        /// Locked at each use, because Run changes it while answers look paths up on other threads.
        /// </summary>
        private readonly Dictionary<string, Reply> routes = new(StringComparer.Ordinal);
        private readonly CancellationTokenSource stop = new();

        public Server()
        {
            // The listener needs a definite port in its prefix, so the system is asked for a free
            // one through port 0. It is known only once the probe has started, and the probe must
            // let go of it before the listener starts.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port { get; }
        public string BaseUrl => $"http://127.0.0.1:{Port}";

        /// <summary>
        /// Replaces an earlier reply for the path from the next request on; an answer already under
        /// way keeps the one it looked up.
        /// </summary>
        public void Route(string path, Reply reply)
        {
            lock (routes) routes[path] = reply;
        }

        /// <summary>
        /// Each request gets a task of its own, so an endless reply does not hold up the next
        /// request.
        /// </summary>
        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Waiting for a request takes no cancellation token. Closing the listener makes
                // the wait throw, and that is how this loop ends.
                try { context = await listener.GetContextAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Answer(context));
            }
        }

        private async Task Answer(HttpListenerContext context)
        {
            Reply? reply;
            // The path is matched whole and case-sensitively, without the query string.
            lock (routes) routes.TryGetValue(context.Request.Url!.AbsolutePath, out reply);
            var response = context.Response;
            // A client that hangs up or a server being disposed surfaces as one of the exceptions
            // caught below. Both are normal ends for these replies, so they are dropped.
            try
            {
                if (reply is null or { Body: null, Bytes: 0 })
                {
                    response.StatusCode = 404;
                }
                else if (reply.Body is { } body)
                {
                    var bytes = Encoding.UTF8.GetBytes(body);
                    // The length counts encoded bytes, not characters, and is set before writing
                    // because the headers go out with the first write.
                    response.ContentLength64 = bytes.Length;
                    await response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
                }
                else
                {
                    var piece = Enumerable.Repeat((byte)'a', 64 * 1024).ToArray();
                    response.SendChunked = true;
                    // 40 MB goes out as 640 pieces of 64 KB. For an endless reply the first test
                    // is always true, so the running count plays no part.
                    for (var sent = 0L; reply.Bytes < 0 || sent < reply.Bytes; sent += piece.Length)
                    {
                        var count = reply.Bytes < 0 ? 16 : (int)Math.Min(piece.Length, reply.Bytes - sent);
                        await response.OutputStream.WriteAsync(piece.AsMemory(0, count), stop.Token).ConfigureAwait(false);
                        // An endless reply trickles 16 bytes about every 50 ms, so it stays open
                        // without flooding the client.
                        if (reply.Bytes < 0) await Task.Delay(50, stop.Token).ConfigureAwait(false);
                    }
                }
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or OperationCanceledException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelled first, so that answers still writing stop, then the listener is closed to
            // release the waiting Serve loop.
            stop.Cancel();
            listener.Close();
        }
    }
}
