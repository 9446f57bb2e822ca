using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class UserDataTests : IDisposable
{
    private readonly INotificationScheduler savedScheduler = Notification.Scheduler;

    public void Dispose() => Notification.Scheduler = savedScheduler;

    [Fact]
    public void FirstLaunchStoresTheFirstRunValuesAndShowsThem()
    {
        var run = new PlayerRun();
        var user = run.Launch();

        var s = run.Settings;
        Assert.Equal(1000f, s.GetFloat("Coins"));
        Assert.Equal(0f, s.GetFloat("Experience"));
        Assert.Equal(0f, s.GetFloat("LastLevelExperience"));
        Assert.Equal(1000f, s.GetFloat("ExperienceToLevel"));
        Assert.Equal(1, s.GetInt("Level"));
        Assert.Equal(1, s.GetInt("BonusGame"));
        Assert.True(s.HasKey("InterstitialCounter"));
        Assert.Equal(2, s.GetInt("ReviewCounter"));
        Assert.Equal(StoredTime.Encode(new DateTimeOffset(PlayerRun.Start)), s.GetString("LastFreeBonus"));

        Assert.Equal(1000f, user.fluxCoins);
        Assert.Equal(1, user.bonusGame);
        Assert.Equal(0f, user.currentBet);
        Assert.Equal("1000", user.coinText!.Text);
        Assert.Equal("1", user.levelText!.Text);
        Assert.Equal("0 / 1000", user.expText!.Text);
        Assert.Equal(0f, user.expBar!.Transform.LocalScale.X);
        Assert.False(run.HasErrors);
    }

    [Fact]
    public void TheRecordIsOnePersistentPlayerObject()
    {
        var run = new PlayerRun();
        run.World.Scenes.Register("A", _ => { });
        run.World.Scenes.Register("B", _ => { });
        run.World.LoadScene("A");
        var user = run.Launch();
        run.World.LoadScene("B");
        run.Step();

        Assert.Same(user, UserData.FindOrCreate(run.World));
        Assert.Same(user.GameObject, run.World.FindWithTag("Player"));
        Assert.Equal("UserData(Clone)", user.GameObject.Name);
        Assert.Equal(1, run.Log.Count("UserData created"));
    }

    [Fact]
    public void ATemplateWithoutDisplaysIsReportedAndTheRecordStillWorks()
    {
        var run = new PlayerRun();
        var user = UserData.FindOrCreate(run.World, new Template("UserData", go => go.Add(new UserData())));

        Assert.True(run.Log.Contains("coinText", LogLevel.Error));
        user.AddCoins(10, false, 1);
        user.AddExperience(2000);
        run.Step(10);
        Assert.Equal(1010f, user.fluxCoins);
        Assert.Equal(2, user.level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void RateUsIsDueOnLaunches3_8_13_18UntilTheStorePageIsOpened(int storeOpenedOnLaunch)
    {
        var due = new List<int>();
        var run = new PlayerRun();
        for (var launch = 1; launch <= 20; launch++)
        {
            run = run.Relaunch();
            var user = run.Launch();
            if (user.review) due.Add(launch);
            if (launch == storeOpenedOnLaunch)
            {
                // What the slot machine does when the player opens the store page.
                user.rateusactive = true;
                user.counterrateUs += 10;
                run.Settings.SetInt("rateUsCounter", user.counterrateUs);
            }
        }

        int[] expected = storeOpenedOnLaunch switch
        {
            0 => [3, 8, 13, 18],
            3 => [3],
            _ => [3, 8],
        };
        Assert.Equal(expected, due);
    }

    [Theory]
    [InlineData(1000f, 2)]
    [InlineData(37.5f, 0)]
    [InlineData(250000f, 9)]
    public void CountingDisplayReachesTheBalanceExactlyWithTheCountingSound(float amount, int speed)
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        var target = user.coins + amount;

        user.AddCoins(amount, true, speed);
        Assert.Equal(target, user.coins);
        Assert.Equal(target, run.Settings.GetFloat("Coins"));
        Assert.Equal(1000f, user.fluxCoins);

        var last = user.fluxCoins;
        var frames = 0;
        while (user.fluxCoins < target && frames++ < 100000)
        {
            run.Step();
            Assert.InRange(user.fluxCoins, last, target);
            if (frames == 1 && speed == 0) Assert.Equal(last, user.fluxCoins);
            last = user.fluxCoins;
        }
        Assert.Equal(target, user.fluxCoins);
        Assert.Equal(Num.Format(target, "f0"), user.coinText!.Text);

        var counting = user.audioInfo[0].audioClip!;
        var starts = run.Audio.Started.Count(name => name == counting.Name);
        // The sound ends inside a frame and starts again in the next one.
        var framesPerPlay = (int)Math.Ceiling(counting.Length / PlayerRun.Frame);
        Assert.InRange(starts, Math.Max(1, frames / framesPerPlay), frames / framesPerPlay + 1);

        run.StepSeconds(2);
        Assert.Equal(starts, run.Audio.Started.Count(name => name == counting.Name));
        Assert.Equal(target, user.fluxCoins);
    }

    [Fact]
    public void InstantCoinsJumpWithTheCoinSoundAndALowerBalanceSnapsDown()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();

        user.AddCoins(0, false, 3);
        Assert.Equal(user.audioInfo[1].audioClip!.Name, run.Audio.Started.Last());
        Assert.Equal("1000", user.coinText!.Text);

        user.AddCoins(500, false, 3);
        Assert.Equal(1500f, user.fluxCoins);
        Assert.Equal("1500", user.coinText.Text);

        user.AddCoins(-700, true, 3);
        Assert.Equal(1500f, user.fluxCoins);
        run.Step();
        Assert.Equal(800f, user.fluxCoins);
        Assert.Equal(800f, run.Settings.GetFloat("Coins"));
    }

    [Theory]
    // experience before, amount, level, last threshold, next threshold, bar x scale
    [InlineData(0f, 999f, 1, 0f, 1000f, 33.966f)]
    [InlineData(0f, 1000f, 2, 1000f, 4000f, 0f)]
    [InlineData(0f, 10000f, 2, 1000f, 4000f, 102f)]
    [InlineData(3500f, 500f, 3, 4000f, 7000f, 0f)]
    public void LevelsComeOnePerCall(float before, float amount, int level, float last, float next, float bar)
    {
        var run = new PlayerRun();
        var user = run.Launch();
        if (before > 0) user.AddExperience(before);

        user.AddExperience(amount);

        Assert.Equal(level, user.level);
        Assert.Equal(last, user.lastLevelExperience);
        Assert.Equal(next, user.experienceToLevel);
        Assert.Equal(bar, user.expBar!.Transform.LocalScale.X, 0.001f);
        Assert.Equal(level, run.Settings.GetInt("Level"));
        Assert.Equal(next, run.Settings.GetFloat("ExperienceToLevel"));
        Assert.Equal(before + amount, run.Settings.GetFloat("Experience"));
        Assert.Equal($"{before + amount} / {next}", user.expText!.Text);
    }

    [Fact]
    public void TenThousandExperienceGivesTheNextLevelOnlyOnTheNextCall()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.AddExperience(10000);
        user.AddExperience(0);
        Assert.Equal(3, user.level);
        Assert.Equal(7000f, user.experienceToLevel);
        Assert.True(user.isNextLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreeBonusIsReadyOnlyAfterMoreThan10800Seconds(bool withSlotCamera)
    {
        var run = new PlayerRun();
        var probe = withSlotCamera ? run.World.CreateObject("SlotCamera").AddComponent<CollectBonusProbe>() : null;
        var user = run.Launch();

        run.Clock.Advance(TimeSpan.FromSeconds(10800));
        run.StepSeconds(12);
        Assert.False(user.freeBonusActive);

        run.Clock.Advance(TimeSpan.FromSeconds(0.5));
        run.StepSeconds(5.1f);
        Assert.True(user.freeBonusActive);
        Assert.Equal(1, probe?.Calls ?? 1);

        // Ready stays ready without a second message until it is collected.
        run.StepSeconds(12);
        Assert.Equal(1, probe?.Calls ?? 1);
        user.setLastFreeBonus();
        user.freeBonusActive = false;
        run.StepSeconds(12);
        Assert.False(user.freeBonusActive);
        Assert.False(run.HasErrors);
    }

    [Fact]
    public void FirstFreeBonusCheckComesSoonAfterLaunch()
    {
        var run = new PlayerRun();
        run.Launch();
        run.Clock.Advance(TimeSpan.FromSeconds(10801));
        var relaunched = run.Relaunch();
        var user = relaunched.Launch();

        relaunched.StepSeconds(0.3f);
        Assert.False(user.freeBonusActive);
        relaunched.StepSeconds(0.2f);
        Assert.True(user.freeBonusActive);
    }

    [Fact]
    public void DoublePayoutEndsAfter300SecondsOfFrameTime()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.SetDoubleWinPayout();

        run.Step(19199);
        Assert.True(user.doubleWinPayout);
        run.Step();
        Assert.False(user.doubleWinPayout);
        Assert.True(run.Log.Contains("DoubleWinPayout set"));
        Assert.True(run.Log.Contains("DoubleWinPayout reset"));
    }

    [Fact]
    public void PauseAndResumeKeepTheFourteenValues()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        user.coins = 4321.5f;
        user.fluxCoins = 4000f;
        user.currentBet = 3;
        user.bonusGame = 4;
        user.interstitialCounter = 2;
        user.interstitialBonusCounter = 5;
        user.freeBonusActive = true;
        user.doubleWinPayout = true;
        user.doubleWinPayoutTimer = 123.25f;
        user.isMoreBonus = true;
        user.tempBonusFrequency = 2;
        user.moreBonusTimer = 60.5f;
        user.isMoreScatter = true;
        user.tempScatterFrequency = 3;
        user.moreScatterTimer = 12.75f;
        var savesBefore = run.Settings.SaveCount;

        run.World.SendPause(true);
        Assert.Equal(savesBefore + 1, run.Settings.SaveCount);

        // Anything changed in memory while away is replaced by what was saved.
        user.coins = user.currentBet = user.doubleWinPayoutTimer = user.moreBonusTimer = user.moreScatterTimer = -1;
        user.bonusGame = user.interstitialCounter = user.interstitialBonusCounter = user.tempBonusFrequency = user.tempScatterFrequency = -1;
        user.freeBonusActive = user.doubleWinPayout = user.isMoreBonus = user.isMoreScatter = false;
        run.World.SendPause(false);

        Assert.Equal(
            (4321.5f, 3f, 4, 2, 5, true, true, 123.25f, true, 2, 60.5f, true, 3, 12.75f),
            (user.coins, user.currentBet, user.bonusGame, user.interstitialCounter, user.interstitialBonusCounter,
             user.freeBonusActive, user.doubleWinPayout, user.doubleWinPayoutTimer, user.isMoreBonus, user.tempBonusFrequency,
             user.moreBonusTimer, user.isMoreScatter, user.tempScatterFrequency, user.moreScatterTimer));
        Assert.Equal(4000f, user.fluxCoins);
        Assert.True(run.Log.Contains("User on pause True save prefs"));
        Assert.True(run.Log.Contains("User on pause False load prefs"));
    }

    [Fact]
    public void QuitSavesTheRunStateForTheNextLaunch()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.coins = 777;
        user.bonusGame = 3;
        run.World.SendQuit();

        var next = run.Relaunch().Launch();
        Assert.Equal(777f, next.coins);
        Assert.Equal(777f, next.fluxCoins);
        Assert.Equal(3, next.bonusGame);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneIsTrue(int stored, bool expected)
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Settings.SetInt("AgreeBool", stored);
        Assert.Equal(expected, user.GetBoolPrefs("AgreeBool"));

        user.SetBoolPrefs("AgreeBool", expected);
        Assert.Equal(expected ? 1 : 0, run.Settings.GetInt("AgreeBool"));
    }

    [Fact]
    public void ATimeWrittenInAnotherZoneReadsBackAsTheSameInstant()
    {
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var newYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");
        // Late on the night the clocks in Berlin go forward.
        var clock = new ManualWallClock(PlayerRun.Start, berlin);
        var run = new PlayerRun(clock: clock);
        run.Launch();
        var text = run.Settings.GetString("LastFreeBonus");

        clock.Zone = newYork;
        clock.Advance(TimeSpan.FromSeconds(10799));
        var later = run.Relaunch();
        var user = later.Launch();

        Assert.Equal(text, later.Settings.GetString("LastFreeBonus"));
        Assert.Equal(PlayerRun.Start, user.lastFreeBonusDate.UtcDateTime);
        Assert.Equal(newYork.GetUtcOffset(PlayerRun.Start), user.lastFreeBonusDate.Offset);
        later.StepSeconds(1);
        Assert.False(user.freeBonusActive);

        clock.Advance(TimeSpan.FromSeconds(2));
        later.StepSeconds(5.1f);
        Assert.True(user.freeBonusActive);
    }

    [Fact]
    public void TheTimeTextIsTheSerialisedFormOfALocalTime()
    {
        var local = new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Local);
        var text = StoredTime.Encode(new DateTimeOffset(local));

        Assert.Equal(local.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.StartsWith("-", text);
        Assert.True(StoredTime.TryDecode(text, TimeZoneInfo.Local, out var back));
        Assert.Equal(DateTime.FromBinary(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture)), back.LocalDateTime);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("12.5")]
    [InlineData("-1")]
    public void AnUnreadableLastFreeBonusStartsAgainFromNow(string stored)
    {
        var run = new PlayerRun();
        run.Launch();
        run.Settings.SetString("LastFreeBonus", stored);
        run.Clock.Advance(TimeSpan.FromHours(1));

        var later = run.Relaunch();
        var user = later.Launch();

        Assert.True(later.Log.Contains("LastFreeBonus", LogLevel.Error));
        Assert.Equal(run.Clock.UtcNow, user.lastFreeBonusDate.UtcDateTime);
        Assert.Equal(StoredTime.Encode(user.lastFreeBonusDate), later.Settings.GetString("LastFreeBonus"));
        Assert.Equal(1000f, user.coins);
        Assert.True(later.Log.Contains("Notification set"));
    }

    [Fact]
    public void TheReminderIsReplacedAtLaunchPauseResumeAndQuit()
    {
        var run = new PlayerRun();
        run.Launch();

        var n = Assert.Single(run.Reminders.Scheduled.Values);
        Assert.Equal((1, 86400L, 172800L, "Tamber Slots", "Your bonus is ready, click here to collect"),
            (n.Id, n.FirstDelaySeconds, n.IntervalSeconds, n.Title, n.Text));
        Assert.Equal(["cancel 1", "schedule 1"], run.Reminders.Calls);

        run.World.SendPause(true);
        run.World.SendPause(false);
        run.World.SendQuit();
        Assert.Equal(8, run.Reminders.Calls.Count);
        Assert.Single(run.Reminders.Scheduled);
    }

    [Fact]
    public void CoinAndExperienceChangesAreWrittenAtTheEndOfTheirFrame()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        var writes = run.Settings.WriteCount;

        user.AddCoins(50, true, 1);
        user.AddExperience(10);
        Assert.True(run.Settings.IsDirty);
        run.Step();
        Assert.False(run.Settings.IsDirty);
        Assert.Equal(writes + 1, run.Settings.WriteCount);
    }
}
