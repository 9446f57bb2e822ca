/*
 * Plays the whole bonus trip: the slot machine's Dice routine loads the dice scene, a tap throws,
 * the finished roll loads the slot scene again and the win is added to the player's balance. The
 * win crosses the scene change in MemoryScore.Coins, and the player's IsMemoryScene flag is set
 * for the trip and cleared once the win is booked.
 */
using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Game.Tests.Slots;
using Tamber.Platform;
using Roller = Tamber.Game.DiceBonus.DiceRoller;

namespace Tamber.Game.Tests.DiceBonus;

[Collection(ClassWideState.Name)]
public class DiceRoundTripTests
{
    [Fact]
    public void The_slot_machine_launches_the_dice_and_adds_their_win_to_the_balance()
    {
        Roller.ResetForRun();
        var run = new SlotRun();
        DiceScene.Register(run.World);
        var user = run.User;
        var before = user.Coins;

        run.Slots.StartRoutine(run.Slots.Dice());
        // The loops stop at the scene change, and their frame limits make a stuck trip fail
        // instead of hang.
        for (var i = 0; i < 64 * 5 && run.World.ActiveSceneName != DiceScene.Name; i++) run.Step();
        Assert.Equal(DiceScene.Name, run.World.ActiveSceneName);
        Assert.True(user.IsMemoryScene);

        var tap = new Vector2(400, 240);
        run.Step(1, new InputFrame { Pointer = tap, PointerPressed = true, PointerHeld = true });
        run.Step(1, new InputFrame { Pointer = tap, PointerReleased = true });
        for (var i = 0; i < 64 * 30 && run.World.ActiveSceneName == DiceScene.Name; i++) run.Step();
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        run.Step(2);

        // The roller's dice list outlives the scene, so the result can still be read. Two dice
        // give 2 to 12, hence 2000 to 12000.
        var win = Roller.Value("");
        Assert.InRange(win, 2000, 12000);
        Assert.Equal(win, MemoryScore.Coins);
        Assert.Equal(before + win, user.Coins);
        Assert.False(user.IsMemoryScene);
        Assert.Equal(PhysicsScene.DefaultGravity, PhysicsScene.Of(run.World).Gravity);
    }
}
