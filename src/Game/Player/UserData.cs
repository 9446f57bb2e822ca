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
    public TextMesh? coinText;
    public TextMesh? levelText;
    public TextMesh? expText;
    public SpriteRenderer? expBar;
    public AudioInfo[] audioInfo = Array.Empty<AudioInfo>();

    public bool userIconsSet;
    public double coins;
    public double fluxCoins;
    public int level;
    public float experience;
    public float lastLevelExperience;
    public float experienceToLevel;
    public int incrementMuliplier;
    public bool doubleWinEnabled;
    public bool doubleWinPayout;
    public int nextDoubleWinPopup;
    public int counterDoubleWin;
    public float currentBet;
    public bool dataSaved;
    public bool winDoubleBet;
    public bool boolAfterBet;
    public float coinsBet;
    public int counterBonus;
    public int nextBonus;
    public int counterrateUs;
    public int NextrateUs;
    public bool rateusactive;
    public BetScore? betScore;
    public WheelScore? wheelScore;
    public MemoryScore? memoryScore;
    public bool isDoubleWinScene;
    public bool isWheelScene;
    public bool isMemoryScene;
    public bool isNextLevel;
    public bool isHorceRace;
    public int reviewCounter;
    public bool review;
    private float fluxInc;
    public float doubleWinPayoutTimer;
    public float moreBonusTimer;
    private float intervalTimer;
    public int tempBonusFrequency;
    public bool isMoreBonus;
    public float moreScatterTimer;
    public int tempScatterFrequency;
    public bool isMoreScatter;
    public int scattersLeft;
    public bool scatterSpinning;
    public float totalFreeCoins;
    public bool freeBonusActive;
    public int bonusGame;
    public bool inExternalBonusGame;
    public bool inBonusGame;
    public int interstitialCounter;
    public int interstitialBonusCounter;
    public DateTimeOffset lastFreeBonusDate;
    private string lastFreeBonus = "";
    private int freeBonusPeriod;
    private int notificationPeriod;
    /// <summary>The advert manager, added to this object on creation.</summary>
    public Ads ads = null!;
    public GameObject? objCoinInfo;
    public GameObject? objExpInfo;
    public GameObject? objLevelInfo;

    private AudioSource? audioSource;

    /// <summary>The record of this run: the existing "UserData(Clone)" or a new copy of the template.</summary>
    public static UserData FindOrCreate(World world, Template? template = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Find(ObjectName)?.GetComponent<UserData>() is { } existing) return existing;
        return world.Instantiate(template ?? UserDataTemplate.Create()).RequireComponent<UserData>();
    }

    /// <summary>The local time of the world's clock, as an instant with its zone offset.</summary>
    protected DateTimeOffset LocalNow =>
        TimeZoneInfo.ConvertTime(new DateTimeOffset(Time.UtcNow.Ticks, TimeSpan.Zero), Time.Wall.Zone);

    private AudioSource? Source => audioSource ??= GetComponent<AudioSource>();

    protected override void OnCreate()
    {
        doubleWinEnabled = true;
        betScore = new BetScore();
        wheelScore = new WheelScore();
        memoryScore = new MemoryScore();
        freeBonusPeriod = 10800;
        notificationPeriod = 172800;
        Log.Info("UserData created");
        CheckTemplate();
        ads = GameObject.AddComponent<Ads>();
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
        lastFreeBonusDate = GetTimePrefs("LastFreeBonus");
        CountLaunch();

        level = (int)StoredNumber("Level", 1, int.MaxValue, 1);
        experience = (float)StoredNumber("Experience", 0, float.MaxValue, 0);
        lastLevelExperience = (float)StoredNumber("LastLevelExperience", 0, float.MaxValue, 0);
        experienceToLevel = (float)StoredNumber("ExperienceToLevel", 0, float.MaxValue, 1000);
        fluxCoins = coins;
        SetExpBar();
        userIconsSet = false;
        UpdateUserInfo();
        SetNotification();
    }

    // Rate-us prompt: due on the third launch, then whenever the counter comes round to 8 again.
    private void CountLaunch()
    {
        reviewCounter = Settings.GetInt("ReviewCounter");
        counterrateUs = Settings.GetInt("rateUsCounter");
        if (!rateusactive)
        {
            counterrateUs += 1;
            NextrateUs = 8;
            Log.Info("Rate Us " + Num.Text(counterrateUs));
        }
        if (reviewCounter == 3 || counterrateUs == NextrateUs)
        {
            review = true;
            counterrateUs = 3;
        }
        Log.Info("Review counter " + Num.Text(reviewCounter));
        Settings.SetInt("rateUsCounter", counterrateUs);
        reviewCounter += 1;
        Settings.SetInt("ReviewCounter", reviewCounter);
    }

    protected override IEnumerator? OnStart()
    {
        nextDoubleWinPopup = 300;
        counterDoubleWin = 200;
        Log.Info("UserData variable");
        nextBonus = 30;
        return null;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;

        if (fluxCoins < coins)
        {
            fluxCoins = Math.Min(coins, fluxCoins + Math.Max(0, incrementMuliplier) * dt);
            incrementMuliplier = Truncate(incrementMuliplier + fluxInc);
            coinText?.Text = Num.Format(fluxCoins, "f0");
            PlayCountingSound();
        }
        if (coins < fluxCoins) fluxCoins = coins;
        if (coins == fluxCoins && Source is { Loop: true } looping) looping.Loop = false;

        if (!freeBonusActive)
        {
            intervalTimer += dt;
            if (intervalTimer > FreeBonusCheckInterval)
            {
                intervalTimer = 0f;
                var seconds = (Time.UtcNow.Ticks - lastFreeBonusDate.UtcTicks) / (double)TimeSpan.TicksPerSecond;
                Log.Info("Seconds since the last free bonus: " + Num.Format(seconds, "0.###"));
                if (seconds > freeBonusPeriod)
                {
                    freeBonusActive = true;
                    World.Find("SlotCamera")?.SendMessage("ShowCollectBonus");
                }
            }
        }

        if (doubleWinPayout)
        {
            doubleWinPayoutTimer -= dt;
            if (doubleWinPayoutTimer <= 0f) ResetDoubleWinPayout();
        }
    }

    // Toward zero, held inside the integer range.
    private static int Truncate(float value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : float.IsNaN(value) ? 0 : (int)value;

    // Restarted each time it ends, for as long as the display counts.
    private void PlayCountingSound()
    {
        if (Source is not { } source || audioInfo.Length == 0 || source.IsPlaying) return;
        var counting = audioInfo[0];
        if (source.Clip != counting.audioClip) source.Clip = counting.audioClip;
        source.Volume = counting.audioVolume;
        source.Play();
    }

    /// <summary>Adds to the balance and stores it; <paramref name="increment"/> counts the display up at speed × 10 coins per second.</summary>
    public virtual void AddCoins(float amount, bool increment, int speed) => AddCoins((double)amount, increment, speed);

    /// <summary>As the float form, for amounts beyond a float's whole numbers.</summary>
    public virtual void AddCoins(double amount, bool increment, int speed)
    {
        coins += amount;
        Settings.SetDouble("Coins", coins);
        incrementMuliplier = speed * 10;
        fluxInc = (float)(amount / 500 + 4);
        if (amount >= 0 && !increment)
        {
            fluxCoins = coins;
            if (Source is { } source && audioInfo.Length > 1)
            {
                source.Loop = false;
                source.Clip = audioInfo[1].audioClip;
                source.Volume = audioInfo[1].audioVolume;
                source.Play();
            }
        }
        UpdateUserInfo();
    }

    /// <summary>Adds experience; at most one level is gained per call.</summary>
    public virtual void AddExperience(float amount)
    {
        experience += amount;
        Settings.SetFloat("Experience", experience);
        if (experience >= experienceToLevel)
        {
            lastLevelExperience = experienceToLevel;
            experienceToLevel += LevelStep;
            level += 1;
            Settings.SetInt("Level", level);
            Settings.SetFloat("LastLevelExperience", lastLevelExperience);
            Settings.SetFloat("ExperienceToLevel", experienceToLevel);
            isNextLevel = true;
        }
        UpdateUserInfo();
        SetExpBar();
    }

    private void SetExpBar()
    {
        if (expBar is null) return;
        var span = experienceToLevel - lastLevelExperience;
        var fill = 0f;
        if (span > 0) fill = (experience - lastLevelExperience) / span * ExpBarLength;
        else Log.Error($"UserData: experience thresholds {Num.Text(lastLevelExperience)} and {Num.Text(experienceToLevel)} leave no level span; the bar shows empty");
        var scale = expBar.Transform.LocalScale;
        expBar.Transform.LocalScale = new Vector3(fill, scale.Y, scale.Z);
    }

    public virtual void UpdateUserInfo()
    {
        coinText?.Text = Num.Format(fluxCoins, "f0");
        levelText?.Text = Num.Text(level);
        expText?.Text = Num.Format(experience, "f0") + " / " + Num.Format(experienceToLevel, "f0");
    }

    /// <summary>Starts (or restarts) 300 s of doubled line wins.</summary>
    public virtual void SetDoubleWinPayout()
    {
        doubleWinPayout = true;
        Log.Info("DoubleWinPayout set");
        doubleWinPayoutTimer = DoubleWinPayoutSeconds;
    }

    public virtual void ResetDoubleWinPayout()
    {
        doubleWinPayout = false;
        Log.Info("DoubleWinPayout reset");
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
        Settings.SetDouble("Coins", coins);
        Settings.SetFloat("CurrentBet", currentBet);
        Settings.SetInt("BonusGame", bonusGame);
        Settings.SetInt("InterstitialCounter", interstitialCounter);
        Settings.SetInt("interstitialBonusCounter", interstitialBonusCounter);
        SetBoolPrefs("FreeBonusActive", freeBonusActive);
        SetBoolPrefs("DoubleWinPayout", doubleWinPayout);
        Settings.SetFloat("DoubleWinPayoutTimer", doubleWinPayoutTimer);
        SetBoolPrefs("IsMoreBonus", isMoreBonus);
        Settings.SetInt("TempBonusFrequency", tempBonusFrequency);
        Settings.SetFloat("MoreBonusTimer", moreBonusTimer);
        SetBoolPrefs("IsMoreScatter", isMoreScatter);
        Settings.SetInt("TempScatterFrequency", tempScatterFrequency);
        Settings.SetFloat("MoreScatterTimer", moreScatterTimer);
        Settings.Save();
        // Only a write that reached the disk is reported as saved; the store logged why one did not.
        if (Settings.LastWriteSucceeded) Log.Info("User prefs saved");
        else notice?.ShowSaveFailure();
    }

    /// <summary>Reads the run state back; the display and the level fields stay as they are.</summary>
    public virtual void LoadPrefs()
    {
        coins = StoredBalance();
        currentBet = (float)StoredNumber("CurrentBet", 0, 1000, 0);
        bonusGame = (int)StoredNumber("BonusGame", 1, 5, 1);
        interstitialCounter = (int)StoredNumber("InterstitialCounter", 0, int.MaxValue, 0);
        interstitialBonusCounter = (int)StoredNumber("interstitialBonusCounter", 0, int.MaxValue, 0);
        freeBonusActive = GetBoolPrefs("FreeBonusActive");
        doubleWinPayout = GetBoolPrefs("DoubleWinPayout");
        doubleWinPayoutTimer = (float)StoredNumber("DoubleWinPayoutTimer", float.MinValue, float.MaxValue, 0);
        isMoreBonus = GetBoolPrefs("IsMoreBonus");
        tempBonusFrequency = StoredFrequency("TempBonusFrequency");
        moreBonusTimer = (float)StoredNumber("MoreBonusTimer", float.MinValue, float.MaxValue, 0);
        isMoreScatter = GetBoolPrefs("IsMoreScatter");
        tempScatterFrequency = StoredFrequency("TempScatterFrequency");
        moreScatterTimer = (float)StoredNumber("MoreScatterTimer", float.MinValue, float.MaxValue, 0);
        Log.Info("User prefs loaded");
    }

    /// <summary>
    /// The stored balance. A value that is no usable balance (not a number, not finite, beyond
    /// <see cref="MaxBalance"/>, negative) is taken from the backup when the backup has a usable one,
    /// else the first-run balance (0 for a negative one), with a warning naming the key.
    /// </summary>
    private double StoredBalance()
    {
        const string key = "Coins";
        if (Settings.TryGetNumber(key, out var stored) && double.IsFinite(stored) && stored >= 0 && stored <= MaxBalance) return stored;
        if (!Settings.HasKey(key)) return 0;
        var number = Settings.TryGetNumber(key, out stored);
        var negative = number && stored < 0 && double.IsFinite(stored);
        return Replace(key, number ? Num.Format(stored, "R") : "not a number", 0, MaxBalance, negative ? 0 : FirstRunCoins);
    }

    /// <summary>A stored number in [min, max]; missing reads as 0 held in the range, unusable as the backup's value or the default.</summary>
    private double StoredNumber(string key, double min, double max, double fallback)
    {
        if (!Settings.HasKey(key)) return Math.Clamp(0, min, max);
        if (Settings.TryGetNumber(key, out var stored) && double.IsFinite(stored) && stored >= min && stored <= max) return stored;
        return Replace(key, Settings.TryGetNumber(key, out stored) ? Num.Format(stored, "R") : "not a number", min, max, fallback);
    }

    private double Replace(string key, string what, double min, double max, double fallback)
    {
        Settings.MarkUnusable(key);
        if (Settings.TryGetBackupNumber(key, out var kept) && double.IsFinite(kept) && kept >= min && kept <= max)
        {
            Log.Warning($"UserData: stored '{key}' is {what}, not usable; using the backup's {Num.Format(kept, "R")}");
            return kept;
        }
        Log.Warning($"UserData: stored '{key}' is {what}, not usable, and the backup has none; using {Num.Format(fallback, "R")}");
        return fallback;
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
    public virtual void SetTimePrefs(string key, DateTimeOffset value)
    {
        lastFreeBonus = StoredTime.Encode(value);
        Settings.SetString(key, lastFreeBonus);
    }

    /// <summary>Reads a stored date-time as local time; a missing (or unreadable) one becomes now and is stored.</summary>
    public virtual DateTimeOffset GetTimePrefs(string key)
    {
        lastFreeBonus = Settings.GetString(key);
        if (lastFreeBonus.Length > 0 && StoredTime.TryDecode(lastFreeBonus, Time.Wall.Zone, out var stored)) return stored;
        if (lastFreeBonus.Length > 0)
            Log.Error($"UserData: stored time '{key}' = '{lastFreeBonus}' is unreadable; it starts again from now");
        var now = LocalNow;
        SetTimePrefs(key, now);
        return now;
    }

    /// <summary>Restarts the free-bonus period now; the caller clears <see cref="freeBonusActive"/>.</summary>
    public virtual void setLastFreeBonus()
    {
        lastFreeBonusDate = LocalNow;
        SetTimePrefs("LastFreeBonus", lastFreeBonusDate);
    }

    public virtual void SetNotification()
    {
        // The desktop stand-in reports to the log of the run that asked.
        if (Notification.Scheduler is DesktopNotificationScheduler desktop) desktop.Log = Log;
        Notification.SetNotification(notificationPeriod);
        Log.Info("Notification set");
    }

    private void CheckTemplate()
    {
        var missing = new List<string>();
        if (coinText is null) missing.Add(nameof(coinText));
        if (levelText is null) missing.Add(nameof(levelText));
        if (expText is null) missing.Add(nameof(expText));
        if (expBar is null) missing.Add(nameof(expBar));
        if (audioInfo.Length < 2) missing.Add("two audioInfo entries");
        if (Source is null) missing.Add("an audio source");
        if (missing.Count > 0) Log.Error("UserData: the template lacks " + string.Join(", ", missing));
    }
}
