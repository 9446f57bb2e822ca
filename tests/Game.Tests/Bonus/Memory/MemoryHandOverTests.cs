/*
 * Plays the whole trip from the slot machine into the memory bonus and back, in one world. The
 * slot run launches the cards, the test taps them in layout order until the game ends, then
 * presses the return button and checks that the win was added to the player's coins. The win
 * crosses the scene change in the static MemoryScore.Coins.
 */
using Tamber.Game.Bonus.Memory;
using Tamber.Game.Tests.Player;
using Tamber.Game.Tests.Slots;
using Tamber.Platform;
using Xunit;

namespace Tamber.Game.Tests.Bonus.Memory;

[Collection(ClassWideState.Name)]
public sealed class MemoryHandOverTests
{
    [Fact]
    public void The_slot_machine_launches_the_cards_and_adds_the_win_when_the_player_returns()
    {
        var slot = new SlotRun(new ScriptedRandom(11));
        MemoryScene.Register(slot.World);
        var user = slot.User;
        user.BonusGame = 2;
        slot.Slots.BonusSpinWin();
        // The wait stops after 384 steps, so a launch that never happens fails the next assertion
        // and does not hang.
        for (var i = 0; i < 64 * 6 && slot.World.ActiveSceneName != MemoryScene.Name; i++) slot.Step();
        Assert.Equal(MemoryScene.Name, slot.World.ActiveSceneName);
        Assert.True(user.IsMemoryScene);
        // Read after the launch, so the final comparison covers only what the return adds.
        var coins = user.Coins;

        slot.Step();
        var shuffle = slot.World.Find("Main Camera")!.GetComponent<Shuffle>()!;
        var logic = shuffle.GetComponent<MemoryGame>()!;
        var cam = slot.World.MainCamera()!;
        var taps = 0;
        foreach (var card in shuffle.AllMemoryCard)
        {
            if (logic.Finished) break;
            var point = MemoryRun.DesignPoint(cam, card.Transform.Position);
            slot.Step(1, new InputFrame { Pointer = point, PointerPressed = true, PointerHeld = true });
            slot.Step(1, new InputFrame { Pointer = point, PointerReleased = true });
            taps++;
        }
        Assert.True(logic.Finished);
        // Three equal cards are the least that can win; with four faces, the ninth card at the
        // latest completes a set (2 × 4 + 1).
        Assert.InRange(taps, 3, 9);
        var win = logic.WinScore;
        Assert.Contains(win, MemoryArt.Faces.Select(f => f.Value));
        Assert.Equal(win, MemoryScore.Coins);

        var button = slot.World.FindObjectOfType<LoadLevelButton>()!;
        var at = button.GetComponent<ButtonControl>()!.WorldCenter;
        slot.Step(1, new InputFrame { Pointer = at, PointerPressed = true, PointerHeld = true });
        slot.Step(1, new InputFrame { Pointer = at, PointerReleased = true });
        slot.Step(64);
        Assert.Equal(SlotScene.Name, slot.World.ActiveSceneName);
        Assert.Equal(coins + win, user.Coins);
        Assert.False(user.IsMemoryScene);
    }
}
