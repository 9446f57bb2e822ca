using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// Practice throws in a world of their own, on a low-priority worker, once per run. Without them the
/// first real throw compiles the simulation's contact code, the seam's and the dice's own code
/// between two frames (up to 20 ms in one frame), and the simulation's hot loops are first
/// optimised in the middle of the roll. Nothing here touches the roller's class-wide roll.
/// </summary>
public static class DiceWarmUp
{
    /// <summary>Throws of two dice, each until both lie still (or 15 s).</summary>
    public const int Throws = 4;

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
            Run();
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            .ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>The throws, on the calling thread: the scene's table and walls, the real die template, the real throw.</summary>
    public static void Run()
    {
        var world = new World(new WorldOptions { Random = new SystemRandom(20261227), Settings = new MemorySettingsStore() });
        var art = DiceArt.Shared;
        PhysicsScene.Of(world).Gravity = DiceGame.RaisedGravity;
        DiceScene.BuildTable(world, art);
        var sounds = world.CreateObject("sounds");
        sounds.Add(new AudioSource { Clip = art.RollSound }).Play();
        sounds.Add(new AudioSource { Clip = art.WinSound }).Play();
        if (DiceResources.Template("Prefabs/d6") is not { } template) return;
        for (var n = 0; n < Throws; n++) Throw(world, template);
        // The runtime optimises hot code only once nothing new has been compiled for a moment; while the
        // game starts up that moment may not have come yet. More throws once it has, so the simulation's
        // loops are optimised before the first real throw instead of during it.
        for (var wait = 0; wait < QuietChecks; wait++)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            Thread.Sleep(QuietMilliseconds);
            if (System.Runtime.JitInfo.GetCompiledMethodCount() != compiled) continue;
            for (var n = 0; n < Throws; n++) Throw(world, template);
            return;
        }
    }

    private const int QuietMilliseconds = 250;
    private const int QuietChecks = 120;

    private static void Throw(World world, Template template)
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
        foreach (var go in dice)
        {
            go.GetComponent<Die>()?.FixValue();
            world.DestroyImmediate(go);
        }
        // The simulation lets go of its bodies and buffers, as when the scene ends.
        world.Step(FrameSeconds);
    }
}
