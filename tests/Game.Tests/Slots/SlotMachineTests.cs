using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

// Inside the namespace, so the symbol kinds win over namespaces of the same name (Tamber.Game.Bonus).
using static Tamber.Game.IconInfo.IconType;

using Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class SlotMachineTests
{
    [Fact]
    public void Draw_never_takes_the_last_entry_and_accepts_by_frequency()
    {
        // Draw 0 (Rare) is refused at u = 0.3 (>= 1/4), then 1 (Common) is accepted at u = 0.4 (< 1/2).
        var random = new ScriptedRandom().QueueInts(0, 1).QueueFloats(0.3f, 0.4f);
        var run = new SlotRun();
        var slots = run.Slots;
        run.World.Random = random;
        slots.iconInfo = SlotRun.Table(Normal, Normal, Normal);
        slots.iconInfo[0].frequency = IconInfo.Frequency.Rare;
        slots.iconInfo[1].frequency = IconInfo.Frequency.Common;
        Assert.Equal(1, slots.DrawSymbol());
        Assert.All(random.IntCalls, c => Assert.Equal((0, 2), c));
    }

    [Theory]
    [InlineData(IconInfo.Frequency.MostCommon, 0.999f, true)]
    [InlineData(IconInfo.Frequency.Common, 0.49f, true)]
    [InlineData(IconInfo.Frequency.Common, 0.5f, false)]
    [InlineData(IconInfo.Frequency.LessCommon, 0.33f, true)]
    [InlineData(IconInfo.Frequency.LessCommon, 0.34f, false)]
    [InlineData(IconInfo.Frequency.Rare, 0.24f, true)]
    [InlineData(IconInfo.Frequency.Rare, 0.25f, false)]
    public void Acceptance_is_one_over_frequency_plus_one(IconInfo.Frequency frequency, float u, bool accepted)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.iconInfo = SlotRun.Table(Normal, Normal, Normal);
        slots.iconInfo[0].frequency = frequency;
        // A refused first draw falls through to symbol 1, which always accepts.
        run.World.Random = new ScriptedRandom().QueueInts(0, 1).QueueFloats(u, 0f);
        Assert.Equal(accepted ? 0 : 1, slots.DrawSymbol());
    }

    [Fact]
    public void New_strips_start_on_the_previous_face_and_the_face_reads_the_top_three_slots()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var before = slots.faceIcons.ToArray();
        slots.GenerateNewReels();
        for (var r = 0; r < 5; r++)
        {
            var strip = slots.reelInfo[r].slotOrder;
            Assert.Equal(slots.StripLength(r), strip.Length);
            // Bottom to top: previous bottom, middle, top.
            Assert.Equal(new[] { before[3 * r + 2], before[3 * r + 1], before[3 * r] }, strip.Take(3).Select(s => s.ID));
            for (var k = 0; k < 3; k++) Assert.Equal(strip[strip.Length - 1 - k].ID, slots.faceIcons[3 * r + k]);
        }
    }

    [Fact]
    public void The_last_symbol_never_reaches_the_reels()
    {
        var run = new SlotRun();
        var last = run.Slots.iconInfo.Length - 1;
        for (var i = 0; i < 30; i++)
        {
            run.Slots.GenerateNewReels();
            Assert.DoesNotContain(run.Slots.reelInfo.SelectMany(r => r.slotOrder), s => s.ID == last);
        }
    }

    public static TheoryData<string, IconInfo.IconType[], int[], PayoutOrder, float, bool, bool> Lines => new()
    {
        // name, table, line symbols by reel, side, expected value (bet 1), winner, five of a kind
        { "three from the left", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 0, 0, 1, 1 }, PayoutOrder.fromLeft, 3, true, false },
        { "wild wild A A B pays A four", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 0, 0, 1 }, PayoutOrder.fromLeft, 4, true, false },
        { "wilds before a bonus stand for themselves", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 3, 0, 0 }, PayoutOrder.fromLeft, 1, true, false },
        { "five wilds", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 2, 2, 2 }, PayoutOrder.fromLeft, 5, true, true },
        { "a single symbol pays nothing", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 1, 0, 0, 0 }, PayoutOrder.fromLeft, 0, false, false },
        { "three from the right", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 1, 1, 0, 0, 0 }, PayoutOrder.fromRight, 3, true, false },
        { "from the right a left run pays nothing", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 0, 0, 1, 1 }, PayoutOrder.fromRight, 0, false, false },
        { "five bonus symbols: no pay, a bonus and the banner", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 3, 3, 3, 3, 3 }, PayoutOrder.fromLeft, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Line_evaluation(string name, IconInfo.IconType[] types, int[] symbols, PayoutOrder side, float value, bool winner, bool five)
    {
        _ = name;
        var run = new SlotRun();
        var slots = run.Slots;
        slots.iconInfo = SlotRun.Table(types);
        // Symbol 0 pays 2 for two so the two-of-a-kind rule shows; symbol 1 pays 0 for two.
        slots.iconInfo[1].xTwo = 0;
        slots.payoutOrder = side;
        slots.betAmounts = new[] { 1f };
        run.User.currentBet = 0;
        slots.faceIcons = Enumerable.Repeat(1, 15).ToArray();
        for (var r = 0; r < 5; r++) slots.faceIcons[3 * r + 1] = symbols[r];
        slots.linesInfo = new LinesInfo { lineInfo = new[] { new LineInfo { lineNumbers = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() } } };
        slots.lineCount = 1;
        slots.CalculatePayout();
        var line = slots.linesInfo.lineInfo[0];
        Assert.Equal(value, line.winningValue);
        Assert.Equal(winner, line.winner);
        Assert.Equal(five, slots.ifFiveOfKind);
    }

    [Fact]
    public void A_run_of_three_at_multiplier_zero_wins_nothing_but_counts_as_a_winner()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.iconInfo = SlotRun.Table(Normal, Normal);
        slots.iconInfo[0].xThree = 0;
        slots.betAmounts = new[] { 1f };
        run.User.currentBet = 0;
        slots.faceIcons = Enumerable.Repeat(1, 15).ToArray();
        foreach (var i in new[] { 1, 4, 7 }) slots.faceIcons[i] = 0;
        slots.linesInfo = new LinesInfo { lineInfo = new[] { new LineInfo { lineNumbers = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() } } };
        slots.lineCount = 1;
        slots.CalculatePayout();
        var line = slots.linesInfo.lineInfo[0];
        Assert.True(line.winner);
        Assert.Equal(0, line.winningValue);
        Assert.Equal(new[] { 1, 1, 1 }, line.winningIconIDs);
    }

    [Fact]
    public void Each_evaluation_clears_the_rows_of_every_line_so_a_bonus_only_winner_frames_nothing()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var table = slots.iconInfo;
        slots.iconInfo = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.iconInfo[1].xTwo = 0;
        slots.betAmounts = new[] { 1f };
        run.User.currentBet = 0;
        slots.linesInfo = new LinesInfo
        {
            lineInfo = new[]
            {
                new LineInfo { lineNumbers = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() },
                new LineInfo { lineNumbers = new[] { 0, 3, 6, 9, 12 }, LineNumbers = Row(LineNumbersInfo.slot.Top) },
            },
        };
        slots.lineCount = 2;
        // First spin: three of symbol 0 on both lines.
        slots.faceIcons = new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 1, 1, 1, 1, 1, 1 };
        slots.CalculatePayout();
        Assert.All(slots.linesInfo.lineInfo, l => Assert.Equal(3, l.winningIconIDs.Length));

        // Next spin: the middle line wins only through bonus symbols; the top line is not played.
        slots.lineCount = 1;
        slots.faceIcons = new[] { 1, 0, 1, 1, 3, 1, 1, 3, 1, 1, 3, 1, 1, 1, 1 };
        slots.CalculatePayout();
        var middle = slots.linesInfo.lineInfo[0];
        Assert.True(middle.winner);
        Assert.Equal(3, slots.tempBonusState);
        Assert.Empty(middle.winningIconIDs);
        Assert.Empty(slots.linesInfo.lineInfo[1].winningIconIDs);

        // Shown, it frames and lights nothing.
        slots.iconInfo = table;
        foreach (var reel in slots.reelInfo)
            foreach (var slot in reel.slotOrder) slot.canAnimate = true;
        slots.winningLineCount = 0;
        slots.AnimateLineIcons();
        run.Step();
        Assert.All(slots.square, sq => Assert.False(sq.@object.ActiveSelf));
    }

    [Fact]
    public void A_line_without_a_drawing_object_is_evaluated_and_paid_like_any_other()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var line = slots.linesInfo.lineInfo[0];
        line.lineParent = null;
        line.lineNumbers = Array.Empty<int>();
        slots.GenerateLineInfo();
        var table = slots.iconInfo;
        Assert.Equal(Enumerable.Range(0, 5).Select(r => (int)line.LineNumbers[r] + 3 * r), line.lineNumbers);

        slots.iconInfo = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.betAmounts = new[] { 1f };
        run.User.currentBet = 0;
        slots.faceIcons = Enumerable.Repeat(1, 15).ToArray();
        foreach (var i in line.lineNumbers) slots.faceIcons[i] = 0;
        slots.lineCount = 1;
        slots.CalculatePayout();
        Assert.True(line.winner);
        Assert.Equal(5, line.winningValue);

        // Shown, its squares frame the symbols and only the drawing is skipped.
        slots.iconInfo = table;
        foreach (var reel in slots.reelInfo)
            foreach (var slot in reel.slotOrder) slot.canAnimate = true;
        slots.winningLineCount = 0;
        slots.AnimateLineIcons();
        run.Step();
        Assert.All(slots.square, sq => Assert.True(sq.@object.ActiveSelf));
    }

    [Fact]
    public void Doubled_payout_doubles_every_line_and_bonus_counts_are_kept()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.iconInfo = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.betAmounts = new[] { 2f };
        run.User.currentBet = 0;
        run.User.doubleWinPayout = true;
        slots.faceIcons = new[] { 0, 3, 1, 0, 3, 1, 0, 3, 1, 1, 3, 1, 1, 1, 1 };
        slots.linesInfo = new LinesInfo
        {
            lineInfo = new[]
            {
                new LineInfo { lineNumbers = new[] { 0, 3, 6, 9, 12 }, LineNumbers = Row(LineNumbersInfo.slot.Top) },
                new LineInfo { lineNumbers = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() },
            },
        };
        slots.lineCount = 2;
        slots.CalculatePayout();
        Assert.Equal(3 * 2 * 2, slots.linesInfo.lineInfo[0].winningValue);
        Assert.Equal(4, slots.tempBonusState);
        Assert.True(slots.linesInfo.lineInfo[1].winner);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 8)]
    [InlineData(5, 15)]
    public void Scatters_anywhere_give_free_spins(int scatters, int freeSpins)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.iconInfo = SlotRun.Table(Normal, Normal, Scatter);
        slots.faceIcons = Enumerable.Range(0, 15).Select(i => i % 2).ToArray();
        for (var i = 0; i < scatters; i++) slots.faceIcons[i * 3] = 2;
        slots.tempScatter = 0;
        slots.CalculatePayout();
        Assert.Equal(freeSpins, slots.tempScatter);
    }

    [Fact]
    public void Reels_stop_left_to_right_and_only_the_last_stop_pays()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        var stops = new List<int>();
        var balanceAtStop = new List<double>();
        var coinsBefore = user.coins;
        slots.Spin(slots.GetTotalBet());
        Assert.True(slots.spinning);
        Assert.Equal(coinsBefore - slots.GetTotalBet(), user.coins);
        Assert.Equal(user.coins, run.Settings.GetFloat("Coins"));
        var expectedWin = slots.linesInfo.lineInfo.Take(slots.lineCount).Sum(l => l.winningValue);
        var afterStake = user.coins;
        while (slots.spinning)
        {
            var before = slots.reelInfo.Select(r => r.spinning).ToArray();
            run.Step();
            for (var r = 0; r < 5; r++)
                if (before[r] && !slots.reelInfo[r].spinning)
                {
                    stops.Add(r);
                    balanceAtStop.Add(user.coins);
                }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, stops);
        Assert.All(balanceAtStop.Take(4), c => Assert.Equal(afterStake, c));
        Assert.Equal(afterStake + expectedWin, user.coins);
        Assert.Equal(user.coins, run.Settings.GetFloat("Coins"));
    }

    [Fact]
    public void Refused_spins_take_nothing()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        user.coins = 10;
        slots.Spin(20);
        Assert.False(slots.spinning);
        Assert.Equal(10, user.coins);

        user.coins = 1000;
        user.inBonusGame = true;
        slots.Spin(20);
        Assert.False(slots.spinning);
        user.inBonusGame = false;

        slots.Spin(20);
        Assert.True(slots.spinning);
        var during = user.coins;
        slots.Spin(20);
        Assert.Equal(during, user.coins);
        // Every request counted toward the bonus offer, refused ones too.
        Assert.Equal(4, user.counterBonus);
    }

    [Fact]
    public void The_hundredth_counted_request_opens_the_double_win_offer_then_every_three_hundredth()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        user.coins = 100000;
        // No scatters or bonus symbols: free spins and bonuses would pause the count.
        slots.iconInfo = SlotRun.Table(Normal, Normal, Normal);
        slots.iconsSet = false;
        slots.GenerateNewReels();
        slots.iconsSet = true;
        var offers = new List<int>();
        for (var n = 1; n <= 400; n++)
        {
            var coins = user.coins;
            slots.Spin(0);
            if (slots.doubleWin)
            {
                offers.Add(n);
                Assert.Equal(coins, user.coins);
                Assert.False(slots.spinning);
                slots.doubleWin = false;
            }
            if (slots.spinning) run.StepUntilStopped();
        }
        Assert.Equal(new[] { 100, 400 }, offers);
    }

    [Fact]
    public void Lines_and_bet_wrap_round()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var n = slots.linesInfo.lineInfo.Length;
        Assert.Equal(n, slots.lineCount);
        slots.IncreaseLines();
        Assert.Equal(1, slots.lineCount);
        slots.DecreaseLines();
        Assert.Equal(n, slots.lineCount);
        Assert.Equal(n, slots.linesInfo.lineInfo.Count(l => l.lineParent!.ActiveSelf));

        run.User.currentBet = slots.maxBet;
        slots.IncreaseBet();
        Assert.Equal(0, run.User.currentBet);
        slots.DecreaseBet();
        Assert.Equal(slots.maxBet, run.User.currentBet);
    }

    [Fact]
    public void Tapping_the_buttons_changes_the_displays_and_spins()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        run.User.currentBet = 0;
        slots.UpdateText();
        run.Tap(run.Button(ButtonInfo.FunctionType.IncreaseBet));
        Assert.Equal(1, run.User.currentBet);
        Assert.Equal("2", slots.displayInfo.First(d => d.functionType == DisplayInfo.FunctionType.BetAmount).textObject!.Text);
        Assert.Equal("40", slots.displayInfo.First(d => d.functionType == DisplayInfo.FunctionType.TotalBet).textObject!.Text);
        run.Tap(run.Button(ButtonInfo.FunctionType.Spin));
        Assert.True(slots.spinning);
        run.StepUntilStopped();
        Assert.False(slots.spinning);
    }

    [Fact]
    public void A_stored_bet_out_of_range_is_clamped_when_the_scene_starts()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 500);
        settings.SetFloat("CurrentBet", 42.7f);
        var run = new SlotRun(settings: settings);
        Assert.Equal(run.Slots.maxBet, run.User.currentBet);
        Assert.True(run.World.Log.Contains("outside this machine's bets", LogLevel.Warning));
    }

    private static LineNumbersInfo Middle() => Row(LineNumbersInfo.slot.Middle);

    private static LineNumbersInfo Row(LineNumbersInfo.slot row) => new()
    {
        firstReel = row, secondReel = row, thirdReel = row, forthReel = row, fifthReel = row,
    };
}

[Collection(ClassWideState.Name)]
public sealed class SlotSceneCheckTests
{
    public static TheoryData<string, Action<HelixSlots>> Faults => new()
    {
        { "scatter", s => s.iconInfo[HelixSlots.ScatterIconIndex].iconType = IconInfo.IconType.Normal },
        { "bonus symbol", s => s.iconInfo[HelixSlots.BonusIconIndex].iconType = IconInfo.IconType.Normal },
        { "double-up button", s => (s.buttonInfo[8], s.buttonInfo[0]) = (s.buttonInfo[0], s.buttonInfo[8]) },
        { "maxBet", s => s.maxBet = 2 },
        { "five segments", s => s.World.DestroyImmediate(s.linesInfo.lineInfo[3].lineParent!.Transform.GetChild(4).GameObject) },
        { "every chest needs a value", s => s.bonusInfo.winningAmounts = new[] { 5f } },
        { "pay line 2 needs a top, middle or bottom row", s => s.linesInfo.lineInfo[1].LineNumbers.thirdReel = (LineNumbersInfo.slot)3 },
    };

    [Fact]
    public void A_line_without_its_drawing_object_is_named_in_a_warning_not_a_fault()
    {
        var slots = new SlotRun().Slots;
        Assert.Empty(SlotSceneCheck.Warnings(slots));
        slots.linesInfo.lineInfo[6].lineParent = null;
        Assert.Empty(SlotSceneCheck.Problems(slots));
        Assert.Equal(new[] { "pay line 7 has no drawing object; it is paid but never drawn" }, SlotSceneCheck.Warnings(slots));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_position_is_named(string expected, Action<HelixSlots> breakIt)
    {
        var slots = new SlotRun().Slots;
        Assert.Empty(SlotSceneCheck.Problems(slots));
        breakIt(slots);
        Assert.Contains(SlotSceneCheck.Problems(slots), p => p.Contains(expected, StringComparison.Ordinal));
    }
}
