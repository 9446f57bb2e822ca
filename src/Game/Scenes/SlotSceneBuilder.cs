/*
 * Creates the slot scene's objects in code and fills in the SlotMachine that refers to them. Build
 * runs the steps in a fixed order: the camera step creates the machine on the camera object and
 * stores it in slots, and the later steps write their objects, tables and sounds into it.
 * Renderers asked to fade gather in fadeObjects, which is handed to the machine's bonus pick near
 * the end. Last, SlotSceneCheck reads the finished machine: problems stop the build with an
 * exception, while warnings are only logged.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>Makes the objects of the slot scene and fills the machine's scene data; checks what it made.</summary>
internal sealed partial class SlotSceneBuilder
{
    private readonly World world;
    private readonly SlotArt art;
    private readonly SlotSounds sounds;
    /// <summary>
    /// Filled by Picture when fades is true and copied to an array once in Build, so a renderer
    /// added after that copy is not in the array.
    /// </summary>
    private readonly List<SpriteRenderer> fadeObjects = new();
    /// <summary>
    /// Null until BuildCameraAndMachine has run; the null-forgiving mark only quiets the compiler,
    /// so a step that uses it earlier fails with a null reference.
    /// </summary>
    private SlotMachine slots = null!;
    private GameObject camera = null!;

    public SlotSceneBuilder(World world, SlotArt art, SlotSounds sounds)
    {
        this.world = world;
        this.art = art;
        this.sounds = sounds;
    }

    /// <summary>
    /// BuildCameraAndMachine must stay first because the other steps write through slots. A new
    /// step belongs above the FadeObjects copy if it makes fading pictures, and above Check if its
    /// data is to be checked.
    /// </summary>
    public void Build()
    {
        BuildCameraAndMachine();
        BuildBackdrop();
        BuildSymbolsAndBets();
        BuildSounds();
        BuildLines();
        BuildButtons();
        BuildDisplays();
        BuildTopBar();
        BuildBanners();
        BuildPanels();
        BuildChestPick();
        // ToArray takes a snapshot, so this has to follow the steps that call Picture with fades:
        // true.
        slots.BonusPick.FadeObjects = fadeObjects.ToArray();
        ConsentPanel.Create(world);
        Analytics.ReportingStarters.AddTo(world.CreateObject(Analytics.ReportingStarters.ObjectName));
        Check();
    }

    // ----- helpers -----

    private GameObject Obj(string name, Vector3 position, GameObject? parent = null, int layer = SlotScene.SlotLayer)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = layer;
        // Without a parent the position is in world space; with one it is an offset from the
        // parent. The free-spins count at (1.05, 0.02) under the ribbon at (-3.3, -2.92) thus
        // lands at (-2.25, -2.90), as long as the ribbon is neither scaled nor turned.
        if (parent is null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>
    /// Returns the renderer rather than the object; callers that need a parent, a collider or
    /// SetActive go through its GameObject.
    /// </summary>
    private SpriteRenderer Picture(string name, Sprite sprite, Vector3 position, int order, GameObject? parent = null,
        int layer = SlotScene.SlotLayer, bool fades = false)
    {
        var go = Obj(name, position, parent, layer);
        var sr = go.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
        if (fades) fadeObjects.Add(sr);
        return sr;
    }

    /// <summary>
    /// The default anchor makes position the middle of the text. Changing the anchor does not
    /// change Alignment, which stays centred.
    /// </summary>
    private TextMesh Label(string name, string text, Vector3 position, float size, Color colour, int order,
        GameObject? parent = null, TextAnchor anchor = TextAnchor.MiddleCenter, bool bold = true, int layer = SlotScene.SlotLayer)
    {
        var go = Obj(name, position, parent, layer);
        return go.Add(new TextMesh
        {
            Text = text, CharacterSize = size, Color = colour, SortingOrder = order, Anchor = anchor,
            Alignment = TextAlignment.Center, Bold = bold,
        });
    }

    /// <summary>
    /// The box takes its width and height from the sprite, so the hit area follows the art; the 0.2
    /// only gives the flat picture some depth.
    /// </summary>
    private static BoxCollider Collider(GameObject go, Sprite sprite) =>
        go.Add(new BoxCollider { Size = new Vector3(sprite.Size.X, sprite.Size.Y, 0.2f) });

    // ----- camera and machine -----

    private void BuildCameraAndMachine()
    {
        camera = Obj("SlotCamera", new Vector3(0, 0, SlotScene.CameraZ));
        camera.Tag = "MainCamera";
        // The culling mask is a set of bits, one per layer, so the layer number has to be shifted:
        // layer 3 would give 8, not 3. Only the slot layer's bit is set, and it is also the
        // default layer in Obj, Picture and Label; an object given another layer is not drawn by
        // this camera.
        camera.Add(new Camera
        {
            Orthographic = true, OrthographicSize = 6, Depth = 1, ClearFlags = CameraClearFlags.DepthOnly,
            CullingMask = 1 << SlotScene.SlotLayer, Near = 0.1f, Far = 100,
        });
        camera.AddComponent<AudioSource>();
        // The fields below are assigned after Add returns, so code that runs inside Add cannot
        // rely on them.
        slots = camera.Add(new SlotMachine());
        slots.PrefabUserData = UserDataTemplate.Create();
        slots.PayoutOrder = PayoutOrder.FromLeft;
        slots.IconsPerReel = 18;
        slots.IconsPerReelDifference = 4;
        slots.IconSize = SlotScene.SymbolScale;
        slots.SpinSpeed = 60;
        slots.ReboundAmount = 1;
        slots.ReboundSpeed = 12;
        slots.ScatterSize = 1;
        slots.SlotLayer = SlotScene.SlotLayer;
    }

    private void BuildBackdrop()
    {
        // The background and the frame pass fades: true and so reach the bonus pick's FadeObjects;
        // the buttons, boxes, badges and banners leave it false and stay out.
        var bg = Picture("Classic Background", art.Background, new Vector3(0, 0, 5), SlotScene.BackgroundOrder, fades: true);
        _ = bg;
        slots.FreeSpinBackgroundImage = art.FreeSpinBackground;
        Picture("Machine Frame", art.Frame, new Vector3(0, 0, 1), SlotScene.FrameOrder, fades: true);
    }

    /// <summary>
    /// Symbols keep the order of SlotScene.Symbols, and SlotSceneCheck expects the scatter and the
    /// bonus symbol at fixed indexes, so reordering that table can make Build throw. The art is
    /// matched by index alone: art.Symbols and art.SymbolFrames need an entry for each symbol, in
    /// the same order.
    /// </summary>
    private void BuildSymbolsAndBets()
    {
        var symbols = new IconInfo[SlotScene.Symbols.Length];
        for (var i = 0; i < symbols.Length; i++)
        {
            var s = SlotScene.Symbols[i];
            symbols[i] = new IconInfo
            {
                Name = s.Name, Sprite = art.Symbols[i], SpriteAnimation = art.SymbolFrames[i], AnimatedFramesPerSecond = 0.08f,
                Kind = s.Type, DrawFrequency = s.Frequency, XTwo = s.X2, XThree = s.X3, XFour = s.X4, XFive = s.X5,
            };
        }
        slots.Icons = symbols;
        // A copy, so that a change to the machine's bets does not reach the shared table. Clone
        // returns object, hence the cast.
        slots.BetAmounts = (float[])SlotScene.BetTable.Clone();
        slots.MaxBetIndex = slots.BetAmounts.Length - 1;
        slots.PayTableImage = art.PayTable;
    }

    private void BuildSounds()
    {
        AudioInfo Info(string name, AudioClip clip, float volume) => new() { ClipName = name, AudioClip = clip, AudioVolume = volume };
        // Eight entries is the least SlotSceneCheck accepts. It tests the count and not the names,
        // so a changed order would not be reported there.
        slots.AudioInfo = new[]
        {
            Info("button", sounds.ButtonClick, 0.6f),
            Info("reel stop", sounds.ReelStop, 0.7f),
            Info("free spins", sounds.FreeSpinsWon, 0.9f),
            Info("bonus intro", sounds.BonusIntro, 0.9f),
            Info("bonus start", sounds.BonusStart, 0.9f),
            Info("chest music", sounds.ChestMusic, 0.7f),
            Info("chest pick", sounds.ChestPick, 0.9f),
            Info("bonus end", sounds.BonusEnd, 0.9f),
        };
        var special = Obj("Special Audio", Vector3.Zero);
        slots.SpecialAudio = special.AddComponent<AudioSource>();
        var music = Obj("Spin Music", Vector3.Zero);
        var src = music.AddComponent<AudioSource>();
        src.Clip = sounds.SpinMusic;
        src.Loop = true;
        // At zero volume the loop is silent even while playing, until the volume is raised.
        src.Volume = 0;
        slots.BackgroundSpinAudio = src;
        slots.FreeSpinAudioClip = sounds.FreeSpinMusic;
    }

    // ----- pay lines -----

    private static readonly float[] rowY = { 3.1f, 0.8f, -1.5f };

    /// <summary>
    /// Each pay line gets a numbered box beside the reels, a drawing object with five segments, and
    /// its row on each of the five reels. Boxes that start in the same row on the same side are
    /// stacked downwards in line order.
    /// </summary>
    private void BuildLines()
    {
        var manager = Obj("LineManager", Vector3.Zero);
        slots.Lines = manager;
        var lines = new LineInfo[SlotScene.LineRows.Length];
        // Counts the boxes already placed for each side and start row; the count is the next box's
        // place in its stack.
        var perSide = new Dictionary<(bool Right, int Row), int>();
        for (var i = 0; i < lines.Length; i++)
        {
            var rows = SlotScene.LineRows[i];
            var right = i >= 10;
            var startRow = right ? rows[4] : rows[0];
            // A missing key leaves slotInRow at 0, which is right for the first box of a stack.
            perSide.TryGetValue((right, startRow), out var slotInRow);
            perSide[(right, startRow)] = slotInRow + 1;
            // Boxes start 0.75 above the row's centre and step down by 0.55. In the middle row
            // (0.8) they land at 1.55, 1.0, 0.45 and -0.1. A fifth box in the top row would be at
            // 1.65, only 0.1 above the middle row's first, so a stack has room for about four.
            var y = rowY[startRow] + 0.75f - slotInRow * 0.55f;
            var box = new Vector3(right ? 7.45f : -7.45f, y, -1);

            var parent = Obj("Line " + (i + 1), Vector3.Zero, manager);
            parent.Add(new LineRenderer { SortingOrder = SlotMachine.LineSortingOrder });
            // SlotSceneCheck demands exactly five children, each with a line renderer, so nothing
            // else may be parented to this object before the check.
            for (var k = 0; k < 5; k++)
                Obj("Segment " + k, Vector3.Zero, parent).Add(new LineRenderer { SortingOrder = SlotMachine.LineSortingOrder });
            // An enum cast accepts numbers that name no member. A bad start row already fails at
            // the rowY lookup, but one on another reel passes here and is caught only by
            // SlotSceneCheck.
            lines[i] = new LineInfo
            {
                LineNumbers = new LineNumbersInfo
                {
                    FirstReel = (LineNumbersInfo.Row)rows[0], SecondReel = (LineNumbersInfo.Row)rows[1],
                    ThirdReel = (LineNumbersInfo.Row)rows[2], FourthReel = (LineNumbersInfo.Row)rows[3],
                    FifthReel = (LineNumbersInfo.Row)rows[4],
                },
                LineBoxPosition = box,
                LineParent = parent,
                ThisColor = SlotArt.LineColour(i),
            };
        }
        slots.PayLines = new LinesInfo
        {
            LineBlock = art.LineBox, LineBoxSize = new Vector2(26, 18), LineNumberSize = 12, LineShader = new Material(),
            LineWidth = 0.1f, Lines = lines,
        };
    }

    // ----- buttons and displays -----

    // The bottom 50 screen pixels stay free for the advert banner.
    private const float ControlsY = -4.0f;
    /// <summary>
    /// Shared by the double-up button and the free-spins ribbon, so both move together; it lies
    /// 1.08 above ControlsY.
    /// </summary>
    private const float EdgeY = -2.92f;

    /// <summary>
    /// Positions in the table matter: index 8 must be Double and index 9 CollectBonus, because they
    /// are hidden by number below and SlotSceneCheck tests the same places. Add new buttons at the
    /// end; one inserted earlier shifts these two and makes the build fail.
    /// </summary>
    private void BuildButtons()
    {
        (ButtonInfo.FunctionType Kind, Vector3 Pos, SlotArt.ButtonLook Look)[] table =
        {
            (ButtonInfo.FunctionType.Spin, new Vector3(8.25f, ControlsY + 0.1f, -1), art.SpinButton),
            (ButtonInfo.FunctionType.DecreaseLines, new Vector3(-7.55f, ControlsY, -1), art.MinusButton),
            (ButtonInfo.FunctionType.IncreaseLines, new Vector3(-4.85f, ControlsY, -1), art.PlusButton),
            (ButtonInfo.FunctionType.DecreaseBet, new Vector3(-3.45f, ControlsY, -1), art.MinusButton),
            (ButtonInfo.FunctionType.IncreaseBet, new Vector3(-0.75f, ControlsY, -1), art.PlusButton),
            (ButtonInfo.FunctionType.PayTable, new Vector3(-9.05f, ControlsY, -1), art.InfoButton),
            (ButtonInfo.FunctionType.MaxBet, new Vector3(5.55f, ControlsY, -1), art.MaxBetButton),
            (ButtonInfo.FunctionType.LeaderBoard, new Vector3(9.15f, 5.2f, -1), art.LeaderBoardButton),
            (ButtonInfo.FunctionType.Double, new Vector3(3.3f, EdgeY, -1), art.DoubleButton),
            (ButtonInfo.FunctionType.CollectBonus, new Vector3(7.35f, 5.2f, -1), art.CollectButton),
            (ButtonInfo.FunctionType.Boost, new Vector3(5.1f, 5.2f, -1), art.BoostButton),
        };
        var buttons = new ButtonInfo[table.Length];
        for (var i = 0; i < table.Length; i++)
        {
            var (kind, pos, look) = table[i];
            var sr = Picture("Button " + kind, look.Up, pos, SlotScene.ControlOrder, fades: false);
            Collider(sr.GameObject, look.Up);
            // Sprite holds the scene object, not a picture; the pictures for the two states are
            // ButtonUp and ButtonDown. The collider was sized from the up picture.
            buttons[i] = new ButtonInfo { Sprite = sr.GameObject, ButtonUp = look.Up, ButtonDown = look.Down, Function = kind };
        }
        // Shown only while a win may be gambled or the free bonus is ready.
        buttons[8].Sprite!.SetActive(false);
        buttons[9].Sprite!.SetActive(false);
        slots.Buttons = buttons;
        slots.WinBetButtonUpLight = art.DoubleButton.Lit;
        slots.WinBetButtonDown = art.DoubleButton.Down;
        slots.CollectBonusButtonUpLight = art.CollectButton.Lit;
    }

    private void BuildDisplays()
    {
        var gold = SlotArt.Gold;
        // Makes a box, a caption and an empty value text, and hands only the value text to the
        // machine; the box and caption stay as built.
        DisplayInfo Display(DisplayInfo.FunctionType kind, float x, string caption, Sprite box)
        {
            Picture(caption + " Box", box, new Vector3(x, ControlsY, -0.5f), SlotScene.PanelOrder);
            Label(caption + " Caption", caption, new Vector3(x, ControlsY + 0.42f, -0.6f), 0.3f, SlotArt.Caption, SlotScene.ControlTextOrder);
            var text = Label(caption + " Value", "", new Vector3(x, ControlsY - 0.18f, -0.6f), 0.56f, gold, SlotScene.ControlTextOrder);
            return new DisplayInfo { TextObject = text, Function = kind };
        }
        // LINES and BET stand midway between their minus and plus buttons: (-7.55 + -4.85) / 2 =
        // -6.2 and (-3.45 + -0.75) / 2 = -2.1. Move a button pair and its display together.
        slots.Displays = new[]
        {
            Display(DisplayInfo.FunctionType.LineCount, -6.2f, "LINES", art.SmallBox),
            Display(DisplayInfo.FunctionType.BetAmount, -2.1f, "BET", art.SmallBox),
            Display(DisplayInfo.FunctionType.TotalBet, 1.05f, "TOTAL BET", art.WideBox),
            Display(DisplayInfo.FunctionType.TotalWin, 3.3f, "WIN", art.WideBox),
        };
    }

    private void BuildTopBar()
    {
        Obj("Player Displays", Vector3.Zero).Add(new PlayerDisplayDock());

        // Free spins left, over the bottom frame edge at the left.
        var scatter = Picture("Free Spins", art.Ribbon, new Vector3(-3.3f, EdgeY, -1), SlotScene.ControlOrder);
        Label("Free Spins Caption", "FREE SPINS", new Vector3(-0.55f, 0.02f, -0.1f), 0.3f, Color.White, SlotScene.ControlTextOrder, scatter.GameObject);
        // The caption and the count are children of the ribbon, so switching this one object on or
        // off takes both texts with it.
        slots.ScatterObject = scatter.GameObject;
        slots.ScatterCountObject = Label("Free Spins Count", "0", new Vector3(1.05f, 0.02f, -0.1f), 0.42f, SlotArt.Gold, SlotScene.ControlTextOrder, scatter.GameObject);

        var indicator = Picture("Double Payout", art.DoublePayoutBadge, new Vector3(2.75f, 5.2f, -1), SlotScene.ControlOrder);
        indicator.GameObject.SetActive(false);
        slots.DoubleWinIndicator = indicator.GameObject;

        // The time text is a child of the badge and is not returned, so the machine receives only
        // the badge object, which starts hidden.
        GameObject TimerBadge(string name, Sprite badge, float x)
        {
            var sr = Picture(name, badge, new Vector3(x, 4.05f, -1), SlotScene.ControlOrder);
            Label(name + " Time", "02:00", new Vector3(0.25f, -0.02f, -0.1f), 0.3f, Color.White, SlotScene.ControlTextOrder, sr.GameObject);
            sr.GameObject.SetActive(false);
            return sr.GameObject;
        }
        slots.BonusTimerObject = TimerBadge("More Bonus Timer", art.BonusTimerBadge, -9.0f);
        slots.ScatterTimerObject = TimerBadge("More Scatter Timer", art.ScatterTimerBadge, 9.0f);
    }

    private void BuildBanners()
    {
        // PlayOnActivate must name the same clip that PopIn creates, here "Show". The banner is
        // hidden once its parts are in place, so a later SetActive(true) counts as an activation
        // and plays the clip.
        GameObject Banner(string name, Sprite sprite)
        {
            var sr = Picture(name, sprite, new Vector3(0, 0.8f, -3), SlotScene.BannerOrder);
            var anim = sr.GameObject.Add(new ClipAnimation());
            anim.AddClip(SlotArt.PopIn("Show"));
            sr.GameObject.Add(new PlayOnActivate { Clip = "Show" });
            sr.GameObject.SetActive(false);
            return sr.GameObject;
        }
        slots.BigFreeSpins = Banner("Free Spins Banner", art.FreeSpinsBanner);
        // Needs BigFreeSpins as its parent, so it must follow that banner's creation; the order
        // one higher draws the number over the banner picture.
        slots.NumOfSpins = Label("Free Spins Number", "", new Vector3(0, -0.85f, -0.1f), 1.3f, SlotArt.Gold, SlotScene.BannerOrder + 1, slots.BigFreeSpins);
        slots.FiveOfKind = Banner("Five Of A Kind Banner", art.FiveOfKindBanner);
        slots.BigWin = Banner("Big Win Banner", art.BigWinBanner);

        var showerRoot = Obj("Coin Shower", new Vector3(0, 7, -4));
        // At 40 coins a second, each living 1.4 to 2.2 seconds, between 56 and 88 would be alive
        // at once, so the limit of 80 matters only near the top of that range. Raise it along with
        // the rate or the lifetime.
        slots.CoinShower = showerRoot.Add(new ParticleEmitter
        {
            Sprites = art.CoinFrames, MaxParticles = 80, RatePerSecond = 40, BoxExtent = new Vector3(9, 0, 0),
            VelocityMin = new Vector3(-1, -2, 0), VelocityMax = new Vector3(1, -5, 0), Gravity = new Vector3(0, -9, 0),
            LifeMin = 1.4f, LifeMax = 2.2f, SizeMin = 0.5f, SizeMax = 0.8f, SortingOrder = SlotScene.BannerOrder - 2,
        });
        var sparkRoot = Obj("Spin Sparkles", new Vector3(8.25f, ControlsY, -4));
        // With a rate of zero, particles come only from the burst of 16. The limit of 24 leaves
        // room for 8 more while a first burst is still alive. The emitter sits at the spin
        // button's x, 0.1 below its centre.
        slots.SendDiamonds = sparkRoot.Add(new ParticleEmitter
        {
            Sprites = new[] { art.Sparkle }, MaxParticles = 24, RatePerSecond = 0, Burst = 16, BoxExtent = new Vector3(0.4f, 0.4f, 0),
            VelocityMin = new Vector3(-3, 1, 0), VelocityMax = new Vector3(3, 5, 0), Gravity = new Vector3(0, -8, 0),
            LifeMin = 0.4f, LifeMax = 0.8f, SizeMin = 0.3f, SizeMax = 0.6f, SortingOrder = SlotScene.BannerOrder - 1,
        });
    }

    private void Check()
    {
        var problems = SlotSceneCheck.Problems(slots);
        // The problems are joined into one message, so a single failed run shows them together.
        // Warnings are reached only when there are none.
        if (problems.Count > 0)
            throw new InvalidOperationException("The slot scene data is wrong: " + string.Join("; ", problems));
        foreach (var warning in SlotSceneCheck.Warnings(slots)) world.Log.Warning("Slot scene: " + warning);
    }
}

/// <summary>What the machine's code relies on in its scene data (the fixed table positions and shapes).</summary>
public static class SlotSceneCheck
{
    /// <summary>
    /// Gathers problems instead of stopping at the first; an empty list means the data passed. Each
    /// table's length is tested before its fixed indexes are read, so a short table yields a
    /// message and not an index error.
    /// </summary>
    public static IReadOnlyList<string> Problems(SlotMachine slots)
    {
        var problems = new List<string>();
        if (slots.Icons.Length < 11) problems.Add("the symbol table needs at least eleven entries");
        else
        {
            if (slots.Icons[SlotMachine.ScatterIconIndex].Kind != IconInfo.IconType.Scatter) problems.Add("entry 8 of the symbol table must be the scatter");
            if (slots.Icons[SlotMachine.BonusIconIndex].Kind != IconInfo.IconType.Bonus) problems.Add("entry 9 of the symbol table must be the bonus symbol");
            // The range leaves out the last entry, so a wild that stands only there counts as
            // missing. With eleven entries, indexes 0 to 9 are searched.
            if (!slots.Icons[..^1].Any(i => i.Kind == IconInfo.IconType.Wild)) problems.Add("the drawn symbols need a wild");
        }
        if (slots.Buttons.Length < 10) problems.Add("the button table needs at least ten entries");
        else
        {
            if (slots.Buttons[8].Function != ButtonInfo.FunctionType.Double) problems.Add("button 8 must be the double-up button");
            if (slots.Buttons[9].Function != ButtonInfo.FunctionType.CollectBonus) problems.Add("button 9 must be the collect-bonus button");
        }
        if (slots.AudioInfo.Length < 8) problems.Add("the sound table needs eight entries");
        if (slots.MaxBetIndex != slots.BetAmounts.Length - 1) problems.Add("maxBet must be the last index of the bet table");
        if (slots.PayLines.Lines.Length == 0) problems.Add("there must be at least one pay line");
        for (var i = 0; i < slots.PayLines.Lines.Length; i++)
        {
            var rows = slots.PayLines.Lines[i].LineNumbers;
            // A plain range check: the framework's enum lookup sets itself up in the machine's first frame.
            if (Enumerable.Range(0, 5).Any(r => rows[r] is not (LineNumbersInfo.Row.Top or LineNumbersInfo.Row.Middle or LineNumbersInfo.Row.Bottom)))
                problems.Add($"pay line {i + 1} needs a top, middle or bottom row on every reel");
        }
        foreach (var line in slots.PayLines.Lines)
        {
            // A line without a drawing object is no problem here; Warnings reports it instead.
            if (line.LineParent is not { } p) continue;
            // The order of the tests matters: the child count is compared before GetChild is
            // called, so the lookup of children 0 to 4 runs only when there are exactly five.
            if (p.GetComponent<LineRenderer>() is null || p.Transform.ChildCount != 5
                || Enumerable.Range(0, 5).Any(k => p.Transform.GetChild(k).GameObject.GetComponent<LineRenderer>() is null))
                problems.Add($"'{p.Name}' needs a line renderer and exactly five segments");
        }
        // Spare values are allowed, missing ones are not: five chests with four values is a
        // problem, four chests with five values passes this test but fails the next.
        if (slots.BonusPick.WinningAmounts.Length < slots.BonusPick.Items.Length) problems.Add("every chest needs a value");
        if (slots.BonusPick.Items.Length < 5) problems.Add("the chest pick needs at least five chests");
        return problems;
    }

    /// <summary>Scene data the machine copes with but the scene's author should hear about.</summary>
    public static IReadOnlyList<string> Warnings(SlotMachine slots)
    {
        var warnings = new List<string>();
        var lines = slots.PayLines.Lines;
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].LineParent is null)
                warnings.Add($"pay line {i + 1} has no drawing object; it is paid but never drawn");
        return warnings;
    }
}

/// <summary>Plays a clip each time its object is shown (the banners pop in).</summary>
public sealed class PlayOnActivate : Script
{
    /// <summary>
    /// Must match the name of a clip added to the ClipAnimation on the same object.
    /// </summary>
    public string Clip = "";

    /// <summary>
    /// Does nothing when the object has no ClipAnimation.
    /// </summary>
    protected override void OnActivated() => GetComponent<ClipAnimation>()?.Play(Clip);
}
