using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Roller = Tamber.Game.DiceBonus.DiceRoller;

namespace Tamber.Game.Tests.DiceBonus;

[Collection(ClassWideState.Name)]
public class DiceSeedRunTests
{
    /// <summary>The face up by the die's orientation alone, by the same nearest-face rule; 0 for a cocked die.</summary>
    private static int FaceByOrientation(RollingDie d) =>
        d.Die!.SideFacing(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(d.GameObject.Transform.Rotation)));

    [Fact]
    public void In_300_seeded_throws_the_win_shown_is_the_win_paid_and_the_faces_the_dice_end_on()
    {
        var faults = new List<string>();
        for (var seed = 1; seed <= 300; seed++)
        {
            var run = new DiceRun(new SystemRandom(seed));
            run.Tap(400, 240);
            var text = run.Demo.ResultText!;
            var frames = 0;
            while (!text.GameObject.ActiveSelf && frames++ < 64 * 20) run.Step();
            var shown = text.Text;
            // The last frame before the slot scene loads, 2 s later: the dice as they finally lie.
            run.Step(127);
            var faces = Roller.AllDice.Select(FaceByOrientation).ToArray();
            run.Step();
            var paid = run.CoinsAtSlotLoad;
            if (run.SlotLoads != 1 || shown != Num.Text(paid) || paid != 1000 * faces.Sum())
                faults.Add($"seed {seed}: shown {shown}, paid {paid}, faces {string.Join(" + ", faces)}");
        }
        Assert.Empty(faults);
    }
}
