/*
 * Checks the leaderboard screen from the player's side: what is posted, what is stored and what is
 * drawn. Nearly all tests run a LeaderboardRun against its FakeBoard, fill the board, load the
 * scene, act through taps and typing, then compare request paths, settings and drawn texts. Tests
 * that need entries or a lost connection before the first visit pass load: false and call Load
 * themselves. One test holds replies back by hand, and the last goes through a real HTTP client to
 * a loopback server.
 */
using System.Diagnostics;
using Tamber.Game.Leaderboard;
using Tamber.Game.Tests.Player;
using Tamber.Game.Tests.Services;
using Tamber.Platform;
using State = Tamber.Game.Leaderboard.LeaderboardScreen.GameState;

namespace Tamber.Game.Tests.Leaderboard;

[Collection(ClassWideState.Name)]
public sealed class LeaderboardScreenTests
{
    /// <summary>
    /// The fraction is cut towards zero, not rounded or floored: 1234.9 posts 1234, and -3.7 posts
    /// -3 where flooring would give -4.
    /// </summary>
    [Theory]
    [InlineData(1234.9f, 1234)]
    [InlineData(12.5f, 12)]
    [InlineData(-3.7f, -3)]
    public void A_stored_name_is_posted_on_every_visit_without_the_fraction(float coins, int posted)
    {
        var run = new LeaderboardRun(coins, storedName: "Mia", load: false);
        run.Board.Entries.Add(("Mia", 5000));
        run.Load();

        Assert.Equal(State.Leaderboard, run.Screen.State);
        // One visit is exactly three requests in this order: delete the old entry, add the new
        // score, then fetch the player's own row. The old 5000 is replaced although the new score
        // is lower.
        Assert.Equal(new[] { "priv/delete/Mia", $"priv/add-pipe/Mia/{posted}", "pub/pipe-get/Mia" }, run.Paths);
        Assert.Equal(("Mia", posted), Assert.Single(run.Board.Entries));
        Assert.Contains(("Your position", LeaderboardArt.Caption), run.Texts());
        Assert.Contains((Num.Text(posted), Color.Yellow), run.Texts());

        Score.Coins = 77;
        run.Load();
        Assert.Equal(("Mia", 77), Assert.Single(run.Board.Entries));
        // The second visit repeats all three requests, so the count goes from 3 to 6.
        Assert.Equal(6, run.Paths.Count);
    }

    [Fact]
    public void The_board_shows_eighteen_rows_numbered_by_score_and_the_players_own_rank()
    {
        var run = new LeaderboardRun(10, storedName: "P1", load: false);
        // P0 has 1000 and each next player 10 less, down to 760 for P24. P1 starts at 990, but the
        // visit replaces that with 10 and so moves it from second to last.
        for (var i = 0; i < 25; i++) run.Board.Entries.Add(("P" + i, 1000 - 10 * i));
        // Shifts the service's numbering away from the place in the list, so the test can tell
        // which of the two a row shows. P1 ends at place 24, gets index 64 and must be shown as
        // rank 65.
        run.Board.Index = i => 40 + i;
        run.Load();

        var texts = run.Texts().Select(t => t.Text).ToList();
        var header = texts.IndexOf("RANK");
        Assert.Equal(new[] { "RANK", "NAME", "SCORE" }, texts.Skip(header).Take(3));
        var rows = texts.Skip(header + 3).ToList();
        // Cells are drawn row by row as rank, name, score, so 18 rows make 54 texts after the
        // header. The close button's "X" marks the end of the rows; if it is not drawn after them,
        // the texts must end there.
        Assert.Equal(18 * 3, rows.IndexOf("X") is var x and >= 0 ? x : rows.Count);
        // Every third text is a rank. These count from 1 by place in the sorted list; the
        // service's index would have started them at 41.
        Assert.Equal(Enumerable.Range(1, 18).Select(Num.Text), rows.Where((_, k) => k % 3 == 0).Take(18));
        // P1 posted 10 coins, so it sits at the bottom and is not among the rows; its own row carries the service's rank.
        Assert.Equal(new[] { "P0", "P2", "P3" }, rows.Where((_, k) => k % 3 == 1).Take(3));
        Assert.Contains(("65", Color.Yellow), run.Texts());
        Assert.Contains(("P1", Color.Yellow), run.Texts());
    }

    [Theory]
    [InlineData("<3 Zoe")]
    [InlineData("<Hero>")]
    [InlineData("  <<Ace")]
    public void A_name_beginning_with_an_angle_bracket_is_a_name_not_an_error_page(string name)
    {
        // At the top of the board its line starts the reply.
        var other = new LeaderboardRun(10, storedName: "Mia", load: false);
        // With 900 against Mia's 10 this entry is the first line, so the whole reply starts with
        // the name, and an HTML page also starts with an angle bracket.
        other.Board.Entries.Add((name, 900));
        other.Load();
        Assert.Equal(LeaderboardStatus.Ready, other.Client.Status);
        Assert.True(other.Shows(name));
        Assert.Contains(("Mia", Color.Yellow), other.Texts());

        // The player of that name sees the own row, after typing it and on a later visit.
        var own = new LeaderboardRun(500);
        own.Type(name);
        own.Save();
        own.Step(3);
        // The stored name is the cleaned one, so the expected value goes through CleanName too
        // instead of being compared with the raw text.
        Assert.Equal(LeaderboardClient.CleanName(name), own.Settings.GetString(LeaderboardScreen.PlayerNameKey));
        Assert.False(own.Client.Current.Error);
        Assert.Equal(LeaderboardStatus.Ready, own.Client.Status);
        own.Load();
        Assert.Equal(LeaderboardStatus.Ready, own.Client.Status);
        Assert.Contains(("500", Color.Yellow), own.Texts());
        Assert.False(own.Shows("Please check internet connection"));
    }

    /// <summary>
    /// The emoji takes two UTF-16 units. Nineteen letters plus the emoji make 21, so the limit of
    /// 20 cuts the pair in half; "Zoe" plus the emoji makes 5, and one Backspace leaves 4, again
    /// with half a pair.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrs\U0001F600", 0, "abcdefghijklmnopqrs")]
    [InlineData("Zoe\U0001F600", 1, "Zoe")]
    public void Half_a_typed_character_is_never_posted_and_the_board_stays_readable(string typed, int erase, string posted)
    {
        // The field keeps at most 20 units and Backspace takes one: either can leave half of a pair.
        var run = new LeaderboardRun(500);
        run.Type(typed);
        run.Step(1, new InputFrame { KeysPressed = Enumerable.Repeat(KeyCode.Backspace, erase).ToList() });
        run.Save();
        run.Step(3);
        // This is the escaped UTF-8 form of U+FFFD, the replacement character that an unpaired
        // half turns into when it is encoded.
        Assert.DoesNotContain(run.Paths, p => p.Contains("%EF%BF%BD", StringComparison.Ordinal));
        Assert.Equal(posted, run.Settings.GetString(LeaderboardScreen.PlayerNameKey));
        Assert.Equal(LeaderboardStatus.Ready, run.Client.Status);
        Assert.Contains((posted, Color.Yellow), run.Texts());
    }

    [Fact]
    public void Names_are_shown_as_they_are_spelt_not_read_as_markup()
    {
        var run = new LeaderboardRun(10, storedName: "<b>Bo", load: false);
        run.Board.Entries.Add(("<color=#00000000>Zed", 900));
        run.Board.Entries.Add(("<color=#FFD700>Al", 800));
        run.Load();
        // The text must still hold its tag and keep the row's own white. Had the tag been read as
        // markup, it would be gone from the text or have changed the colour.
        Assert.Contains(("<color=#00000000>Zed", Color.White), run.Texts());
        Assert.Contains(("<color=#FFD700>Al", Color.White), run.Texts());
        Assert.Contains(("<b>Bo", Color.Yellow), run.Texts());
    }

    [Fact]
    public void A_free_name_is_posted_and_stored_and_a_taken_one_refused_until_changed()
    {
        var run = new LeaderboardRun(2500.75f);
        run.Board.Entries.Add(("Mia", 100));
        Assert.Equal(State.EnterScore, run.Screen.State);
        Assert.True(run.Shows("Total Score: 2500"));
        // Either is fine here, because the test does not depend on whether the board's reply has
        // been handled yet.
        Assert.True(run.Shows("(loading...)") || run.Shows("RANK"));

        run.Type("Mia");
        run.Save();
        run.Step();
        Assert.True(run.Shows("Player name alredy exist"));
        // A refused name must not be stored, since a stored name is posted on each visit and would
        // replace the other player's score.
        Assert.False(run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
        Assert.Equal(State.EnterScore, run.Screen.State);

        run.Type("Zoe", erase: 3);
        run.Save();
        run.Step(3);
        Assert.Equal("Zoe", run.Settings.GetString(LeaderboardScreen.PlayerNameKey));
        Assert.Equal(State.Leaderboard, run.Screen.State);
        // Mia is only looked up. Zoe is looked up, found free, then posted with the usual delete,
        // add and fetch. The filter leaves out the request for the whole board, which carries no
        // name.
        Assert.Equal(new[] { "pub/pipe-get/Mia", "pub/pipe-get/Zoe", "priv/delete/Zoe", "priv/add-pipe/Zoe/2500", "pub/pipe-get/Zoe" },
            run.Paths.Where(p => p.Contains("Mia") || p.Contains("Zoe")));
        Assert.Contains(("Zoe", Color.Yellow), run.Texts());
        Assert.False(run.Shows("Player name alredy exist"));
    }

    [Fact]
    public void A_second_press_while_the_check_is_out_sends_no_second_check()
    {
        var held = new HeldHttpClient();
        var run = new LeaderboardRun(http: held);
        run.Type("Neo");
        run.Save();
        // The first check has no answer yet, so this press falls while IsButtonSave is still set
        // and must be ignored.
        run.Save();
        Assert.True(run.Screen.IsButtonSave);
        Assert.Single(held.Requested, u => u.EndsWith("/pipe-get/Neo", StringComparison.Ordinal));

        // Answers everything sent so far, the name check included; an empty reply means that the
        // name is free.
        held.ReleaseAll(_ => HttpResult.Success(""));
        run.Step(2);
        Assert.False(run.Screen.IsButtonSave);
        // The free name is stored only once its add has gone through.
        Assert.Equal(State.EnterScore, run.Screen.State);
        Assert.False(run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
        // The post needs two more rounds, one for the delete and one for the add that is sent only
        // after the delete has been answered.
        for (var i = 0; i < 2; i++)
        {
            held.ReleaseAll(_ => HttpResult.Success(""));
            run.Step(2);
        }
        Assert.Equal(State.Leaderboard, run.Screen.State);
        Assert.Equal("Neo", run.Settings.GetString(LeaderboardScreen.PlayerNameKey));
    }

    [Fact]
    public void Empty_or_unusable_names_send_nothing()
    {
        var run = new LeaderboardRun();
        // Loading the scene already sends requests, so the test compares with this count and not
        // with zero.
        var before = run.Paths.Count;
        run.Save();
        // Cleaning removes both the slash and the bar, which leaves no name at all.
        run.Type("/|");
        run.Save();
        Assert.Equal(before, run.Paths.Count);
        Assert.True(run.Shows("Please choose another name"));
        Assert.False(run.Screen.IsButtonSave);
    }

    [Fact]
    public void Without_a_connection_the_screen_says_so_in_both_states()
    {
        var run = new LeaderboardRun();
        // Set after loading, so the connection is lost between opening the screen and saving the
        // name. The second run below is offline from its first request.
        run.Board.Offline = true;
        run.Type("Neo");
        run.Save();
        run.Step();
        Assert.True(run.Shows("Please check internet connection"));
        Assert.False(run.Shows("Your Name: "));
        Assert.True(run.Shows("RANK"));
        // The header stays, but no row may be drawn; the first row would carry rank 1.
        Assert.False(run.Shows("1"));

        var stored = new LeaderboardRun(storedName: "Mia", load: false);
        stored.Board.Offline = true;
        stored.Load();
        Assert.True(stored.Shows("Please check internet connection"));
        Assert.False(stored.Shows("Your position"));
    }

    [Fact]
    public void The_codes_and_the_host_are_never_logged()
    {
        // A stored name makes the visit send the delete and add requests, whose URLs hold both the
        // private code and the host.
        var coded = new LeaderboardRun(storedName: "Mia");
        Assert.DoesNotContain(coded.World.Log.Entries, e => e.Text.Contains("priv", StringComparison.Ordinal) || e.Text.Contains("lb.test", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void X_and_the_back_key_return_to_the_slot_machine_saving_nothing(bool button)
    {
        var run = new LeaderboardRun();
        run.Type("Neo");
        if (button) run.Tap(LeaderboardScreen.Sizes.Close);
        else run.Step(1, new InputFrame { KeysPressed = new List<KeyCode> { KeyCode.Escape } });
        run.Step();
        Assert.Equal(1, run.SlotLoads);
        // The typed name was never saved, so leaving by either way must not store it.
        Assert.False(run.Settings.HasKey(LeaderboardScreen.PlayerNameKey));
    }

    [Fact]
    public void The_canvas_is_stretched_to_the_screen()
    {
        var run = new LeaderboardRun();
        // M11 and M22 are the horizontal and vertical scale. They differ, so the canvas fills the
        // screen without keeping its proportions.
        Assert.Equal(800f / 350f, run.World.Gui.Matrix.M11, 4);
        Assert.Equal(480f / 584f, run.World.Gui.Matrix.M22, 4);
    }

    [Fact]
    public void Every_text_is_at_least_as_big_on_screen_as_the_machines_line_numbers()
    {
        var run = new LeaderboardRun(10, storedName: "P1", load: false);
        for (var i = 0; i < 5; i++) run.Board.Entries.Add(("P" + i, 100 - i));
        run.Load();

        var sizes = new List<float>();
        foreach (ref readonly var c in run.World.Gui.DrawList.Commands)
            if (c.Kind == DrawCommandKind.Text) sizes.Add(c.Size);
        // Assert.All passes on an empty list, so this first makes sure that the frame really drew
        // texts.
        Assert.True(sizes.Count > 10);
        Assert.All(sizes, size => Assert.True(size >= 12f, $"text of {size} px"));
    }

    [Fact]
    public void A_visit_against_a_real_server_posts_and_shows_the_board()
    {
        // The own row carries index 1, which the screen must show as rank 2. The space in the name
        // travels as %20 in all three paths.
        using var server = new LoopbackServer()
            .Answer("/lb/priv/delete/Jo%20Jo", "OK")
            .Answer("/lb/priv/add-pipe/Jo%20Jo/50", "Ann|90|0||d|0\nJo Jo|50|0||d|1\n")
            .Answer("/lb/pub/pipe-get/Jo%20Jo", "Jo Jo|50|0||d|1");
        using var http = new HttpService(TimeSpan.FromSeconds(5));
        var run = new LeaderboardRun(50, storedName: "Jo Jo", http: http, load: false);
        run.Settings.SetString(LeaderboardScene.HostKey, server.BaseUrl);
        run.Load();

        var clock = Stopwatch.StartNew();
        // Replies arrive in real time, so the loop sleeps between frames. If the 15 seconds run
        // out it simply ends, and the asserts below report the failure.
        while (!run.Client.SingleScoreLoaded && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(5);
            run.Step();
        }
        run.Step();

        Assert.Equal(new[] { "/lb/priv/delete/Jo%20Jo", "/lb/priv/add-pipe/Jo%20Jo/50", "/lb/pub/pipe-get/Jo%20Jo" }, server.Requests);
        Assert.False(run.Client.Current.Error);
        Assert.Contains(("2", Color.Yellow), run.Texts());
        Assert.True(run.Shows("Ann"));
    }
}
