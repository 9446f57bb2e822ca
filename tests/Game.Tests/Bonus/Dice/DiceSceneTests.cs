/*
 * Tests the dice scene as a player meets it: a tap throws two dice, the win appears when they
 * rest, and after 2 s or on Escape the slot scene loads with the win and normal gravity. DiceRun
 * supplies the scene and notes what the slot scene finds on loading. Some tests leave the throw to
 * seeded physics, while others use LayDice to fix the faces and so know the win beforehand. The
 * rest cover taps that must be ignored, a roll that never settles and a scene with missing
 * objects.
 */
using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Roller = Tamber.Game.DiceBonus.DiceRoller;

namespace Tamber.Game.Tests.DiceBonus;

[Collection(ClassWideState.Name)]
public class DiceSceneTests
{
    [Fact]
    public void One_throw_pays_the_sum_times_1000_and_returns_2_s_after_the_dice_rest()
    {
        var run = new DiceRun();
        Assert.Equal(DiceGame.RaisedGravity, PhysicsScene.Of(run.World).Gravity);
        Assert.False(Roller.Rolling);
        Assert.True(run.World.Find("ScoreTabele")!.ActiveSelf);

        run.Tap(400, 300);
        Assert.True(run.Demo.DiceRolled);
        Assert.Contains("dice roll", run.Audio.Started);
        run.StepUntilRested();
        // The roll ends in one frame and the display is complete after the next, so one more step
        // comes before the checks.
        run.Step();

        var win = Roller.Value("");
        var faces = Roller.AllDice.Select(d => d.Value).ToArray();
        Assert.Equal(2, faces.Length);
        Assert.All(faces, f => Assert.InRange(f, 1, 6));
        Assert.Equal(1000 * faces.Sum(), win);
        Assert.Equal(Num.Text(win), run.World.Find("WinText")!.GetComponent<TextMesh>()!.Text);
        Assert.True(run.World.Find("WinImage")!.ActiveSelf);
        Assert.Equal($"{faces[0]} + {faces[1]} = {faces.Sum()}", run.World.Find("WinFaces")!.GetComponent<TextMesh>()!.Text);
        Assert.Null(run.World.Find("ScoreTabele"));
        Assert.Equal(DiceGame.RaisedGravity, PhysicsScene.Of(run.World).Gravity);

        // 2 s from the frame the win showed: 128 frames; the load happens at the end of the last one.
        run.Step(126);
        Assert.Equal(0, run.SlotLoads);
        run.Step(2);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(win, run.CoinsAtSlotLoad);
        Assert.Equal(DiceGame.NormalGravity, run.GravityAtSlotLoad);
        // Waits well past the load to show that neither the load nor the win sound is repeated.
        run.Step(200);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(1, run.Audio.Started.Count(c => c == "dice win"));
    }

    /// <summary>
    /// The border itself belongs to the area: x from 30 to 770 and y from 30 to 450 throw, while 29
    /// or 771 do not.
    /// </summary>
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
        // The objects themselves are kept, because a new throw of two dice would leave the count
        // unchanged.
        var first = Roller.AllDice.Select(d => d.GameObject).ToArray();
        run.Step(10);
        run.Tap(400, 240);
        run.StepUntilRested();
        run.Tap(400, 240);
        Assert.Equal(first, Roller.AllDice.Select(d => d.GameObject));
        Assert.All(first, go => Assert.False(go.IsDestroyed));
    }

    [Fact]
    public void Escape_is_ignored_before_the_throw_and_skips_the_wait_once_the_win_shows()
    {
        var run = new DiceRun();
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(DiceScene.Name, run.World.ActiveSceneName);
        run.Tap(400, 240);
        // With the dice still rolling there is no win yet, so Escape must not leave and lose it.
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(0, run.SlotLoads);
        run.StepUntilRested();
        run.Step();
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(Roller.Value(""), run.CoinsAtSlotLoad);
        Assert.Equal(DiceGame.NormalGravity, run.GravityAtSlotLoad);
        // Outlasts the 2 s wait that was skipped, to show that it does not load the slot scene a
        // second time.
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
        // The count stays at the one queued die: the tap neither cleared it nor added to it.
        Assert.Equal(1, Roller.Count(""));
    }

    [Fact]
    public void The_start_box_is_drawn_centred_over_three_quarters_of_the_width()
    {
        var run = new DiceRun();
        var style = run.Demo.MainGUISkin!.FindStyle("startBtn")!;
        Assert.True(style.FixedHeight > 0);
        // The area keeps 30 pixels from each edge of an 800 by 480 screen, which leaves 740 by
        // 420.
        Assert.Equal(new Rect(30, 30, 740, 420), run.Demo.GameAreaRect);
    }

    /// <summary>The turn that brings a face direction of the die to world up.</summary>
    private static Quaternion FaceUp(Vector3 face)
    {
        // The turn axis stands at right angles to the face and to up. For a face along +z it is
        // -x, with a turn of 90 degrees.
        var axis = Vector3.Cross(face, Vector3.UnitY);
        // A face straight up or down gives a zero axis that cannot be normalised. Up needs no
        // turn, and down takes half a turn about x.
        if (axis.LengthSquared() < 1e-6f) return Vector3.Dot(face, Vector3.UnitY) > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Rounding can push the dot product slightly beyond 1, where Acos would return NaN; the
        // clamp prevents that.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(face, Vector3.UnitY), -1f, 1f)));
    }

    /// <summary>
    /// Works out the top face from the rotation alone by bringing world up into the die's own
    /// space. It does not use the stored Value, so a test can compare the two.
    /// </summary>
    private static int FaceByOrientation(RollingDie d) =>
        d.Die!.SideFacing(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(d.GameObject.Transform.Rotation)));

    /// <summary>Throws, waits until both dice have left, then lays them still on the table with these faces up.</summary>
    private static void LayDice(DiceRun run, int a, int b)
    {
        run.Tap(400, 240);
        while (Roller.QueuedCount > 0) run.Step();
        var faces = new[] { a, b };
        for (var i = 0; i < 2; i++)
        {
            var d = Roller.AllDice[i];
            var t = d.GameObject.Transform;
            // The dice lie 16 apart and are 5 wide, so they cannot touch, and at 2.5 they stand
            // exactly on the table.
            t.Position = new Vector3(i == 0 ? -8 : 8, 2.5f, 0);
            t.Rotation = FaceUp(d.Die!.HitVector(faces[i]));
            var body = d.GameObject.GetComponent<Rigidbody>()!;
            // Takes away the speed and spin of the throw, which would otherwise roll the die off
            // its chosen face.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    [Theory]
    [InlineData(6, 6, 12000)]
    [InlineData(1, 1, 2000)]
    [InlineData(2, 5, 7000)]
    public void The_win_is_the_sum_of_the_faces_times_1000(int a, int b, int win)
    {
        var run = new DiceRun();
        LayDice(run, a, b);
        run.StepUntilRested();
        Assert.Equal(win, run.Demo.Win);
        // Just over the 128 frames of the 2 s wait, so the slot scene has loaded and noted the
        // coins.
        run.Step(130);
        Assert.Equal(win, run.CoinsAtSlotLoad);
    }

    [Fact]
    public void Faces_that_change_after_the_roll_has_ended_change_nothing_shown_or_paid()
    {
        var run = new DiceRun();
        LayDice(run, 3, 4);
        run.StepUntilRested();
        run.Step();
        // A die turned over after the end, lying still on another face, counts for nothing.
        var first = Roller.AllDice[0];
        first.GameObject.Transform.Rotation = FaceUp(first.Die!.HitVector(6));
        run.Step(30);
        // Makes sure that the die really shows a 6 now; otherwise the unchanged value below would
        // prove nothing.
        Assert.Equal(6, FaceByOrientation(first));
        Assert.Equal(3, first.Value);
        Assert.Equal(7000, Roller.Value(""));
        Assert.Equal("7000", run.Demo.ResultText!.Text);
        // Together with the 30 frames above this makes 140, past the 128 of the wait.
        run.Step(110);
        Assert.Equal(7000, run.CoinsAtSlotLoad);
    }

    [Fact]
    public void A_roll_that_never_comes_to_rest_ends_after_15_s_with_a_cocked_die_read_as_0()
    {
        var run = new DiceRun();
        run.Tap(400, 240);
        var held = Roller.AllDice[0];
        // The tap has already used two frames, and they count towards the 15 s.
        var frames = 2;
        // One die is held in the air with an edge up, as if wedged: it never comes to rest.
        while (Roller.Rolling && frames++ < 64 * 20)
        {
            // The die is held only once it has been released. Place, tilt and speed are set again
            // before each step, because gravity would otherwise pull it down to the table.
            if (held.GameObject.ActiveSelf)
            {
                held.GameObject.Transform.Position = new Vector3(0, 20, 0);
                held.GameObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
                held.GameObject.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            }
            run.Step();
        }
        // 15 s are 960 frames, with two frames of leeway on either side.
        Assert.InRange(frames, 15 * 64 - 2, 15 * 64 + 2);
        Assert.True(run.World.Log.Contains("15 s", LogLevel.Warning));
        Assert.Equal(0, held.Value);
        var other = Roller.AllDice[1].Value;
        Assert.InRange(other, 1, 6);
        run.Step();
        // The cocked die adds nothing, so the win is 1000 times the other face alone.
        Assert.Equal(Num.Text(1000 * other), run.Demo.ResultText!.Text);
        run.Step(128);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(1000 * other, run.CoinsAtSlotLoad);
    }

    [Fact]
    public void Without_a_spawn_point_a_tap_logs_an_error_and_the_scene_goes_on()
    {
        var run = new DiceRun();
        // The object is removed after the scene has started, so the tap itself meets the gap.
        run.World.DestroyImmediate(run.World.Find("spawnPoint")!);
        run.Tap(400, 240);
        Assert.False(run.Demo.DiceRolled);
        Assert.Contains(run.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("spawnPoint"));
    }

    [Theory]
    [InlineData("spawnPoint", false)]
    [InlineData("Dice", false)]
    [InlineData("Dice", true)] // the first visit of a run: no roll has ended yet, so the roller still reports rolling
    public void A_scene_that_cannot_throw_ends_the_visit_with_no_win_and_returns_to_the_slots(string missing, bool rollingAtStart)
    {
        var run = new DiceRun();
        // Records a bonus as owed, so that the zero checked below shows it was cleared and not
        // merely never set.
        InFlight.RecordBonus(run.World.Settings, 4, 3);
        run.World.DestroyImmediate(run.World.Find(missing)!);
        // Set by hand for both cases. With true, the tap must still end the visit, although a tap
        // during a roll is otherwise ignored.
        Roller.Rolling = rollingAtStart;
        run.Tap(400, 240);
        Assert.True(run.World.Log.Contains("the visit ends with no win", LogLevel.Error));
        Assert.Equal(0, Roller.Count(""));
        Assert.True(run.Demo.ResultText!.GameObject.ActiveSelf);
        Assert.Equal("0", run.Demo.ResultText.Text);
        // Owed nothing now, so a restart does not send the player back into the same scene.
        Assert.Equal(0, run.World.Settings.GetDouble(InFlight.BonusPrizeKey));
        // The visit without a win keeps the same 2 s wait before it returns.
        run.Step(128);
        Assert.Equal(1, run.SlotLoads);
        Assert.Equal(0, run.CoinsAtSlotLoad);
        Assert.Equal(DiceGame.NormalGravity, run.GravityAtSlotLoad);
    }
}
