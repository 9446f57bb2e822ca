/*
 * Checks that practice throws made while a tapped roll is in flight leave the roller's static
 * state alone: dice, queue length and material count are read before and after, then the real roll
 * must still rest and pay 1000 a pip.
 */
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Roller = Tamber.Game.DiceBonus.DiceRoller;

namespace Tamber.Game.Tests.DiceBonus;

[Collection(ClassWideState.Name)]
public class DiceWarmUpTests
{
    [Fact]
    public void Practice_throws_in_the_middle_of_a_roll_come_to_rest_and_leave_the_roll_and_its_win_alone()
    {
        var run = new DiceRun();
        run.Tap(400, 240);
        var dice = Roller.AllDice.Select(d => d.GameObject).ToArray();
        var queued = Roller.QueuedCount;
        var materials = Roller.CachedMaterialCount;

        Assert.Equal(DiceWarmUp.Throws, DiceWarmUp.Practise());

        Assert.Equal(dice, Roller.AllDice.Select(d => d.GameObject));
        Assert.Equal(queued, Roller.QueuedCount);
        Assert.Equal(materials, Roller.CachedMaterialCount);
        Assert.True(Roller.Rolling);
        Assert.Equal(0, MemoryScore.Coins);
        run.StepUntilRested();
        // The win is read one frame after the dice rest.
        run.Step();
        Assert.Equal(1000 * Roller.AllDice.Sum(d => d.Value), run.Demo.Win);
        Assert.InRange(run.Demo.Win, 2000, 12000);
    }
}
