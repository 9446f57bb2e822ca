/*
 * Checks when the engine runs script handlers and what outlives what, by putting recording scripts
 * in a world and stepping it by hand. A test makes its world with NewWorld, gives Probe components
 * callbacks that write to a list or counter, drives the world with Step, Steps, LoadScene or
 * direct calls, and compares the record. FrameCount reads 1 during the first step, which lets a
 * callback act in a chosen frame. Frame handlers run in the order objects and components were
 * made, so the order of the CreateObject and Add calls matters to several results.
 */
using System.Collections;
using static Tamber.Platform.Tests.Kit;

namespace Tamber.Platform.Tests;

/// <summary>Creation, activation, destruction, finding, scenes, life-cycle order and script faults.</summary>
public sealed class EngineObjectsTests
{
    // ----- creation -----

    [Fact]
    public void InstantiateNamesTheCopyAndRunsEveryCreationHandlerInsideTheCall()
    {
        var world = NewWorld();
        var trace = new List<string>();
        // Holder is placed between A and B so that B's creation handler can show that the
        // component before it has been created already: its Value is 0 until then and 42 after.
        var template = new Template("Card", go =>
        {
            go.Add(new Probe { Label = "A", Trace = trace });
            go.Add(new Holder());
            go.Add(new Probe { Label = "B", Trace = trace, Created = p => p.Note($"B sees {p.GetComponent<Holder>()!.Value}") });
            var face = go.World.CreateObject("Face", go);
            face.Add(new Probe { Label = "C", Trace = trace });
        });

        trace.Add("before");
        var copy = world.Instantiate(template);
        trace.Add("after");

        Assert.Equal("Card(Clone)", copy.Name);
        Assert.Equal("Face", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(new[] { "before", "create A", "create B", "B sees 42", "create C", "after" }, trace);
        Assert.Equal(42, copy.GetComponent<Holder>()!.Value);
    }

    [Fact]
    public void InstantiateInsideASceneBuilderIsReadableAtOnce()
    {
        var world = NewWorld();
        var template = new Template("Chip", go => go.Add(new Holder()));
        // The added Holder has to be created inside this AddComponent call, or the label would
        // read 0.
        var withAdd = new Template("Stack", go => go.Add(new Probe { Created = p => p.Label = $"{p.GameObject.AddComponent<Holder>().Value}" }));
        var seen = new List<string>();
        world.Scenes.Register("Table", w =>
        {
            seen.Add($"{w.Instantiate(template).GetComponent<Holder>()!.Value}");
            seen.Add(w.Instantiate(withAdd).GetComponent<Probe>()!.Label);
        });

        world.LoadScene("Table");

        Assert.Equal(new[] { "42", "42" }, seen);
    }

    [Fact]
    public void InstantiateInsideACreationHandlerFinishesBeforeTheNextComponentIsCreated()
    {
        var world = NewWorld();
        var trace = new List<string>();
        var inner = new Template("Inner", go => go.Add(new Probe { Label = "inner", Trace = trace }));
        var outer = new Template("Outer", go =>
        {
            go.Add(new Probe
            {
                Label = "first",
                Trace = trace,
                Created = p =>
                {
                    // Creation nests instead of queueing: inner's handler has run by the time
                    // Instantiate returns, before first goes on and before second is created.
                    p.World.Instantiate(inner);
                    p.Note("first done");
                },
            });
            go.Add(new Probe { Label = "second", Trace = trace });
        });

        world.Instantiate(outer);

        Assert.Equal(new[] { "create first", "create inner", "first done", "create second" }, trace);
    }

    [Fact]
    public void AComponentAddedAtRunTimeIsCreatedInsideTheAddCall()
    {
        var world = NewWorld();
        var go = world.CreateObject("A");
        var values = new List<int>();
        go.Add(new Probe
        {
            Frame = p =>
            {
                if (p.World.FrameCount != 2) return;
                values.Add(p.GameObject.AddComponent<Holder>().Value);
                // Added inside another creation handler: created inside that add too.
                values.Add(p.GameObject.Add(new Probe { Created = q => values.Add(q.GameObject.AddComponent<Holder>().Value) }).Frames);
            },
        });

        Assert.Equal(42, go.AddComponent<Holder>().Value);
        world.Steps(3);

        // The first 42 comes from the Holder added in frame 2. The second is written by the new
        // Probe's own creation handler, before Add returns, and 0 is then that Probe's frame
        // count, as it has not had a turn yet.
        Assert.Equal(new[] { 42, 42, 0 }, values);
    }

    [Fact]
    public void AnInactiveObjectGetsItsCreationHandlerOnFirstActivationOnly()
    {
        var world = NewWorld();
        var parent = world.CreateObject("Parent");
        // Switched off before anything is added, here and in the template, so no component is
        // created on the way. Value 0 shows that the handler has not run.
        parent.SetActive(false);
        var child = world.CreateObject("Child", parent);
        var onChild = child.AddComponent<Holder>();
        var fromTemplate = world.Instantiate(new Template("Hidden", go =>
        {
            go.SetActive(false);
            go.Add(new Holder());
        }));
        Assert.Equal(0, onChild.Value);
        Assert.Equal(0, fromTemplate.GetComponent<Holder>()!.Value);

        parent.SetActive(true);
        fromTemplate.SetActive(true);
        Assert.Equal(42, onChild.Value);
        Assert.Equal(42, fromTemplate.GetComponent<Holder>()!.Value);

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(1, onChild.Creations);
    }

    [Fact]
    public void DeactivatingAParentDoesNotDeactivateAnAlreadyInactiveChildAgain()
    {
        var world = NewWorld();
        var counts = new Dictionary<string, int> { ["Parent"] = 0, ["On"] = 0, ["Off"] = 0 };
        var parent = world.CreateObject("Parent");
        var on = world.CreateObject("On", parent);
        var off = world.CreateObject("Off", parent);
        foreach (var go in new[] { parent, on, off })
            go.Add(new Probe { Deactivated = p => counts[p.Name]++ });
        // This is the one call Off gets. Its parent's change later finds it inactive already, so
        // the count stays 1 and does not become 2.
        off.SetActive(false);

        parent.SetActive(false);

        Assert.Equal(new[] { 1, 1, 1 }, new[] { counts["Parent"], counts["On"], counts["Off"] });
    }

    // ----- destroying -----

    [Fact]
    public void DestroyNowIsGoneAtOnceAndDestroyLaterAtTheEndOfTheFrame()
    {
        var world = NewWorld();
        var seen = new List<string>();
        var destroyed = new List<string>();
        GameObject? now = null, later = null;
        // Made first, so its frame handler runs before those of Now and Later. Now is gone before
        // its turn and leaves no frame entry, while Later, only marked, still gets its frame and
        // goes when the step ends.
        world.CreateObject("Killer").Add(new Probe
        {
            Frame = p =>
            {
                if (p.World.FrameCount != 1) return;
                p.World.DestroyImmediate(now!);
                seen.Add($"now found {p.World.Find("Now") is not null}");
                p.World.Destroy(later!);
                p.World.Destroy(later!); // twice: still one destroy
                seen.Add($"later found {p.World.Find("Later") is not null}");
            },
        });
        foreach (var name in new[] { "Now", "Later" })
        {
            var go = world.CreateObject(name);
            world.CreateObject(name + "Child", go);
            go.Add(new Probe { Frame = p => seen.Add($"frame {p.Name}"), Destroyed = p => destroyed.Add(p.Name) });
            if (name == "Now") now = go; else later = go;
        }

        world.Step(Dt);

        Assert.Equal(new[] { "now found False", "later found True", "frame Later" }, seen);
        Assert.Equal(new[] { "Now", "Later" }, destroyed);
        Assert.True(now!.IsDestroyed && later!.IsDestroyed);
        Assert.Null(world.Find("LaterChild"));
        Assert.Equal(new[] { "Killer" }, world.Objects.Select(o => o.Name));
    }

    [Fact]
    public void ADestroyedComponentGetsItsDestroyHandlerOnceAndNoMoreFrames()
    {
        var world = NewWorld();
        var go = world.CreateObject("A");
        var destroys = 0;
        var later = go.Add(new Probe { Destroyed = _ => destroys++ });
        Probe? now = null;
        // Added between the other two, and that order decides the counts. In frame 1 later has had
        // its turn before this handler marks it, and now is removed before its turn comes. Frame 2
        // calls Destroy on the already destroyed later, and the whole object goes at the end, yet
        // each of the two gets one destroy call.
        go.Add(new Probe
        {
            Frame = p =>
            {
                p.World.Destroy(later);
                p.World.Destroy(later);
                if (p.World.FrameCount == 1) p.World.DestroyImmediate(now!);
            },
        });
        now = go.Add(new Probe { Destroyed = _ => destroys++ });

        world.Steps(2);
        world.DestroyImmediate(go);

        Assert.Equal(2, destroys);
        Assert.Equal(0, now.Frames); // removed before its turn in frame 1
        Assert.Equal(1, later.Frames);
        Assert.DoesNotContain(later, go.Components);
        Assert.DoesNotContain(now, go.Components);
    }

    public enum Stopper { DestroyNow, DestroyAtEndOfFrame, Deactivate, DeactivateParent, DisableScript }

    [Theory]
    [InlineData(Stopper.DestroyNow, 0)]
    [InlineData(Stopper.DestroyAtEndOfFrame, 1)]
    [InlineData(Stopper.Deactivate, 0)]
    [InlineData(Stopper.DeactivateParent, 0)]
    [InlineData(Stopper.DisableScript, 11)]
    public void ARoutineStopsWithItsObjectButNotWithItsScript(Stopper how, int ticksAfter)
    {
        // The routine ticks once per frame from frame 1; the stop comes in the frame handlers of frame 5.
        const int FramesBefore = 5;
        var world = NewWorld();
        var parent = world.CreateObject("Parent");
        var go = world.CreateObject("Holder", parent);
        var ticks = 0;
        var script = go.Add(new Probe { Start = _ => Ticker(() => ticks++) });
        // Made last, so the ticking script has already had its fifth frame call when the stop
        // comes. Routines go on after the frame handlers, so a stop that acts at once costs the
        // tick of frame 5, while destroying at the end of the frame still lets it through.
        world.CreateObject("Controller").Add(new Probe
        {
            Frame = p =>
            {
                if (p.World.FrameCount != FramesBefore) return;
                switch (how)
                {
                    case Stopper.DestroyNow: p.World.DestroyImmediate(go); break;
                    case Stopper.DestroyAtEndOfFrame: p.World.Destroy(go); break;
                    case Stopper.Deactivate: go.SetActive(false); break;
                    case Stopper.DeactivateParent: parent.SetActive(false); break;
                    case Stopper.DisableScript: script.Enabled = false; break;
                }
            },
        });

        // 14 steps here and one more below make 15 frames. With the script disabled the routine
        // ticks in all of them: 4 before the stop and 11 from frame 5 on.
        world.Steps(FramesBefore + 9);
        if (!go.IsDestroyed)
        {
            go.SetActive(true); // a stopped routine stays stopped
            parent.SetActive(true);
            world.Steps(1);
        }

        // Ticks of frames 1..4 came before the stop (frame 1 runs the first tick from the start routine).
        Assert.Equal(FramesBefore - 1 + ticksAfter, ticks);
        if (how == Stopper.DisableScript) Assert.Equal(FramesBefore, script.Frames); // no frame calls once disabled
    }

    // ----- finding -----

    [Fact]
    public void FindByNameAndTagSeesActiveObjectsOnly()
    {
        var world = NewWorld();
        world.Scenes.Register("Next", w => w.CreateObject("Lamp").Tag = "Light");
        // Made before the active Lamp with the same name and tag, so a search that took the first
        // match without looking at its state would return it.
        var hidden = world.CreateObject("Lamp");
        hidden.Tag = "Light";
        hidden.SetActive(false);
        var lamp = world.CreateObject("Lamp");
        lamp.Tag = "Light";
        var ghost = world.CreateObject("Ghost");
        ghost.Tag = "Spirit";
        ghost.KeepAcrossLoads();
        ghost.SetActive(false);
        var keeper = world.CreateObject("Keeper");
        keeper.Tag = "Spirit";
        keeper.KeepAcrossLoads();
        var closed = world.CreateObject("Closed");
        closed.SetActive(false);
        // Active itself but under an inactive parent, which hides it from both searches.
        world.CreateObject("Bulb", closed).Tag = "Light";

        Assert.Same(lamp, world.Find("Lamp"));
        Assert.Same(lamp, world.FindWithTag("Light"));
        Assert.Equal(new[] { lamp }, world.FindAllWithTag("Light"));
        Assert.Null(world.Find("Ghost"));
        Assert.Null(world.Find("Bulb"));
        Assert.Same(keeper, world.FindWithTag("Spirit"));

        world.LoadScene("Next");

        Assert.Same(keeper, world.Find("Keeper"));
        Assert.Same(keeper, world.FindWithTag("Spirit"));
        Assert.Null(world.Find("Ghost"));
        // Ghost came through the load while inactive; it was hidden from the search, not lost.
        ghost.SetActive(true);
        Assert.Same(ghost, world.Find("Ghost"));
        Assert.NotSame(lamp, world.Find("Lamp"));
    }

    // ----- scenes -----

    private static int classWide;

    [Fact]
    public void APersistentObjectSurvivesASceneLoadAndTheRestStops()
    {
        var world = NewWorld();
        var keptTicks = 0;
        var tempTicks = 0;
        Probe? kept = null, temp = null;
        world.Scenes.Register("One", w =>
        {
            classWide = 7;
            var keep = w.CreateObject("Keep");
            keep.KeepAcrossLoads();
            w.CreateObject("KeepChild", keep);
            kept = keep.Add(new Probe { Start = _ => Ticker(() => keptTicks++) });
            temp = w.CreateObject("Temp").Add(new Probe
            {
                Start = _ => Ticker(() => tempTicks++),
                Created = p =>
                {
                    // Neither delay has run out by frame 5, when the load takes the object away,
                    // so a ping would mean that a delayed call outlived its script.
                    p.Invoke("Ping", 0.5f);
                    p.InvokeRepeating("Ping", 0.25f, 0.25f);
                },
            });
        });
        world.Scenes.Register("Two", w => w.CreateObject("Fresh"));
        world.LoadScene("One");
        world.Steps(4);
        // Set only now, so the first four frames pass undisturbed. A load asked for during a step
        // waits for its end: Temp, whose turn comes after Keep's, still gets its call and tick of
        // frame 5, hence 5 for both. Keep goes on through all 4 + 60 = 64.
        kept!.Frame = p => { if (p.World.FrameCount == 5) p.World.LoadScene("Two"); };

        world.Steps(60);

        Assert.Equal("Two", world.ActiveSceneName);
        Assert.Equal(64, kept.Frames);
        Assert.Equal(64, keptTicks);
        Assert.Equal(5, tempTicks);
        Assert.Equal(0, temp!.Pings);
        Assert.Equal(5, temp.Frames);
        Assert.True(temp.GameObject.IsDestroyed);
        // KeepChild was not marked itself and stays because its parent does.
        Assert.NotNull(world.Find("KeepChild"));
        Assert.Equal(new[] { "Keep", "KeepChild", "Fresh" }, world.Objects.Select(o => o.Name));
        Assert.Equal(7, classWide);
    }

    [Fact]
    public void AnUnregisteredSceneIsLoggedAndRefused()
    {
        var world = NewWorld();
        world.Scenes.Register("Lobby", w => w.CreateObject("Sign"));
        world.LoadScene("Lobby");
        // A valid load asked for here would wait for the end of the step; the unknown one must
        // leave nothing pending and the running scene as it was.
        world.CreateObject("Asker").Add(new Probe { Frame = p => p.World.LoadScene("Casino") });

        Assert.False(world.LoadScene("Nowhere"));
        world.Steps(2);

        Assert.Equal("Lobby", world.ActiveSceneName);
        Assert.NotNull(world.Find("Sign"));
        Assert.False(world.SceneLoadPending);
        Assert.True(world.Log.Contains("Nowhere", LogLevel.Error));
        Assert.True(world.Log.Contains("Casino", LogLevel.Error));
    }

    // ----- life cycle -----

    [Fact]
    public void PauseResumeAndQuitReachObjectsInCreationOrderThenComponentsInAddedOrder()
    {
        var world = NewWorld();
        var trace = new List<string>();
        var first = world.CreateObject("First");
        var second = world.CreateObject("Second");
        // Added across the objects out of their creation order.
        foreach (var (go, label) in new[] { (second, "s1"), (first, "f1"), (second, "s2"), (first, "f2") })
            go.Add(new Probe
            {
                Paused = (_, paused) => trace.Add($"{(paused ? "pause" : "resume")} {label}"),
                Quit = _ => trace.Add($"quit {label}"),
            });

        world.SendPause(true);
        world.SendPause(false);
        world.SendQuit();

        // Twelve entries: pause f1, pause f2, pause s1, pause s2, then the same four for resume
        // and for quit. The order of adding, s1 f1 s2 f2, shows only within each object.
        Assert.Equal(
            new[] { "pause", "resume", "quit" }.SelectMany(what => new[] { "f1", "f2", "s1", "s2" }.Select(l => $"{what} {l}")),
            trace);
    }

    // ----- faults -----

    public enum Phase { Creation, Start, Frame, Routine, Message, DelayedCall, AfterFrame, Gui }

    /// <summary>
    /// Throws in the one phase chosen by Where and does nothing in the others, so a logged boom can
    /// only come from the phase under test.
    /// </summary>
    private sealed class Faulty : Script
    {
        /// <summary>
        /// Has to be set in the initialiser, before Add, because Add runs OnCreate, which reads it,
        /// at once.
        /// </summary>
        public Phase Where;

        private void Boom() => throw new InvalidOperationException("boom");
        /// <summary>
        /// Yields once first, so the exception comes when the engine resumes the routine and not
        /// out of StartRoutine inside OnCreate, which would test the creation phase again.
        /// </summary>
        private IEnumerator Burst()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        protected override void OnCreate()
        {
            if (Where == Phase.Creation) Boom();
            // The delay has to run out within the test's ten steps, or nothing would be logged.
            if (Where == Phase.DelayedCall) Invoke(nameof(Boom), 0.05f);
            if (Where == Phase.Routine) StartRoutine(Burst());
        }

        protected override IEnumerator? OnStart()
        {
            if (Where == Phase.Start) Boom();
            return null;
        }

        protected override void OnFrame()
        {
            if (Where == Phase.Frame) Boom();
            if (Where == Phase.Message) GameObject.SendMessage(nameof(Boom));
        }

        protected override void OnAfterFrame()
        {
            if (Where == Phase.AfterFrame) Boom();
        }

        protected override void OnGui()
        {
            if (Where == Phase.Gui) Boom();
        }
    }

    [Theory]
    [InlineData(Phase.Creation)]
    [InlineData(Phase.Start)]
    [InlineData(Phase.Frame)]
    [InlineData(Phase.Routine)]
    [InlineData(Phase.Message)]
    [InlineData(Phase.DelayedCall)]
    [InlineData(Phase.AfterFrame)]
    [InlineData(Phase.Gui)]
    public void AScriptThatThrowsIsLoggedAndTheOthersRun(Phase where)
    {
        var world = NewWorld();
        var go = world.CreateObject("Bad");
        go.Add(new Faulty { Where = where });
        // Comes after the faulty script on the same object, so its ten frames show that a fault
        // ends only the failing call and not the turn of the components behind it. The second
        // Probe shows the same for a later object.
        var sameObject = go.Add(new Probe());
        var other = world.CreateObject("Good").Add(new Probe());

        world.Steps(10);

        Assert.Equal(10, sameObject.Frames);
        Assert.Equal(10, other.Frames);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
        Assert.True(world.Log.Contains("Faulty", LogLevel.Error));
    }
}
