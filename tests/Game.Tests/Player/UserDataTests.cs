/*
 * Drives the player record through simulated app runs and checks what it keeps in memory, stores,
 * shows and schedules. PlayerRun joins a headless world to a wall clock that moves only on
 * Advance, so frame time and real time are stepped separately. A relaunch builds a new world on
 * the same store, clock and reminder scheduler; without a SendQuit before it, it stands for an app
 * that was killed. Building a run replaces the class-wide notification scheduler, which Dispose
 * puts back.
 */
using Tamber.Platform;

namespace Tamber.Game.Tests.Player;

/// <summary>
/// xUnit runs the tests of one collection one after another. Run in parallel, these classes would
/// overwrite each other's static values, such as Notification.Scheduler.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class UserDataTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so this holds the scheduler from before
    /// PlayerRun installed its recording one. Captured any later, it would make Dispose put a
    /// recorder back.
    /// </summary>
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
        // The launch time itself is stored as the last collection, so a new player waits a full
        // period for the first free bonus.
        Assert.Equal(StoredTime.Encode(new DateTimeOffset(PlayerRun.Start)), s.GetString("LastFreeBonus"));

        Assert.Equal(1000f, user.FluxCoins);
        Assert.Equal(1, user.BonusGame);
        Assert.Equal(0f, user.CurrentBet);
        Assert.Equal("1000", user.CoinText!.Text);
        Assert.Equal("1", user.LevelText!.Text);
        Assert.Equal("0 / 1000", user.ExpText!.Text);
        Assert.Equal(0f, user.ExpBar!.Transform.LocalScale.X);
        Assert.False(run.HasErrors);
    }

    /// <summary>
    /// The record is created in scene A and looked up after B has loaded. The log count also
    /// catches a second record that was created and then dropped, which the identity checks could
    /// miss.
    /// </summary>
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

    /// <summary>
    /// The missing displays must cost one logged error and nothing more: script exceptions are
    /// rethrown in these runs, so a display used while null in the later calls would fail the test.
    /// </summary>
    [Fact]
    public void ATemplateWithoutDisplaysIsReportedAndTheRecordStillWorks()
    {
        var run = new PlayerRun();
        var user = UserData.FindOrCreate(run.World, new Template("UserData", go => go.Add(new UserData())));

        Assert.True(run.Log.Contains("coinText", LogLevel.Error));
        user.AddCoins(10, false, 1);
        user.AddExperience(2000);
        run.Step(10);
        Assert.Equal(1010f, user.FluxCoins);
        Assert.Equal(2, user.Level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void RateUsIsDueOnLaunches3_8_13_18UntilTheStorePageIsOpened(int storeOpenedOnLaunch)
    {
        var due = new List<int>();
        // This first run is never launched; it only supplies the store and clock that the
        // relaunches pass on. Launch 1 in the loop therefore really is a first start on an empty
        // store.
        var run = new PlayerRun();
        for (var launch = 1; launch <= 20; launch++)
        {
            run = run.Relaunch();
            var user = run.Launch();
            if (user.Review) due.Add(launch);
            if (launch == storeOpenedOnLaunch)
            {
                // What the slot machine does when the player opens the store page.
                user.RateUsActive = true;
                user.CounterRateUs += 10;
                // The counter has to reach the store, because the next pass builds a new world and
                // a new record. The case 0 matches no launch, so there the store page stays
                // unopened.
                run.Settings.SetInt("rateUsCounter", user.CounterRateUs);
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

    /// <summary>
    /// Coins and the stored value take the new balance at once, while FluxCoins, the number on
    /// display, catches up over later frames. The 37.5 case ends on a fraction, which FluxCoins
    /// must hit exactly although the text is formatted without decimals.
    /// </summary>
    [Theory]
    [InlineData(1000f, 2)]
    [InlineData(37.5f, 0)]
    [InlineData(250000f, 9)]
    public void CountingDisplayReachesTheBalanceExactlyWithTheCountingSound(float amount, int speed)
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        var target = user.Coins + amount;

        user.AddCoins(amount, true, speed);
        Assert.Equal(target, user.Coins);
        Assert.Equal(target, run.Settings.GetFloat("Coins"));
        Assert.Equal(1000f, user.FluxCoins);

        var last = user.FluxCoins;
        var frames = 0;
        // The frame limit turns a display that never arrives into a failed assertion below instead
        // of an endless loop.
        while (user.FluxCoins < target && frames++ < 100000)
        {
            run.Step();
            Assert.InRange(user.FluxCoins, last, target);
            // The loop condition has already raised frames to 1 in the first pass. At speed 0 that
            // first frame must not move the display yet.
            if (frames == 1 && speed == 0) Assert.Equal(last, user.FluxCoins);
            last = user.FluxCoins;
        }
        Assert.Equal(target, user.FluxCoins);
        Assert.Equal(Num.Format(target, "f0"), user.CoinText!.Text);

        var counting = user.AudioInfo[0].AudioClip!;
        var starts = run.Audio.Started.Count(name => name == counting.Name);
        // The sound ends inside a frame and starts again in the next one.
        var framesPerPlay = (int)Math.Ceiling(counting.Length / PlayerRun.Frame);
        // A sound of 0.5 s, for example, would fill 32 frames, so 100 frames of counting would
        // allow 3 or 4 starts. The lower bound of 1 covers counts shorter than one play.
        Assert.InRange(starts, Math.Max(1, frames / framesPerPlay), frames / framesPerPlay + 1);

        // Two more seconds without a new start show that the sound stops repeating once the
        // display has reached the balance.
        run.StepSeconds(2);
        Assert.Equal(starts, run.Audio.Started.Count(name => name == counting.Name));
        Assert.Equal(target, user.FluxCoins);
    }

    [Fact]
    public void InstantCoinsJumpWithTheCoinSoundAndALowerBalanceSnapsDown()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();

        // Adding nothing still plays the coin sound, so the sound depends on the call and not on a
        // change of balance.
        user.AddCoins(0, false, 3);
        Assert.Equal(user.AudioInfo[1].AudioClip!.Name, run.Audio.Started.Last());
        Assert.Equal("1000", user.CoinText!.Text);

        user.AddCoins(500, false, 3);
        Assert.Equal(1500f, user.FluxCoins);
        Assert.Equal("1500", user.CoinText.Text);

        // A loss is not counted down even when counting is asked for: the display holds 1500 until
        // the next frame, then drops straight to 1500 - 700 = 800.
        user.AddCoins(-700, true, 3);
        Assert.Equal(1500f, user.FluxCoins);
        run.Step();
        Assert.Equal(800f, user.FluxCoins);
        Assert.Equal(800f, run.Settings.GetFloat("Coins"));
    }

    /// <summary>
    /// The bar's x scale is 34 times the share of the current level: 999 / 1000 * 34 = 33.966. It
    /// is not capped: 10000 experience at level 2 gives (10000 - 1000) / (4000 - 1000) * 34 = 102.
    /// Reaching a threshold exactly is enough for the level, and the bar then starts again at 0. In
    /// the last row, the 3500 given beforehand has already brought level 2.
    /// </summary>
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

        Assert.Equal(level, user.Level);
        Assert.Equal(last, user.LastLevelExperience);
        Assert.Equal(next, user.ExperienceToLevel);
        Assert.Equal(bar, user.ExpBar!.Transform.LocalScale.X, 0.001f);
        Assert.Equal(level, run.Settings.GetInt("Level"));
        Assert.Equal(next, run.Settings.GetFloat("ExperienceToLevel"));
        Assert.Equal(before + amount, run.Settings.GetFloat("Experience"));
        Assert.Equal($"{before + amount} / {next}", user.ExpText!.Text);
    }

    /// <summary>
    /// One call raises the level by at most one, so 10000 stops at level 2 with its threshold at
    /// 4000. Adding 0 repeats the check, finds 10000 above 4000 and gives level 3.
    /// </summary>
    [Fact]
    public void TenThousandExperienceGivesTheNextLevelOnlyOnTheNextCall()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.AddExperience(10000);
        user.AddExperience(0);
        Assert.Equal(3, user.Level);
        Assert.Equal(7000f, user.ExperienceToLevel);
        Assert.True(user.IsNextLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FreeBonusIsReadyOnlyAfterMoreThan10800Seconds(bool withSlotCamera)
    {
        var run = new PlayerRun();
        var probe = withSlotCamera ? run.World.CreateObject("SlotCamera").AddComponent<CollectBonusProbe>() : null;
        var user = run.Launch();

        // Exactly 10800 s is not yet enough. The 12 s of frames let the recurring check run
        // without moving the wall clock.
        run.Clock.Advance(TimeSpan.FromSeconds(10800));
        run.StepSeconds(12);
        Assert.False(user.FreeBonusActive);

        run.Clock.Advance(TimeSpan.FromSeconds(0.5));
        run.StepSeconds(5.1f);
        Assert.True(user.FreeBonusActive);
        // Without the camera object there is no probe and the fallback of 1 passes by itself; that
        // case is there for the HasErrors check at the end, which shows that a missing receiver is
        // no error.
        Assert.Equal(1, probe?.Calls ?? 1);

        // Ready stays ready without a second message until it is collected.
        run.StepSeconds(12);
        Assert.Equal(1, probe?.Calls ?? 1);
        // The collection time must move as well as the flag: with the old time still more than
        // 10800 s back, the next check would make the bonus ready again.
        user.SetLastFreeBonus();
        user.FreeBonusActive = false;
        run.StepSeconds(12);
        Assert.False(user.FreeBonusActive);
        Assert.False(run.HasErrors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(24 * 365)]
    public void A_clock_set_back_behind_the_last_collection_waits_one_period_from_then_even_across_a_kill(int hoursBack)
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.SetLastFreeBonus();

        // The check run here has to store the set-back time as the new start. Measured from the
        // old collection, one hour back plus 10801 s would come to only 7201 s, and the year's
        // case would keep the player waiting for about a year.
        run.Clock.Advance(TimeSpan.FromHours(-hoursBack));
        run.StepSeconds(5.1f);
        Assert.False(user.FreeBonusActive);

        // Killed: no save; the next start reads what the check left stored.
        run.Clock.Advance(TimeSpan.FromSeconds(10801));
        var later = run.Relaunch();
        var next = later.Launch();
        later.StepSeconds(0.5f);
        Assert.True(next.FreeBonusActive);
    }

    [Fact]
    public void FirstFreeBonusCheckComesSoonAfterLaunch()
    {
        var run = new PlayerRun();
        run.Launch();
        run.Clock.Advance(TimeSpan.FromSeconds(10801));
        var relaunched = run.Relaunch();
        var user = relaunched.Launch();

        // StepSeconds rounds up to whole frames: 0.3 s is 20 frames and 0.2 s is 13. The first
        // check thus falls after frame 20 and no later than frame 33, well before the 5.1 s other
        // tests allow for a later one.
        relaunched.StepSeconds(0.3f);
        Assert.False(user.FreeBonusActive);
        relaunched.StepSeconds(0.2f);
        Assert.True(user.FreeBonusActive);
    }

    [Fact]
    public void DoublePayoutEndsAfter300SecondsOfFrameTime()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.SetDoubleWinPayout();

        // 300 s at 64 frames a second are 19200 frames, so the payout must last through frame
        // 19199 and end on the next. A frame of 1/64 s is exact in binary, so the sum does not
        // drift.
        run.Step(19199);
        Assert.True(user.DoubleWinPayout);
        run.Step();
        Assert.False(user.DoubleWinPayout);
        Assert.True(run.Log.Contains("DoubleWinPayout set"));
        Assert.True(run.Log.Contains("DoubleWinPayout reset"));
    }

    [Fact]
    public void PauseAndResumeKeepTheFourteenValues()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        user.Coins = 4321.5f;
        user.FluxCoins = 4000f;
        user.CurrentBet = 3;
        user.BonusGame = 4;
        user.InterstitialCounter = 2;
        user.InterstitialBonusCounter = 5;
        user.FreeBonusActive = true;
        user.DoubleWinPayout = true;
        user.DoubleWinPayoutTimer = 123.25f;
        user.IsMoreBonus = true;
        user.TempBonusFrequency = 2;
        user.MoreBonusTimer = 60.5f;
        user.IsMoreScatter = true;
        user.TempScatterFrequency = 3;
        user.MoreScatterTimer = 12.75f;
        var savesBefore = run.Settings.SaveCount;

        run.World.SendPause(true);
        Assert.Equal(savesBefore + 1, run.Settings.SaveCount);

        // Anything changed in memory while away is replaced by what was saved.
        user.Coins = user.CurrentBet = user.DoubleWinPayoutTimer = user.MoreBonusTimer = user.MoreScatterTimer = -1;
        user.BonusGame = user.InterstitialCounter = user.InterstitialBonusCounter = user.TempBonusFrequency = user.TempScatterFrequency = -1;
        user.FreeBonusActive = user.DoubleWinPayout = user.IsMoreBonus = user.IsMoreScatter = false;
        run.World.SendPause(false);

        Assert.Equal(
            (4321.5f, 3f, 4, 2, 5, true, true, 123.25f, true, 2, 60.5f, true, 3, 12.75f),
            (user.Coins, user.CurrentBet, user.BonusGame, user.InterstitialCounter, user.InterstitialBonusCounter,
             user.FreeBonusActive, user.DoubleWinPayout, user.DoubleWinPayoutTimer, user.IsMoreBonus, user.TempBonusFrequency,
             user.MoreBonusTimer, user.IsMoreScatter, user.TempScatterFrequency, user.MoreScatterTimer));
        // The display stays at 4000 while the balance is 4321.5: resuming does not make an
        // unfinished count jump to its end.
        Assert.Equal(4000f, user.FluxCoins);
        Assert.True(run.Log.Contains("User on pause True save prefs"));
        Assert.True(run.Log.Contains("User on pause False load prefs"));
    }

    [Fact]
    public void QuitSavesTheRunStateForTheNextLaunch()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        user.Coins = 777;
        user.BonusGame = 3;
        run.World.SendQuit();

        var next = run.Relaunch().Launch();
        Assert.Equal(777f, next.Coins);
        // A new launch shows the stored balance directly instead of counting up to it.
        Assert.Equal(777f, next.FluxCoins);
        Assert.Equal(3, next.BonusGame);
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

    /// <summary>
    /// The stored text is written under Berlin time and read under New York time. Only the offset
    /// may change: 10799 s after the launch the bonus is still not due, and 2 s more make it due. A
    /// comparison of local clock readings would be hours out.
    /// </summary>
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
        Assert.Equal(PlayerRun.Start, user.LastFreeBonusDate.UtcDateTime);
        Assert.Equal(newYork.GetUtcOffset(PlayerRun.Start), user.LastFreeBonusDate.Offset);
        later.StepSeconds(1);
        Assert.False(user.FreeBonusActive);

        clock.Advance(TimeSpan.FromSeconds(2));
        later.StepSeconds(5.1f);
        Assert.True(user.FreeBonusActive);
    }

    [Fact]
    public void TheTimeTextIsTheSerialisedFormOfALocalTime()
    {
        var local = new DateTime(2026, 10, 25, 1, 30, 0, DateTimeKind.Local);
        var text = StoredTime.Encode(new DateTimeOffset(local));

        Assert.Equal(local.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // ToBinary marks a local time in the highest bit, which makes the number negative whatever
        // the machine's zone.
        Assert.StartsWith("-", text);
        Assert.True(StoredTime.TryDecode(text, TimeZoneInfo.Local, out var back));
        Assert.Equal(DateTime.FromBinary(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture)), back.LocalDateTime);
    }

    /// <summary>
    /// The last case is a whole number, so parsing as one is not enough for a stored time to be
    /// accepted.
    /// </summary>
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
        Assert.Equal(run.Clock.UtcNow, user.LastFreeBonusDate.UtcDateTime);
        Assert.Equal(StoredTime.Encode(user.LastFreeBonusDate), later.Settings.GetString("LastFreeBonus"));
        // One bad value must not stop the start: the balance is still read and the reminder still
        // set.
        Assert.Equal(1000f, user.Coins);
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
        // Launch, pause, resume and quit make one cancel and one schedule each, 4 * 2 = 8 calls.
        // Cancelling first under the same id leaves a single reminder instead of four.
        Assert.Equal(8, run.Reminders.Calls.Count);
        Assert.Single(run.Reminders.Scheduled);
    }

    [Fact]
    public void CoinAndExperienceChangesAreWrittenAtTheEndOfTheirFrame()
    {
        var run = new PlayerRun();
        var user = run.Launch();
        run.Step();
        // Taken after a step, so the writes of the launch are already counted. The two changes
        // below then share one write at the end of their frame.
        var writes = run.Settings.WriteCount;

        user.AddCoins(50, true, 1);
        user.AddExperience(10);
        Assert.True(run.Settings.IsDirty);
        run.Step();
        Assert.False(run.Settings.IsDirty);
        Assert.Equal(writes + 1, run.Settings.WriteCount);
    }
}
