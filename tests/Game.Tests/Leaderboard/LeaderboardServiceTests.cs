/*
 * Runs the leaderboard over real HTTP to see how it copes with failed, huge, endless or missing
 * replies and with incomplete settings. Each test makes a Visit, which joins a loopback server, an
 * HttpService with a short time-out and a LeaderboardRun that is not loaded yet. Replies are
 * registered on the server first, then Start loads the scene and StepUntil runs frames until the
 * client reaches the expected state. The asserts then compare the server's requests, the stored
 * name, the drawn texts and the log.
 */
using System.Diagnostics;
using Tamber.Game.Leaderboard;
using Tamber.Game.Tests.Player;
using Tamber.Game.Tests.Services;
using Tamber.Platform;
using State = Tamber.Game.Leaderboard.LeaderboardScreen.GameState;

namespace Tamber.Game.Tests.Leaderboard;

/// <summary>The leaderboard against a real server on the loopback, through the real HTTP client.</summary>
[Collection(ClassWideState.Name)]
public sealed class LeaderboardServiceTests
{
    private sealed class Visit : IDisposable
    {
        /// <summary>
        /// The run is made without codes and each one is added only on request, so a test can leave
        /// out either. Server is set by its initializer before this body runs, which makes BaseUrl
        /// available here. Nothing is loaded until Start, which leaves time to register replies or
        /// change settings.
        /// </summary>
        public Visit(string? storedName = null, bool publicCode = true, bool privateCode = true, float coins = 300)
        {
            Http = new HttpService(TimeSpan.FromSeconds(1));
            Run = new LeaderboardRun(coins, storedName: storedName, http: Http, withCodes: false, load: false);
            Run.Settings.SetString(LeaderboardScene.HostKey, Server.BaseUrl);
            if (publicCode) Run.Settings.SetString(LeaderboardScene.PublicCodeKey, "pub");
            if (privateCode) Run.Settings.SetString(LeaderboardScene.PrivateCodeKey, "priv");
        }

        public LoopbackServer Server { get; } = new();
        public HttpService Http { get; }
        public LeaderboardRun Run { get; }

        public Visit Start()
        {
            Run.Load();
            return this;
        }

        /// <summary>Steps in real time until <paramref name="done"/> holds, well past the client's time-out at most.</summary>
        public void StepUntil(Func<bool> done, string what)
        {
            // The condition is tested before each frame, so nothing is waited for if it already
            // holds. The extra step after the loop lets the GUI draw the state that was reached.
            // With a client time-out of 1 second, 8 seconds are only used up when something hangs.
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), "waited too long for " + what);
                Thread.Sleep(5);
                Run.Step();
            }
            Run.Step();
        }

        public void Dispose()
        {
            Server.Dispose();
            Http.Dispose();
        }
    }

    [Fact]
    public void A_name_with_a_slash_is_looked_up_cleaned_and_never_deletes_the_player_it_matches()
    {
        using var v = new Visit();
        v.Server.Answer("/lb/pub/pipe", "ab|500|0||d|0").Answer("/lb/pub/pipe-get/", "").Answer("/lb/pub/pipe-get/ab", "ab|500|0||d|0");
        v.Start();
        v.StepUntil(() => v.Run.Client.Status == LeaderboardStatus.Ready, "the board");

        // Cleans to "ab", the name of a player already on the board with 500 points. The check has
        // to use the cleaned name; otherwise the name would look free and the post would delete
        // that player's entry.
        v.Run.Type(" a/b|\t");
        v.Run.Save();
        v.StepUntil(() => v.Run.Shows("Player name alredy exist"), "the name check");

        Assert.Contains("/lb/pub/pipe-get/ab", v.Server.Requests);
        Assert.DoesNotContain(v.Server.Requests, r => r.Contains("/delete/", StringComparison.Ordinal) || r.Contains("/add-pipe/", StringComparison.Ordinal));
        Assert.Equal("ab", v.Run.Screen.PlayerName);
        Assert.False(v.Run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("add")]
    [InlineData("add-html")]
    public void A_failed_post_stores_no_name_and_says_so(string failing)
    {
        using var v = new Visit();
        // Only the step named by the case fails: the delete with status 500, the add with 503, or
        // the add with status 200 but an HTML page as its body. The last shows that a good status
        // alone does not count as a successful post.
        v.Server.Answer("/lb/pub/pipe", "").Answer("/lb/pub/pipe-get/", "").Answer("/lb/pub/pipe-get/Neo", "")
            .Answer("/lb/priv/delete/Neo", "OK", failing == "delete" ? 500 : 200)
            .Answer("/lb/priv/add-pipe/Neo/300", failing == "add-html" ? LoopbackServer.HtmlPage : "Neo|300|0||d|0", failing == "add" ? 503 : 200);
        v.Start();
        v.StepUntil(() => v.Run.Client.Status == LeaderboardStatus.Empty, "the empty board");
        Assert.True(v.Run.Shows(LeaderboardScreen.EmptyText));

        v.Run.Type("Neo");
        v.Run.Save();
        v.StepUntil(() => v.Run.Client.PostState == BoardRequestState.Failed, "the post");

        // The name is stored only after a successful post, so the player stays in the entry state
        // and can try again.
        Assert.False(v.Run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
        Assert.Equal(State.EnterScore, v.Run.Screen.State);
        Assert.True(v.Run.Shows("Please check internet connection"));
        Assert.True(v.Run.Shows(LeaderboardScreen.UnreachableText));
        // A failed delete sends no add.
        Assert.Equal(failing != "delete", v.Server.Requests.Contains("/lb/priv/add-pipe/Neo/300"));
    }

    [Theory]
    [InlineData(false, true, null)]
    [InlineData(true, false, null)]
    [InlineData(false, false, null)]
    [InlineData(false, true, "Mia")]
    [InlineData(true, false, "Mia")]
    public void Without_both_codes_no_request_is_sent_at_all(bool publicCode, bool privateCode, string? storedName)
    {
        using var v = new Visit(storedName, publicCode, privateCode);
        v.Start();
        v.Run.Type("Neo");
        v.Run.Save();
        // These calls go straight to the client, past the screen, so the client itself has to
        // refuse to send without both codes.
        v.Run.Client.LoadScores();
        v.Run.Client.GetSingleScore("Neo");
        v.Run.Client.AddScore("Neo", 5, 1);
        v.Run.Load();
        // A request sent by mistake would need real time to reach the server; without this pause
        // the empty list would prove little.
        Thread.Sleep(100);
        v.Run.Step(3);

        Assert.Empty(v.Server.Requests);
        Assert.True(v.Run.Shows(LeaderboardScreen.NotSetUpText));
        // With a stored name the key was there from the start, so its absence can be checked only
        // in the cases without one.
        if (storedName is null) Assert.False(v.Run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
        // Once per visit, and never a code.
        Assert.Equal(2, v.Run.World.Log.Count("the board has no codes"));
        Assert.DoesNotContain(v.Run.World.Log.Entries, e => e.Text.Contains("pub", StringComparison.Ordinal) || e.Text.Contains("priv", StringComparison.Ordinal)
            || e.Text.Contains(v.Server.BaseUrl, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_host_the_board_is_not_set_up_and_sends_nothing()
    {
        using var v = new Visit();
        // Both codes stay set, so the missing host alone must lead to the "not set up" text.
        v.Run.Settings.DeleteKey(LeaderboardScene.HostKey);
        v.Start();
        v.Run.Step(2);

        Assert.Empty(v.Run.Http.Requested);
        Assert.True(v.Run.Shows(LeaderboardScreen.NotSetUpText));
        Assert.Equal(1, v.Run.World.Log.Count("no host is set"));
    }

    [Theory]
    [InlineData("big", null)]
    [InlineData("html", null)]
    [InlineData("endless", null)]
    [InlineData("big", "Mia")]
    [InlineData("html", "Mia")]
    [InlineData("endless", "Mia")]
    public void A_huge_markup_or_endless_reply_is_a_failed_board_within_the_time_out(string reply, string? storedName)
    {
        using var v = new Visit(storedName);
        // The board comes from a different request in each case: without a name from the plain
        // list, with one from the reply to the add. The bad reply has to be placed on the path
        // that this visit will read.
        var listPath = storedName is null ? "/lb/pub/pipe" : "/lb/priv/add-pipe/Mia/300";
        v.Server.Answer("/lb/pub/pipe-get/", "").Answer("/lb/priv/delete/Mia", "OK");
        switch (reply)
        {
            // 40 MB goes past the reply limit, the HTML page is small but no board, and the stream
            // of length -1 does not end, so only the time-out stops it.
            case "big": v.Server.Stream(listPath, 40L * 1024 * 1024); break;
            case "html": v.Server.Answer(listPath, LoopbackServer.HtmlPage); break;
            default: v.Server.Stream(listPath, -1); break;
        }
        v.Start();
        v.StepUntil(() => v.Run.Client.Status != LeaderboardStatus.Loading, "the board");

        Assert.Equal(LeaderboardStatus.Unreachable, v.Run.Client.Status);
        Assert.True(v.Run.Shows(LeaderboardScreen.UnreachableText));
        Assert.Empty(v.Run.Screen.ScoreList);
        Assert.Equal("", v.Run.Client.HighScores);
        // A failed board must leave the stored name as it was: still "Mia", or still absent, which
        // is written as null here.
        Assert.Equal(storedName, v.Run.Settings.HasKey(LeaderboardScreen.PlayerNameKey) ? v.Run.Settings.GetString(LeaderboardScreen.PlayerNameKey) : null);
        var reason = reply switch { "big" => "reply too large", "html" => "not a board", _ => "timed out" };
        Assert.True(v.Run.World.Log.Contains(reason), "the log says why: " + reason);
    }

    [Fact]
    public void A_board_at_the_reply_limit_is_parsed_off_the_frame_and_shows_its_top_rows()
    {
        using var v = new Visit();
        var lines = new System.Text.StringBuilder();
        // Fills the reply to just under the limit. The loop stops 64 characters short, and a line
        // is 14 characters plus three times the digits of i, so the last line still fits. Points
        // rise with i, so the best score is in the last line and the board has to be sorted to
        // bring it to the top.
        for (var i = 0; lines.Length < HttpService.DefaultMaxReplyBytes - 64; i++) lines.Append("Player").Append(i).Append('|').Append(i).Append("|0||d|").Append(i).Append('\n');
        v.Server.Answer("/lb/pub/pipe", lines.ToString()).Answer("/lb/pub/pipe-get/", "");
        v.Start();
        v.StepUntil(() => v.Run.Client.Status != LeaderboardStatus.Loading, "the board");

        Assert.Equal(LeaderboardStatus.Ready, v.Run.Client.Status);
        var top = v.Run.Screen.ScoreList[0];
        Assert.Equal(v.Run.Screen.ScoreList.Max(s => s.Points), top.Points);
        Assert.True(v.Run.Shows(top.PlayerName));
        // Shows compares whole texts, so "18" and "19" can only match rank cells here: the list
        // stops after 18 rows however long the reply is.
        Assert.True(v.Run.Shows("18"));
        Assert.False(v.Run.Shows("19"));
    }
}
