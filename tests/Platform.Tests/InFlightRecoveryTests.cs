/*
 * Checks that money and bonus games survive the end of the game process, by comparing the JSON
 * settings file after each run with a table of expected values. Each row of Cases goes through
 * Check, which runs the game three times through GameRun on one settings file. Rows run in
 * parallel, kept apart by a file of their own in a scratch folder, and failures are gathered so
 * that one run reports them all. The table relies on the game being deterministic for a seed and
 * an input script, which the second test checks by itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tamber.Platform.Tests;

/// <summary>
/// The game, started as a headless child on a scripted scenario, is ended at a chosen frame by a
/// normal quit or by SIGKILL, then started twice more on the same settings file: the first restart
/// settles what was in flight (and is itself killed right after, when the first run was), the second
/// must change nothing.
/// </summary>
public sealed class InFlightRecoveryTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly ScratchFolder scratch = new("tamber-inflight-");
    private readonly string dir;

    public InFlightRecoveryTests(ITestOutputHelper output)
    {
        this.output = output;
        dir = scratch.Path;
    }

    public void Dispose() => scratch.Dispose();

    /// <summary>
    /// One way of ending a scenario. <paramref name="Coins"/> is the balance the state at the end
    /// entitles the player to; <paramref name="FreeSpinsLeft"/>, <paramref name="SeriesTotal"/> and
    /// <paramref name="BonusToPlay"/> what must still be owed after the restart.
    /// </summary>
    public sealed record Case(string Scenario, int Seed, int EndFrame, bool Kill, double Coins, string Why,
        int FreeSpinsLeft = 0, double SeriesTotal = 0, int BonusToPlay = 0)
    {
        /// <summary>
        /// All rows run within one test, so this text is what tells them apart in the failure list.
        /// </summary>
        public override string ToString() =>
            $"{Scenario} {(Kill ? "killed" : "quit")} at frame {EndFrame.ToString(CultureInfo.InvariantCulture)} ({Why})";
    }

    // The longest runs first, so the parallel runs end together.
    public static readonly Case[] Cases =
    [
        new("chest-pick.txt", 154, 20050, true, 11462, "chest pick intro: it starts again with 3 picks", BonusToPlay: 1),
        new("chest-pick.txt", 154, 20140, true, 11462, "one chest opened (20): the pick plays on with 2 picks", BonusToPlay: 1),
        new("chest-pick.txt", 154, 20300, true, 11532, "every chest picked, 70 fixed, not yet paid"),
        new("chest-pick.txt", 154, 20450, false, 11532, "advert after the chest pick, already paid"),
        new("horse-race.txt", 154, 15000, true, 6641, "horse race running, no prize yet: it starts again", BonusToPlay: 5),
        new("horse-race.txt", 154, 15900, false, 11641, "horse race after the prize of 5000, quit"),
        new("dice.txt", 154, 10150, true, 1767, "dice rolling: they start again", BonusToPlay: 4),
        new("dice.txt", 154, 10300, true, 6767, "dice at rest, prize 5000 fixed"),
        new("memory-cards.txt", 154, 5200, true, 955, "memory cards before three alike: they start again", BonusToPlay: 3),
        new("memory-cards.txt", 154, 5400, true, 1955, "memory cards after the prize of 1000 was fixed"),
        new("winning-spin.txt", 3, 100, true, 1060, "reels turning: 980 stored + the fixed win of 80"),
        new("winning-spin.txt", 3, 100, false, 1060, "reels turning: the quit pays the fixed 80"),
        new("free-spins.txt", 150, 300, true, 1000, "first free spin turning: its 25 joins the series, 2 spins left", 2, 25),
        new("free-spins.txt", 150, 450, false, 1000, "between free spins: 2 left, 25 won so far", 2, 25),
        new("free-spins.txt", 150, 760, true, 1039, "last free spin turning: the series' 25 + its 14 are paid"),
        new("wheel-of-fortune.txt", 154, 300, true, 1110, "bonus intro: the wheel is owed and starts again", BonusToPlay: 2),
        new("wheel-of-fortune.txt", 154, 500, true, 1110, "wheel before its prize: it starts again", BonusToPlay: 2),
        new("wheel-of-fortune.txt", 154, 500, false, 1110, "wheel before its prize, quit: still owed", BonusToPlay: 2),
        new("wheel-of-fortune.txt", 154, 650, true, 1610, "wheel after its prize of 500 was fixed"),
        new("wheel-of-fortune.txt", 154, 650, false, 1610, "wheel after its prize, quit: the quit pays the 500"),
        new("wheel-of-fortune.txt", 154, 800, true, 1610, "advert after the bonus, prize not yet taken in"),
        new("wheel-of-fortune.txt", 154, 800, false, 1610, "advert after the bonus, quit"),
        new("double-up.txt", 3, 250, true, 1060, "double-up before a card: 980 + the stake of 80"),
        new("double-up.txt", 3, 250, false, 1060, "double-up before a card, quit: the stake comes back"),
        new("double-up.txt", 3, 350, true, 1140, "double-up after RED was judged right: 980 + 160"),
        new("double-up.txt", 3, 350, false, 1140, "double-up after a card, quit: the current win of 160"),
    ];

    [Fact]
    public void Ended_at_any_moment_a_restart_settles_exactly_what_was_in_flight_and_only_once()
    {
        // Checks finish on several threads at once, so the collection has to accept concurrent
        // adds.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Most of the work happens in the child processes while these threads wait, so at least
        // two run at once even on a single processor.
        Parallel.ForEach(Cases.Select((c, i) => (c, i)), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) },
            item =>
            {
                // An exception leaving the body would keep Parallel.ForEach from starting further
                // rows. Caught here, each failure is noted under its row and the rest still run.
                try
                {
                    // The index goes into the file name because rows can share scenario, seed and
                    // frame and differ only in how they end.
                    Check(item.c, Path.Combine(dir, $"case{item.i.ToString(CultureInfo.InvariantCulture)}.json"));
                }
                catch (Exception e)
                {
                    failures.Add($"{item.c}: {e.Message}");
                }
            });
        foreach (var f in failures) output.WriteLine(f);
        Assert.Empty(failures);
    }

    private static void Check(Case c, string settings)
    {
        var script = Scenario(c.Scenario);
        var args = new List<string> { "--headless", "--scene", "PlumFizz", "--seed", Text(c.Seed), "--input", script, "--settings", settings };
        // The frame limit lies 50 past the kill, so the kill always comes first. If it did not
        // work, the child would run on to a normal exit and the exit code check would catch it.
        if (c.Kill) args.AddRange(["--frames", Text(c.EndFrame + 50), "--kill-after", Text(c.EndFrame)]);
        else args.AddRange(["--frames", Text(c.EndFrame)]);
        var (code, log) = GameRun.Run(args.ToArray());
        // 137 is 128 + 9, the usual exit code for a process ended by signal 9, SIGKILL. Any other
        // code means the game ended in some other way, and the end of its log is shown.
        if (c.Kill) Assert.True(code == 137, $"killed by SIGKILL (exit 137), not {Text(code)}:\n{Tail(log)}");
        else Assert.True(code == 0, $"a normal quit exits 0, not {Text(code)}:\n{Tail(log)}");
        // The result is not used: the call throws if the file is missing or holds incomplete JSON,
        // which a kill in the middle of a write could cause.
        ReadSettings(settings); // readable after every end, the kill included

        // The restart has another seed and no input script, so it cannot replay the scenario; what
        // it settles can come only from the settings file.
        var restart = new[] { "--headless", "--scene", "PlumFizz", "--seed", "1", "--frames", "5", "--settings", settings };
        // After a kill the restart is killed too, right after the frame that settles: its one write holds everything.
        var (first, firstLog) = GameRun.Run(c.Kill ? [.. restart, "--kill-after", "1"] : restart);
        Assert.True(first == (c.Kill ? 137 : 0), Tail(firstLog));
        var after = ReadSettings(settings);
        // For the winning spin killed at frame 100, 980 was stored and the fixed win of 80 was not
        // yet paid, so the restart must bring the balance to 1060.
        Assert.True(Number(after, "Coins") == c.Coins, $"balance after settling {Number(after, "Coins")}, expected {c.Coins}\n{Tail(firstLog)}");
        // A missing key reads as 0, so rows that owe nothing pass whether the game removes the key
        // or stores a zero.
        Assert.Equal(c.FreeSpinsLeft, (int)Number(after, "InFlight.FreeSpinsLeft"));
        Assert.Equal(c.SeriesTotal, Number(after, "InFlight.FreeSpinsTotal"));
        Assert.Equal(c.BonusToPlay, (int)Number(after, "InFlight.BonusGame"));
        // An owed bonus must be announced in the log as well as kept in the settings.
        if (c.BonusToPlay > 0) Assert.Contains("to play", firstLog);

        // This run always ends normally, even for killed rows, and starts from the file the first
        // restart left behind.
        var (second, secondLog) = GameRun.Run(restart);
        Assert.True(second == 0, Tail(secondLog));
        var again = ReadSettings(settings);
        // A win paid on every start would show here: the balance of 1060 would become 1140.
        Assert.True(Number(again, "Coins") == c.Coins, $"a second restart changed the balance to {Number(again, "Coins")}");
        // The owed spins must still be there too, as no input was given that could play them.
        Assert.Equal(c.FreeSpinsLeft, (int)Number(again, "InFlight.FreeSpinsLeft"));
    }

    [Fact]
    public void The_same_seed_and_input_end_with_the_same_settings()
    {
        // Each run writes a file of its own, so the two can run side by side without sharing any
        // state.
        string Play(string name)
        {
            var path = Path.Combine(dir, name);
            var (code, log) = GameRun.Run("--headless", "--scene", "PlumFizz", "--seed", "154", "--input", Scenario("wheel-of-fortune.txt"),
                "--frames", "1000", "--settings", path);
            Assert.True(code == 0, Tail(log));
            return File.ReadAllText(path);
        }

        var runs = new[] { "a.json", "b.json" }.AsParallel().Select(Play).ToArray();
        // Compares the whole file as text, so a difference in any stored value, or even in the
        // order of keys, fails.
        Assert.Equal(runs[0], runs[1]);
        // Guards against two runs that agree only because nothing happened: 1110 plus the wheel's
        // prize of 500 has to be there, as in the table above.
        Assert.Equal(1610, Number(JsonDocument.Parse(runs[0]).RootElement, "Coins"));
    }

    private static JsonElement ReadSettings(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Elements of a JsonDocument become unusable once it is disposed, which happens on return;
        // Clone makes a copy that outlives it.
        return doc.RootElement.Clone();
    }

    /// <summary>A stored number in either shape (plain or marked float); 0 when the key is missing.</summary>
    private static double Number(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var v)) return 0;
        // A marked float is an object with its value under "f", so {"f": 25} and a plain 25 both
        // give 25.
        return v.ValueKind == JsonValueKind.Object ? v.GetProperty("f").GetDouble() : v.GetDouble();
    }

    /// <summary>
    /// Scripts are read from the source tree, so they need not be copied to the build output.
    /// </summary>
    private static string Scenario(string name) => Path.Combine(GameRun.RepositoryRoot(), "tests", "Scenarios", name);

    /// <summary>
    /// Culture-independent digits, because the child parses these as command line arguments.
    /// </summary>
    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the last 1500 characters. GameRun puts standard error after standard output, so an
    /// error message is in the part that is kept.
    /// </summary>
    private static string Tail(string log) => log.Length <= 1500 ? log : log[^1500..];
}
