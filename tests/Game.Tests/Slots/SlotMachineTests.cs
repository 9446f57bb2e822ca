/*
 * Checks the slot machine's rules: symbol draws, strips, line and scatter pay, the course of a
 * spin, bets and displays, and, in a second class, the scene check that names misplaced parts. The
 * evaluation tests skip the spin: they swap in a small symbol table, write FaceIcons by hand, call
 * CalculatePayout and read the results from the machine and its lines. Tests of whole spins call
 * Spin and step the world until the reels stop. In FaceIcons, reel r and row k (0 is the top) sit
 * at 3 * r + k, so the middle row is 1, 4, 7, 10, 13.
 */
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

// Inside the namespace, so the symbol kinds win over namespaces of the same name (Tamber.Game.Bonus).
using static Tamber.Game.IconInfo.IconType;

using Tamber.Game.Tests.Player;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, so tests that touch the
/// same class-wide state can't disturb one another.
/// </summary>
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
        // Set only after the scene is built, so nothing drawn during the build can use up the
        // queued numbers.
        run.World.Random = random;
        slots.Icons = SlotRun.Table(Normal, Normal, Normal);
        slots.Icons[0].DrawFrequency = IconInfo.Frequency.Rare;
        slots.Icons[1].DrawFrequency = IconInfo.Frequency.Common;
        Assert.Equal(1, slots.DrawSymbol());
        // Both draws, the refused one too, must ask for the range 0 to 2. The upper bound is left
        // out, so entry 2 of the three can't come up.
        Assert.All(random.IntCalls, c => Assert.Equal((0, 2), c));
    }

    /// <summary>
    /// A symbol is accepted when u is strictly below its chance, so 0.5 is already refused at 1/2
    /// and 0.25 at 1/4. LessCommon has 1/3, which lies between 0.33 and 0.34. MostCommon has chance
    /// 1 and takes even 0.999.
    /// </summary>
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
        slots.Icons = SlotRun.Table(Normal, Normal, Normal);
        slots.Icons[0].DrawFrequency = frequency;
        // A refused first draw falls through to symbol 1, which always accepts.
        run.World.Random = new ScriptedRandom().QueueInts(0, 1).QueueFloats(u, 0f);
        Assert.Equal(accepted ? 0 : 1, slots.DrawSymbol());
    }

    [Fact]
    public void New_strips_start_on_the_previous_face_and_the_face_reads_the_top_three_slots()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        // A copy of the old face, since GenerateNewReels writes the new one to FaceIcons.
        var before = slots.FaceIcons.ToArray();
        slots.GenerateNewReels();
        for (var r = 0; r < 5; r++)
        {
            var strip = slots.Reels[r].SlotOrder;
            Assert.Equal(slots.StripLength(r), strip.Length);
            // Bottom to top: previous bottom, middle, top.
            Assert.Equal(new[] { before[3 * r + 2], before[3 * r + 1], before[3 * r] }, strip.Take(3).Select(s => s.ID));
            for (var k = 0; k < 3; k++) Assert.Equal(strip[strip.Length - 1 - k].ID, slots.FaceIcons[3 * r + k]);
        }
    }

    [Fact]
    public void The_last_symbol_never_reaches_the_reels()
    {
        var run = new SlotRun();
        var last = run.Slots.Icons.Length - 1;
        for (var i = 0; i < 30; i++)
        {
            run.Slots.GenerateNewReels();
            // A strip also carries the previous face, so this covers the face the scene started
            // with as well as the fresh draws.
            Assert.DoesNotContain(run.Slots.Reels.SelectMany(r => r.SlotOrder), s => s.ID == last);
        }
    }

    /// <summary>
    /// Symbols are indices into the table: 0 and 1 normal, 2 wild, 3 bonus, 4 scatter. In 2, 2, 0,
    /// 0, 1 the leading wilds take on symbol 0 and make a run of four, worth 4. In 2, 2, 3, 0, 0
    /// they can't become the bonus symbol, so they pay as a pair of wilds, worth 1. Five bonus
    /// symbols have no line pay, yet the line is a winner and counts as five of a kind.
    /// </summary>
    public static TheoryData<string, IconInfo.IconType[], int[], PayoutOrder, float, bool, bool> Lines => new()
    {
        // name, table, line symbols by reel, side, expected value (bet 1), winner, five of a kind
        { "three from the left", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 0, 0, 1, 1 }, PayoutOrder.FromLeft, 3, true, false },
        { "wild wild A A B pays A four", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 0, 0, 1 }, PayoutOrder.FromLeft, 4, true, false },
        { "wilds before a bonus stand for themselves", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 3, 0, 0 }, PayoutOrder.FromLeft, 1, true, false },
        { "five wilds", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 2, 2, 2, 2, 2 }, PayoutOrder.FromLeft, 5, true, true },
        { "a single symbol pays nothing", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 1, 0, 0, 0 }, PayoutOrder.FromLeft, 0, false, false },
        { "three from the right", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 1, 1, 0, 0, 0 }, PayoutOrder.FromRight, 3, true, false },
        { "from the right a left run pays nothing", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 0, 0, 0, 1, 1 }, PayoutOrder.FromRight, 0, false, false },
        { "five bonus symbols: no pay, a bonus and the banner", new[] { Normal, Normal, Wild, Bonus, Scatter }, new[] { 3, 3, 3, 3, 3 }, PayoutOrder.FromLeft, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Line_evaluation(string name, IconInfo.IconType[] types, int[] symbols, PayoutOrder side, float value, bool winner, bool five)
    {
        _ = name;
        var run = new SlotRun();
        var slots = run.Slots;
        // A pair whose XTwo is zero is no win at all. The case of a left run read from the right
        // relies on this: from that side 0, 0, 0, 1, 1 begins with a pair of symbol 1, which would
        // otherwise pay.
        slots.Icons = SlotRun.Table(types);
        // Symbol 0 pays 2 for two so the two-of-a-kind rule shows; symbol 1 pays 0 for two.
        slots.Icons[1].XTwo = 0;
        slots.PayoutOrder = side;
        // With a bet of 1 on a line, WinningValue is the bare multiplier, so the expected values
        // can be read straight from the table.
        slots.BetAmounts = new[] { 1f };
        run.User.CurrentBet = 0;
        // Symbol 1 fills the face, and only the middle row, the one line played, gets the symbols
        // of the case.
        slots.FaceIcons = Enumerable.Repeat(1, 15).ToArray();
        for (var r = 0; r < 5; r++) slots.FaceIcons[3 * r + 1] = symbols[r];
        slots.PayLines = new LinesInfo { Lines = new[] { new LineInfo { SlotIndices = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() } } };
        slots.LineCount = 1;
        slots.CalculatePayout();
        var line = slots.PayLines.Lines[0];
        Assert.Equal(value, line.WinningValue);
        Assert.Equal(winner, line.Winner);
        Assert.Equal(five, slots.IsFiveOfKind);
    }

    /// <summary>
    /// From three symbols on, the length of the run alone makes a winner. This differs from a pair,
    /// which needs a multiplier above zero.
    /// </summary>
    [Fact]
    public void A_run_of_three_at_multiplier_zero_wins_nothing_but_counts_as_a_winner()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.Icons = SlotRun.Table(Normal, Normal);
        slots.Icons[0].XThree = 0;
        slots.BetAmounts = new[] { 1f };
        run.User.CurrentBet = 0;
        slots.FaceIcons = Enumerable.Repeat(1, 15).ToArray();
        foreach (var i in new[] { 1, 4, 7 }) slots.FaceIcons[i] = 0;
        slots.PayLines = new LinesInfo { Lines = new[] { new LineInfo { SlotIndices = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() } } };
        slots.LineCount = 1;
        slots.CalculatePayout();
        var line = slots.PayLines.Lines[0];
        Assert.True(line.Winner);
        Assert.Equal(0, line.WinningValue);
        // The entries are rows, not symbols: symbol 0 won, but each entry is 1, the middle row.
        // There is one for each reel of the run.
        Assert.Equal(new[] { 1, 1, 1 }, line.WinningIconIDs);
    }

    [Fact]
    public void Each_evaluation_clears_the_rows_of_every_line_so_a_bonus_only_winner_frames_nothing()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        // Kept for showing the win at the end: the strips still hold symbols of the scene's full
        // table, which the five-entry table doesn't cover.
        var table = slots.Icons;
        slots.Icons = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.Icons[1].XTwo = 0;
        slots.BetAmounts = new[] { 1f };
        run.User.CurrentBet = 0;
        slots.PayLines = new LinesInfo
        {
            Lines = new[]
            {
                new LineInfo { SlotIndices = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() },
                new LineInfo { SlotIndices = new[] { 0, 3, 6, 9, 12 }, LineNumbers = Row(LineNumbersInfo.Row.Top) },
            },
        };
        slots.LineCount = 2;
        // First spin: three of symbol 0 on both lines.
        slots.FaceIcons = new[] { 0, 0, 1, 0, 0, 1, 0, 0, 1, 1, 1, 1, 1, 1, 1 };
        slots.CalculatePayout();
        Assert.All(slots.PayLines.Lines, l => Assert.Equal(3, l.WinningIconIDs.Length));

        // Next spin: the middle line wins only through bonus symbols; the top line is not played.
        slots.LineCount = 1;
        // The middle row now reads 0, 3, 3, 3, 1. Symbol 0 stands alone and pays nothing, and the
        // three bonus symbols count although they start on the second reel. The top row is five of
        // symbol 1, which would win if that line were played.
        slots.FaceIcons = new[] { 1, 0, 1, 1, 3, 1, 1, 3, 1, 1, 3, 1, 1, 1, 1 };
        slots.CalculatePayout();
        var middle = slots.PayLines.Lines[0];
        Assert.True(middle.Winner);
        Assert.Equal(3, slots.TempBonusState);
        // Rows left from the first evaluation would make the display frame three symbols that
        // didn't win now. The second line must be cleared too, although LineCount leaves it out of
        // this evaluation.
        Assert.Empty(middle.WinningIconIDs);
        Assert.Empty(slots.PayLines.Lines[1].WinningIconIDs);

        // Shown, it frames and lights nothing.
        ShowFirstLineWin(run, table);
        Assert.All(slots.Square, sq => Assert.False(sq.Object.ActiveSelf));
    }

    [Fact]
    public void A_line_without_a_drawing_object_is_evaluated_and_paid_like_any_other()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var line = slots.PayLines.Lines[0];
        line.LineParent = null;
        // Emptied so that the check below proves GenerateLineInfo fills the indices from
        // LineNumbers even when there is no LineParent.
        line.SlotIndices = Array.Empty<int>();
        slots.GenerateLineInfo();
        var table = slots.Icons;
        // A row is 0, 1 or 2 from the top, so adding 3 * r gives the place in FaceIcons: the
        // bottom row on reel 2 is 2 + 6 = 8.
        Assert.Equal(Enumerable.Range(0, 5).Select(r => (int)line.LineNumbers[r] + 3 * r), line.SlotIndices);

        slots.Icons = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.BetAmounts = new[] { 1f };
        run.User.CurrentBet = 0;
        slots.FaceIcons = Enumerable.Repeat(1, 15).ToArray();
        // Symbol 0 along the whole line gives a run of five, worth 5 at a bet of 1; all five
        // squares must therefore light up below.
        foreach (var i in line.SlotIndices) slots.FaceIcons[i] = 0;
        slots.LineCount = 1;
        slots.CalculatePayout();
        Assert.True(line.Winner);
        Assert.Equal(5, line.WinningValue);

        // Shown, its squares frame the symbols and only the drawing is skipped.
        ShowFirstLineWin(run, table);
        Assert.All(slots.Square, sq => Assert.True(sq.Object.ActiveSelf));
    }

    [Fact]
    public void Doubled_payout_doubles_every_line_and_bonus_counts_are_kept()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        slots.Icons = SlotRun.Table(Normal, Normal, Wild, Bonus, Scatter);
        slots.BetAmounts = new[] { 2f };
        run.User.CurrentBet = 0;
        run.User.DoubleWinPayout = true;
        // Reel by reel from the top: the top row is 0, 0, 0, 1, 1 and the middle row 3, 3, 3, 3,
        // 1.
        slots.FaceIcons = new[] { 0, 3, 1, 0, 3, 1, 0, 3, 1, 1, 3, 1, 1, 1, 1 };
        slots.PayLines = new LinesInfo
        {
            Lines = new[]
            {
                new LineInfo { SlotIndices = new[] { 0, 3, 6, 9, 12 }, LineNumbers = Row(LineNumbersInfo.Row.Top) },
                new LineInfo { SlotIndices = new[] { 1, 4, 7, 10, 13 }, LineNumbers = Middle() },
            },
        };
        slots.LineCount = 2;
        slots.CalculatePayout();
        // Three of a kind pays 3, times the bet of 2, times 2 for the doubled payout, which makes
        // 12. The bonus count is not money and stays at 4 instead of becoming 8.
        Assert.Equal(3 * 2 * 2, slots.PayLines.Lines[0].WinningValue);
        Assert.Equal(4, slots.TempBonusState);
        Assert.True(slots.PayLines.Lines[1].Winner);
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
        // The scatter is entry 2 here but entry 8 in the scene's own table, so the evaluation has
        // to find it by Kind and not by a fixed index.
        slots.Icons = SlotRun.Table(Normal, Normal, Scatter);
        slots.FaceIcons = Enumerable.Range(0, 15).Select(i => i % 2).ToArray();
        // Index 3 * i is the top row of reel i, which puts one scatter on each of the first reels.
        // The other places alternate between symbols 0 and 1.
        for (var i = 0; i < scatters; i++) slots.FaceIcons[i * 3] = 2;
        // Cleared first, so that the number read afterwards comes from this evaluation alone.
        slots.TempScatter = 0;
        slots.CalculatePayout();
        Assert.Equal(freeSpins, slots.TempScatter);
    }

    [Fact]
    public void Reels_stop_left_to_right_and_only_the_last_stop_pays()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        var stops = new List<int>();
        var balanceAtStop = new List<double>();
        var coinsBefore = user.Coins;
        slots.Spin(slots.GetTotalBet());
        Assert.True(slots.Spinning);
        Assert.Equal(coinsBefore - slots.GetTotalBet(), user.Coins);
        // The stake is stored as soon as it is taken, not only when the reels stop.
        Assert.Equal(user.Coins, run.Settings.GetFloat("Coins"));
        // The win is known before the reels turn, because Spin has already evaluated the new face.
        // It is read here to compare with what the last stop pays out.
        var expectedWin = slots.PayLines.Lines.Take(slots.LineCount).Sum(l => l.WinningValue);
        var afterStake = user.Coins;
        while (slots.Spinning)
        {
            // Taken before the step, so that a reel which was turning and now isn't is noted once,
            // in the frame of its stop, together with the balance of that moment.
            var before = slots.Reels.Select(r => r.Spinning).ToArray();
            run.Step();
            for (var r = 0; r < 5; r++)
                if (before[r] && !slots.Reels[r].Spinning)
                {
                    stops.Add(r);
                    balanceAtStop.Add(user.Coins);
                }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, stops);
        // The first four stops must leave the balance as it was after the stake. The fifth is left
        // out, since the win is paid in that same frame.
        Assert.All(balanceAtStop.Take(4), c => Assert.Equal(afterStake, c));
        Assert.Equal(afterStake + expectedWin, user.Coins);
        Assert.Equal(user.Coins, run.Settings.GetFloat("Coins"));
    }

    [Fact]
    public void Refused_spins_take_nothing()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        // Less than the stake of 20, so the first request fails on the balance alone. The second
        // has enough coins but falls into a bonus game, and the fourth comes while the third still
        // turns.
        user.Coins = 10;
        slots.Spin(20);
        Assert.False(slots.Spinning);
        Assert.Equal(10, user.Coins);

        user.Coins = 1000;
        user.InBonusGame = true;
        slots.Spin(20);
        Assert.False(slots.Spinning);
        user.InBonusGame = false;

        slots.Spin(20);
        Assert.True(slots.Spinning);
        // Read after the third request took its stake; the fourth must not take another.
        var during = user.Coins;
        slots.Spin(20);
        Assert.Equal(during, user.Coins);
        // Every request counted toward the bonus offer, refused ones too.
        Assert.Equal(4, user.CounterBonus);
    }

    [Fact]
    public void The_hundredth_counted_request_opens_the_double_win_offer_then_every_three_hundredth()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        user.Coins = 100000;
        // No scatters or bonus symbols: free spins and bonuses would pause the count.
        slots.Icons = SlotRun.Table(Normal, Normal, Normal);
        // The strips are rebuilt straight away because the old face can hold symbols beyond the
        // end of the three-entry table. IconsSet is off only for this rebuild and on again before
        // the first request.
        slots.IconsSet = false;
        slots.GenerateNewReels();
        slots.IconsSet = true;
        var offers = new List<int>();
        for (var n = 1; n <= 400; n++)
        {
            // Read anew for each request, since earlier spins may have paid a win; only the
            // request that opens the offer must leave the balance alone.
            var coins = user.Coins;
            slots.Spin(0);
            if (slots.DoubleWin)
            {
                offers.Add(n);
                Assert.Equal(coins, user.Coins);
                Assert.False(slots.Spinning);
                // The test closes the offer itself and goes on counting. The request that opened
                // it is part of the count: the next offer comes at 100 + 300 = 400.
                slots.DoubleWin = false;
            }
            // Without this the following requests would meet turning reels and be refused.
            if (slots.Spinning) run.StepUntilStopped();
        }
        Assert.Equal(new[] { 100, 400 }, offers);
    }

    [Fact]
    public void Lines_and_bet_wrap_round()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var n = slots.PayLines.Lines.Length;
        // The scene starts with every line in play, so one step up wraps to 1 and one step down
        // from there returns to n.
        Assert.Equal(n, slots.LineCount);
        slots.IncreaseLines();
        Assert.Equal(1, slots.LineCount);
        slots.DecreaseLines();
        Assert.Equal(n, slots.LineCount);
        // Changing the number of lines also shows their drawings; back at n, none may be missing.
        Assert.Equal(n, slots.PayLines.Lines.Count(l => l.LineParent!.ActiveSelf));

        run.User.CurrentBet = slots.MaxBetIndex;
        slots.IncreaseBet();
        Assert.Equal(0, run.User.CurrentBet);
        slots.DecreaseBet();
        Assert.Equal(slots.MaxBetIndex, run.User.CurrentBet);
    }

    [Fact]
    public void The_displays_follow_every_change_back_to_an_earlier_number_and_over_a_text_set_elsewhere()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        TextMesh Display(DisplayInfo.FunctionType kind) => slots.Displays.First(d => d.Function == kind).TextObject!;
        run.User.CurrentBet = 0;
        // Setting CurrentBet directly doesn't go through IncreaseBet or DecreaseBet, so the
        // displays are refreshed by hand before the first reading.
        slots.UpdateText();
        Assert.Equal("1", Display(DisplayInfo.FunctionType.BetAmount).Text);
        slots.IncreaseBet();
        Assert.Equal("2", Display(DisplayInfo.FunctionType.BetAmount).Text);
        slots.DecreaseBet();
        Assert.Equal("1", Display(DisplayInfo.FunctionType.BetAmount).Text);
        slots.DecreaseLines();
        Assert.Equal("19", Display(DisplayInfo.FunctionType.LineCount).Text);
        // The total is the bet times the lines: 1 * 19 here, and 1 * 20 after the next step up.
        Assert.Equal("19", Display(DisplayInfo.FunctionType.TotalBet).Text);
        slots.IncreaseLines();
        Assert.Equal("20", Display(DisplayInfo.FunctionType.LineCount).Text);
        // The total is still 20, so an update that only compared numbers would see no change and
        // leave the foreign text standing.
        Display(DisplayInfo.FunctionType.TotalBet).Text = "overwritten";
        slots.UpdateText();
        Assert.Equal("20", Display(DisplayInfo.FunctionType.TotalBet).Text);
    }

    [Fact]
    public void Tapping_the_buttons_changes_the_displays_and_spins()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        run.User.CurrentBet = 0;
        slots.UpdateText();
        run.Tap(run.Button(ButtonInfo.FunctionType.IncreaseBet));
        Assert.Equal(1, run.User.CurrentBet);
        Assert.Equal("2", slots.Displays.First(d => d.Function == DisplayInfo.FunctionType.BetAmount).TextObject!.Text);
        // Bet index 1 stands for an amount of 2, and 2 on each of 20 lines makes 40.
        Assert.Equal("40", slots.Displays.First(d => d.Function == DisplayInfo.FunctionType.TotalBet).TextObject!.Text);
        run.Tap(run.Button(ButtonInfo.FunctionType.Spin));
        Assert.True(slots.Spinning);
        run.StepUntilStopped();
        Assert.False(slots.Spinning);
    }

    [Fact]
    public void A_stored_bet_out_of_range_is_clamped_when_the_scene_starts()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 500);
        // Stored settings are handed to SlotRun before it builds the scene, because the clamping
        // happens at the scene's start. The value is both past the last bet and not a whole
        // number.
        settings.SetFloat("CurrentBet", 42.7f);
        var run = new SlotRun(settings: settings);
        Assert.Equal(run.Slots.MaxBetIndex, run.User.CurrentBet);
        Assert.True(run.World.Log.Contains("outside this machine's bets", LogLevel.Warning));
    }

    /// <summary>Puts the real symbol table back and shows the first winning line.</summary>
    private static void ShowFirstLineWin(SlotRun run, IconInfo[] table)
    {
        var slots = run.Slots;
        slots.Icons = table;
        // A new strip has CanAnimate off. No reel has turned and stopped here, since the callers
        // only evaluated a face, so it is switched on by hand for the symbols to light up.
        foreach (var reel in slots.Reels)
            foreach (var slot in reel.SlotOrder) slot.CanAnimate = true;
        slots.WinningLineCount = 0;
        slots.AnimateLineIcons();
        // One frame lets the display routine place its squares before the caller looks at them.
        run.Step();
    }

    private static LineNumbersInfo Middle() => Row(LineNumbersInfo.Row.Middle);

    /// <summary>
    /// A flat line: the same row on all five reels.
    /// </summary>
    private static LineNumbersInfo Row(LineNumbersInfo.Row row) => new()
    {
        FirstReel = row, SecondReel = row, ThirdReel = row, FourthReel = row, FifthReel = row,
    };
}

/// <summary>
/// Breaks one part of a sound scene at a time and checks that SlotSceneCheck names it. Problems and
/// Warnings only report text, so the tests look for the words that tell a maintainer which part to
/// mend.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class SlotSceneCheckTests
{
    public static TheoryData<string, Action<SlotMachine>> Faults => new()
    {
        { "scatter", s => s.Icons[SlotMachine.ScatterIconIndex].Kind = IconInfo.IconType.Normal },
        { "bonus symbol", s => s.Icons[SlotMachine.BonusIconIndex].Kind = IconInfo.IconType.Normal },
        { "double-up button", s => (s.Buttons[8], s.Buttons[0]) = (s.Buttons[0], s.Buttons[8]) },
        { "maxBet", s => s.MaxBetIndex = 2 },
        { "five segments", s => s.World.DestroyImmediate(s.PayLines.Lines[3].LineParent!.Transform.GetChild(4).GameObject) },
        { "every chest needs a value", s => s.BonusPick.WinningAmounts = new[] { 5f } },
        { "pay line 2 needs a top, middle or bottom row", s => s.PayLines.Lines[1].LineNumbers.ThirdReel = (LineNumbersInfo.Row)3 },
    };

    [Fact]
    public void A_line_without_its_drawing_object_is_named_in_a_warning_not_a_fault()
    {
        var slots = new SlotRun().Slots;
        Assert.Empty(SlotSceneCheck.Warnings(slots));
        // Such a line can still be evaluated and paid, so it must appear among the warnings and
        // leave the problems empty.
        slots.PayLines.Lines[6].LineParent = null;
        Assert.Empty(SlotSceneCheck.Problems(slots));
        Assert.Equal(new[] { "pay line 7 has no drawing object; it is paid but never drawn" }, SlotSceneCheck.Warnings(slots));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_position_is_named(string expected, Action<SlotMachine> breakIt)
    {
        var slots = new SlotRun().Slots;
        // The untouched scene must pass first; otherwise a message that was there from the start
        // could be taken for the effect of the change.
        Assert.Empty(SlotSceneCheck.Problems(slots));
        breakIt(slots);
        Assert.Contains(SlotSceneCheck.Problems(slots), p => p.Contains(expected, StringComparison.Ordinal));
    }
}
