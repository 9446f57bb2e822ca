using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// Practice throws in a world of their own, on a worker, once per run, a little after start-up.
/// Without them the first real throw compiles the simulation's contact code, the seam's and the
/// dice's own code between two frames (up to 20 ms in one frame), and the runtime optimises the
/// simulation's hot loops in the middle of the roll, on the frame's thread. Nothing here touches
/// the roller's class-wide roll, the real scene's random numbers or any picture.
/// </summary>
public static class DiceWarmUp
{
    /// <summary>Throws of two dice, each until both lie still (or 15 s).</summary>
    public const int Throws = 4;

    private static readonly TimeSpan startDelay = TimeSpan.FromSeconds(2);
    private const float FrameSeconds = 1f / 60f;
    private const int ReleaseFrames = 16;
    private static int started;

    /// <summary>Starts the practice throws once per process; safe on any thread.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        // A fault here only means the first real throw compiles its code.
        _ = Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            // After the app's own start, so it does not compete with the loading screen.
            Thread.Sleep(startDelay);
            var (world, template) = PracticeTable();
            for (var n = 0; n < Throws; n++) Throw(world, template);
            // The runtime optimises hot code in stages (measured first, then optimised), each once the code
            // has been called often enough while nothing new is being compiled; while the game starts up
            // that moment may be a while coming. So one more throw after a pause, and again, until a throw
            // and its pause see nothing compiled anywhere: then the first real throw runs the finished code.
            for (var round = 1; round < MaxRounds; round++)
            {
                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                Throw(world, template);
                Thread.Sleep(QuietMilliseconds);
                if (System.Runtime.JitInfo.GetCompiledMethodCount() == compiled) return;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    // At most about ten seconds of a throw every quarter second.
    private const int MaxRounds = 40;
    private const int QuietMilliseconds = 250;

    /// <summary>
    /// Throws on the calling thread, in a world of their own with the scene's table and walls, dice with
    /// the real die's components (no meshes or pictures) and the real throw; the number of throws whose two
    /// dice came to rest showing a face.
    /// </summary>
    public static int Practise(int throws = Throws)
    {
        var (world, template) = PracticeTable();
        var rested = 0;
        for (var n = 0; n < throws; n++)
            if (Throw(world, template)) rested++;
        return rested;
    }

    private static (World World, Template Die) PracticeTable()
    {
        var world = new World(new WorldOptions { Random = new SystemRandom(20261227), Settings = new MemorySettingsStore() });
        PhysicsScene.Of(world).Gravity = DiceGame.RaisedGravity;
        DiceScene.BuildTable(world, null);
        // The tap's test against the table area, through a camera like the scene's.
        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var area = new Rect(30, 30, Screen.Width - 60, Screen.Height - 60);
        _ = DiceGame.PointInRect(DiceGame.GuiPointer(world), area) | DiceGame.PointInRect(new Vector2(400, 240), area);
        // The roll's sound, as a moment of silence.
        world.CreateObject("sounds").Add(new AudioSource { Clip = new AudioClip("practice", new float[256]) }).Play();
        // A box that floats still beside the table keeps the simulation, so throws after the first make no new one.
        var keeper = world.CreateObject("keeper");
        keeper.Transform.Position = new Vector3(0, 0, 4 * DiceScene.TableDepth);
        keeper.Add(new BoxCollider());
        keeper.Add(new Rigidbody { UseGravity = false });
        // The real die's components without its meshes and pictures.
        return (world, new Template("d6", go => DiceResources.BuildDie<SixSidedDie>(go, null, art => art.Cube)));
    }

    private static bool Throw(World world, Template template)
    {
        var random = world.Random;
        var dice = new GameObject[2];
        var spawn = DiceScene.SpawnPoint;
        for (var i = 0; i < dice.Length; i++)
        {
            spawn += new Vector3(2 * random.Value - 1, 2 * random.Value - 1, 2 * random.Value - 1);
            var go = world.Instantiate(template);
            go.Transform.Position = spawn;
            go.Transform.LocalScale = new Vector3(5, 5, 5);
            go.Transform.Rotate(new Vector3(random.Value * 360f, random.Value * 360f, random.Value * 360f));
            go.SetActive(false);
            dice[i] = go;
        }
        var force = DiceGame.ThrowForce(DiceScene.SpawnPoint, random);
        for (var frame = 1; frame <= 15 * 60; frame++)
        {
            if (frame % ReleaseFrames == 0 && frame / ReleaseFrames <= dice.Length) DiceRoller.Release(dice[frame / ReleaseFrames - 1], force, random);
            world.Step(FrameSeconds);
            if (frame > dice.Length * ReleaseFrames && dice.All(d => d.GetComponent<Die>() is { AtRest: true })) break;
        }
        var rested = true;
        foreach (var go in dice)
        {
            var die = go.GetComponent<Die>();
            rested &= die is { AtRest: true };
            die?.FixValue();
            rested &= die is { Value: >= 1 and <= 6 };
        }
        // Only now: a die may lie on the other.
        foreach (var go in dice) world.DestroyImmediate(go);
        // The simulation lets go of its bodies and buffers, as when the scene ends.
        world.Step(FrameSeconds);
        return rested;
    }
}
