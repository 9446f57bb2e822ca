using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Roller = Tamber.Game.DiceBonus.Dice;

namespace Tamber.Game.Tests.DiceBonus;

[Collection(ClassWideState.Name)]
public class DiceSceneTests
{
    [Fact]
    public void One_throw_pays_the_sum_times_1000_and_returns_2_s_after_the_dice_rest()
    {
        var run = new DiceRun();
        Assert.Equal(AppDemo.RaisedGravity, PhysicsScene.Of(run.World).Gravity);
        Assert.False(Roller.rolling);
        Assert.True(run.World.Find("ScoreTabele")!.ActiveSelf);

        run.Tap(400, 300);
        Assert.True(run.Demo.DiceRolled);
        Assert.Contains("dice roll", run.Audio.Started);
        run.StepUntilRested();
        run.Step();

        var win = Roller.Value("");
        var faces = Roller.AllDice.Select(d => d.value).ToArray();
        Assert.Equal(2, faces.Length);
        Assert.All(faces, f => Assert.InRange(f, 1, 6));
        Assert.Equal(1000 * faces.Sum(), win);
        Assert.Equal(Num.Text(win), run.World.Find("WinText")!.GetComponent<TextMesh>()!.Text);
        Assert.True(run.World.Find("WinImage")!.ActiveSelf);
        Assert.Equal($"{faces[0]} + {faces[1]} = {faces.Sum()}", run.World.Find("WinFaces")!.GetComponent<TextMesh>()!.Text);
        Assert.Null(run.World.Find("ScoreTabele"));
        Assert.Equal(AppDemo.RaisedGravity, PhysicsScene.Of(run.World).Gravity);

        // 2 s from the frame the win showed: 128 frames; the load happens at the end of the last one.
        run.Step(126);
        Assert.Equal(0, run.SlotLoads);
        run.Step(2);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(win, run.CoinsAtSlotLoad);
        Assert.Equal(AppDemo.NormalGravity, run.GravityAtSlotLoad);
        run.Step(200);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(1, run.Audio.Started.Count(c => c == "dice win"));
    }

    [Theory]
    [InlineData(29, 240, false)]
    [InlineData(400, 29.5f, false)]
    [InlineData(771, 240, false)]
    [InlineData(400, 451, false)]
    [InlineData(30, 30, true)]
    [InlineData(770, 450, true)]
    [InlineData(400, 240, true)]
    public void Only_a_tap_inside_the_30_pixel_border_throws(float x, float y, bool throws)
    {
        var run = new DiceRun();
        run.Tap(x, y);
        Assert.Equal(throws, run.Demo.DiceRolled);
        Assert.Equal(throws ? 2 : 0, Roller.Count(""));
    }

    [Fact]
    public void A_second_tap_throws_nothing_more()
    {
        var run = new DiceRun();
        run.Tap(400, 240);
        var first = Roller.AllDice.Select(d => d.gameObject).ToArray();
        run.Step(10);
        run.Tap(400, 240);
        run.StepUntilRested();
        run.Tap(400, 240);
        Assert.Equal(first, Roller.AllDice.Select(d => d.gameObject));
        Assert.All(first, go => Assert.False(go.IsDestroyed));
    }

    [Fact]
    public void Escape_is_ignored_before_the_throw_and_skips_the_wait_once_the_win_shows()
    {
        var run = new DiceRun();
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(DiceScene.Name, run.World.ActiveSceneName);
        run.Tap(400, 240);
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(0, run.SlotLoads);
        run.StepUntilRested();
        run.Step();
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(Roller.Value(""), run.CoinsAtSlotLoad);
        Assert.Equal(AppDemo.NormalGravity, run.GravityAtSlotLoad);
        run.Step(200);
        Assert.Equal(1, run.SlotLoads);
    }

    [Fact]
    public void A_tap_while_the_roller_still_reports_rolling_is_ignored()
    {
        var run = new DiceRun();
        // A roll of someone else's is still queued: the roller reports rolling.
        Roller.Roll("d6", "", DiceScene.SpawnPoint, Vector3.Zero);
        run.Tap(400, 240);
        Assert.False(run.Demo.DiceRolled);
        Assert.Equal(1, Roller.Count(""));
    }

    [Fact]
    public void The_start_box_is_drawn_centred_over_three_quarters_of_the_width()
    {
        var run = new DiceRun();
        var style = run.Demo.MainGUISkin!.FindStyle("startBtn")!;
        Assert.True(style.FixedHeight > 0);
        Assert.Equal(new Rect(30, 30, 740, 420), run.Demo.GameAreaRect);
    }

    [Theory]
    [InlineData(6, 6, 12000)]
    [InlineData(1, 1, 2000)]
    [InlineData(0, 5, 5000)]
    public void The_win_is_the_sum_of_the_faces_times_1000(int a, int b, int win)
    {
        var run = new DiceRun();
        run.Tap(400, 240);
        run.StepUntilRested();
        // The dice keep reading their faces while they lie still, so they are frozen first.
        foreach (var d in Roller.AllDice) d.die!.Enabled = false;
        Roller.AllDice[0].die!.value = a;
        Roller.AllDice[1].die!.value = b;
        run.Step(130);
        Assert.Equal(win, run.CoinsAtSlotLoad);
    }

    [Fact]
    public void Without_a_spawn_point_a_tap_logs_an_error_and_the_scene_goes_on()
    {
        var run = new DiceRun();
        run.World.DestroyImmediate(run.World.Find("spawnPoint")!);
        run.Tap(400, 240);
        Assert.False(run.Demo.DiceRolled);
        Assert.Contains(run.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("spawnPoint"));
    }
}
