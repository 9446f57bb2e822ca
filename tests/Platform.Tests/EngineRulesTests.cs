/*
 * Checks the order of work within one engine frame, when waiting routines resume, how methods are
 * called by name, and when delayed calls fire. Each test builds its own world, attaches Probe or
 * listener scripts that write to a list, and moves time on with Step or Steps. Whatever is set up
 * before the first step happens at frame 0. Expected frames come from DueFrame or are worked out
 * by hand from Dt, which is 1/64 s and exact in binary, so its sums carry no rounding error.
 */
using System.Collections;
using static Tamber.Platform.Tests.Kit;

namespace Tamber.Platform.Tests;

/// <summary>The frame order, routines, messages by name and delayed calls.</summary>
public sealed class EngineRulesTests
{
    // ----- one frame -----

    [Fact]
    public void AFrameRunsItsStepsInOrder()
    {
        var trace = new List<string>();
        var world = NewWorld();
        world.Scenes.Register("Next", _ => trace.Add("load Next"));
        world.Scenes.Register("Other", _ => trace.Add("load Other"));

        // Persistent, so only the deferred destroy can remove it; it shows destroys come before the load.
        var keeper = world.CreateObject("Keeper");
        keeper.KeepAcrossLoads();
        keeper.Add(new Probe { Destroyed = _ => trace.Add("destroy Keeper") });

        // Created before Amy, so it runs first although its name sorts later.
        var zed = world.CreateObject("Zed").Add(new Probe
        {
            Label = "Zed",
            Created = p => p.StartRoutine(OneFrameThen(() => trace.Add("routine resumed"))),
            Start = p => StartOf(p, trace),
            Frame = p =>
            {
                trace.Add("frame Zed");
                // The requests below are made once, in the middle of the frame handlers, to show
                // which of them wait: the call runs after Amy's frame handler, the destroy and the
                // load only after drawing.
                if (p.World.FrameCount != 1) return;
                p.Invoke("Ping", 0f);
                p.World.Destroy(keeper);
                p.World.LoadScene("Next");
                // A second load asked for in the same frame does not replace the first: Next is
                // loaded, and Other ends up only as a warning in the log.
                p.World.LoadScene("Other");
            },
            After = _ => trace.Add("after Zed"),
            Gui = _ => trace.Add("gui Zed"),
            Trace = trace,
        });
        world.CreateObject("Amy").Add(new Probe
        {
            Label = "Amy",
            Start = _ => { trace.Add("start Amy"); return null; },
            Frame = _ => trace.Add("frame Amy"),
            After = _ => trace.Add("after Amy"),
            Gui = _ => trace.Add("gui Amy"),
        });
        world.AfterFrame += () => trace.Add("after hook");
        world.Renderer = _ => trace.Add("draw");
        // Adding Zed ran OnCreate at once and wrote "create Zed"; clearing leaves only what the
        // step itself writes. The routine started in Created already stands at its yield, so it
        // resumes in frame 1.
        trace.Clear();

        // The input must be taken in before the start handlers run, as Zed's start reads
        // PointerDown as True.
        world.Step(Dt, new InputFrame { PointerPressed = true, Pointer = new(10, 20) });

        Assert.Equal(new[]
        {
            "start Zed pointer down True",
            "start Amy",
            "frame Zed", "frame Amy",
            "ping Zed @1",
            "routine resumed",
            "after Zed", "after Amy", "after hook",
            "gui Zed", "gui Amy",
            "draw",
            "destroy Keeper",
            "load Next",
        }, trace);
        Assert.Equal("Next", world.ActiveSceneName);
        Assert.True(world.Log.Contains("Other", LogLevel.Warning));
        Assert.True(zed.GameObject.IsDestroyed);

        static IEnumerator StartOf(Probe p, List<string> trace)
        {
            trace.Add($"start Zed pointer down {p.World.Input.PointerDown}");
            yield return null;
            // Not reached here: the single step runs the start only to its yield, and the load
            // then destroys Zed. If this text appeared, the list above would not match.
            trace.Add("start Zed second part");
        }
    }

    [Fact]
    public void StartRunsOnceOnTheFirstFrameUpToItsFirstWait()
    {
        var trace = new List<string>();
        var world = NewWorld();
        world.CreateObject("A").Add(new Probe { Start = _ => Body() });

        Assert.Empty(trace); // not before the first frame
        world.Step(Dt);
        Assert.Equal(new[] { "start 1" }, trace);
        // Frame 2 resumes the body after its yield; frames 3 and 4 show that nothing runs a second
        // time.
        world.Steps(3);
        Assert.Equal(new[] { "start 1", "start 2" }, trace);

        IEnumerator Body()
        {
            trace.Add("start 1");
            yield return null;
            trace.Add("start 2");
        }
    }

    // ----- waits -----

    public static TheoryData<float, float, float> WaitCases()
    {
        // Ten waits times three clocks give 30 cases. 1/64 sums exactly, 1/60 is rounded as a
        // float, and scale 2 makes each frame count 1/32 s. For example, 0.3 s is 19.2 frames of
        // 1/64, so 20, but only 10 at scale 2.
        var data = new TheoryData<float, float, float>();
        float[] waits = { 0f, 0.1f, 0.3f, 0.5f, 1f, 2f, 2.1f, 3f, 3.1f, 4f };
        foreach (var (delta, scale) in new[] { (1f / 64, 1f), (1f / 60, 1f), (1f / 64, 2f) })
            foreach (var w in waits)
                data.Add(w, delta, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void AWaitResumesInTheFirstFrameWhoseSummedTimeReachesIt(float seconds, float delta, float scale)
    {
        // The wait begins inside the frame handler of frame 3, so that frame's own delta does not
        // count towards it. Even a wait of 0 therefore resumes in frame 4, not in frame 3.
        const long Began = 3;
        var world = NewWorld();
        world.Time.TimeScale = scale;
        long resumed = -1;
        world.CreateObject("A").Add(new Probe
        {
            Frame = p => { if (p.World.FrameCount == Began) p.StartRoutine(Body(p)); },
        });

        var due = DueFrame(Began, seconds, delta, scale);
        // Two frames more than needed, so a routine that resumes slightly late still records its
        // frame and the failure shows by how much.
        world.Steps((int)due + 2, delta);

        Assert.Equal(due, resumed);

        IEnumerator Body(Probe p)
        {
            yield return Wait.Seconds(seconds);
            resumed = p.World.FrameCount;
        }
    }

    [Theory]
    [InlineData(1f / 64)]
    [InlineData(1f / 60)]
    public void AOneFrameWaitResumesNextFrame(float delta)
    {
        var world = NewWorld();
        var frames = new List<long>();
        world.CreateObject("A").Add(new Probe { Start = p => Body(p) });
        world.Steps(4, delta);

        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames);

        IEnumerator Body(Probe p)
        {
            while (true)
            {
                frames.Add(p.World.FrameCount);
                yield return Wait.Frame;
            }
        }
    }

    [Fact]
    public void ANewWaitCountsFromTheFrameItBeganNotFromTheLastDueTime()
    {
        // 0.1 s is 6.4 frames: each of two waits takes 7 frames, the overshoot is not carried.
        var world = NewWorld();
        var resumes = new List<long>();
        world.CreateObject("A").Add(new Probe { Start = p => Body(p) });
        world.Steps(20);

        Assert.Equal(new long[] { DueFrame(1, 0.1f, Dt), DueFrame(DueFrame(1, 0.1f, Dt), 0.1f, Dt) }, resumes);
        // Had the overshoot been carried over, the second wait would be due 12.8 frames after
        // frame 1 and resume in frame 14. The literal numbers also check DueFrame, on which the
        // line above relies.
        Assert.Equal(new long[] { 8, 15 }, resumes);

        IEnumerator Body(Probe p)
        {
            yield return Wait.Seconds(0.1f);
            resumes.Add(p.World.FrameCount);
            yield return Wait.Seconds(0.1f);
            resumes.Add(p.World.FrameCount);
        }
    }

    [Fact]
    public void StartingARoutineRunsItAtOnceToItsFirstWait()
    {
        var world = NewWorld();
        var trace = new List<string>();
        var probe = world.CreateObject("A").Add(new Probe());

        // No frame has been stepped yet: StartRoutine itself runs the body to its yield before it
        // returns.
        var routine = probe.StartRoutine(Body());
        trace.Add("returned");

        Assert.Equal(new[] { "before wait", "returned" }, trace);
        Assert.False(routine.Done);
        world.Steps(1);
        Assert.Equal("after wait", trace[^1]);
        Assert.True(routine.Done);

        IEnumerator Body()
        {
            trace.Add("before wait");
            yield return null;
            trace.Add("after wait");
        }
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirCallerAndTheCallerGoesOnInTheFrameTheyEnd()
    {
        var world = NewWorld();
        var trace = new List<string>();
        var probe = world.CreateObject("A").Add(new Probe());
        world.Steps(1);

        probe.StartRoutine(Outer());
        world.Steps(140);

        // One second is 64 frames of 1/64, so the first Inner runs from frame 1 to 65 and the
        // second from 65 to 129. No frame is lost between the end of a nested routine and its
        // caller's next line.
        Assert.Equal(new[]
        {
            "outer 1 @1", "inner 1 @1", "inner 2 @65", "outer 2 @65",
            "empty @65", "outer 3 @65",
            "inner 1 @65", "inner 2 @129", "outer 4 @129",
            "empty @129", "outer 5 @129",
        }, trace);

        IEnumerator Outer()
        {
            trace.Add($"outer 1 @{world.FrameCount}");
            yield return Inner();
            trace.Add($"outer 2 @{world.FrameCount}");
            yield return Empty();
            trace.Add($"outer 3 @{world.FrameCount}");
            // Started on its own this time, with the caller waiting on the returned handle; the
            // timing must be the same as for a yielded enumerator.
            yield return probe.StartRoutine(Inner());
            trace.Add($"outer 4 @{world.FrameCount}");
            yield return probe.StartRoutine(Empty()); // already ended: no wait
            trace.Add($"outer 5 @{world.FrameCount}");
        }

        IEnumerator Inner()
        {
            trace.Add($"inner 1 @{world.FrameCount}");
            yield return Wait.Seconds(1);
            trace.Add($"inner 2 @{world.FrameCount}");
        }

        IEnumerator Empty()
        {
            trace.Add($"empty @{world.FrameCount}");
            yield break;
        }
    }

    // ----- messages by name -----

    private sealed class Listener : Script
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// Private, and still called: the tests reach these methods by name as strings, so renaming
        /// one breaks a test, not the build.
        /// </summary>
        private void Hit() => Got.Add("Hit");
        public void Score(int points) => Got.Add($"Score {points}");
        public void Named(string text) => Got.Add($"Named {text}");

        private IEnumerator Flash()
        {
            Got.Add($"flash on @{World.FrameCount}");
            yield return null;
            Got.Add($"flash off @{World.FrameCount}");
        }
    }

    private class BaseListener : Script
    {
        public readonly List<string> Got = new();
        public virtual void Hit() => Got.Add("base Hit");
        public void Score(int points) => Got.Add($"base Score {points}");
    }

    private sealed class DerivedListener : BaseListener
    {
        public override void Hit() => Got.Add("derived Hit");
    }

    /// <summary>
    /// A null argument for an int parameter arrives as 0, hence "Score 0". The whole lists are
    /// compared, so DerivedListener's Hit must run once, through the override, with no extra call
    /// to the base version.
    /// </summary>
    [Theory]
    [InlineData("Hit", null, "Hit", "derived Hit")]
    [InlineData("Score", 7, "Score 7", "base Score 7")]
    [InlineData("Score", null, "Score 0", "base Score 0")]
    public void AMessageReachesEveryScriptOfTheObjectThatHasTheMethod(string method, object? arg, string first, string second)
    {
        var world = NewWorld();
        var go = world.CreateObject("A");
        var a = go.Add(new Listener());
        go.Add(new Probe()); // has no such method: skipped quietly
        var b = go.Add(new DerivedListener());

        Assert.True(go.SendMessage(method, arg));

        Assert.Equal(new[] { first }, a.Got);
        Assert.Equal(new[] { second }, b.Got);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AMessageWhoseMethodReturnsARoutineStartsIt()
    {
        var world = NewWorld();
        var go = world.CreateObject("A");
        var a = go.Add(new Listener());
        world.Steps(2);

        // Runs the body up to its yield at once, in frame 2 although no step is under way; the
        // rest follows in frame 3.
        go.SendMessage("Flash");
        Assert.Equal(new[] { "flash on @2" }, a.Got);
        world.Steps(1);
        Assert.Equal(new[] { "flash on @2", "flash off @3" }, a.Got);
    }

    [Fact]
    public void ABroadcastReachesTheActiveSubtreeOnly()
    {
        var world = NewWorld();
        var root = world.CreateObject("Root");
        var child = world.CreateObject("Child", root);
        var grandchild = world.CreateObject("Grandchild", child);
        var off = world.CreateObject("Off", root);
        var underOff = world.CreateObject("UnderOff", off);
        var outside = world.CreateObject("Outside");
        var listeners = new[] { root, child, grandchild, off, underOff, outside }.ToDictionary(o => o.Name, o => o.Add(new Listener()));
        off.SetActive(false);

        Assert.True(root.BroadcastMessage("Score", 3));

        // Counting exactly one entry also catches a double delivery. UnderOff was not switched off
        // itself; it is skipped because its parent was, and Outside because it is not under Root.
        Assert.Equal(new[] { "Root", "Child", "Grandchild" }, listeners.Where(l => l.Value.Got.Count == 1).Select(l => l.Key));
        Assert.All(listeners.Values.Where(l => l.Got.Count > 0), l => Assert.Equal("Score 3", l.Got.Single()));
    }

    [Fact]
    public void AnUpwardMessageClimbsUntilAHandlerRuns()
    {
        var world = NewWorld();
        var top = world.CreateObject("Top");
        var middle = world.CreateObject("Middle", top);
        var leaf = world.CreateObject("Leaf", middle);
        var topListener = top.Add(new Listener());
        var middleListener = middle.Add(new Listener());
        leaf.Add(new Probe());

        // Leaf's Probe has no Named method, so the search moves up to Middle and stops there; Top
        // hears nothing although it could handle the message.
        Assert.True(leaf.SendMessageUpwards("Named", "x"));

        Assert.Equal(new[] { "Named x" }, middleListener.Got);
        Assert.Empty(topListener.Got);
    }

    [Fact]
    public void AMessageNobodyHandlesIsLoggedNotThrown()
    {
        var world = NewWorld();
        var root = world.CreateObject("Root");
        var leaf = world.CreateObject("Leaf", root);
        leaf.Add(new Listener());

        Assert.False(leaf.SendMessage("Missing1"));
        Assert.False(root.BroadcastMessage("Missing2"));
        Assert.False(leaf.SendMessageUpwards("Missing3"));

        foreach (var name in new[] { "Missing1", "Missing2", "Missing3" })
            Assert.True(world.Log.Contains(name), name);
    }

    // ----- delayed calls by name -----

    [Theory]
    [InlineData(0f, 1f / 64)]
    [InlineData(0.1f, 1f / 64)]
    [InlineData(0.5f, 1f / 64)]
    [InlineData(2.1f, 1f / 64)]
    [InlineData(0.1f, 1f / 60)]
    [InlineData(1f, 1f / 60)]
    public void ADelayedCallRunsInTheFirstFrameWhoseSummedTimeReachesItsDelay(float delay, float delta)
    {
        // Unlike a wait, a delay of 0 is due in this same frame. DueFrame counts at least one
        // frame and would give 3, so that case is handled apart below.
        const long Queued = 2;
        var world = NewWorld();
        var trace = new List<string>();
        world.CreateObject("A").Add(new Probe
        {
            Label = "A",
            Trace = trace,
            Frame = p => { if (p.World.FrameCount == Queued) p.Invoke("Ping", delay); },
        });
        trace.Clear();

        // The longest case, 2.1 s at 1/64, is 134.4 frames and falls due in frame 2 + 135 = 137.
        // Going on to 200 also shows that the call fires only once.
        world.Steps(200, delta);

        // A delay of 0 runs in the frame it was asked for, after the frame handlers.
        var due = delay == 0 ? Queued : DueFrame(Queued, delay, delta);
        Assert.Equal(new[] { $"ping A @{due}" }, trace);
    }

    [Fact]
    public void ADelayedCallOfAnUnknownNameIsALoggedNoOp()
    {
        var world = NewWorld();
        var probe = world.CreateObject("A").Add(new Probe());

        probe.Invoke("NoSuchMethod", 0f);
        probe.InvokeRepeating("NoSuchMethod", 0f, 1f);
        world.Steps(3);

        Assert.False(probe.IsInvoking("NoSuchMethod"));
        Assert.True(world.Log.Contains("NoSuchMethod", LogLevel.Error));
    }

    [Fact]
    public void CancelInvokeStopsOneNameOrAll()
    {
        var world = NewWorld();
        var one = world.CreateObject("One").Add(new Probe());
        var all = world.CreateObject("All").Add(new Probe());
        one.Invoke("Ping", 0.5f);
        all.Invoke("Ping", 0.5f);
        // Two pending calls of one name, a single and a repeating one, must both go with the
        // CancelInvoke that takes no name.
        all.InvokeRepeating("Ping", 0.25f, 0.25f);
        Assert.True(one.IsInvoking("Ping"));

        one.CancelInvoke("Ping");
        all.CancelInvoke();
        // 100 frames are about 1.56 s, past the delays used above, so a call that survived would
        // have fired.
        world.Steps(100);

        Assert.Equal(0, one.Pings + all.Pings);
        Assert.False(one.IsInvoking("Ping") || all.IsInvoking("Ping"));
    }

    [Fact]
    public void InvokeRepeatingFiresAfterTheDelayThenEveryPeriod()
    {
        var world = NewWorld();
        var trace = new List<string>();
        var probe = world.CreateObject("A").Add(new Probe { Label = "A", Trace = trace });
        trace.Clear();

        probe.InvokeRepeating("Ping", 0.25f, 0.5f);
        // The delay is 16 frames and the period 32, so 120 frames hold four calls. The next would
        // come at 144, which is why the name still counts as pending.
        world.Steps(120);

        // Queued before frame 1: time counts from frame 1 on.
        Assert.Equal(new[] { "ping A @16", "ping A @48", "ping A @80", "ping A @112" }, trace);
        Assert.True(probe.IsInvoking("Ping"));
    }

    private static IEnumerator OneFrameThen(Action then)
    {
        yield return null;
        then();
    }
}
