/*
 * Tests how the leaderboard client reads pipe-separated replies, cleans names, builds request
 * paths and reports lookups, and how the scene and screen check the host and the name. Request
 * tests go through LeaderboardRun, which records the paths in order; setting it up may already
 * send some, so tests note the count first and skip that many. Replies are taken in as frames are
 * stepped, so results are checked only after a Step.
 */
using Tamber.Game.Leaderboard;
using Tamber.Game.Tests.Player;
using Tamber.Platform;

namespace Tamber.Game.Tests.Leaderboard;

[Collection(ClassWideState.Name)]
public sealed class LeaderboardClientTests
{
    /// <summary>
    /// The fields are name, score, seconds, text, date and position. Missing or unreadable numbers
    /// become 0 and extra fields are ignored. The position counts from 0 in the reply and from 1 in
    /// the result, so 3 becomes 4; -7 gives 0, and so does int.MaxValue, where adding one would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData("Ann|120|5|hi|27/12/2026|3", "Ann", 120, 5, "hi", "27/12/2026", 4)]
    [InlineData("Bob|77|0||27/12/2026", "Bob", 77, 0, "", "27/12/2026", 0)]
    [InlineData("Cy|abc", "Cy", 0, 0, "", "", 0)]
    [InlineData("Dee", "Dee", 0, 0, "", "", 0)]
    [InlineData("|12|x|t|d|-7", "", 12, 0, "t", "d", 0)]
    [InlineData("Eve|2147483647|1|||2147483647|extra", "Eve", int.MaxValue, 1, "", "", 0)]
    public void A_reply_line_fills_the_fields_it_has(string line, string name, int score, int seconds, string text, string date, int position)
    {
        var s = LeaderboardClient.Parse(line);
        Assert.Equal((name, score, seconds, text, date, position, false),
            (s.PlayerName, s.Points, s.Seconds, s.ShortText, s.DateString, s.Position, s.Error));
    }

    [Fact]
    public void A_list_reply_drops_empty_lines_and_sorts_by_score()
    {
        var run = new LeaderboardRun();
        var client = run.Client;

        // The blank lines include one of spaces only, and the carriage return after B must go too.
        // The array keeps the order of the reply; only the lists are sorted.
        client.HighScores = "A|5\n\nB|9\r\n  \nC|7\n";
        Assert.Equal(new[] { "A|5", "B|9", "C|7" }, client.ToStringArray());
        Assert.Equal(new[] { 9, 7, 5 }, client.ToListHighToLow().Select(s => s.Points));
        Assert.Equal(new[] { 5, 7, 9 }, client.ToListLowToHigh().Select(s => s.Points));

        client.HighScores = "A|5\n\nB|9";
        Assert.Equal(2, client.ToScoreArray()!.Length);

        // An empty reply gives null arrays but an empty list, so callers of the array methods must
        // check for null.
        client.HighScores = "";
        Assert.Null(client.ToStringArray());
        Assert.Null(client.ToScoreArray());
        Assert.Empty(client.ToListHighToLow());
    }

    [Fact]
    public void A_post_deletes_adds_and_looks_up_the_cleaned_name()
    {
        var run = new LeaderboardRun();
        // The entry is stored under the cleaned name with a higher score, so ending at 42 depends
        // on the delete coming before the add.
        run.Board.Entries.Add(("abc d?", 900));
        var before = run.Paths.Count;

        run.Client.StartRoutine(run.Client.AddScoreWithPipe("a/b|c d?", 42));
        run.Step(3);

        // Slash and pipe are dropped from the name, as they would split the path or the reply
        // line; the space and question mark are kept and escaped.
        Assert.Equal(new[] { "priv/delete/abc%20d%3F", "priv/add-pipe/abc%20d%3F/42", "pub/pipe-get/abc%20d%3F" }, run.Paths.Skip(before));
        // The post replaced the higher score.
        Assert.Equal(("abc d?", 42), Assert.Single(run.Board.Entries));
        Assert.True(run.Client.HighScoresLoaded && run.Client.SingleScoreLoaded);
        Assert.Equal("abc d?|42|0||27/12/2026|0", run.Client.HighScores);
        Assert.Equal(("abc d?", 42, 1), (run.Client.Current.PlayerName, run.Client.Current.Points, run.Client.Current.Position));

        run.Client.GetSingleScore(" a/b|c\u0007 ");
        run.Step();
        Assert.Equal("pub/pipe-get/abc", run.Paths[^1]);
    }

    /// <summary>
    /// The limit is 20 UTF-16 units, and a cut must not leave half a character: 19 letters and an
    /// emoji make 21 units, so the whole emoji goes. Trimming is needed after the cut as well: the
    /// 20th unit of "nineteen letters  x y" is a space, which leaves 19. Lone surrogates, control
    /// characters and U+FFFD are removed wherever they stand.
    /// </summary>
    [Theory]
    [InlineData("  Mia  ", "Mia")]
    [InlineData("a/b|c", "abc")]
    [InlineData("tab\there\n", "tabhere")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrs\U0001F600", "abcdefghijklmnopqrs")]
    [InlineData("nineteen letters  x y", "nineteen letters  x")]
    [InlineData("/|", "")]
    [InlineData("Zo\U0001F600", "Zo\U0001F600")]
    [InlineData("Zoe\uD83D", "Zoe")]
    [InlineData("a\uDE00b", "ab")]
    [InlineData("a\uFFFDb", "ab")]
    public void A_name_is_cleaned_once_for_every_use(string typed, string cleaned) => Assert.Equal(cleaned, LeaderboardClient.CleanName(typed));

    [Fact]
    public void The_board_is_sorted_once_per_reply()
    {
        var run = new LeaderboardRun();
        run.Client.HighScores = "A|5\nB|9";
        // Ranked keeps its list until HighScores is set again, so reading it in each frame costs
        // no new sort.
        var first = run.Client.Ranked;
        Assert.Same(first, run.Client.Ranked);
        run.Step(3);
        Assert.Same(first, run.Client.Ranked);
        run.Client.HighScores = "C|1";
        Assert.NotSame(first, run.Client.Ranked);
    }

    /// <summary>
    /// An opening angle bracket alone is no proof of markup, since a player's name may begin with
    /// one, and a pipe alone is no proof of a board. Empty text counts as a board without entries.
    /// </summary>
    [Theory]
    [InlineData("Ann|5", true)]
    [InlineData("", true)]
    [InlineData("  <html><body>portal</body></html>", false)]
    [InlineData("Ann|5\u0000\u0001", false)]
    [InlineData("\uFFFD\uFFFD|1", false)]
    [InlineData("<!DOCTYPE html>\n<html><body>Bad gateway | 502</body></html>", false)]
    [InlineData("<html><body>Sign in|1</body></html>", false)]
    [InlineData("<3 Zoe|900|0||d|0\nAnn|5|0||d|1", true)]
    [InlineData("<Hero>|12|0||d|0", true)]
    public void Markup_and_bytes_that_are_not_text_are_no_board(string reply, bool board) => Assert.Equal(board, LeaderboardClient.IsBoardText(reply));

    [Fact]
    public void The_longer_posts_add_without_deleting_and_keep_the_text_in_one_segment()
    {
        var run = new LeaderboardRun();
        var before = run.Paths.Count;
        run.Client.AddScore("Ann", 10, 3);
        // The dots may stay because the segment holds other characters as well; the slash and pipe
        // are removed and the question mark is escaped.
        run.Client.AddScore("Ann", 11, 4, "go/to|..?x");
        run.Step(2);
        Assert.Equal(new[] { "priv/add-pipe/Ann/10/3", "priv/add-pipe/Ann/11/4/goto..%3Fx" }, run.Paths.Skip(before));
        Assert.False(run.Client.HighScoresLoaded);
    }

    /// <summary>
    /// An empty reply means no such entry and is not an error, while a failed request sets Error.
    /// Loaded is true in both cases, so code waiting for it does not hang.
    /// </summary>
    [Theory]
    [InlineData("", false, "", 0)]
    [InlineData(null, true, "", 0)]
    [InlineData("Zed|300|0||d|4", false, "Zed", 5)]
    public void A_single_entry_lookup_always_ends_loaded(string? reply, bool error, string name, int position)
    {
        // Loading is put off so that the answer is in place before the first request goes out.
        var run = new LeaderboardRun(load: false);
        run.Http.Answer = _ => reply is null ? null : HttpResult.Success(reply);
        run.Load();
        run.Client.GetSingleScore("Zed");
        run.Step();
        Assert.True(run.Client.SingleScoreLoaded);
        Assert.Equal((error, name, position), (run.Client.Current.Error, run.Client.Current.PlayerName, run.Client.Current.Position));
    }

    [Fact]
    public void Only_the_newest_lookup_reports()
    {
        var held = new HeldHttpClient();
        var run = new LeaderboardRun(http: held);
        run.Client.GetSingleScore("Old");
        run.Client.GetSingleScore("New");
        // Both replies arrive after the second lookup has begun. Only the old one holds an entry,
        // so an empty name shows that it was ignored.
        held.ReleaseAll(url => HttpResult.Success(url.EndsWith("/Old", StringComparison.Ordinal) ? "Old|1" : ""));
        run.Step(2);
        Assert.True(run.Client.SingleScoreLoaded);
        Assert.Equal("", run.Client.Current.PlayerName);
    }

    [Fact]
    public void A_failed_request_stores_no_reply_text()
    {
        var run = new LeaderboardRun(load: false);
        // The error body contains a pipe, so it would read as an entry if it were stored.
        run.Http.Answer = _ => HttpResult.Failure("HTTP 500", 500, "<html>oops|1</html>");
        run.Load();
        run.Client.LoadScores();
        run.Client.GetSingleScore("Ann");
        run.Step();
        Assert.Equal("", run.Client.HighScores);
        Assert.Equal("", run.Client.Current.PlayerName);
        Assert.True(run.Client.Current.Error);
    }

    /// <summary>
    /// No host, or an empty one, means the default without a log entry. A bare name gets https, and
    /// outer spaces and the last slash are dropped. Another scheme, a query or user details are
    /// refused: the default is used and an error logged.
    /// </summary>
    [Theory]
    [InlineData(null, "https://leaderboard.invalid", false)]
    [InlineData("", "https://leaderboard.invalid", false)]
    [InlineData("lb.example.com", "https://lb.example.com", false)]
    [InlineData(" http://127.0.0.1:8080/ ", "http://127.0.0.1:8080", false)]
    [InlineData("ftp://files.example.com", "https://leaderboard.invalid", true)]
    [InlineData("https://lb.example.com/?k=1", "https://leaderboard.invalid", true)]
    [InlineData("https://user:pw@lb.example.com", "https://leaderboard.invalid", true)]
    public void The_host_is_a_setting_with_a_safe_default(string? host, string expected, bool logged)
    {
        var settings = new MemorySettingsStore();
        if (host is not null) settings.SetString(LeaderboardScene.HostKey, host);
        var log = new Log();
        Assert.Equal(expected, LeaderboardScene.BaseUrl(settings, log));
        // The error names the setting's key. The check after it leaves out an empty host, because
        // any string contains the empty one.
        Assert.Equal(logged, log.Contains(LeaderboardScene.HostKey, LogLevel.Error));
        // The address itself is never written.
        Assert.DoesNotContain(log.Entries, e => host is { Length: > 0 } && e.Text.Contains(host.Trim(), StringComparison.Ordinal));
    }

    /// <summary>
    /// The cleaned name is what counts: "./." loses its slash and becomes "..", which a URL
    /// resolves as a step up the path instead of a name.
    /// </summary>
    [Theory]
    [InlineData("Mia", true)]
    [InlineData("Jo Jo", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("/|", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("./.", false)]
    [InlineData("a.b", true)]
    public void Names_that_cannot_stay_one_path_segment_are_not_usable(string name, bool usable) =>
        Assert.Equal(usable, LeaderboardScreen.Usable(name));

    [Theory]
    [InlineData("..")]
    [InlineData("/|")]
    [InlineData(" ")]
    public void A_name_that_cannot_be_posted_is_never_sent(string name)
    {
        var run = new LeaderboardRun();
        var before = run.Paths.Count;
        run.Client.AddScore(name, 5, 1);
        run.Client.StartRoutine(run.Client.AddScoreWithPipe(name, 5));
        run.Step(2);
        Assert.DoesNotContain(run.Paths.Skip(before), p => p.StartsWith("priv/", StringComparison.Ordinal));
        // Loaded is set although nothing was sent, so a caller waiting for the lookup goes on.
        Assert.True(run.Client.SingleScoreLoaded);
        Assert.True(run.World.Log.Contains("cannot be sent", LogLevel.Error));
    }

    [Fact]
    public void A_scene_without_the_client_logs_it_and_the_screen_goes_on()
    {
        var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), RethrowScriptErrors = true });
        world.UseHttp(new CannedHttpClient());
        var loads = 0;
        // Counts how often the slot scene is built, so the last assert shows that Back still
        // leaves the screen, and does so once.
        world.Scenes.Register(SlotScene.Name, _ => loads++);
        world.Scenes.Register("Bare", w => w.CreateObject("LeaderBoard").Add(new LeaderboardScreen()));
        world.LoadScene("Bare");
        world.Step(1f / 64);
        world.Step(1f / 64);

        Assert.Null(LeaderboardClient.FindInScene(world));
        Assert.True(world.Log.Contains("Could not find dreamloPrefab in the scene.", LogLevel.Error));
        world.Step(1f / 64, new InputFrame { BackPressed = true });
        world.Step(1f / 64);
        Assert.Equal(1, loads);
    }
}
