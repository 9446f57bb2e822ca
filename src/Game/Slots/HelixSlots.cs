/*
 * Holds the machine's state and drives it from loading through each frame. OnCreate finds or
 * creates the player record and lays the first strips at rest; the start coroutine credits coins
 * brought back from side games and builds the win squares; OnFrame reads input and advances
 * whatever is moving. Spin sets spinning, MoveReels then lowers the reels and calls StopReel for
 * each, and the stop of reel 4 pays and clears spinning. The parts share these fields and
 * userData, which may be null: the reels are then still drawn, but Spin returns at once.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The five-reel slot machine, a script on the camera object "SlotCamera" of the scene "PlumFizz".
/// Its operations are split over partial files by concern; all state lives here.
/// </summary>
public partial class HelixSlots : Script
{
    // ----- scene data -----
    public Template? prefabUserData;
    public ParticleEmitter? coinShower;
    public ParticleEmitter? sendDiamonds;
    public AudioSource? specialAudio;
    public GameObject? BonusSpinPanel;
    public GameObject? scatterObject;
    public TextMesh? scatterCountObject;
    public Texture2D? payTableImage;
    /// <summary>
    /// The side from which CalculatePayout counts a run; any value other than fromLeft counts from
    /// reel 4 towards reel 0.
    /// </summary>
    public PayoutOrder payoutOrder;
    public int iconsPerReel;
    /// <summary>
    /// Extra slots per reel: 20 icons and a difference of 5 give strips of 20, 25, 30, 35 and 40.
    /// All reels move at one speed, so a longer strip stops later.
    /// </summary>
    public int iconsPerReelDifference;
    public float iconSize;
    public float spinSpeed;
    /// <summary>
    /// How far below its resting height a reel runs before StopReel is called; OnFrame then lifts
    /// it back.
    /// </summary>
    public int reboundAmount;
    public int reboundSpeed;
    public int scatterSize;
    /// <summary>
    /// The highest bet index that ClampStoredBet accepts, not an amount of coins.
    /// </summary>
    public int maxBet;
    public float[] betAmounts = Array.Empty<float>();
    public IconInfo[] iconInfo = Array.Empty<IconInfo>();
    public AudioInfo[] audioInfo = Array.Empty<AudioInfo>();
    public LinesInfo linesInfo = new();
    public ButtonInfo[] buttonInfo = Array.Empty<ButtonInfo>();
    public DisplayInfo[] displayInfo = Array.Empty<DisplayInfo>();
    public BonusInfo bonusInfo = new();

    // ----- run time -----
    public ReelInfo[] reelInfo = Array.Empty<ReelInfo>();
    public GameObject? lines;
    /// <summary>
    /// The bonus count of a qualifying line, 3 to 5, or 0 for none. While it is not 0, OnFrame
    /// holds back the next free spin.
    /// </summary>
    public int tempBonusState;
    /// <summary>
    /// Free spins won by the spin under way; StopReel moves them into scattersLeft and sets this
    /// back to 0.
    /// </summary>
    public int tempScatter;
    public bool spinning;
    public UserData? userData;
    public Vector3[] linePositions = Array.Empty<Vector3>();
    public bool displayWinningEffects;
    public bool generatingLine;
    public bool showPayTable;
    /// <summary>
    /// False while OnCreate builds the first strips, whose slots are then all drawn at random.
    /// Afterwards the lowest three slots of a new strip repeat the previous face.
    /// </summary>
    public bool iconsSet;
    /// <summary>
    /// The iconsPerReel value the strips were built with; when the two differ, OnFrame builds new
    /// ones.
    /// </summary>
    public int prevIconCount;
    public float bonusWinnings;
    public int lineCount;
    /// <summary>
    /// The face before the current strips, in the layout of faceIcons. It is saved before the
    /// strips are replaced, so that the old symbols are still there when the reels start.
    /// </summary>
    public int[] prevFaceIcons = Array.Empty<int>();
    /// <summary>
    /// Symbol IDs at 3 * reel + k, where k = 0 is the last slot of the strip, its top. They are
    /// indices into iconInfo.
    /// </summary>
    public int[] faceIcons = Array.Empty<int>();
    /// <summary>
    /// For each entry of faceIcons, the index of its slot within the reel's strip.
    /// </summary>
    public int[] faceSprites = Array.Empty<int>();
    public float curSpinSpeed;
    public float scatterTimer;
    public float effectsTimer;
    public float totalPayout;
    public float targetPos;
    public float fadeValue;
    public int picks;
    public bool touching;
    public bool mouseButtonDown;
    public int numOfReels;
    public float reelOffsetX;
    public float reelSpaceX;
    public float reelOffsetY;
    public Texture2D? doubleWinImage;
    public Texture2D? reviewImage;
    public Texture2D? boostImage;
    public Texture2D? outOfMoneyImage;
    public float native_width;
    public float native_height;
    public bool doubleWin;
    public GameObject? doubleWinIdicator;
    public Sprite? tempButtonUp;
    public Sprite? tempButtonDown;
    public Sprite? winBetButtonUpLight;
    public Sprite? winBetButtonDown;
    public bool winBetButtonLight;
    public Sprite? collectBonusButtonUpLight;
    public bool collectBonusButtonLight;
    public Score? score;
    public AudioClip[] spinsAudio = Array.Empty<AudioClip>();
    public int spinsAudioCounter;
    public GameObject? slotCamera;
    public Sprite? openChest;
    public Sprite? closedChest;
    public bool displayWinningLine;
    public int winningLineCount;
    public Square[] square = Array.Empty<Square>();
    public float spriteSize;
    public GameObject? bigFreeSpins;
    public TextMesh? numOfSpins;
    public GameObject? fiveOfKind;
    public TextMesh? fiveOfKindText;
    public bool ifFiveOfKind;
    public GameObject? bigWin;
    public TextMesh? bigWinText;
    public AudioSource? backgroundSpinAudio;
    public AudioClip? freeSpinAudioClip;
    public Sprite? freeSpinBackgroundImage;
    public Sprite? tempBackgroundImage;
    public GameObject? background;
    public bool isBackGroundAudioFadeOut;
    public float backGroundAudioTimer;
    public AudioClip? tempBackGroundSpinAudio;
    public bool isBoost;
    public bool isOutOfMoney;
    public GameObject? bonusTimerObject;
    public GameObject? scatterTimerObject;
    public GameObject? QuitPanel;
    public GameObject? NoInternetPanel;
    public GameObject? RateUsPanel;
    public ParticleEmitter.EmissionModule? coinShowerEmission;
    public ParticleEmitter.EmissionModule? sendDimaondsEmission;

    /// <summary>Positions in the button table that the code relies on.</summary>
    internal const int ButtonDoubleIndex = 8;
    internal const int ButtonCollectIndex = 9;

    // ----- creation, start, frame -----

    protected override void OnCreate()
    {
        linePositions = new Vector3[15];
        collectBonusButtonLight = true;
        winBetButtonLight = true;
        fadeValue = 1;
        numOfReels = 5;
        reelOffsetX = 0.25f;
        reelSpaceX = 0.45f;
        reelOffsetY = 0.8f;
        native_width = 800;
        native_height = 480;
        score = new Score();
        Log.Info("awake");

        // A record that is already in the world is kept, so returning to this scene does not add a
        // second. A new one has to exist before the lookup by tag below.
        if (World.Find("UserData(Clone)") is null && prefabUserData is not null)
        {
            var record = World.Instantiate(prefabUserData);
            record.Transform.Position = Transform.Position;
            record.Transform.Rotation = Transform.Rotation;
        }
        if (World.FindWithTag("Player") is { } player)
        {
            userData = player.GetComponent<UserData>();
            if (userData is { dataSaved: true }) GetSavedData();
        }
        if (userData is null) Log.Error("The player record is missing; the slot machine cannot play");

        if (userData is { inExternalBonusGame: true })
        {
            userData.inExternalBonusGame = false;
            userData.interstitialBonusCounter++;
            if (userData.interstitialBonusCounter > 0)
            {
                userData.interstitialBonusCounter = 0;
                InterstitialAds();
            }
        }

        scatterObject?.SetActive(false);
        bonusInfo.bonusInfoParent?.SetActive(false);
        coinShowerEmission = coinShower?.emission;
        if (coinShowerEmission is not null) coinShowerEmission.enabled = false;

        GenerateNewReels();
        // New strips stand at the height where a spin begins, so without this step the machine
        // would open with its reels unspun.
        for (var r = 0; r < reelInfo.Length; r++) RepositionReel(r, reelInfo[r].targetPosition);
        GenerateLineInfo();

        iconsSet = true;
        fadeValue = 1;
        lineCount = linesInfo.lineInfo.Length;
        foreach (var b in buttonInfo)
            if (b.sprite?.GetComponent<SpriteRenderer>() is { } sr) b.buttonUp = sr.Sprite;
        CaptureDoubleUpLooks();
        doubleWin = false;
        ClampStoredBet();
        UpdateText();
    }

    /// <summary>A bet index left out of range (another machine, a damaged file) is brought back to a whole index in range.</summary>
    private void ClampStoredBet()
    {
        if (userData is null) return;
        var bet = userData.currentBet;
        // Examples with maxBet 9: 2.7 becomes 2, 12 becomes 9 and -1 becomes 0. Not-a-number is
        // caught first because Clamp would pass it through, and the inner Max keeps the upper
        // bound from falling below 0, where Clamp throws.
        var clamped = float.IsFinite(bet) ? Math.Clamp(MathF.Truncate(bet), 0, Math.Max(0, maxBet)) : 0;
        if (clamped != bet)
        {
            Log.Warning($"Stored bet index {Num.Text(bet)} is outside this machine's bets; using {Num.Text(clamped)}");
            userData.currentBet = clamped;
        }
    }

    protected override IEnumerator? OnStart() => StartRoutineBody();

    /// <summary>
    /// Credits what a side game brought back, then completes the set-up. When an advert is due
    /// after a double-up game, the steps below the wait, the squares among them, come 0.3 seconds
    /// later.
    /// </summary>
    private IEnumerator StartRoutineBody()
    {
        Log.Info("varable");
        Log.Info("start");
        if (doubleWinIdicator?.GetComponent<SpriteRenderer>() is { } indicator)
            indicator.Color = indicator.Color.WithAlpha(1f);

        if (userData is not null)
        {
            if (userData.isDoubleWinScene)
            {
                AddCoins(BetScore.coins, true);
                InFlight.ClearDoubleUp(Settings);
                displayWinningEffects = true;
                userData.isDoubleWinScene = false;
                userData.interstitialCounter++;
                // Shown on every third return: from 0 the counter goes to 1 and 2 without an
                // advert, then 3 shows one and starts again.
                if (userData.interstitialCounter > 2)
                {
                    userData.interstitialCounter = 0;
                    InterstitialAds();
                    yield return new WaitSeconds(0.3f);
                }
            }
            userData.winDoubleBet = false;
            userData.isDoubleWinScene = false;
            // Each side game leaves its result in a score class and its flag in the player record.
            // The flag is lowered after crediting so that the same result is not added again at
            // the next start, and the in-flight entry is cleared before SettleInFlight runs below.
            if (userData.isWheelScene)
            {
                AddCoins(WheelScore.coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            userData.isWheelScene = false;
            if (userData.isMemoryScene)
            {
                AddCoins(MemoryScore.coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            userData.isMemoryScene = false;
            if (userData.isHorceRace)
            {
                AddCoins(BetScore.coins, true);
                InFlight.ClearBonus(Settings);
                EndExternalBonusGame();
            }
            userData.isHorceRace = false;
        }

        slotCamera = World.Find("SlotCamera");
        // Must come before MakeSquares, which sizes the frames with spriteSize.
        if (reelInfo.Length > 0 && reelInfo[0].slotOrder.Length > 0) spriteSize = reelInfo[0].slotOrder[0].size.X;
        background = World.Find("Classic Background");
        MakeSquares();
        if (userData is not null)
        {
            bonusTimerObject?.SetActive(userData.isMoreBonus);
            scatterTimerObject?.SetActive(userData.isMoreScatter);
            // A boost still running in the player record is applied again to this machine's
            // symbols.
            if (userData.isMoreBonus) SetBonusFrequency();
            if (userData.isMoreScatter) SetScatterFrequency();
            if (userData.freeBonusActive) StartRoutine(ShowCollectBonus());
            SettleInFlight();
            if (userData.scatterSpinning) SetFreeSpinBack();
        }
        UpdateText();
        if (userData is { review: true }) RateUsPanel?.SetActive(true);
        // The ratio 5 : 3, the same as native_width 800 to native_height 480.
        if (slotCamera?.GetComponent<Camera>() is { } cam) cam.Aspect = 1.6666666f;
        if (bonusInfo.bonusCamera is { } bonusCam) bonusCam.Aspect = 1.6666666f;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (prevIconCount != iconsPerReel) GenerateNewReels();
        if (generatingLine) GenerateNewLine();

        // Taps: the mouse stands in for touch.
        if (Input.PointerDown)
        {
            mouseButtonDown = true;
            if (userData is not null)
            {
                var pos = new Vector3(Input.PointerScreen, 0);
                // A tap reaches the machine only when no bonus game, bonus panel or quit panel is
                // in front; inside the bonus game it counts only while picks are left.
                if (!userData.inBonusGame && !IsActive(BonusSpinPanel) && !IsActive(QuitPanel)) Click(pos);
                if (userData.inBonusGame && picks > 0 && !userData.inExternalBonusGame) ClickBonus(pos);
            }
        }
        if (Input.PointerUp)
        {
            mouseButtonDown = false;
            ButtonsUp();
        }

        foreach (var sr in bonusInfo.fadeObjects)
        {
            if (sr is null) continue;
            var c = sr.Color;
            // Moves by at most 1 per second, so a full fade takes one second.
            if (c.A != fadeValue) sr.Color = c.WithAlpha(MathUtil.MoveTowards(c.A, fadeValue, dt));
        }
        if (userData is { inBonusGame: true } && bonusInfo.bonusBackground?.GetComponent<AudioSource>() is { } music)
        {
            // The bonus music runs opposite to the fade: as the fade objects vanish, it rises to
            // full volume.
            var target = 1f - fadeValue;
            if (music.Volume != target) music.Volume = MathUtil.MoveTowards(music.Volume, target, dt);
        }

        if (spinning) MoveReels(dt);
        // Comes after MoveReels, so that the sweep falls in the same frame in which reel 4 stops
        // and clears spinning.
        SweepGarbageAtRest();

        if (displayWinningEffects && userData is not null && coinShowerEmission is not null)
        {
            // The shower runs as long as fluxCoins differs from coins and ends when the two are
            // equal.
            if (userData.fluxCoins != userData.coins && !coinShowerEmission.enabled) coinShowerEmission.enabled = true;
            else if (userData.fluxCoins == userData.coins && coinShowerEmission.enabled) coinShowerEmission.enabled = false;
        }

        if (displayWinningLine) BlinkShownLine(dt);

        if (userData is { scattersLeft: > 0 })
        {
            var text = Num.Text(userData.scattersLeft);
            if (scatterCountObject is not null && scatterCountObject.Text != text) scatterCountObject.Text = text;
            // Free spins wait until the bonus game is closed and no bonus from the last spin is
            // pending.
            if (!userData.inBonusGame && tempBonusState == 0) EngageScatters();
        }

        for (var r = 0; r < reelInfo.Length; r++)
        {
            var reel = reelInfo[r];
            if (reel.spinning || reel.reel is null) continue;
            var y = reel.reel.Transform.Position.Y;
            // Lifts a stopped reel from its overshoot by a fraction of the remaining way each
            // frame. With a target of -30, a start at -31, reboundSpeed 10 and dt 0.02, the
            // heights are -30.8, then -30.64, so it slows as it arrives.
            if (y < reel.targetPosition)
                RepositionReel(r, MathUtil.Lerp(y, reel.targetPosition, reboundSpeed * dt));
        }

        if (Input.BackPressed) BackKey();

        if (userData is not null)
        {
            doubleWinIdicator?.SetActive(userData.doubleWinPayout);
            SpinMusicFade(dt);
            BoostCountdowns(dt);
        }
    }

    private void MoveReels(float dt)
    {
        // Speed eases from the 0 left by the previous stop towards spinSpeed, closing the fraction
        // dt of the gap each frame.
        curSpinSpeed = MathUtil.Lerp(curSpinSpeed, spinSpeed, dt);
        for (var r = 0; r < numOfReels && r < reelInfo.Length; r++)
        {
            var reel = reelInfo[r];
            if (!reel.spinning || reel.reel is null) continue;
            // With 20 slots of height 1, reelOffsetY 0.8 and reboundAmount 1, reel 0 starts at -1,
            // rests at -17.2 and turns at -18.2.
            var turn = reel.targetPosition - reboundAmount;
            var y = reel.reel.Transform.Position.Y;
            RepositionReel(r, MathUtil.MoveTowards(y, turn, curSpinSpeed * dt));
            // The exact comparison relies on MoveTowards landing on turn itself and on the
            // position reading back unchanged; a reel that missed it would not stop.
            if (reel.reel.Transform.Position.Y == turn && reel.spinning) StopReel(r);
        }
    }

    private void BlinkShownLine(float dt)
    {
        // One cycle lasts a second: the line shows for the first 0.75 seconds and is hidden, with
        // the squares, for the rest. Spin sets the timer to 0, so a new win starts with a full
        // showing.
        effectsTimer += dt;
        if (winningLineCount < 0 || winningLineCount >= linesInfo.lineInfo.Length) return;
        var line = linesInfo.lineInfo[winningLineCount];
        if (effectsTimer < 0.75f) line.lineParent?.SetActive(true);
        if (effectsTimer > 0.75f)
        {
            line.lineParent?.SetActive(false);
            HideSquares();
            if (effectsTimer >= 1f) effectsTimer = 0;
        }
    }

    private void BackKey()
    {
        // Each press closes just one thing, the first found open in this order, and toggles the
        // quit panel only when nothing else is open.
        if (showPayTable) showPayTable = false;
        else if (doubleWin) doubleWin = false;
        else if (IsActive(RateUsPanel))
        {
            RateUsPanel!.SetActive(false);
            // Without this the start routine would open the rating panel again.
            if (userData is not null) userData.review = false;
        }
        else if (isBoost) isBoost = false;
        else if (isOutOfMoney) isOutOfMoney = false;
        else if (IsActive(BonusSpinPanel)) BonusSpinWin();
        else QuitPanel?.SetActive(!QuitPanel.ActiveSelf);
    }

    private void SpinMusicFade(float dt)
    {
        // Spin sets the timer to 5 and the volume to 0.6. After 5 seconds the music loses 0.08 per
        // second and is silent about 7.5 seconds later, unless another spin begins the wait anew.
        if (backGroundAudioTimer > 0)
        {
            backGroundAudioTimer -= dt;
            if (backGroundAudioTimer <= 0) isBackGroundAudioFadeOut = true;
        }
        if (isBackGroundAudioFadeOut && backgroundSpinAudio is { Volume: > 0 } music)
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

    private void BoostCountdowns(float dt)
    {
        // The caller has already checked userData. Both timers run on frame time whether or not
        // the reels turn, and a boost ends in the frame its timer reaches 0 or less.
        if (userData!.isMoreBonus)
        {
            userData.moreBonusTimer -= dt;
            setDisplayedTimer(bonusTimerObject, userData.moreBonusTimer);
            if (userData.moreBonusTimer <= 0) ReSetMoreBonus();
        }
        if (userData.isMoreScatter)
        {
            userData.moreScatterTimer -= dt;
            setDisplayedTimer(scatterTimerObject, userData.moreScatterTimer);
            if (userData.moreScatterTimer <= 0) ReSetMoreScatter();
        }
    }

    /// <summary>
    /// A missing panel counts as closed, and so does one whose parent is inactive, since the whole
    /// hierarchy is asked.
    /// </summary>
    private static bool IsActive(GameObject? go) => go is not null && go.ActiveInHierarchy;

    public virtual void testLog(string text)
    {
        Log.Info(text);
        Log.Info("currentBet " + Num.Text(userData?.currentBet ?? 0));
        foreach (var b in betAmounts) Log.Info(Num.Text(b));
    }
}
