/*
 * Tests the dice roller from notation to result: Roll parses text such as "2d6" and queues
 * inactive dice, world steps release them one by one, each die decides when it lies still and
 * which face is up, and Value and AsString sum the faces. The roller keeps its queue, dice and
 * rolling flag class-wide, so RollerWorld resets them before it builds a world. Most tests drive a
 * bare roller or a single die with set vectors, speeds and positions. The last one throws dice in
 * the full scene through DiceRun.
 */
using System.Numerics;
using Tamber.Game.DiceBonus;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Roller = Tamber.Game.DiceBonus.DiceRoller;

namespace Tamber.Game.Tests.DiceBonus;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps them from
/// changing the roller's class-wide state under one another.
/// </summary>
[Collection(ClassWideState.Name)]
public class DiceRollerTests
{
    /// <summary>A world holding only a roller component (dice released into empty space).</summary>
    private static World RollerWorld(IRandom? random = null)
    {
        // The reset comes first, or dice and flags left by an earlier test would show up in this
        // one's counts.
        Roller.ResetForRun();
        // A fixed seed keeps the turns and throws repeatable, and rethrown script errors fail the
        // test instead of ending up only in the log.
        var world = new World(new WorldOptions { Random = random ?? new SystemRandom(3), RethrowScriptErrors = true });
        world.CreateObject("Dice").AddComponent<Roller>();
        return world;
    }

    /// <summary>
    /// A missing count means one die, and the type is matched without regard to case but stored in
    /// lower case. The last two rows queue nothing, so their checks on each die pass over an empty
    /// list.
    /// </summary>
    [Theory]
    [InlineData("2d6", 2, "d6")]
    [InlineData("d6", 1, "d6")]
    [InlineData("D6", 1, "d6")]
    [InlineData("3d10", 3, "d10")]
    [InlineData("2", 0, "")]
    [InlineData("0d6", 0, "")]
    public void Notation_gives_count_and_type(string notation, int count, string type)
    {
        RollerWorld();
        Roller.Roll(notation, "", Vector3.Zero, Vector3.Zero);
        Assert.Equal(count, Roller.Count(""));
        Assert.All(Roller.AllDice, d => Assert.Equal(type, d.Name));
        Assert.Equal(count, Roller.QueuedCount);
        // Queued dice exist at once but stay inactive until their release.
        Assert.All(Roller.AllDice, d => Assert.False(d.GameObject.ActiveSelf));
    }

    [Fact]
    public void No_dice_count_zero_and_a_bad_notation_is_cleared_by_the_next_release_step()
    {
        var world = RollerWorld();
        Roller.Clear();
        Assert.Equal(0, Roller.Value(""));
        Assert.Equal(0, Roller.Count(""));
        Roller.Roll("2", "", Vector3.Zero, Vector3.Zero);
        // Even a refused notation sets the rolling flag. The next step finds nothing queued or
        // moving and clears it, so a caller must not take the flag alone as proof of dice.
        Assert.True(Roller.Rolling);
        world.Step(1f / 64f);
        Assert.False(Roller.Rolling);
    }

    [Fact]
    public void Queued_dice_leave_more_than_a_quarter_second_apart_one_per_frame()
    {
        var world = RollerWorld();
        Roller.Roll("3d6", "", new Vector3(0, 50, 0), new Vector3(0, 10, 0));
        // The wait starts from zero at each release and drops the excess, so the gaps are an even
        // 17 frames. Carrying the excess over would give 17, 33 and 49.
        var released = new List<long>();
        for (var f = 1; f <= 80; f++)
        {
            var before = Roller.QueuedCount;
            world.Step(1f / 64f);
            Assert.InRange(before - Roller.QueuedCount, 0, 1);
            if (Roller.QueuedCount < before) released.Add(f);
        }
        // 0.25 s is 16 frames; a die leaves on the first frame past it.
        Assert.Equal(new long[] { 17, 34, 51 }, released);
        Assert.All(Roller.AllDice, d => Assert.True(d.GameObject.ActiveSelf));
    }

    [Fact]
    public void Each_die_starts_from_the_previous_die_s_moved_point()
    {
        // Per die: three moves, then three turns.
        var random = new ScriptedRandom().QueueFloats(1, 0.5f, 0, 0, 0, 0, 1, 1, 1, 0, 0, 0);
        // A random value r moves an axis by 2r - 1, so 1, 0.5 and 0 give +1, 0 and -1: from (10,
        // 10, 10) to (11, 10, 9). The second die adds +1 on each axis to that point and not to the
        // one passed to Roll.
        RollerWorld(random);
        Roller.Roll("2d6", "", new Vector3(10, 10, 10), Vector3.Zero);
        Assert.Equal(new Vector3(11, 10, 9), Roller.AllDice[0].SpawnPoint);
        Assert.Equal(new Vector3(12, 11, 10), Roller.AllDice[1].SpawnPoint);
        Assert.Equal(new Vector3(12, 11, 10), Roller.AllDice[1].GameObject.Transform.Position);
        Assert.Equal(new Vector3(5, 5, 5), Roller.AllDice[1].GameObject.Transform.LocalScale);
    }

    /// <summary>
    /// The vector is world up as seen from the die. Each axis must come close enough to that of a
    /// face: 0.96 along y still reads 5, while 0.707 on two axes fits no face and reads 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 5)]
    [InlineData(0f, 0f, 1f, 1)]
    [InlineData(0f, 0f, -1f, 6)]
    [InlineData(-1f, 0f, 0f, 3)]
    [InlineData(0.2f, 0.96f, 0.1f, 5)]
    [InlineData(0.707f, 0.707f, 0f, 0)] // resting on an edge
    [InlineData(0.577f, 0.577f, 0.577f, 0)] // on a corner
    public void A_d6_reads_the_face_nearest_the_top(float x, float y, float z, int expected)
    {
        var world = RollerWorld();
        var die = world.CreateObject("die").AddComponent<SixSidedDie>();
        // Starts from a value no face has, so a result of 0 proves that GetValue wrote it.
        die.Value = 9;
        die.LocalHitNormalized = new Vector3(x, y, z);
        die.GetValue();
        Assert.Equal(expected, die.Value);
    }

    /// <summary>A static floor tagged as the dice table, its top at y = 0.</summary>
    private static void Table(World world)
    {
        // The box is 2 high and centred at -1, which puts its top at 0.
        var table = world.CreateObject("table");
        table.Tag = Die.TableTag;
        table.Add(new BoxCollider { Center = new Vector3(0, -1, 0), Size = new Vector3(200, 2, 200) });
    }

    [Fact]
    public void A_die_that_stops_for_an_instant_is_still_rolling_until_it_has_lain_still_for_a_fifth_of_a_second()
    {
        var world = RollerWorld();
        Table(world);
        var go = world.CreateObject("die");
        // The unit cube's half height of 0.5 sets it exactly on the table top.
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        go.Add(new BoxCollider());
        // Without gravity the speeds set below are the only motion, so the test decides in which
        // frames the die is still.
        var body = go.Add(new Rigidbody { UseGravity = false });
        var die = go.Add(new SixSidedDie());
        body.Velocity = new Vector3(0, 5, 0);
        world.Step(1f / 64f);
        Assert.True(die.Rolling);
        // The top of a hop: no speed this frame.
        body.Velocity = Vector3.Zero;
        // Twelve still frames are 0.1875 s, just short of the 0.2 s needed; the thirteenth makes
        // 0.203 s.
        for (var i = 0; i < 12; i++) world.Step(1f / 64f);
        Assert.True(die.Rolling);
        Assert.Equal(0, die.Value);
        world.Step(1f / 64f);
        Assert.False(die.Rolling);
        // The face is read one step after the die stops rolling. The die was never turned, so its
        // +y face, the 5, is up.
        world.Step(1f / 64f);
        Assert.Equal(5, die.Value);
    }

    /// <summary>
    /// Stillness is not enough: the die must also be on the table, and a tilted one has to wait
    /// longer because it may yet fall flat. A leaning die must come to rest in the end, or the roll
    /// could not finish by itself.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.25f, true)] // flat on the table
    [InlineData(false, 45f, 0.5f, false)] // on an edge: it may be balanced, about to tip over
    [InlineData(false, 45f, 1.6f, true)] // on an edge for longer: it leans on something
    [InlineData(true, 0f, 2f, false)] // in mid-air: still for an instant at the top of a hop
    public void A_still_die_is_at_rest_on_the_table_after_a_moment_and_a_cocked_one_after_a_longer_one(bool inAir, float tilt, float seconds, bool atRest)
    {
        var world = RollerWorld();
        Table(world);
        var go = world.CreateObject("die");
        go.Transform.LocalScale = new Vector3(5, 5, 5);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathUtil.Deg2Rad);
        // A cube with half side 2.5 turned by an angle reaches 2.5 * (cos + sin) below its centre:
        // 2.5 when flat, about 3.54 at 45 degrees. The lowest edge therefore just touches the
        // table.
        go.Transform.Position = new Vector3(0, inAir ? 20 : 2.5f * (MathF.Cos(tilt * MathUtil.Deg2Rad) + MathF.Sin(tilt * MathUtil.Deg2Rad)), 0);
        go.Add(new BoxCollider());
        var die = go.Add(new SixSidedDie());
        // No rigid body: the die is held where it is and reads as still.
        for (var i = 0; i < (int)(seconds * 64) + 1; i++) world.Step(1f / 64f);
        Assert.False(die.Moving);
        Assert.Equal(atRest, die.AtRest);
        Assert.Equal(tilt != 0, die.Cocked);
    }

    [Fact]
    public void A_die_at_rest_that_is_knocked_again_keeps_the_roll_going()
    {
        // Per die: no move from the spawn point and three turns; then no spin at either release.
        var world = RollerWorld(new ScriptedRandom().QueueFloats(Enumerable.Repeat(0.5f, 12).Concat(Enumerable.Repeat(0f, 6)).ToArray()));
        Table(world);
        Roller.Roll("2d6", "", Vector3.Zero, Vector3.Zero);
        // Laid flat on the table far apart.
        for (var i = 0; i < 2; i++)
        {
            // The dice are still queued here, so they are released from these places and not from
            // the spawn point.
            var t = Roller.AllDice[i].GameObject.Transform;
            t.Position = new Vector3(i == 0 ? -20 : 20, 2.5f, 0);
            t.Rotation = Quaternion.Identity;
        }
        var a = Roller.AllDice[0];
        // Forty frames are enough for the first die, released in frame 17, to settle, while the
        // second leaves only in frame 34 and is still rolling. The knock thus falls within the
        // same roll.
        var frames = 0;
        while (frames++ < 40) world.Step(1f / 64f);
        Assert.True(a.Die!.AtRest);
        // The second die has just left; the first is knocked across the table.
        a.GameObject.GetComponent<Rigidbody>()!.Velocity = new Vector3(12, 0, 0);
        while (Roller.Rolling && frames++ < 64 * 10) world.Step(1f / 64f);
        Assert.False(Roller.Rolling);
        // Had the roll ended with the second die alone, the knocked one could still be sliding
        // here.
        Assert.All(Roller.AllDice, d => Assert.True(d.Die!.AtRest));
        // It started at -20, so passing -18 shows that the knock really moved it.
        Assert.True(a.GameObject.Transform.Position.X > -18f);
    }

    /// <summary>
    /// The rows cover a missing "d", empty text, a count that is no number, negative, zero, above
    /// ten or too large for an int, a type with no die, a missing type and a second "d".
    /// </summary>
    [Theory]
    [InlineData("2")]
    [InlineData("")]
    [InlineData("xd6")]
    [InlineData("-1d6")]
    [InlineData("0d6")]
    [InlineData("11d6")]
    [InlineData("99999999999d6")]
    [InlineData("2d8")]
    [InlineData("2d")]
    [InlineData("2d6d6")]
    public void A_malformed_notation_logs_an_error_and_queues_nothing(string notation)
    {
        var world = RollerWorld();
        Roller.Roll(notation, "", Vector3.Zero, Vector3.Zero);
        Assert.Equal(0, Roller.Count(""));
        Assert.Equal(0, Roller.QueuedCount);
        // Exactly one error must quote the notation, so one bad roll does not fill the log.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"Dice notation '{notation}'"));
    }

    [Fact]
    public void At_most_ten_dice_lie_on_the_table()
    {
        var world = RollerWorld();
        Roller.Roll("10d6", "", Vector3.Zero, Vector3.Zero);
        Assert.Equal(10, Roller.QueuedCount);
        // Dice still waiting in the queue count towards the limit, so an eleventh is refused
        // before any has been released.
        Roller.Roll("d6", "", Vector3.Zero, Vector3.Zero);
        Assert.Equal(10, Roller.Count(""));
        Assert.True(world.Log.Contains("at most 10", LogLevel.Error));
    }

    [Fact]
    public void A_d10_reads_its_faces_and_the_base_die_has_none()
    {
        var world = RollerWorld();
        var d10 = world.CreateObject("d10").AddComponent<TenSidedDie>();
        d10.LocalHitNormalized = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.7f));
        d10.GetValue();
        Assert.Equal(1, d10.Value);
        var plain = world.CreateObject("die").AddComponent<Die>();
        // The base class knows no faces, so even a vector straight along an axis reads 0.
        plain.LocalHitNormalized = Vector3.UnitY;
        plain.GetValue();
        Assert.Equal(0, plain.Value);
    }

    [Fact]
    public void Text_summary_shows_unread_faces_as_a_question_mark_and_values_last_until_clear()
    {
        var world = RollerWorld();
        Roller.Roll("2d6", "", Vector3.Zero, Vector3.Zero);
        // Values are written by hand and no step follows, so nothing reads the faces again and
        // overwrites them.
        Roller.AllDice[0].Die!.Value = 3;
        Roller.AllDice[1].Die!.Value = 4;
        Assert.Equal("2d6 : 3 + 4 = 7000", Roller.AsString("d6"));
        Roller.AllDice[1].Die!.Value = 0;
        // An unread die has value 0: it prints as "?" and adds nothing, so 3 + ? gives 3000. An
        // empty type asks for all dice and adds the leading total.
        Assert.Equal("2 dice | 2d6 : 3 + ? = 3000 | ", Roller.AsString(""));
        // The flag is cleared by hand because the two dice were never released.
        Roller.Rolling = false;
        Assert.Equal(3000, Roller.Value(""));
        Assert.Equal(0, Roller.Value("d10"));

        // The objects are kept aside because Clear empties the list through which they could be
        // reached.
        var objects = Roller.AllDice.Select(d => d.GameObject).ToArray();
        Roller.Clear();
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, Roller.Value(""));
        Assert.False(Roller.Rolling);
    }

    [Fact]
    public void Clear_after_a_scene_load_only_empties_the_lists()
    {
        var world = RollerWorld();
        world.Scenes.Register("empty", _ => { });
        Roller.Roll("2d6", "", Vector3.Zero, Vector3.Zero);
        world.LoadScene("empty");
        // The lists are class-wide and outlive the scene, so they still hold dice whose scene is
        // gone. Clear has to cope with those.
        Assert.Equal(2, Roller.Count(""));
        Roller.Clear();
        Assert.Equal(0, Roller.Count(""));
    }

    [Fact]
    public void Missing_template_is_logged_and_skipped()
    {
        var world = RollerWorld();
        Assert.Null(Roller.Prefab("d8", Vector3.Zero, Vector3.Zero, Vector3.One, ""));
        Assert.Equal(1, world.Log.Entries.Count(e => e.Text == "Prefab d8 not found!"));
    }

    [Fact]
    public void Materials_are_found_by_name_and_cached_once()
    {
        RollerWorld();
        var red = Roller.Material("d6-red-dots");
        Assert.NotNull(red);
        Assert.Same(red, Roller.Material("d6-red-dots"));
        Assert.Null(Roller.Material("d6-purple-dots"));
        Assert.Null(Roller.Material("plain"));
        // Only the material that was found takes a place in the cache; the second lookup reuses it
        // and the two misses leave no entry.
        Assert.Equal(1, Roller.CachedMaterialCount);
        Roller.Roll("d6", "d6-red-dots", Vector3.Zero, Vector3.Zero);
        Assert.Same(red, Roller.AllDice[0].GameObject.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void A_thrown_die_comes_to_rest_on_the_table_and_reads_the_face_that_points_up()
    {
        // Several fixed seeds give different but repeatable throws.
        for (var seed = 1; seed <= 4; seed++)
        {
            var run = new DiceRun(new SystemRandom(seed));
            run.Tap(400, 240);
            run.StepUntilRested();
            run.Step();
            foreach (var d in Roller.AllDice)
            {
                var t = d.GameObject.Transform;
                // A flat die of side 5 has its centre at 2.5; the range leaves room for one that
                // leans.
                Assert.InRange(t.Position.Y, 2f, 3.5f);
                Assert.InRange(MathF.Abs(t.Position.X), 0, DiceScene.TableWidth / 2);
                Assert.InRange(MathF.Abs(t.Position.Z), 0, DiceScene.TableDepth / 2);
                if (d.Value == 0) continue; // leaning against a die or a wall
                // Turns the local direction of the face that was read into world space. A y above
                // 0.9 means it points within about 26 degrees of straight up.
                var up = t.TransformDirection(d.Die!.HitVector(d.Value));
                Assert.True(up.Y > 0.9f, $"face {d.Value} points {up}");
            }
        }
    }
}
