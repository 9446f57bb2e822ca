using System.Diagnostics;
using Tamber.Game;
using Tamber.Platform;

namespace Tamber.Bench;

/// <summary>
/// Benchmarks of the slot machine: spin logic without drawing, the line-win return over many
/// spins, the slot scene's frame time while the reels turn (headless), drawing every scene's
/// generated pictures, replies coming in, and every scene in the window.
/// Usage: Bench [spins|rtp [count]|frames|art|memory|replies|spin-parts|trips SCENE [N]|headless SCENE [N]|all|window SCENE|empty WxH|window-trips SCENE WxH [N]]
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns the process's exit code: 0 for a finished run, 2 for an unknown name or a missing
    /// argument, otherwise what the chosen benchmark returns. A guarded case such as "trips"
    /// without a scene does not match and falls to the usage text. Numbers are parsed as invariant,
    /// and text that is no number throws.
    /// </summary>
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        switch (what)
        {
            case "spins": Spins(); break;
            case "rtp": Rtp(args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000_000); break;
            case "frames": Frames(); break;
            case "art": return Art();
            case "memory": Memory(); break;
            // Only Art's child processes are meant to ask for this, so the usage text leaves it
            // out.
            case ArtOnce: ArtOnePass(); break;
            case "replies": Replies.Run(); break;
            case "spin-parts": SpinParts(); break;
            case "trips" when args.Length > 1: return WindowBench.RoundTrips(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 50);
            case "headless" when args.Length > 1: return WindowBench.Headless(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 900);
            // Art comes last because its result is the exit code of the whole run.
            case "all": Spins(); Rtp(100_000_000); Frames(); return Art();
            case "window-trips" when args.Length > 2: return WindowBench.WindowRoundTrips(args[1], args[2], args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 50);
            case "window" when args.Length > 2: return args[1] == "empty" ? WindowBench.Empty(args[2]) : WindowBench.Scene(args[1], args[2]);
            default:
                Console.Error.WriteLine("usage: Bench [spins|rtp [count]|frames|art|memory|replies|spin-parts|trips SCENE [N]|headless SCENE [N]|all|window SCENE|empty WxH|window-trips SCENE WxH [N]]");
                return 2;
        }
        return 0;
    }

    /// <summary>
    /// Callers pass a fixed seed, so a benchmark draws from the same random sequence on each run.
    /// The settings live in memory and HTTP, adverts and notifications are replaced, so neither
    /// disk nor network enters the figures. One frame is stepped before returning, so the machine
    /// is past its first step when timing starts.
    /// </summary>
    private static (World World, SlotMachine Slots) Scene(int seed)
    {
        // The scheduler is static, not part of the world, so it is replaced before the world is
        // built.
        Notification.Scheduler = new RecordingNotificationScheduler();
        var world = new World(new WorldOptions { Random = new SystemRandom(seed), Settings = new MemorySettingsStore() });
        // Consent given, as after a player's first run: the consent panel would otherwise be drawn in every frame.
        world.Settings.SetInt("AgreeBool", 1);
        world.UseHttp(new CannedHttpClient());
        world.UseAdverts(new RecordingAdNetworks().Networks);
        SlotScene.Register(world);
        world.LoadScene(SlotScene.Name);
        var slots = world.Find("SlotCamera")!.GetComponent<SlotMachine>()!;
        world.Step(1f / 60);
        return (world, slots);
    }

    /// <summary>
    /// Spin, evaluate and stop all five reels, timed with no frames in between; three frames
    /// (untimed) follow each spin, as the game's would, so the win's routines run their course.
    /// </summary>
    private static void Spins()
    {
        var (world, slots) = Scene(1);
        var user = slots.User!;
        user.DoubleWinEnabled = false;
        // The first 200 spins run but are not counted, which keeps first-call compiling out of the
        // averages over the 5000 that follow.
        const int Warm = 200, Count = 5000;
        var timed = 0L;
        long allocated = 0, collections = 0;
        for (var i = 0; i < Warm + Count; i++)
        {
            // Refilled before each spin, so a losing run can't leave the player unable to bet.
            user.Coins = 1_000_000;
            // The memory counters are read before the clock starts and again after it is read, so
            // reading them is not part of the timed span.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var swept = GC.CollectionCount(0);
            var start = Stopwatch.GetTimestamp();
            slots.Spin(slots.GetTotalBet());
            for (var r = 0; r < 5; r++) slots.StopReel(r);
            if (i >= Warm)
            {
                timed += Stopwatch.GetTimestamp() - start;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                collections += GC.CollectionCount(0) - swept;
            }
            // Free spins and bonus games left by this spin are cancelled here, so the next pass
            // starts an ordinary paid spin from the same state.
            user.ScattersLeft = 0;
            user.ScatterSpinning = false;
            slots.TempBonusState = 0;
            user.InBonusGame = false;
            user.InExternalBonusGame = false;
            for (var f = 0; f < 3; f++) world.Step(1f / 60);
        }
        // Clock ticks become seconds here. If the 5000 spins took 0.05 s, the line below prints
        // 100000 spins/s and 10.0 us per spin.
        var seconds = (double)timed / Stopwatch.Frequency;
        Console.WriteLine($"spin logic: {Count / seconds:F0} spins/s, {seconds / Count * 1e6:F1} us per spin (strip build, evaluation, all five stops), {allocated / Count} bytes allocated a spin, {collections} collections in {Count} spins");
    }

    /// <summary>
    /// Rtp restarts it before use, so no earlier time is carried in.
    /// </summary>
    private static readonly Stopwatch watch = new();

    /// <summary>Where a spin's time goes: line set-up, strip build, evaluation, the stops.</summary>
    private static void SpinParts()
    {
        // The steps of a spin are called one by one here instead of through Spin, with a timestamp
        // between each two.
        var (world, slots) = Scene(1);
        var user = slots.User!;
        user.DoubleWinEnabled = false;
        // Summed ticks in the order line set-up, strip build, evaluation, stops.
        var parts = new double[4];
        double four = 0;
        // The first 200 spins are left out of the averages, which divide by count - 200, so a
        // value given here has to be above 200.
        var count = Environment.GetEnvironmentVariable("BENCH_SPIN_COUNT") is { } c ? int.Parse(c, System.Globalization.CultureInfo.InvariantCulture) : 3000;
        for (var i = 0; i < count; i++)
        {
            user.Coins = 1_000_000;
            var t0 = Stopwatch.GetTimestamp();
            slots.GenerateLineInfo();
            var t1 = Stopwatch.GetTimestamp();
            slots.GenerateNewReels();
            var t2 = Stopwatch.GetTimestamp();
            slots.CalculatePayout();
            var t3 = Stopwatch.GetTimestamp();
            // Spin is not called in this benchmark, so the machine and its reels are marked as
            // spinning by hand before the stops.
            slots.Spinning = true;
            foreach (var r in slots.Reels) r.Spinning = true;
            for (var r = 0; r < 4; r++) slots.StopReel(r);
            // The last reel's stop is timed apart from the first four, which shows how much of the
            // stopping cost falls on it.
            var t35 = Stopwatch.GetTimestamp();
            slots.StopReel(4);
            var t4 = Stopwatch.GetTimestamp();
            // Added up over all the spins, the first 200 included, and therefore divided by the
            // full count when printed.
            four += t35 - t3;
            user.ScattersLeft = 0;
            user.ScatterSpinning = false;
            slots.TempBonusState = 0;
            user.InBonusGame = false;
            user.InExternalBonusGame = false;
            for (var f = 0; f < 3; f++) world.Step(1f / 60);
            // The skip comes after the clean-up and the frames, so an uncounted spin still leaves
            // the machine ready for the next.
            if (i < 200) continue;
            parts[0] += t1 - t0; parts[1] += t2 - t1; parts[2] += t3 - t2; parts[3] += t4 - t3;
        }
        // Factor from summed ticks to mean microseconds per counted spin. With a clock of 10
        // million ticks a second and 3000 spins, a sum of 280000 ticks gives 28000 us over 2800
        // spins, or 10 us each.
        var us = 1e6 / Stopwatch.Frequency / (count - 200);
        // A thousand rounds of 130 draws are timed together, so the total in milliseconds is also
        // the microseconds for one round: 5 ms for all of them is 5 us for 130 draws.
        var draws = Stopwatch.StartNew();
        for (var i = 0; i < 1000; i++)
            for (var k = 0; k < 130; k++) slots.DrawSymbol();
        Console.WriteLine($"130 symbol draws: {draws.Elapsed.TotalMilliseconds:F1} us");
        Console.WriteLine($"per spin: lines {parts[0] * us:F1} us, strips {parts[1] * us:F1} us, evaluation {parts[2] * us:F1} us, stops {parts[3] * us:F1} us (the first four {four * 1e6 / Stopwatch.Frequency / count:F1} us)");
    }

    /// <summary>
    /// The line-win return of all lines from the machine's odds and rules, through the fast
    /// evaluator (the same results as the machine's own evaluation; a test holds the two together),
    /// on one core.
    /// </summary>
    private static void Rtp(long spins)
    {
        var (_, slots) = Scene(2);
        var user = slots.User!;
        user.DoubleWinPayout = false;
        // All pay lines are switched on, and double payouts off, before the evaluator is built
        // from the machine, so it sees those rules from the start.
        slots.LineCount = slots.PayLines.Lines.Length;
        var evaluator = new LineWinEvaluator(slots);
        var draw = new SymbolDraw(slots.Icons, 20261227);
        var lines = evaluator.LineCount;
        // Only the sum and the sum of squares are kept, so memory use does not grow with the
        // number of spins.
        double sum = 0, sumSq = 0;
        // One buffer is refilled for each spin. It is reserved outside the loop because stack
        // memory is given back only when the method returns.
        Span<int> face = stackalloc int[15];
        watch.Restart();
        for (long n = 0; n < spins; n++)
        {
            draw.Fill(face);
            // The win is divided by the number of lines, so 1.0 means a return of one unit for
            // each line played.
            double ratio = evaluator.Evaluate(face) / lines;
            sum += ratio;
            sumSq += ratio * ratio;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var mean = sum / spins;
        // The variance is the mean of the squares less the square of the mean. Rounding can push
        // it just below zero, where the square root would be NaN, hence the floor at 0.
        var sd = Math.Sqrt(Math.Max(0, sumSq / spins - mean * mean));
        // Half the width of the 95 % interval under the normal distribution. A deviation of 5 over
        // 100 million spins gives 1.96 * 5 / 10000 = 0.00098, printed as about 0.1 percentage
        // points either way.
        var half = 1.96 * sd / Math.Sqrt(spins);
        Console.WriteLine($"line-win return over {spins} spins of {lines} lines: {mean * 100:F3} % (95 % interval {(mean - half) * 100:F3} % to {(mean + half) * 100:F3} %), {seconds:F1} s, {spins / seconds / 1e6:F1} million spins/s on one core");
    }

    /// <summary>Headless frame time of the slot scene while spinning, spins started back to back.</summary>
    private static void Frames()
    {
        var (world, slots) = Scene(3);
        var user = slots.User!;
        user.DoubleWinEnabled = false;
        // Sized for all the frames at once: a list growing in Add would be counted in turnBytes,
        // which is read after the time is stored.
        var times = new List<double>(3000);
        var sw = new Stopwatch();
        long turnFrames = 0, turnCollections = 0, turnBytes = 0;
        for (var f = 0; f < 3000; f++)
        {
            // A new spin waits until the reels are still, no free spins are left and no bonus game
            // is open; until then the machine carries on by itself.
            if (!slots.Spinning && user.ScattersLeft == 0 && !user.InBonusGame)
            {
                user.Coins = 1_000_000;
                slots.Spin(slots.GetTotalBet());
            }
            // Read before the step and compared with the state after it, so a frame in which the
            // spin ends is kept out of the turn's memory figures.
            var turning = slots.Spinning;
            var collections = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60);
            sw.Stop();
            // The first 300 frames are run but not recorded, which leaves 2700 times.
            if (f < 300) continue;
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (!turning || !slots.Spinning) continue;
            // A frame of the reels' turn, neither the spin's start nor its last stop.
            turnFrames++;
            turnCollections += GC.CollectionCount(0) - collections;
            turnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }
        // Sorting lets the median and the percentile be read by index: with 2700 times the median
        // is the one at index 1350.
        times.Sort();
        Console.WriteLine($"slot scene frame, headless, while spinning: median {times[times.Count / 2]:F3} ms, 99th percentile {times[(int)(times.Count * 0.99)]:F3} ms over {times.Count} frames; during the reels' turn {turnBytes / Math.Max(1, turnFrames)} bytes allocated a frame, {turnCollections} collections in {turnFrames} frames");
    }

    private const string ArtOnce = "art-once";
    /// <summary>
    /// An odd number, so that the middle of the sorted runs is a real run: index 5 / 2 = 2, the
    /// third of five.
    /// </summary>
    private const int ArtRuns = 5;

    /// <summary>
    /// Every scene's pictures drawn from nothing, in fresh processes (the pictures are made once per
    /// run, so one process measures one pass); the median wall time, processor time (all threads, the
    /// process's start included) and peak working set of the runs.
    /// </summary>
    private static int Art()
    {
        // Stops at the first child that fails and returns 1 without printing medians.
        var times = new List<double>();
        var cpus = new List<double>();
        var peaks = new List<double>();
        for (var run = 0; run < ArtRuns; run++)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // Started through the dotnet command, the process path is that command and not the
            // bench, so the bench's assembly has to be passed as its first argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
            start.ArgumentList.Add(ArtOnce);
            using var child = Process.Start(start)!;
            // The output is read to its end before waiting for the exit. The other way round, a
            // child that filled the pipe would wait for a reader while this process waited for the
            // child.
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var fields = output.Trim().Split(' ');
            // A good pass prints exactly three numbers, such as "812.4 1530.0 240.5". Anything
            // else the child writes to standard output changes the field count and fails the run.
            if (child.ExitCode != 0 || fields.Length != 3)
            {
                Console.Error.WriteLine($"art pass failed (exit code {child.ExitCode}): {output}");
                return 1;
            }
            times.Add(double.Parse(fields[0], System.Globalization.CultureInfo.InvariantCulture));
            cpus.Add(double.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture));
            peaks.Add(double.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        times.Sort();
        cpus.Sort();
        peaks.Sort();
        Console.WriteLine($"every scene's art drawn from nothing: median {times[ArtRuns / 2]:F0} ms (fastest {times[0]:F0} ms), " +
                          $"processor time median {cpus[ArtRuns / 2]:F0} ms, peak working set median {peaks[ArtRuns / 2]:F0} MiB over {ArtRuns} runs");
        return 0;
    }

    /// <summary>The managed memory each scene's shared pictures and sounds hold, built one after another.</summary>
    private static void Memory()
    {
        // Each set is wrapped in a function, so nothing is built until its turn comes. Order
        // matters: data that two sets share is charged to the one built first.
        var sets = new (string Name, Func<object> Make)[]
        {
            ("slot machine", () => SlotArt.Shared),
            ("slot sounds", () => SlotSounds.Shared),
            ("loading and lobby", () => Tamber.Game.Shell.ShellArt.Shared),
            ("wheel", () => Tamber.Game.Bonus.Wheel.WheelArt.Shared),
            ("memory cards", () => Tamber.Game.Bonus.Memory.MemoryArt.Shared),
            ("dice", () => Tamber.Game.DiceBonus.DiceArt.Shared),
            ("race", () => Tamber.Game.Bonus.HorseRace.HorseRaceArt.Shared),
            ("race sounds", () => Tamber.Game.Bonus.HorseRace.HorseRaceSounds.Shared),
            ("double-up", () => Tamber.Game.Bonus.Cards.CardArt.Shared),
            ("double-up sounds", () => Tamber.Game.Bonus.Cards.CardSounds.Shared),
            ("leaderboard", () => Tamber.Game.Leaderboard.LeaderboardArt.Shared),
        };
        // A collection is forced before each reading, so garbage left from building a set is not
        // counted as held.
        var before = GC.GetTotalMemory(true);
        var total = 0L;
        foreach (var (name, make) in sets)
        {
            var made = make();
            var now = GC.GetTotalMemory(true);
            // Pictures are compared by reference, so one reached by several paths counts once. The
            // collection is new for each set, so a picture used by two sets is listed under both,
            // though its memory shows only in the first.
            var pictures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
            Reachable(made, pictures, new HashSet<object>(ReferenceEqualityComparer.Instance));
            var largest = pictures.OrderByDescending(t => t.Pixels.Length).Take(4).Select(t => $"{t.Name} {t.Width}x{t.Height}");
            Console.WriteLine(FormattableString.Invariant(
                $"{name,-18} {(now - before) / 1048576.0,7:F1} MB; {pictures.Count} pictures, {pictures.Sum(t => (long)t.Pixels.Length) / 1048576.0:F1} MB of pixels; largest: {string.Join(", ", largest)}"));
            total += now - before;
            // The next set is measured from here. Readings of 10, 35 and 50 MB make two sets of 25
            // and 15 MB and a total of 40.
            before = now;
        }
        Console.WriteLine(FormattableString.Invariant($"{"all",-18} {total / 1048576.0,7:F1} MB"));
    }

    /// <summary>
    /// Collects the pictures that can be reached from an object by following its elements and its
    /// fields, private ones included.
    /// </summary>
    private static void Reachable(object? o, HashSet<Texture2D> pictures, HashSet<object> seen)
    {
        // The objects already visited are remembered by reference, which ends the recursion where
        // objects point back at each other.
        if (o is null || o is string || o.GetType().IsPrimitive || !seen.Add(o)) return;
        if (o is Texture2D t)
        {
            pictures.Add(t);
            return;
        }
        // Arrays of plain numbers are passed over: they can't hold a picture, and walking them
        // would box each element.
        if (o is System.Collections.IEnumerable items && o is not byte[] && o is not float[] && o is not short[])
            foreach (var item in items) Reachable(item, pictures, seen);
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is asked for its own. Plain value types are skipped, but generic ones, such as
        // tuples, are followed because they may hold references.
        for (var type = o.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) Reachable(f.GetValue(o), pictures, seen);
    }

    /// <summary>One pass: the shared pictures of every scene, then each scene opened for two frames.</summary>
    private static void ArtOnePass()
    {
        // The clock covers building the picture sets, setting up the world and opening the scenes.
        // Reading each Shared property is what sets off the drawing, so the values are discarded.
        var sw = Stopwatch.StartNew();
        _ = SlotArt.Shared;
        _ = Tamber.Game.Shell.ShellArt.Shared;
        _ = Tamber.Game.Bonus.Wheel.WheelArt.Shared;
        _ = Tamber.Game.Bonus.Memory.MemoryArt.Shared;
        _ = Tamber.Game.DiceBonus.DiceArt.Shared;
        _ = Tamber.Game.Bonus.HorseRace.HorseRaceArt.Shared;
        _ = Tamber.Game.Bonus.Cards.CardArt.Shared;
        _ = Tamber.Game.Leaderboard.LeaderboardArt.Shared;
        Notification.Scheduler = new RecordingNotificationScheduler();
        var world = new World(new WorldOptions { Random = new SystemRandom(5), Settings = new MemorySettingsStore() });
        world.UseHttp(new CannedHttpClient());
        world.UseAdverts(new RecordingAdNetworks().Networks);
        GameSetup.Register(world);
        // The names are copied first, so the loop does not depend on the world's own list while
        // scenes are loaded.
        foreach (var scene in world.Scenes.Names.ToArray())
        {
            world.LoadScene(scene);
            world.Step(1f / 60);
            world.Step(1f / 60);
        }
        sw.Stop();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        // Wall time, processor time and peak memory in the order Art reads them, in invariant
        // format because Art parses them so. This pass must print nothing else to standard output.
        Console.WriteLine(FormattableString.Invariant(
            $"{sw.Elapsed.TotalMilliseconds:F1} {self.TotalProcessorTime.TotalMilliseconds:F1} {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1}"));
    }
}
