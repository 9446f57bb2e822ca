/*
 * Covers the slot machine's bonus rounds: the order in which they come, the chest pick and its
 * payout, the offer panel and the free bonus button. Tests build a SlotRun, often on prepared
 * settings, then start a bonus by a forced line of chest symbols, a direct call or a tap.
 * User.BonusGame holds the place in the rotation and moves on before a bonus is chosen, so a test
 * sets it one place ahead of the bonus it wants. InBonusGame marks a running bonus, and
 * InExternalBonusGame tells a mini game in its own scene from the chest pick, which stays in the
 * machine's scene.
 */
using System.Numerics;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Game.Tests.Slots;

using Tamber.Game.Tests.Player;
using static SlotDrive;

[Collection(ClassWideState.Name)]
public sealed class BonusTests
{
    private const string ChestPick = "chest pick";

    /// <summary>
    /// The places run from 1 to 5 and wrap: 1 is the chest pick, 2 WheelOfFortune, 3 tripletcards,
    /// 4 demoDice and 5 HorseRaceGame. A stored 3 therefore plays 4 first, and a fresh install
    /// starts at 1 and plays 2.
    /// </summary>
    public static TheoryData<int?, string[]> Rotations => new()
    {
        // stored "BonusGame" (none: a fresh install), the next five bonuses
        { null, new[] { "WheelOfFortune", "tripletcards", "demoDice", "HorseRaceGame", ChestPick } },
        { 3, new[] { "demoDice", "HorseRaceGame", ChestPick, "WheelOfFortune", "tripletcards" } },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_rotation_moves_on_before_it_chooses(int? stored, string[] order)
    {
        var settings = new MemorySettingsStore();
        if (stored is int value)
        {
            settings.SetFloat("Coins", 1000);
            settings.SetInt("BonusGame", value);
        }
        var run = new SlotRun(settings: settings);
        run.RegisterStandIns();
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Fetched anew each round, because a mini game has replaced the active scene in
            // between.
            var slots = run.Machine();
            slots.BonusSpinWin();
            Assert.True(run.User.InBonusGame);
            if (!run.User.InExternalBonusGame)
            {
                // The chest pick changes no scene, so its entry is written by hand instead of read
                // from the scene name.
                seen.Add(ChestPick);
                Assert.Equal(3, slots.Picks);
                run.FinishChestPick();
                continue;
            }
            // The mini game's scene becomes active only after an intro, so its name cannot be read
            // straight away.
            run.StepSeconds(4);
            seen.Add(run.World.ActiveSceneName);
            run.ReturnToSlots();
        }
        Assert.Equal(order, seen);
        // Five steps through five places end where they began.
        Assert.Equal(stored ?? 1, run.User.BonusGame);
    }

    [Fact]
    public void A_line_of_four_chests_gives_four_picks_and_pays_only_the_opened_chests_in_one_counted_sum()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1000);
        settings.SetInt("BonusGame", 5);
        settings.SetFloat("CurrentBet", 2);
        var run = new SlotRun(settings: settings);
        var slots = run.Slots;
        var user = run.User;
        Assert.Equal(5, slots.BetPerLine);
        // A copy, because RandomArrangement shuffles the array it is given in place and the old
        // order is compared below.
        var previous = (float[])slots.BonusPick.WinningAmounts.Clone();
        var chests = slots.BonusPick.Items.Select(c => c.Object!).ToArray();
        var slotCamera = slots.GetComponent<Camera>()!;

        // The last line, so no later line with fewer bonus symbols overwrites the count.
        run.SpinTo(LineFace(19, Chest, 4));
        run.StepUntilStopped();
        Assert.True(user.InBonusGame);
        Assert.False(user.InExternalBonusGame);
        Assert.Equal(4, slots.Picks);
        Assert.Equal("4", slots.BonusPick.BonusAmountText!.Text);
        // The chests are not open for picking yet, so this tap must not cost a pick.
        run.TapChest(0);
        Assert.Equal(4, slots.Picks);

        // After this wait the machine's camera and reels are off and the chests can be tapped.
        run.StepSeconds(3.6f);
        Assert.False(slotCamera.Enabled);
        Assert.All(slots.Reels, r => Assert.False(r.Reel!.ActiveSelf));
        // Every base value has left its place, and each chest holds its value times the bet per line.
        var amounts = slots.BonusPick.WinningAmounts;
        // Equal when sorted means that no value was lost or doubled; the next check shows that
        // none kept its place.
        Assert.Equal(previous.Order(), amounts.Order());
        Assert.All(Enumerable.Range(0, amounts.Length), i => Assert.NotEqual(previous[i], amounts[i]));
        // At a bet of 5 per line, a base value of 10 would make a chest worth 50.
        Assert.Equal(amounts.Select(a => a * 5), chests.Select(c => c.GetComponent<BonusObjectValue>()!.Value));

        // Read after the spin, so the bet is already off the balance.
        var coins = user.Coins;
        // Only the first of these three taps counts: the second hits an open chest and the third
        // falls between two chests. That leaves 3 of 4 picks.
        run.TapChest(1);
        run.TapChest(1);
        run.TapAt(slots.BonusPick.BonusCamera!, (chests[0].Transform.Position + chests[1].Transform.Position) / 2);
        Assert.Equal(3, slots.Picks);
        Assert.Equal("3", slots.BonusPick.BonusAmountText.Text);
        // Chests 3, 4 and 5 use up the last picks, so the taps on 0 and 2 open nothing.
        foreach (var i in new[] { 3, 4, 5, 0, 2 }) run.TapChest(i);
        var opened = new[] { 1, 3, 4, 5 };
        Assert.Equal(0, slots.Picks);
        Assert.Equal(opened, Enumerable.Range(0, 6).Where(i => chests[i].GetComponent<SpriteRenderer>()!.Sprite == slots.OpenChest));
        var sum = opened.Sum(i => chests[i].GetComponent<BonusObjectValue>()!.Value);

        // The balance is noted every frame to show that the win arrives in one piece. The limit of
        // 320 frames ends the loop if the bonus never does.
        var balances = new List<double>();
        var allShown = false;
        while (user.InBonusGame && balances.Count < 64 * 5)
        {
            run.Step();
            balances.Add(user.Coins);
            allShown |= chests.All(c => c.GetComponent<BonusObjectValue>()!.DisplayValue);
        }
        Assert.True(allShown, "the values of all chests are shown before the payout");
        // Two distinct balances only, before and after; paying chest by chest would add values in
        // between.
        Assert.Equal(new double[] { coins, coins + sum }, balances.Distinct());
        // The real balance has the whole win at once, while FluxCoins is still climbing towards
        // it.
        Assert.True(user.FluxCoins < user.Coins, "the chest win counts up");
        Assert.Equal(user.Coins, run.Settings.GetFloat("Coins"));
        Assert.Equal(0, slots.BonusWinnings);
        Assert.False(user.WinDoubleBet);
        Assert.True(slotCamera.Enabled);
        Assert.All(slots.Reels, r => Assert.True(r.Reel!.ActiveSelf));
        Assert.All(chests, c =>
        {
            Assert.False(c.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(c.GetComponent<BonusObjectValue>()!.DisplayValue);
            Assert.NotSame(slots.OpenChest, c.GetComponent<SpriteRenderer>()!.Sprite);
        });
    }

    [Fact]
    public void The_shuffle_moves_every_value_in_a_single_cycle()
    {
        var run = new SlotRun();
        var slots = run.Slots;
        // Different seeds give different shuffles, and the rule has to hold for each. A single
        // value can only stay and two can only swap, whatever the seed.
        for (var seed = 0; seed < 20; seed++)
        {
            run.World.Random = new SystemRandom(seed);
            var one = new[] { 7f };
            slots.RandomArrangement(one);
            Assert.Equal(new[] { 7f }, one);
            var two = new[] { 1f, 2f };
            slots.RandomArrangement(two);
            Assert.Equal(new[] { 2f, 1f }, two);
            var six = new float[] { 0, 1, 2, 3, 4, 5 };
            slots.RandomArrangement(six);
            var (k, length) = (0, 0);
            // Each value equals its starting index, so the array can be read as a map from place
            // to place. Following it from 0 must visit all six before returning: 1, 2, 3, 4, 5, 0
            // gives length 6, while an array starting 1, 0 would return after 2.
            do
            {
                k = (int)six[k];
                length++;
            }
            while (k != 0);
            Assert.Equal(6, length);
        }
    }

    /// <summary>
    /// What the machine is doing when the offer is tapped. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum Busy { Idle, ReelsTurning, ChestPick, MiniGameIntro }

    [Theory]
    [InlineData(Busy.Idle)]
    [InlineData(Busy.ReelsTurning)]
    [InlineData(Busy.ChestPick)]
    [InlineData(Busy.MiniGameIntro)]
    public void The_bonus_offer_is_refused_while_the_reels_turn_or_a_bonus_runs(Busy busy)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        run.RegisterStandIns();
        var panel = slots.BonusSpinPanel!;
        if (busy == Busy.Idle) panel.SetActive(true);
        else if (busy == Busy.ReelsTurning)
        {
            run.SpinTo(Fillers());
            panel.SetActive(true);
        }
        else
        {
            // A dry spell ending on a line of bonus symbols: the offer comes up as the bonus starts.
            user.BonusGame = busy == Busy.ChestPick ? 5 : 1;
            // Brings the dry spell counter to its limit, so the offer is due on this spin.
            user.CounterBonus = user.NextBonus;
            run.SpinTo(LineFace(0, Chest, 3));
            run.StepUntilStopped();
            Assert.True(panel.ActiveSelf);
            Assert.True(user.InBonusGame);
            Assert.Equal(busy == Busy.MiniGameIntro, user.InExternalBonusGame);
        }
        // Noted just before the attempts, so any change found afterwards comes from them.
        var (game, pending, counter) = (user.BonusGame, slots.TempBonusState, user.CounterBonus);

        run.Tap(run.World.Find("BonusSpinPanel PLAY BONUS")!);
        if (busy == Busy.Idle)
        {
            // The same tap takes the offer when nothing runs.
            Assert.False(panel.ActiveSelf);
            // A fresh install stands at 1, so the next place is 2 and no wrap comes into it.
            Assert.Equal(game + 1, user.BonusGame);
            Assert.Equal(0, user.CounterBonus);
            return;
        }
        // The tap has been refused; the direct call must be refused as well, without relying on
        // the panel to block it.
        slots.CallBonus();

        Assert.True(panel.ActiveSelf);
        Assert.Equal(game, user.BonusGame);
        Assert.Equal(pending, slots.TempBonusState);
        Assert.Equal(counter, user.CounterBonus);
    }

    /// <summary>
    /// The first case leaves the bonus offer up over the chests; the second closes it and puts the
    /// quit panel up instead.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Panels_of_the_machine_left_up_over_a_chest_pick_do_not_keep_the_chests_shut(bool quitPanelToo)
    {
        var run = new SlotRun();
        var slots = run.Slots;
        var user = run.User;
        run.RegisterStandIns();
        // A dry spell ending on a line of bonus symbols: the offer comes up as the chest pick starts.
        user.BonusGame = 5;
        user.CounterBonus = user.NextBonus;
        run.SpinTo(LineFace(0, Chest, 3));
        run.StepUntilStopped();
        Assert.True(slots.BonusSpinPanel!.ActiveSelf);
        // Long enough for the view to change from the reels to the chests.
        run.StepSeconds(3.6f);
        Assert.False(slots.GetComponent<Camera>()!.Enabled);
        if (quitPanelToo)
        {
            slots.QuitPanel!.SetActive(true);
            slots.BonusSpinPanel.SetActive(false);
        }

        // The machine's panels are out of sight behind the chests; they must not take the taps.
        for (var i = 0; i < slots.BonusPick.Items.Length && slots.Picks > 0; i++) run.TapChest(i);
        Assert.Equal(0, slots.Picks);
        // Time for the values to be shown and the win paid, which ends the bonus.
        run.StepSeconds(3.4f);
        Assert.False(user.InBonusGame);
        // The offer was closed in this case, so there is nothing left to take.
        if (quitPanelToo) return;

        // Then the offer waiting on top is taken.
        run.Tap(run.World.Find("BonusSpinPanel PLAY BONUS")!);
        Assert.False(slots.BonusSpinPanel.ActiveSelf);
        Assert.Equal(0, user.CounterBonus);
        Assert.True(user.InBonusGame);
    }

    [Fact]
    public void The_free_bonus_blinks_once_however_often_it_is_asked_and_collecting_starts_a_pick_of_three()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1000);
        settings.SetInt("BonusGame", 5);
        var run = new SlotRun(settings: settings);
        var slots = run.Slots;
        var user = run.User;
        var button = slots.Buttons[9];
        var picture = button.Sprite!.GetComponent<SpriteRenderer>()!;
        user.FreeBonusActive = true;
        // Asked twice on purpose: a second blink running beside the first would upset the even
        // rhythm measured below.
        slots.GameObject.SendMessage(nameof(SlotMachine.ShowCollectBonus));
        slots.GameObject.SendMessage(nameof(SlotMachine.ShowCollectBonus));
        Assert.True(button.Sprite.ActiveSelf);
        // Starts with the picture before any step, so index 0 is the moment the blink begins.
        var looks = new List<Sprite?> { picture.Sprite };
        for (var f = 0; f < 80; f++)
        {
            run.Step();
            looks.Add(picture.Sprite);
        }
        // Keeps the indices at which the picture differs from the one before. A change every 20
        // frames gives 0, 20, 40, 60 and 80.
        var runs = looks.Select((l, i) => (l, i)).Where(x => x.i == 0 || x.l != looks[x.i - 1]).Select(x => x.i).ToArray();
        Assert.Equal(new[] { 0, 20, 40, 60, 80 }, runs);
        Assert.Equal(new[] { slots.CollectBonusButtonUpLight, button.ButtonUp }.ToHashSet(), looks.ToHashSet());

        // Collecting is refused during scatter spins: the free bonus stays ready and the rotation
        // does not move.
        user.ScatterSpinning = true;
        slots.CollectBonus();
        Assert.True(user.FreeBonusActive);
        Assert.Equal(5, user.BonusGame);
        user.ScatterSpinning = false;

        run.Tap(button.Sprite);
        Assert.False(user.FreeBonusActive);
        Assert.False(button.Sprite.ActiveSelf);
        // The rotation wraps from 5 to 1, the chest pick.
        Assert.Equal(1, user.BonusGame);
        Assert.Equal(3, slots.Picks);
        Assert.True(user.InBonusGame);
        // Two blink periods, enough for a blink still running to bring the button back.
        run.Step(40);
        Assert.False(button.Sprite.ActiveSelf);
    }

    [Fact]
    public void A_collected_free_bonus_stays_collected_when_the_game_is_killed_during_its_pick()
    {
        var settings = new MemorySettingsStore();
        settings.SetFloat("Coins", 1000);
        settings.SetInt("BonusGame", 5);
        // Ready, and stored so by a pause or quit of an earlier run.
        settings.SetInt("FreeBonusActive", 1);
        // Both runs share one settings store, so the second sees exactly what the first had
        // written by the time it was dropped.
        var run = new SlotRun(settings: settings);
        Assert.True(run.User.FreeBonusActive);
        run.Tap(run.Slots.Buttons[9].Sprite!);
        Assert.True(run.User.InBonusGame);

        // Killed during the pick: no pause, no quit. The pick is owed once, and nothing more.
        var again = new SlotRun(settings: settings);
        Assert.False(again.User.FreeBonusActive);
        Assert.False(again.Slots.Buttons[9].Sprite!.ActiveSelf);
        Assert.True(again.User.InBonusGame, "the pick plays again");
        // Replaying the owed pick keeps the place at 1; moving on again would give 2.
        Assert.Equal(1, again.User.BonusGame);
    }
}
