using System.Text;
using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

/// <summary>The balance and level as the real settings file gives them: read without loss, repaired from the backup, exact to the coin.</summary>
[Collection(ClassWideState.Name)]
public sealed class StoredBalanceTests : IDisposable
{
    private const string BackupFile = """{ "Coins": { "f": 777 }, "Level": 1 }""";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tamber-balance-" + Guid.NewGuid().ToString("N"));

    public StoredBalanceTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string MainPath => Path.Combine(folder, "settings.json");
    private string BackupPath => MainPath + ".bak";

    private (UserData User, World World, Log Log) Launch()
    {
        var log = new Log();
        Notification.Scheduler = new RecordingNotificationScheduler();
        var world = new World(new WorldOptions
        {
            Settings = new JsonSettingsStore(MainPath, log),
            WallClock = new ManualWallClock(PlayerRun.Start),
            Log = log,
            RethrowScriptErrors = true,
        });
        return (UserData.FindOrCreate(world), world, log);
    }

    [Theory]
    [InlineData("12345", true, 12345, false)]                // an integer
    [InlineData("\"12345\"", true, 12345, false)]            // a numeric string
    [InlineData("12345.5", true, 12345.5, false)]            // a plain decimal
    [InlineData("1000000000001", true, 1000000000001, false)] // beyond int and float, exact
    [InlineData("{ \"f\": \"NaN\" }", true, 777, true)]      // not a number
    [InlineData("\"NaN\"", true, 777, true)]
    [InlineData("1e39", true, 777, true)]                    // beyond any balance
    [InlineData("-5", true, 777, true)]                      // negative
    [InlineData("true", true, 777, true)]                    // wrong type
    [InlineData("[1000]", true, 777, true)]
    [InlineData("{ \"f\": \"NaN\" }", false, 1000, true)]    // no backup: the first-run balance
    [InlineData("-5", false, 0, true)]                       // no backup: a negative balance is 0
    [InlineData("true", false, 1000, true)]
    public void A_stored_balance_reads_as_its_number_or_else_as_the_backups(string coins, bool backup, double expected, bool unusable)
    {
        File.WriteAllText(MainPath, $$"""{ "Coins": {{coins}}, "Level": 4, "Experience": { "f": 10 } }""");
        if (backup) File.WriteAllText(BackupPath, BackupFile);

        var (user, world, log) = Launch();
        Assert.Equal(expected, user.Coins);
        Assert.Equal(4, user.Level);
        Assert.Equal(unusable, log.Contains("'Coins'", LogLevel.Warning));

        world.SendQuit();
        var reopened = new JsonSettingsStore(MainPath, new Log());
        Assert.Equal(expected, reopened.GetDouble("Coins"));
        if (unusable && backup) Assert.Equal(BackupFile, File.ReadAllText(BackupPath)); // the good backup is kept
        if (unusable) Assert.Single(Directory.GetFiles(folder, "settings.json.damaged-*")); // the odd file is set aside, not lost
        if (!unusable) Assert.True(new JsonSettingsStore(BackupPath, new Log()).TryGetNumber("Coins", out var kept) && kept == expected);
    }

    [Theory]
    [InlineData("\"seven\"")]          // a text where a number belongs
    [InlineData("true")]                 // wrong type
    [InlineData("-3")]                   // below the first level
    [InlineData("{ \"f\": \"NaN\" }")]
    public void A_level_taken_from_the_backup_survives_the_saves_and_launches_after_it(string level)
    {
        // The level is written only at a level-up, so the repaired value must reach the file by itself.
        File.WriteAllText(MainPath, $$"""{ "Coins": { "f": 500 }, "Level": {{level}} }""");
        File.WriteAllText(BackupPath, """{ "Coins": { "f": 500 }, "Level": 7 }""");

        for (var launch = 0; launch < 3; launch++)
        {
            var (user, world, _) = Launch();
            Assert.Equal(7, user.Level);
            user.AddCoins(5f, false, 0);
            world.Step(1f / 64);
            world.SendQuit();
        }
        Assert.Equal(7, new JsonSettingsStore(MainPath, new Log()).GetInt("Level")); // as the lobby reads it
    }

    [Theory]
    [InlineData(40_000_000)]
    [InlineData(1_000_000_000_000)]
    public void Single_coins_count_at_any_balance_and_survive_a_restart(double balance)
    {
        File.WriteAllText(MainPath, $$"""{ "Coins": { "f": {{balance}} } }""");
        var (user, world, _) = Launch();
        user.AddCoins(1f, false, 0);
        Assert.Equal(balance + 1, user.Coins);
        world.SendQuit();

        var (again, _, _) = Launch();
        Assert.Equal(balance + 1, again.Coins);
    }

    [Theory]
    [InlineData(false)] // a win added in play
    [InlineData(true)]  // a fixed bonus prize paid at quit
    public void A_balance_pushed_past_the_largest_is_held_there_and_not_lost_at_the_next_start(bool prizeAtQuit)
    {
        File.WriteAllText(MainPath, $$"""{ "Coins": { "f": {{UserData.MaxBalance - 10}} } }""");
        var (user, world, _) = Launch();
        if (prizeAtQuit)
        {
            InFlight.RecordBonus(world.Settings, 2, 3);
            InFlight.RecordBonusPrize(world.Settings, 500);
        }
        else user.AddCoins(500f, false, 0);
        world.SendQuit();

        var (again, _, _) = Launch();
        Assert.Equal(UserData.MaxBalance, again.Coins);
        Assert.Equal(again.Coins, user.Coins); // what the player saw is what came back
    }

    [Fact]
    public void A_failed_save_is_named_once_shown_once_and_never_reported_as_saved()
    {
        Directory.CreateDirectory(MainPath); // a folder in the file's place
        var (user, world, log) = Launch();
        var notice = user.GetComponent<PlayerNotice>()!;
        for (var i = 0; i < 3; i++)
        {
            user.AddCoins(5f, false, 0);
            world.Step(1f / 64);
        }
        user.SavePrefs();

        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("a folder is in the file's place", StringComparison.Ordinal)));
        Assert.False(log.Contains("User prefs saved"));
        Assert.Equal(PlayerNotice.SaveFailureText, notice.Message);
        world.Step(1f / 64);
        for (var i = 0; i < 64 * 5; i++) world.Step(1f / 64);
        user.SavePrefs();
        Assert.Equal("", notice.Message); // once a run, not again at every failed save
        Assert.Equal(1015, user.Coins);   // nothing lost in memory meanwhile

        Directory.Delete(MainPath);
        user.SavePrefs();
        Assert.True(log.Contains("User prefs saved"));
        Assert.Equal(1015, new JsonSettingsStore(MainPath, new Log()).GetDouble("Coins"));
    }
}
