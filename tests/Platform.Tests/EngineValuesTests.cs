/*
 * Checks the engine's plain values: how floats become text, which numbers the random generators
 * may give, how the clock counts frame time and wall time, and how a keyframe track orders and
 * blends its keys. Rules that both SystemRandom and ScriptedRandom must obey run against the pair
 * from Generators. Frame time comes from the deltas passed to Step, while local and UTC time come
 * from a ManualWallClock set by the test, so those results do not depend on the machine's clock or
 * zone.
 */
using System.Numerics;
using System.Collections;
using static Tamber.Platform.Tests.Kit;

namespace Tamber.Platform.Tests;

/// <summary>Number texts, the random generators, the clock and keyframe tracks.</summary>
public sealed class EngineValuesTests
{
    [Theory]
    [InlineData(250f, "250")]
    [InlineData(12.5f, "12.5")]
    [InlineData(10000f, "10000")]
    [InlineData(1000.5f, "1000.5")]
    [InlineData(-3f, "-3")]
    [InlineData(0f, "0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(0.3333333f, "0.3333333")]
    [InlineData(1234567f, "1234567")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(1e-8f, "1E-08")]
    public void NumTextIsTheShortInvariantForm(float value, string expected) =>
        Assert.Equal(expected, Num.Text(value));

    /// <summary>
    /// Adding 0.1f ten times gives 1.0000001, not 1, so the text must show fewer digits than would
    /// tell the two floats apart, yet still keep the seven of 0.3333333 in the cases above.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 9, "0.9")]
    [InlineData(0.1f, 10, "1")]
    [InlineData(0.1f, 3, "0.3")]
    [InlineData(0.05f, 7, "0.35")]
    public void NumTextHidesTheNoiseOfSummedSteps(float step, int count, string expected)
    {
        var sum = 0f;
        for (var i = 0; i < count; i++) sum += step;
        Assert.Equal(expected, Num.Text(sum));
    }

    // ----- random -----

    [Theory]
    [InlineData(3, 7)]
    [InlineData(-2, 1)]
    [InlineData(0, 1)]
    public void SystemRandomDrawsIntegersInTheHalfOpenRange(int min, int max)
    {
        var random = new SystemRandom(5);
        var seen = new HashSet<int>();
        // 2000 draws over at most four values make a missed one very unlikely, so the set shows
        // both that each value occurs and that max does not: 3 to 7 gives 3, 4, 5, 6.
        for (var i = 0; i < 2000; i++) seen.Add(random.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    public static TheoryData<IRandom> Generators() => new() { new SystemRandom(9), new ScriptedRandom(9) };

    /// <summary>
    /// Lower end means the first argument: the reversed range 5 to 2 gives 5, not 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Generators))]
    public void AnEmptyOrReversedRangeGivesItsLowerEnd(IRandom random)
    {
        Assert.Equal(5, random.Range(5, 5));
        Assert.Equal(5, random.Range(5, 2));
    }

    [Theory]
    [MemberData(nameof(Generators))]
    public void FloatsLieInTheClosedUnitRange(IRandom random)
    {
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(random.Range(2f, 4f), 2f, 4f);
        }
    }

    [Fact]
    public void ScriptedRandomReplaysItsQueuesAndRefusesValuesOutsideTheRange()
    {
        var random = new ScriptedRandom().QueueInts(4, 0, 10).QueueFloats(0.5f, 1f, 0f);

        Assert.Equal(4, random.Range(0, 10));
        Assert.Equal(0, random.Range(0, 10));
        // The queued 10 is refused because the upper end is exclusive for integers. The call is
        // still recorded, so IntCalls holds three entries.
        Assert.Throws<InvalidOperationException>(() => random.Range(0, 10));
        Assert.Equal(new[] { 0.5f, 1f, 0f }, new[] { random.Value, random.Value, random.Value });
        Assert.Equal(new[] { (0, 10), (0, 10), (0, 10) }, random.IntCalls);

        // Queueing 1.5 is accepted; the check comes when the value is drawn. For floats both 0 and
        // 1 are allowed.
        random.QueueFloats(1.5f);
        Assert.Throws<InvalidOperationException>(() => random.Value);
    }

    [Fact]
    public void TheWorldUsesTheInjectedGenerator()
    {
        var random = new ScriptedRandom().QueueInts(2);
        var world = NewWorld(random);
        Assert.Equal(2, world.Random.Range(0, 3));
    }

    // ----- clock -----

    [Theory]
    [InlineData(0.5f, 1f, 0.1f)]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(0.05f, 1f, 0.05f)]
    [InlineData(1f / 64, 2f, 1f / 32)]
    [InlineData(-1f, 1f, 0f)]
    public void TheFrameDeltaIsScaledAndCappedAtATenthOfASecond(float raw, float scale, float expected)
    {
        var world = NewWorld();
        world.Time.TimeScale = scale;

        world.Step(raw);

        Assert.Equal(expected, world.Time.DeltaTime);
        Assert.Equal(expected, world.Time.Time);
        // A negative delta counts as no time, but the frame itself is still counted.
        Assert.Equal(1, world.Time.FrameCount);
    }

    [Fact]
    public void ALongFrameCountsAsATenthOfASecondForWaits()
    {
        var world = NewWorld();
        var resumed = -1L;
        world.CreateObject("A").Add(new Probe { Start = p => Body(p) });

        world.Steps(12, 0.5f);

        // Uncapped, two frames of 0.5 s would end the wait in frame 3. Capped at 0.1 s it takes
        // ten, from frame 1 to frame 11, within the 12 steps.
        Assert.Equal(DueFrame(1, 1f, Clock.MaxDelta), resumed);

        IEnumerator Body(Probe p)
        {
            yield return Wait.Seconds(1);
            resumed = p.World.FrameCount;
        }
    }

    [Fact]
    public void ManualWallClockGivesLocalTimeInItsZone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+0530", TimeSpan.FromMinutes(330), "Test+0530", "Test+0530");
        var wall = new ManualWallClock(new DateTime(2024, 3, 10, 20, 0, 0), zone);
        var world = NewWorld(wall: wall);

        // 20:00 UTC plus 5:30 is 01:30 on the next day.
        Assert.Equal(new DateTime(2024, 3, 11, 1, 30, 0), world.Time.Now);
        Assert.Equal(new DateTime(2024, 3, 10, 20, 0, 0), world.Time.UtcNow);
        // DateTime equality ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, world.Time.UtcNow.Kind);

        wall.Advance(TimeSpan.FromHours(5));
        Assert.Equal(new DateTime(2024, 3, 11, 6, 30, 0), world.Time.Now);

        // Set by hand without a kind (or as local): still read as the UTC instant.
        wall.UtcNow = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(new DateTime(2024, 6, 1, 17, 30, 0), world.Time.Now);
        Assert.Equal(DateTimeKind.Utc, world.Time.UtcNow.Kind);
    }

    [Fact]
    public void ADaylightSavingChangeMovesLocalTimeButNotTheInstant()
    {
        // Summer time from the last Sunday of March 02:00 to the last Sunday of October 03:00.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+01", TimeSpan.FromHours(1), "Test+01", "Test+01", "Test+02", new[] { rule });
        // 2024-03-31 00:30 UTC is 01:30 local, half an hour before the clocks go forward.
        var wall = new ManualWallClock(new DateTime(2024, 3, 31, 0, 30, 0), zone);
        var clock = new Clock(wall);
        var localBefore = clock.Now;
        var utcBefore = clock.UtcNow;

        wall.Advance(TimeSpan.FromHours(1));

        // UTC goes from 00:30 to 01:30, while local time jumps from 01:30 to 03:30 as the offset
        // grows from one hour to two.
        Assert.Equal(TimeSpan.FromHours(2), clock.Now - localBefore);
        Assert.Equal(TimeSpan.FromHours(1), clock.UtcNow - utcBefore);
    }

    [Fact]
    public void A_tracks_keys_given_out_of_order_play_in_time_order_and_equal_times_keep_their_order()
    {
        var track = new AnimationTrack(AnimationTrack.Property.Alpha,
            (1f, new Vector3(10, 0, 0)), (0f, Vector3.Zero), (0.5f, new Vector3(4, 0, 0)), (0.5f, new Vector3(6, 0, 0)), (0.25f, new Vector3(2, 0, 0)));

        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.5f, 1f }, track.Keys.Select(k => k.Time));
        // Of two keys at one time the first given is reached first, the second is left from.
        Assert.Equal(new[] { 4f, 6f }, track.Keys.Where(k => k.Time == 0.5f).Select(k => k.Value.X));
        Assert.Equal(1f, track.Length);
        // Halfway from 0.25 to 0.5 blends 2 with the first key, 4, to 3; halfway from 0.5 to 1
        // blends the second key, 6, with 10 to 8. If sorting swapped the equal keys, these would
        // be 4 and 7.
        Assert.Equal(3f, track.Sample(0.375f).X, 3);
        Assert.Equal(8f, track.Sample(0.75f).X, 3);
    }
}
