using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The persistent player record: balance with its counting display, level and experience, the
/// stored run state, the free-bonus and double-payout timers and the rate-us counting. One object
/// per run, tagged "Player", kept across scene loads.
/// </summary>
public partial class UserData : Script
{
    public const string TemplateName = "UserData";
    public const string ObjectName = TemplateName + "(Clone)";
    public const string PlayerTag = "Player";

    /// <summary>Full local x scale of the experience bar over one level.</summary>
    public const float ExpBarLength = 34f;
    public const float LevelStep = 3000f;
    public const float DoubleWinPayoutSeconds = 300f;
    public const float FreeBonusCheckInterval = 5f;

    /// <summary>The largest balance taken as real; a double holds every whole coin up to about 9e15.</summary>
    public const double MaxBalance = 1e15;
    public const double FirstRunCoins = 1000;

    // Template data.
    public TextMesh? CoinText;
    public TextMesh? LevelText;
    public TextMesh? ExpText;
    public SpriteRenderer? ExpBar;
    public AudioInfo[] AudioInfo = Array.Empty<AudioInfo>();

    public bool UserIconsSet;
    public double Coins;
    public double FluxCoins;
    public int Level;
    public float Experience;
    public float LastLevelExperience;
    public float ExperienceToLevel;
    private int incrementMultiplier;
    public bool DoubleWinEnabled;
    public bool DoubleWinPayout;
    public int NextDoubleWinPopup;
    public int CounterDoubleWin;
    public float CurrentBet;
    public bool DataSaved;
    public bool WinDoubleBet;
    public bool BoolAfterBet;
    public float CoinsBet;
    public int CounterBonus;
    public int NextBonus;
    public int CounterRateUs;
    private int nextrateUs;
    public bool RateUsActive;
    private BetScore? betScore;
    private WheelScore? wheelScore;
    private MemoryScore? memoryScore;
    public bool IsDoubleWinScene;
    public bool IsWheelScene;
    public bool IsMemoryScene;
    public bool IsNextLevel;
    public bool IsHorseRace;
    private int reviewCounter;
    public bool Review;
    private float fluxInc;
    public float DoubleWinPayoutTimer;
    public float MoreBonusTimer;
    private float intervalTimer;
    public int TempBonusFrequency;
    public bool IsMoreBonus;
    public float MoreScatterTimer;
    public int TempScatterFrequency;
    public bool IsMoreScatter;
    public int ScattersLeft;
    public bool ScatterSpinning;
    public float TotalFreeCoins;
    public bool FreeBonusActive;
    public int BonusGame;
    public bool InExternalBonusGame;
    public bool InBonusGame;
    public int InterstitialCounter;
    public int InterstitialBonusCounter;
    public DateTimeOffset LastFreeBonusDate;
    private string lastFreeBonus = "";
    private int freeBonusPeriod;
    private int notificationPeriod;
    /// <summary>The advert manager, added to this object on creation.</summary>
    public AdvertManager Ads = null!;
    public GameObject? ObjCoinInfo;
    public GameObject? ObjExpInfo;
    public GameObject? ObjLevelInfo;

    private AudioSource? audioSource;

    /// <summary>The record of this run: the existing "UserData(Clone)" or a new copy of the template.</summary>
    public static UserData FindOrCreate(World world, Template? template = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Find(ObjectName)?.GetComponent<UserData>() is { } existing) return existing;
        return world.Instantiate(template ?? UserDataTemplate.Create()).RequireComponent<UserData>();
    }

    /// <summary>The local time of the world's clock, as an instant with its zone offset.</summary>
    private DateTimeOffset LocalNow =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(Time.UtcNow.Ticks, TimeSpan.Zero), Time.Wall.Zone);

    private AudioSource? Source => audioSource ??= GetComponent<AudioSource>();

    protected override void OnCreate()
    {
        DoubleWinEnabled = true;
        betScore = new BetScore();
        wheelScore = new WheelScore();
        memoryScore = new MemoryScore();
        freeBonusPeriod = 10800;
        notificationPeriod = 172800;
        Log.Info("UserData created");
        CheckTemplate();
        Ads = GameObject.AddComponent<AdvertManager>();
        notice = GameObject.AddComponent<PlayerNotice>();
        GameObject.KeepAcrossLoads();

        if (!Settings.HasKey("Coins"))
        {
            Settings.SetDouble("Coins", FirstRunCoins);
            Settings.SetInt("Level", 1);
            Settings.SetFloat("Experience", 0f);
            Settings.SetFloat("LastLevelExperience", 0f);
            Settings.SetFloat("ExperienceToLevel", 1000f);
            Settings.SetInt("ReviewCounter", 1);
            Settings.SetInt("BonusGame", 1);
            Settings.SetInt("InterstitialCounter", 0);
        }

        LoadPrefs();
        intervalTimer = 4.6f;
        LastFreeBonusDate = GetTimePrefs("LastFreeBonus");
        CountLaunch();

        Level = (int)StoredNumber("Level", StoredKind.Int, 1, int.MaxValue, 1);
        Experience = (float)StoredNumber("Experience", StoredKind.Float, 0, float.MaxValue, 0);
        LastLevelExperience = (float)StoredNumber("LastLevelExperience", StoredKind.Float, 0, float.MaxValue, 0);
        ExperienceToLevel = (float)StoredNumber("ExperienceToLevel", StoredKind.Float, 0, float.MaxValue, 1000);
        FluxCoins = Coins;
        SetExpBar();
        UserIconsSet = false;
        UpdateUserInfo();
        SetNotification();
    }

    // Rate-us prompt: due on the third launch, then whenever the counter comes round to 8 again.
    private void CountLaunch()
    {
        reviewCounter = Settings.GetInt("ReviewCounter");
        CounterRateUs = Settings.GetInt("rateUsCounter");
        if (!RateUsActive)
        {
            CounterRateUs += 1;
            nextrateUs = 8;
            Log.Info("Rate Us " + Num.Text(CounterRateUs));
        }
        if (reviewCounter == 3 || CounterRateUs == nextrateUs)
        {
            Review = true;
            CounterRateUs = 3;
        }
        Log.Info("Review counter " + Num.Text(reviewCounter));
        Settings.SetInt("rateUsCounter", CounterRateUs);
        reviewCounter += 1;
        Settings.SetInt("ReviewCounter", reviewCounter);
    }

    protected override IEnumerator? OnStart()
    {
        NextDoubleWinPopup = 300;
        CounterDoubleWin = 200;
        Log.Info("UserData variable");
        NextBonus = 30;
        return null;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;

        if (FluxCoins < Coins)
        {
            FluxCoins = Math.Min(Coins, FluxCoins + Math.Max(0, incrementMultiplier) * dt);
            incrementMultiplier = Truncate(incrementMultiplier + fluxInc);
            CoinText?.Text = Num.Format(FluxCoins, "f0");
            PlayCountingSound();
        }
        if (Coins < FluxCoins) FluxCoins = Coins;
        if (Coins == FluxCoins && Source is { Loop: true } looping) looping.Loop = false;

        if (!FreeBonusActive)
        {
            intervalTimer += dt;
            if (intervalTimer > FreeBonusCheckInterval)
            {
                intervalTimer = 0f;
                var seconds = (Time.UtcNow.Ticks - LastFreeBonusDate.UtcTicks) / (double)TimeSpan.TicksPerSecond;
                Log.Info("Seconds since the last free bonus: " + Num.Format(seconds, "0.###"));
                if (seconds < 0)
                {
                    // The clock was set back behind the last collection: without this the bonus would
                    // wait for the clock to come round again, a day or a year. One period from now.
                    Log.Warning("The clock is behind the last free bonus; its period starts again from now");
                    SetLastFreeBonus();
                }
                else if (seconds > freeBonusPeriod)
                {
                    FreeBonusActive = true;
                    World.Find("SlotCamera")?.SendMessage(nameof(SlotMachine.ShowCollectBonus));
                }
            }
        }

        if (DoubleWinPayout)
        {
            DoubleWinPayoutTimer -= dt;
            if (DoubleWinPayoutTimer <= 0f) ResetDoubleWinPayout();
        }
    }

    // Toward zero, held inside the integer range.
    private static int Truncate(float value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : float.IsNaN(value) ? 0 : (int)value;

    // Restarted each time it ends, for as long as the display counts.
    private void PlayCountingSound()
    {
        if (Source is not { } source || AudioInfo.Length == 0 || source.IsPlaying) return;
        var counting = AudioInfo[0];
        if (source.Clip != counting.AudioClip) source.Clip = counting.AudioClip;
        source.Volume = counting.AudioVolume;
        source.Play();
    }

    /// <summary>Adds to the balance and stores it; <paramref name="increment"/> counts the display up at speed × 10 coins per second.</summary>
    public virtual void AddCoins(float amount, bool increment, int speed) => AddCoins((double)amount, increment, speed);

    /// <summary>As the float form, for amounts beyond a float's whole numbers.</summary>
    public virtual void AddCoins(double amount, bool increment, int speed)
    {
        Coins += amount;
        HoldBalanceInRange();
        Settings.SetDouble("Coins", Coins);
        incrementMultiplier = speed * 10;
        fluxInc = (float)(amount / 500 + 4);
        if (amount >= 0 && !increment)
        {
            FluxCoins = Coins;
            if (Source is { } source && AudioInfo.Length > 1)
            {
                source.Loop = false;
                source.Clip = AudioInfo[1].AudioClip;
                source.Volume = AudioInfo[1].AudioVolume;
                source.Play();
            }
        }
        UpdateUserInfo();
    }

    // The stored balance is read back only up to MaxBalance; one above it would come back as the
    // backup's or the first-run balance, so the balance stops there.
    private void HoldBalanceInRange()
    {
        if (Coins <= MaxBalance) return;
        Log.Warning($"UserData: the balance {Num.Format(Coins, "R")} is beyond the largest kept; it stays at {Num.Format(MaxBalance, "R")}");
        Coins = MaxBalance;
    }

    /// <summary>Adds experience; at most one level is gained per call.</summary>
    public virtual void AddExperience(float amount)
    {
        Experience += amount;
        Settings.SetFloat("Experience", Experience);
        if (Experience >= ExperienceToLevel)
        {
            LastLevelExperience = ExperienceToLevel;
            ExperienceToLevel += LevelStep;
            Level += 1;
            Settings.SetInt("Level", Level);
            Settings.SetFloat("LastLevelExperience", LastLevelExperience);
            Settings.SetFloat("ExperienceToLevel", ExperienceToLevel);
            IsNextLevel = true;
        }
        UpdateUserInfo();
        SetExpBar();
    }

    private void SetExpBar()
    {
        if (ExpBar is null) return;
        var span = ExperienceToLevel - LastLevelExperience;
        var fill = 0f;
        if (span > 0) fill = (Experience - LastLevelExperience) / span * ExpBarLength;
        else Log.Error($"UserData: experience thresholds {Num.Text(LastLevelExperience)} and {Num.Text(ExperienceToLevel)} leave no level span; the bar shows empty");
        var scale = ExpBar.Transform.LocalScale;
        ExpBar.Transform.LocalScale = new Vector3(fill, scale.Y, scale.Z);
    }

    private void UpdateUserInfo()
    {
        CoinText?.Text = Num.Format(FluxCoins, "f0");
        LevelText?.Text = Num.Text(Level);
        ExpText?.Text = Num.Format(Experience, "f0") + " / " + Num.Format(ExperienceToLevel, "f0");
    }

    /// <summary>Starts (or restarts) 300 s of doubled line wins.</summary>
    public virtual void SetDoubleWinPayout()
    {
        DoubleWinPayout = true;
        Log.Info("DoubleWinPayout set");
        DoubleWinPayoutTimer = DoubleWinPayoutSeconds;
        StoreBoosts();
    }

    private void ResetDoubleWinPayout()
    {
        DoubleWinPayout = false;
        Log.Info("DoubleWinPayout reset");
        StoreBoosts();
    }

    /// <summary>
    /// Stores the boosts as they stand, when one starts or ends: a kill before the next save then
    /// neither loses a boost the player watched a video for nor brings back one that has ended.
    /// </summary>
    public void StoreBoosts()
    {
        SetBoolPrefs("DoubleWinPayout", DoubleWinPayout);
        Settings.SetFloat("DoubleWinPayoutTimer", DoubleWinPayoutTimer);
        SetBoolPrefs("IsMoreBonus", IsMoreBonus);
        Settings.SetInt("TempBonusFrequency", TempBonusFrequency);
        Settings.SetFloat("MoreBonusTimer", MoreBonusTimer);
        SetBoolPrefs("IsMoreScatter", IsMoreScatter);
        Settings.SetInt("TempScatterFrequency", TempScatterFrequency);
        Settings.SetFloat("MoreScatterTimer", MoreScatterTimer);
    }

    protected override void OnQuit()
    {
        Log.Info("User quit");
        SettleAtQuit();
        SavePrefs();
        SetNotification();
    }

    /// <summary>Writes the run state and saves the store to disk.</summary>
    public virtual void SavePrefs()
    {
        Settings.SetDouble("Coins", Coins);
        Settings.SetFloat("CurrentBet", CurrentBet);
        Settings.SetInt("BonusGame", BonusGame);
        Settings.SetInt("InterstitialCounter", InterstitialCounter);
        Settings.SetInt("interstitialBonusCounter", InterstitialBonusCounter);
        SetBoolPrefs("FreeBonusActive", FreeBonusActive);
        StoreBoosts();
        Settings.Save();
        // Only a write that reached the disk is reported as saved; the store logged why one did not.
        if (Settings.LastWriteSucceeded) Log.Info("User prefs saved");
        else notice?.ShowSaveFailure();
    }

    /// <summary>Reads the run state back; the display and the level fields stay as they are.</summary>
    private void LoadPrefs()
    {
        Coins = StoredBalance();
        CurrentBet = (float)StoredNumber("CurrentBet", StoredKind.Float, 0, 1000, 0);
        BonusGame = (int)StoredNumber("BonusGame", StoredKind.Int, 1, 5, 1);
        InterstitialCounter = (int)StoredNumber("InterstitialCounter", StoredKind.Int, 0, int.MaxValue, 0);
        InterstitialBonusCounter = (int)StoredNumber("interstitialBonusCounter", StoredKind.Int, 0, int.MaxValue, 0);
        FreeBonusActive = GetBoolPrefs("FreeBonusActive");
        DoubleWinPayout = GetBoolPrefs("DoubleWinPayout");
        DoubleWinPayoutTimer = (float)StoredNumber("DoubleWinPayoutTimer", StoredKind.Float, float.MinValue, float.MaxValue, 0);
        IsMoreBonus = GetBoolPrefs("IsMoreBonus");
        TempBonusFrequency = StoredFrequency("TempBonusFrequency");
        MoreBonusTimer = (float)StoredNumber("MoreBonusTimer", StoredKind.Float, float.MinValue, float.MaxValue, 0);
        IsMoreScatter = GetBoolPrefs("IsMoreScatter");
        TempScatterFrequency = StoredFrequency("TempScatterFrequency");
        MoreScatterTimer = (float)StoredNumber("MoreScatterTimer", StoredKind.Float, float.MinValue, float.MaxValue, 0);
        Log.Info("User prefs loaded");
    }

    /// <summary>
    /// The stored balance. A value that is no usable balance (not a number, not finite, beyond
    /// <see cref="MaxBalance"/>, negative) is taken from the backup when the backup has a usable one,
    /// else the first-run balance (0 for a negative one), with a warning naming the key.
    /// </summary>
    private double StoredBalance()
    {
        const string Key = "Coins";
        if (Settings.TryGetNumber(Key, out var stored) && double.IsFinite(stored) && stored >= 0 && stored <= MaxBalance) return stored;
        if (!Settings.HasKey(Key)) return 0;
        var number = Settings.TryGetNumber(Key, out stored);
        var negative = number && stored < 0 && double.IsFinite(stored);
        return Replace(Key, StoredKind.Double, number ? Num.Format(stored, "R") : "not a number", 0, MaxBalance, negative ? 0 : FirstRunCoins);
    }

    /// <summary>A stored number in [min, max]; missing reads as 0 held in the range, unusable as the backup's value or the default.</summary>
    private double StoredNumber(string key, StoredKind kind, double min, double max, double fallback)
    {
        if (!Settings.HasKey(key)) return Math.Clamp(0, min, max);
        if (Settings.TryGetNumber(key, out var stored) && double.IsFinite(stored) && stored >= min && stored <= max) return stored;
        return Replace(key, kind, Settings.TryGetNumber(key, out stored) ? Num.Format(stored, "R") : "not a number", min, max, fallback);
    }

    private enum StoredKind { Int, Float, Double }

    private double Replace(string key, StoredKind kind, string what, double min, double max, double fallback)
    {
        Settings.MarkUnusable(key);
        var value = fallback;
        if (Settings.TryGetBackupNumber(key, out var kept) && double.IsFinite(kept) && kept >= min && kept <= max)
        {
            Log.Warning($"UserData: stored '{key}' is {what}, not usable; using the backup's {Num.Format(kept, "R")}");
            value = kept;
        }
        else
        {
            Log.Warning($"UserData: stored '{key}' is {what}, not usable, and the backup has none; using {Num.Format(fallback, "R")}");
        }
        // Stored at once: keys such as the level are written only when they change, and the damaged
        // value would otherwise go on into the next file and from there over the good backup.
        switch (kind)
        {
            case StoredKind.Int: Settings.SetInt(key, (int)value); break;
            case StoredKind.Float: Settings.SetFloat(key, (float)value); break;
            default: Settings.SetDouble(key, value); break;
        }
        return value;
    }

    /// <summary>A saved symbol frequency outside the four known ones reads as the most common.</summary>
    private int StoredFrequency(string key)
    {
        var value = Settings.GetInt(key);
        if (value is >= 0 and <= 3) return value;
        Log.Error($"UserData: stored '{key}' is {value}, not a symbol frequency; using 0");
        return 0;
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            SavePrefs();
            Log.Info("User on pause True save prefs");
        }
        else
        {
            LoadPrefs();
            Log.Info("User on pause False load prefs");
        }
        SetNotification();
    }

    public virtual void SetBoolPrefs(string key, bool value) => Settings.SetInt(key, value ? 1 : 0);

    public virtual bool GetBoolPrefs(string key) => Settings.GetInt(key) == 1;

    /// <summary>Stores the date-time under the key in its serialised text form.</summary>
    private void SetTimePrefs(string key, DateTimeOffset value)
    {
        lastFreeBonus = StoredTime.Encode(value);
        Settings.SetString(key, lastFreeBonus);
    }

    /// <summary>Reads a stored date-time as local time; a missing (or unreadable) one becomes now and is stored.</summary>
    private DateTimeOffset GetTimePrefs(string key)
    {
        lastFreeBonus = Settings.GetString(key);
        if (lastFreeBonus.Length > 0 && StoredTime.TryDecode(lastFreeBonus, Time.Wall.Zone, out var stored)) return stored;
        if (lastFreeBonus.Length > 0)
            Log.Error($"UserData: stored time '{key}' = '{lastFreeBonus}' is unreadable; it starts again from now");
        var now = LocalNow;
        SetTimePrefs(key, now);
        return now;
    }

    /// <summary>Restarts the free-bonus period now; the caller clears <see cref="FreeBonusActive"/>.</summary>
    public virtual void SetLastFreeBonus()
    {
        LastFreeBonusDate = LocalNow;
        SetTimePrefs("LastFreeBonus", LastFreeBonusDate);
    }

    private void SetNotification()
    {
        // The desktop stand-in reports to the log of the run that asked.
        if (Notification.Scheduler is DesktopNotificationScheduler desktop) desktop.Log = Log;
        Notification.SetNotification(notificationPeriod);
        Log.Info("Notification set");
    }

    private void CheckTemplate()
    {
        var missing = new List<string>();
        if (CoinText is null) missing.Add("coinText");
        if (LevelText is null) missing.Add("levelText");
        if (ExpText is null) missing.Add("expText");
        if (ExpBar is null) missing.Add("expBar");
        if (AudioInfo.Length < 2) missing.Add("two audioInfo entries");
        if (Source is null) missing.Add("an audio source");
        if (missing.Count > 0) Log.Error("UserData: the template lacks " + string.Join(", ", missing));
    }
}
