/*
 * Runs the slot machine: it finds or makes the player record, builds reels and pay lines, pays
 * coins brought back from side games, and drives what moves from frame to frame. OnCreate prepares
 * reels, lines and bet; the start routine then settles returning winnings and makes the win
 * squares, which need the symbol size from finished reels. OnFrame handles input, fades, reel
 * motion, line blinking and timers in a fixed order and passes the frame time to its helpers.
 * Without a player record, taps, returning payouts and boost timers are skipped.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The five-reel slot machine, a script on the camera object "SlotCamera" of the scene "PlumFizz".
/// Its operations are split over partial files by concern; all state lives here.
/// </summary>
public partial class SlotMachine : Script
{
    // ----- scene data -----
    public Template? PrefabUserData;
    public ParticleEmitter? CoinShower;
    public ParticleEmitter? SendDiamonds;
    public AudioSource? SpecialAudio;
    public GameObject? BonusSpinPanel;
    public GameObject? ScatterObject;
    public TextMesh? ScatterCountObject;
    public Texture2D? PayTableImage;
    public PayoutOrder PayoutOrder;
    public int IconsPerReel;
    public int IconsPerReelDifference;
    public float IconSize;
    public float SpinSpeed;
    public int ReboundAmount;
    public int ReboundSpeed;
    public int ScatterSize;
    public int MaxBetIndex;
    public float[] BetAmounts = Array.Empty<float>();
    public IconInfo[] Icons = Array.Empty<IconInfo>();
    public AudioInfo[] AudioInfo = Array.Empty<AudioInfo>();
    public LinesInfo PayLines = new();
    public ButtonInfo[] Buttons = Array.Empty<ButtonInfo>();
    public DisplayInfo[] Displays = Array.Empty<DisplayInfo>();
    public BonusInfo BonusPick = new();

    // ----- run time -----
    public ReelInfo[] Reels = Array.Empty<ReelInfo>();
    public GameObject? Lines;
    public int TempBonusState;
    public int TempScatter;
    public bool Spinning;
    public UserData? User;
    public Vector3[] LinePositions = Array.Empty<Vector3>();
    public bool DisplayWinningEffects;
    private bool generatingLine;
    public bool ShowPayTable;
    public bool IconsSet;
    /// <summary>
    /// OnFrame compares this with IconsPerReel and rebuilds the reels when they differ.
    /// </summary>
    private int prevIconCount;
    public float BonusWinnings;
    public int LineCount;
    private int[] prevFaceIcons = Array.Empty<int>();
    public int[] FaceIcons = Array.Empty<int>();
    private int[] faceSprites = Array.Empty<int>();
    private float currentSpinSpeed;
    private float scatterTimer;
    private float effectsTimer;
    private float totalPayout;
    public float TargetPos;
    /// <summary>
    /// Alpha that the bonus FadeObjects move towards; the bonus music heads for 1 minus this value,
    /// so it swells as they fade out.
    /// </summary>
    public float FadeValue;
    public int Picks;
    public bool Touching;
    public bool MouseButtonDown;
    private int numOfReels;
    private float reelOffsetX;
    private float reelSpaceX;
    private float reelOffsetY;
    public Texture2D? DoubleWinImage;
    public Texture2D? ReviewImage;
    public Texture2D? BoostImage;
    public Texture2D? OutOfMoneyImage;
    private float native_width;
    private float native_height;
    public bool DoubleWin;
    public GameObject? DoubleWinIndicator;
    private Sprite? tempButtonUp;
    private Sprite? tempButtonDown;
    public Sprite? WinBetButtonUpLight;
    public Sprite? WinBetButtonDown;
    private bool winBetButtonLight;
    public Sprite? CollectBonusButtonUpLight;
    private bool collectBonusButtonLight;
    private Score? score;
    public AudioClip[] SpinsAudio = Array.Empty<AudioClip>();
    public int SpinsAudioCounter;
    private GameObject? slotCamera;
    public Sprite? OpenChest;
    public Sprite? ClosedChest;
    private bool displayWinningLine;
    /// <summary>
    /// Index into PayLines.Lines of the line being shown. It can be out of range, so BlinkShownLine
    /// and CutLine check it before use.
    /// </summary>
    public int WinningLineCount;
    public Square[] Square = Array.Empty<Square>();
    private float spriteSize;
    public GameObject? BigFreeSpins;
    public TextMesh? NumOfSpins;
    public GameObject? FiveOfKind;
    public TextMesh? FiveOfKindText;
    public bool IsFiveOfKind;
    public GameObject? BigWin;
    public TextMesh? BigWinText;
    public AudioSource? BackgroundSpinAudio;
    public AudioClip? FreeSpinAudioClip;
    public Sprite? FreeSpinBackgroundImage;
    private Sprite? tempBackgroundImage;
    public GameObject? Background;
    private bool isBackGroundAudioFadeOut;
    private float backGroundAudioTimer;
    private AudioClip? tempBackGroundSpinAudio;
    public bool IsBoost;
    public bool IsOutOfMoney;
    public GameObject? BonusTimerObject;
    public GameObject? ScatterTimerObject;
    public GameObject? QuitPanel;
    public GameObject? NoInternetPanel;
    public GameObject? RateUsPanel;
    private ParticleEmitter.EmissionModule? coinShowerEmission;
    private ParticleEmitter.EmissionModule? sendDiamondsEmission;

    /// <summary>Positions in the button table that the code relies on.</summary>
    internal const int ButtonDoubleIndex = 8;
    internal const int ButtonCollectIndex = 9;

    // ----- creation, start, frame -----

    protected override void OnCreate()
    {
        LinePositions = new Vector3[15];
        collectBonusButtonLight = true;
        winBetButtonLight = true;
        FadeValue = 1;
        numOfReels = 5;
        reelOffsetX = 0.25f;
        reelSpaceX = 0.45f;
        reelOffsetY = 0.8f;
        native_width = 800;
        native_height = 480;
        score = new Score();
        Log.Info("awake");

        // An existing player record is kept and not joined by a second one. The search by tag
        // comes afterwards, so that it can also pick up a record made here.
        if (World.Find("UserData(Clone)") is null && PrefabUserData is not null)
        {
            var record = World.Instantiate(PrefabUserData);
            record.Transform.Position = Transform.Position;
            record.Transform.Rotation = Transform.Rotation;
        }
        if (World.FindWithTag("Player") is { } player)
        {
            User = player.GetComponent<UserData>();
            if (User is { DataSaved: true }) GetSavedData();
        }
        if (User is null) Log.Error("The player record is missing; the slot machine cannot play");

        if (User is { InExternalBonusGame: true })
        {
            User.InExternalBonusGame = false;
            User.InterstitialBonusCounter++;
            // The counter is raised first, so a stored 0 becomes 1 and brings the ad on this
            // return; a stored -1 would become 0 and bring none.
            if (User.InterstitialBonusCounter > 0)
            {
                User.InterstitialBonusCounter = 0;
                InterstitialAds();
            }
        }

        ScatterObject?.SetActive(false);
        BonusPick.BonusInfoParent?.SetActive(false);
        coinShowerEmission = CoinShower?.Emission;
        // The shower starts switched off; once DisplayWinningEffects is set, OnFrame turns it on
        // while FluxCoins differs from Coins.
        if (coinShowerEmission is not null) coinShowerEmission.Enabled = false;

        GenerateNewReels();
        // Reels exist only after GenerateNewReels. Each is put straight at its rest height, so the
        // rebound step in OnFrame has nothing to lift.
        for (var r = 0; r < Reels.Length; r++) RepositionReel(r, Reels[r].TargetPosition);
        GenerateLineInfo();

        IconsSet = true;
        FadeValue = 1;
        LineCount = PayLines.Lines.Length;
        foreach (var b in Buttons)
            if (b.Sprite?.GetComponent<SpriteRenderer>() is { } sr) b.ButtonUp = sr.Sprite;
        CaptureDoubleUpLooks();
        DoubleWin = false;
        ClampStoredBet();
        UpdateText();
    }

    /// <summary>A bet index left out of range (another machine, a damaged file) is brought back to a whole index in range.</summary>
    private void ClampStoredBet()
    {
        if (User is null) return;
        var bet = User.CurrentBet;
        // Fractions are cut off and the result is held between 0 and MaxBetIndex: with a maximum
        // of 5, 2.7 gives 2, 9 gives 5 and -1 gives 0. NaN and the infinities give 0. The inner
        // Max keeps the upper bound from falling below 0, for which Clamp would throw.
        var clamped = float.IsFinite(bet) ? Math.Clamp(MathF.Truncate(bet), 0, Math.Max(0, MaxBetIndex)) : 0;
        if (clamped != bet)
        {
            Log.Warning($"Stored bet index {Num.Text(bet)} is outside this machine's bets; using {Num.Text(clamped)}");
            User.CurrentBet = clamped;
        }
    }

    protected override IEnumerator? OnStart() => StartRoutineBody();

    /// <summary>
    /// Runs as a routine because the ad after a double-up makes it wait. In that case the steps
    /// below the wait, such as making the squares, happen 0.3 seconds later, and Square is still an
    /// empty array until then.
    /// </summary>
    private IEnumerator StartRoutineBody()
    {
        Log.Info("varable");
        Log.Info("start");
        if (DoubleWinIndicator?.GetComponent<SpriteRenderer>() is { } indicator)
            indicator.Color = indicator.Color.WithAlpha(1f);

        if (User is not null)
        {
            // Pays the double-up result, then clears the in-flight entry and the flag; a flag left
            // set would pay again at the next start. The side games below follow the same pattern.
            if (User.IsDoubleWinScene)
            {
                AddCoins(BetScore.Coins, true);
                InFlight.ClearDoubleUp(Settings);
                DisplayWinningEffects = true;
                User.IsDoubleWinScene = false;
                User.InterstitialCounter++;
                // Shows an ad on the third return: counts of 1 and 2 pass, and 3 resets the
                // counter to 0.
                if (User.InterstitialCounter > 2)
                {
                    User.InterstitialCounter = 0;
                    InterstitialAds();
                    yield return new WaitSeconds(0.3f);
                }
            }
            User.WinDoubleBet = false;
            User.IsDoubleWinScene = false;
            if (User.IsWheelScene)
            {
                AddCoins(WheelScore.Coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            User.IsWheelScene = false;
            if (User.IsMemoryScene)
            {
                AddCoins(MemoryScore.Coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            User.IsMemoryScene = false;
            if (User.IsHorseRace)
            {
                AddCoins(BetScore.Coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            User.IsHorseRace = false;
        }

        slotCamera = World.Find("SlotCamera");
        // Has to precede MakeSquares, which sizes the frames from spriteSize.
        if (Reels.Length > 0 && Reels[0].SlotOrder.Length > 0) spriteSize = Reels[0].SlotOrder[0].Size.X;
        Background = World.Find("Classic Background");
        MakeSquares();
        if (User is not null)
        {
            BonusTimerObject?.SetActive(User.IsMoreBonus);
            ScatterTimerObject?.SetActive(User.IsMoreScatter);
            if (User.IsMoreBonus) SetBonusFrequency();
            if (User.IsMoreScatter) SetScatterFrequency();
            if (User.FreeBonusActive) StartRoutine(ShowCollectBonus());
            SettleInFlight();
            if (User.ScatterSpinning) SetFreeSpinBack();
        }
        UpdateText();
        if (User is { Review: true }) RateUsPanel?.SetActive(true);
        // This is 5:3, the same shape as the native size of 800 by 480.
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Aspect = 1.6666666f;
        if (BonusPick.BonusCamera is { } bonusCam) bonusCam.Aspect = 1.6666666f;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (prevIconCount != IconsPerReel) GenerateNewReels();
        if (generatingLine) GenerateNewLine();

        // Taps: the mouse stands in for touch.
        if (Input.PointerDown)
        {
            MouseButtonDown = true;
            if (User is not null)
            {
                var pos = new Vector3(Input.PointerScreen, 0);
                // Taps reach the machine while no bonus runs and neither panel is open; they reach
                // the bonus items while picks are left and the bonus is not an external one.
                if (!User.InBonusGame && !IsActive(BonusSpinPanel) && !IsActive(QuitPanel)) Click(pos);
                if (User.InBonusGame && Picks > 0 && !User.InExternalBonusGame) ClickBonus(pos);
            }
        }
        if (Input.PointerUp)
        {
            MouseButtonDown = false;
            ButtonsUp();
        }

        foreach (var sr in BonusPick.FadeObjects)
        {
            if (sr is null) continue;
            var c = sr.Color;
            // Moves at one unit per second, so a fade from 0 to 1 takes a second, and ends on
            // FadeValue itself, which stops further writes.
            if (c.A != FadeValue) sr.Color = c.WithAlpha(MathUtil.MoveTowards(c.A, FadeValue, dt));
        }
        if (User is { InBonusGame: true } && BonusPick.BonusBackground?.GetComponent<AudioSource>() is { } music)
        {
            var target = 1f - FadeValue;
            if (music.Volume != target) music.Volume = MathUtil.MoveTowards(music.Volume, target, dt);
        }

        if (Spinning) MoveReels(dt);
        SweepGarbageAtRest();

        if (DisplayWinningEffects && User is not null && coinShowerEmission is not null)
        {
            if (User.FluxCoins != User.Coins && !coinShowerEmission.Enabled) coinShowerEmission.Enabled = true;
            else if (User.FluxCoins == User.Coins && coinShowerEmission.Enabled) coinShowerEmission.Enabled = false;
        }

        if (displayWinningLine) BlinkShownLine(dt);

        // The text is written only when it changes. EngageScatters is called again on every frame
        // while scatters remain, no bonus is running and TempBonusState is 0.
        if (User is { ScattersLeft: > 0 })
        {
            var text = Num.Text(User.ScattersLeft);
            if (ScatterCountObject is not null && ScatterCountObject.Text != text) ScatterCountObject.Text = text;
            if (!User.InBonusGame && TempBonusState == 0) EngageScatters();
        }

        // Rebound: MoveReels carries a reel ReboundAmount below its target, and once it no longer
        // spins it eases up again here. With ReboundSpeed 10 and a frame of 0.02 seconds it covers
        // a fifth of the remaining gap per frame, so it slows as it nears the target.
        for (var r = 0; r < Reels.Length; r++)
        {
            var reel = Reels[r];
            if (reel.Spinning || reel.Reel is null) continue;
            var y = reel.Reel.Transform.Position.Y;
            if (y < reel.TargetPosition)
                RepositionReel(r, MathUtil.Lerp(y, reel.TargetPosition, ReboundSpeed * dt));
        }

        if (Input.BackPressed) BackKey();

        if (User is not null)
        {
            DoubleWinIndicator?.SetActive(User.DoubleWinPayout);
            SpinMusicFade(dt);
            BoostCountdowns(dt);
        }
    }

    protected override void OnAfterFrame() => DrawOnlySlotsInView();

    private void MoveReels(float dt)
    {
        // Closes a fraction dt of the gap to SpinSpeed, which gives a soft start: from 0 towards
        // 20 with dt 0.02, the first frame reaches 0.4.
        currentSpinSpeed = MathUtil.Lerp(currentSpinSpeed, SpinSpeed, dt);
        for (var r = 0; r < numOfReels && r < Reels.Length; r++)
        {
            var reel = Reels[r];
            if (!reel.Spinning || reel.Reel is null) continue;
            // Lowest point of the travel, below the rest height: a target of -10 with a
            // ReboundAmount of 1 turns at -11.
            var turn = reel.TargetPosition - ReboundAmount;
            var y = reel.Reel.Transform.Position.Y;
            RepositionReel(r, MathUtil.MoveTowards(y, turn, currentSpinSpeed * dt));
            // MoveTowards returns turn itself once it is within one step, which is what lets this
            // exact comparison succeed.
            if (reel.Reel.Transform.Position.Y == turn && reel.Spinning) StopReel(r);
        }
    }

    /// <summary>
    /// One cycle lasts a second: the line shows for the first 0.75 seconds, then it and the squares
    /// are hidden until the timer reaches 1 and starts over. The timer advances even when the line
    /// index is out of range.
    /// </summary>
    private void BlinkShownLine(float dt)
    {
        effectsTimer += dt;
        if (WinningLineCount < 0 || WinningLineCount >= PayLines.Lines.Length) return;
        var line = PayLines.Lines[WinningLineCount];
        if (effectsTimer < 0.75f) line.LineParent?.SetActive(true);
        if (effectsTimer > 0.75f)
        {
            line.LineParent?.SetActive(false);
            HideSquares();
            if (effectsTimer >= 1f) effectsTimer = 0;
        }
    }

    /// <summary>
    /// One press closes one thing, the first open one in this order; the quit panel is toggled when
    /// nothing else is open. A new dialog belongs in the chain ahead of the last branch, or Back
    /// would open the quit panel over it.
    /// </summary>
    private void BackKey()
    {
        if (ShowPayTable) ShowPayTable = false;
        else if (DoubleWin) DoubleWin = false;
        else if (IsActive(RateUsPanel))
        {
            RateUsPanel!.SetActive(false);
            if (User is not null) User.Review = false;
        }
        else if (IsBoost) IsBoost = false;
        else if (IsOutOfMoney) IsOutOfMoney = false;
        else if (IsActive(BonusSpinPanel)) BonusSpinWin();
        else QuitPanel?.SetActive(!QuitPanel.ActiveSelf);
    }

    /// <summary>
    /// Works in two stages: the timer runs down, then sets the flag that starts the fade. Volume
    /// falls by 0.08 per second, so a volume of 1 takes about 12.5 seconds, and a step below 0
    /// stops the music.
    /// </summary>
    private void SpinMusicFade(float dt)
    {
        if (backGroundAudioTimer > 0)
        {
            backGroundAudioTimer -= dt;
            if (backGroundAudioTimer <= 0) isBackGroundAudioFadeOut = true;
        }
        if (isBackGroundAudioFadeOut && BackgroundSpinAudio is { Volume: > 0 } music)
        {
            var v = music.Volume - 0.08f * dt;
            if (v < 0)
            {
                music.Stop();
                music.Volume = 0;
            }
            else music.Volume = v;
        }
    }

    /// <summary>
    /// Relies on the caller having checked User for null. Each timer counts down in seconds, is
    /// displayed, and at 0 or less hands over to its reset method.
    /// </summary>
    private void BoostCountdowns(float dt)
    {
        if (User!.IsMoreBonus)
        {
            User.MoreBonusTimer -= dt;
            SetDisplayedTimer(BonusTimerObject, User.MoreBonusTimer);
            if (User.MoreBonusTimer <= 0) ReSetMoreBonus();
        }
        if (User.IsMoreScatter)
        {
            User.MoreScatterTimer -= dt;
            SetDisplayedTimer(ScatterTimerObject, User.MoreScatterTimer);
            if (User.MoreScatterTimer <= 0) ReSetMoreScatter();
        }
    }

    private static bool IsActive(GameObject? go) => go is not null && go.ActiveInHierarchy;

    public virtual void TestLog(string text)
    {
        Log.Info(text);
        Log.Info("currentBet " + Num.Text(User?.CurrentBet ?? 0));
        foreach (var b in BetAmounts) Log.Info(Num.Text(b));
    }
}
