/*
 * Checks that settings keep their values and types, and that the file survives damage, failed
 * writes and a killed process. Most tests change a store, write it with Flush or Save, and read
 * the result through a second store opened on the same path, so nothing is taken from memory.
 * Flush writes only when something changed or is still unwritten, while Save writes regardless.
 * For the kill test the assembly also starts itself as a child process, where SettingsWriterChild
 * takes over before the tests' own entry point and writes until RunWriterAndKill ends it.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tamber.Platform.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new instance is made for each test case, so each gets a folder of its own and Dispose
    /// removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tamber-settings-").FullName;
    private readonly Log log = new();

    // One level below the temp folder, so every test also covers creating the folder.
    private string SettingsPath => Path.Combine(folder, "tamber-slots", "settings.json");

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Without a log the store gets a fresh one, which keeps the messages of a checking store out
    /// of the log a test asserts on.
    /// </summary>
    private JsonSettingsStore Open(Log? into = null) => new(SettingsPath, into ?? new Log());

    /// <summary>
    /// Warnings do not count, so a file with some unusable values still passes as free of errors.
    /// </summary>
    private static bool HasErrors(Log l) => l.Entries.Any(e => e.Level == LogLevel.Error);

    /// <summary>
    /// Puts raw bytes in place of the main file, going round the store. The folder may not exist
    /// yet, as only a write by the store would have made it.
    /// </summary>
    private void WriteMain(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllBytes(SettingsPath, bytes);
    }

    /// <summary>
    /// Files the store has set aside; the rest of each name after the prefix is left open. The
    /// folder must exist, or GetFiles throws.
    /// </summary>
    private string[] DamagedFiles() =>
        Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!, "settings.json.damaged-*");

    /// <summary>
    /// Both stores have to give the same answers, so code tested with the one in memory behaves the
    /// same with the file.
    /// </summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("json")]
    public void MissingAndMistypedKeysReadAsDefaults(string kind)
    {
        ISettingsStore store = kind == "memory" ? new MemorySettingsStore() : Open(log);

        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal("", store.GetString("none"));
        Assert.Equal(7, store.GetInt("none", 7));

        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "5");
        // A number reads as that number whatever number type (or numeric text) holds it; 2.5 is no int.
        Assert.Equal((5f, 5d, ""), (store.GetFloat("i"), store.GetDouble("i"), store.GetString("i")));
        Assert.Equal((0, 2.5d, ""), (store.GetInt("f"), store.GetDouble("f"), store.GetString("f")));
        Assert.Equal((5, 5f), (store.GetInt("s"), store.GetFloat("s")));

        store.SetString("i", "text now");
        // The new text replaces the number under the same key, and as it is not numeric, an int
        // read falls back to the default.
        Assert.Equal((0, "text now"), (store.GetInt("i"), store.GetString("i")));

        store.DeleteKey("f");
        Assert.False(store.HasKey("f"));
        Assert.True(store.HasKey("s"));
        Assert.False(HasErrors(log));
    }

    [Fact]
    public void TypesSurviveReopening()
    {
        var store = Open(log);
        store.SetInt("Coins", 1000);
        store.SetFloat("Volume", 1f); // integral float: must not come back as an int
        store.SetString("Bet", "25");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");
        store.Save();

        var reopened = Open(log);
        Assert.Equal((1000, 1000f), (reopened.GetInt("Coins"), reopened.GetFloat("Coins")));
        Assert.Equal((1, 1f), (reopened.GetInt("Volume"), reopened.GetFloat("Volume")));
        Assert.Equal((25, "25"), (reopened.GetInt("Bet"), reopened.GetString("Bet")));
        Assert.False(reopened.HasKey("Gone"));
        // Each key keeps its stored shape: an int, a marked float, a string.
        reopened.SetInt("Touch", 1);
        reopened.Save();
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, file.RootElement.GetProperty("Coins").ValueKind);
        // A float is written as an object with the single member f. A bare 1 could not be told
        // from an int.
        Assert.Equal(1, file.RootElement.GetProperty("Volume").GetProperty("f").GetDouble());
        Assert.Equal(System.Text.Json.JsonValueKind.String, file.RootElement.GetProperty("Bet").ValueKind);
        Assert.False(HasErrors(log));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(1000.5f)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.Epsilon)]
    [InlineData(16777215f)]
    [InlineData(16777216f)]
    [InlineData(16777218f)]
    [InlineData(0.33333334f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void FloatsRoundTripExactly(float value)
    {
        var store = Open(log);
        store.SetFloat("Value", value);
        store.Save();

        // The default of 42 is none of the tested values, so a lost key cannot pass for a good
        // read.
        var read = Open(log).GetFloat("Value", 42f);
        // Bits are compared because -0 equals 0 as a float, and a lost sign would go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
        Assert.False(HasErrors(log));
    }

    /// <summary>
    /// The cases hold quotes, control characters, text beyond ASCII and a string that looks like a
    /// stored float, which must come back as text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Grüße, \"Tamber\" \\ 🎰 日本語")]
    [InlineData("line\nbreak\ttab\r\0end")]
    [InlineData("{\"f\": 1}")]
    public void StringsRoundTrip(string value)
    {
        var store = Open(log);
        store.SetString(value, value); // as key too
        store.Save();

        var reopened = Open(log);
        Assert.Equal(value, reopened.GetString(value, "missing"));
        Assert.False(HasErrors(log));
    }

    /// <summary>
    /// Whether a flush wrote is seen from the file alone: it is deleted, and only a real write can
    /// bring it back.
    /// </summary>
    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        var store = Open(log);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        store.SetInt("Coins", 10);
        store.Flush();
        Assert.Equal(10, Open().GetInt("Coins"));

        // With the file gone, a flush that writes would bring it back.
        File.Delete(SettingsPath);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));
        // Setting the value a key already has is no change, so the flush after it leaves the file
        // missing.
        store.SetInt("Coins", 10);
        store.Flush();
        Assert.False(File.Exists(SettingsPath));

        // Save writes even with nothing changed. Deleting a key, further down, does count as a
        // change.
        store.Save();
        Assert.Equal(10, Open().GetInt("Coins"));

        store.DeleteKey("Coins");
        store.Flush();
        Assert.False(Open().HasKey("Coins"));
        Assert.False(HasErrors(log));
    }

    /// <summary>
    /// Each case makes the whole file unusable: cut short, empty, not an object, trailing content,
    /// or text that is not valid Unicode. Even where the Coins entry itself is readable, the store
    /// must take the backup and not the 2.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": 2")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"Coins\": 2} {}")]
    [InlineData("{\"Coins\": 2, \"Name\": \"\u00ff\"}")] // a raw 0xFF byte: not UTF-8
    [InlineData("{\"Coins\": 2, \"Name\": \"a\\ud800b\"}")] // an escape of half a surrogate pair
    [InlineData("{\"Coins\": 2, \"\\udc00\": 3}")]
    public void DamagedMainFileIsSetAsideAndBackupUsed(string damaged)
    {
        var writer = Open();
        writer.SetInt("Coins", 1);
        writer.Save();
        writer.SetInt("Coins", 2);
        writer.Save(); // main holds 2, backup holds 1
        var bytes = Encoding.Latin1.GetBytes(damaged);
        WriteMain(bytes);

        var store = Open(log);

        // The value 1 can only come from the backup, as both the damaged text and the last save
        // hold 2.
        Assert.Equal(1, store.GetInt("Coins"));
        Assert.True(HasErrors(log));
        var setAside = Assert.Single(DamagedFiles());
        Assert.Equal(bytes, File.ReadAllBytes(setAside));

        // The next flush puts a good main file back.
        store.Flush();
        var check = new Log();
        Assert.Equal(1, Open(check).GetInt("Coins"));
        Assert.False(HasErrors(check));
    }

    [Fact]
    public void DamagedFileWithoutBackupStartsEmptyAndIsKept()
    {
        // Cut off after the comma, so no part of it may be used, not even the Coins entry before
        // it.
        WriteMain("{\"Coins\": 5,"u8.ToArray());

        var store = Open(log);

        Assert.False(store.HasKey("Coins"));
        Assert.True(HasErrors(log));
        store.SetInt("Coins", 6);
        store.Save();
        // The set-aside file must outlive the save that puts a new main file in place.
        var setAside = Assert.Single(DamagedFiles());
        Assert.Equal("{\"Coins\": 5,", File.ReadAllText(setAside));
        Assert.Equal(6, Open().GetInt("Coins"));
    }

    [Fact]
    public void ValuesOfUnexpectedShapeAreSkippedOneByOne()
    {
        // The text is valid JSON, so the file as a whole is accepted and each value is judged
        // alone.
        WriteMain("""
            {
              "Coins": 5,
              "Name": "Ann",
              "Volume": { "f": 0.25 },
              "Flag": true,
              "Half": 1.5,
              "Huge": 99999999999,
              "Empty": null,
              "List": [1],
              "Other": { "x": 1 },
              "Extra": { "f": 1, "g": 2 },
              "Text": { "f": "1.5" }
            }
            """u8.ToArray());

        var store = Open(log);

        Assert.Equal((5, "Ann", 0.25f), (store.GetInt("Coins"), store.GetString("Name"), store.GetFloat("Volume")));
        // Plain numbers the game did not write still read as numbers, at full precision.
        Assert.Equal((1.5, 99999999999d), (store.GetDouble("Half"), store.GetDouble("Huge")));
        // The rest is kept as unusable (so the game can tell it from a missing key) and named in a warning.
        string[] bad = ["Flag", "Empty", "List", "Other", "Extra", "Text"];
        // The key is present but gives no number. Extra fails through its second member and Text
        // because its f holds a string.
        Assert.All(bad, key => Assert.True(store.HasKey(key) && !store.TryGetNumber(key, out _), key));
        Assert.All(bad, key => Assert.True(log.Contains($"\"{key}\"", LogLevel.Warning), key));
        // Bad values alone do not make a file damaged, so it is not set aside.
        Assert.Empty(DamagedFiles());
    }

    [Fact]
    public void WriteFailureIsLoggedAndRetriedByTheNextFlush()
    {
        var store = Open(log);
        // A plain file where the folder should be makes every write fail.
        var blocker = Path.GetDirectoryName(SettingsPath)!;
        File.WriteAllText(blocker, "");

        store.SetInt("Coins", 3);
        store.Flush();
        store.Flush();
        // A third failure in a row; the single error counted below shows that repeats are not
        // logged again.
        store.Save();

        // A failed write loses nothing in memory.
        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error)); // not once per frame

        File.Delete(blocker);
        // No value was set since the failures, so the flush writes only because the change still
        // counts as unwritten.
        store.Flush();
        Assert.Equal(3, Open().GetInt("Coins"));
    }

    /// <summary>
    /// Coins and InFlight.Win change together each frame and always differ by 1000, so a file
    /// mixing two frames, or one that reads as empty, breaks the equality.
    /// </summary>
    [Fact]
    public void InTheBackgroundEveryFlushLeavesAWholeStateOnDiskAndTheLastOneWins()
    {
        var store = Open(log);
        store.WriteInBackground = true;
        for (var frame = 1; frame <= 200; frame++)
        {
            store.SetDouble("Coins", 1000 + frame);
            store.SetInt("InFlight.Win", frame);
            store.Flush();
            // Whatever the writer has reached, the file on disk is one whole state.
            if (frame % 40 == 0 && File.Exists(SettingsPath))
            {
                var seen = Open();
                Assert.Equal(seen.GetDouble("Coins") - 1000, seen.GetInt("InFlight.Win"));
            }
        }
        // Flush may return before its write is done, so the last state can be read only after this
        // wait.
        store.WaitForWrites();

        var reopened = Open();
        Assert.Equal(1200, reopened.GetDouble("Coins"));
        Assert.Equal(200, reopened.GetInt("InFlight.Win"));
        Assert.True(store.LastWriteSucceeded);
        Assert.False(HasErrors(log));
    }

    [Fact]
    public void InTheBackgroundAFailedWriteIsReportedOnceAndTheNextFlushWritesTheNewestValues()
    {
        var store = Open(log);
        store.WriteInBackground = true;
        var blocker = Path.GetDirectoryName(SettingsPath)!;
        File.WriteAllText(blocker, "");

        store.SetInt("Coins", 3);
        store.Flush();
        store.WaitForWrites();
        // The result is known only once the writer is idle, hence the wait before each check.
        Assert.False(store.LastWriteSucceeded);
        // Tries again and fails again without a second error in the log.
        store.Flush();
        store.WaitForWrites();
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error));

        File.Delete(blocker);
        // Only Level is new, yet the write has to carry Coins from the failed attempts as well.
        store.SetInt("Level", 2);
        store.Flush();
        store.WaitForWrites();
        Assert.True(store.LastWriteSucceeded);
        var reopened = Open();
        Assert.Equal((3, 2), (reopened.GetInt("Coins"), reopened.GetInt("Level")));
    }

    /// <summary>
    /// Only an absolute XDG path is used; a missing, empty or relative one gives way to .config
    /// under the home folder. On Windows the test checks nothing.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/tamber-slots/settings.json")]
    [InlineData(null, "/home/ann", "/home/ann/.config/tamber-slots/settings.json")]
    [InlineData("", "/home/ann", "/home/ann/.config/tamber-slots/settings.json")]
    [InlineData("relative/cfg", "/home/ann", "/home/ann/.config/tamber-slots/settings.json")]
    public void DefaultPathFollowsXdg(string? xdgConfigHome, string home, string expected)
    {
        if (!OperatingSystem.IsWindows())
            Assert.Equal(expected, JsonSettingsStore.DefaultPath(xdgConfigHome, home));
    }

    [Fact]
    public void KilledWriterAlwaysLeavesAReadableFile()
    {
        var previous = 0;
        for (var round = 0; round < 5; round++)
        {
            // The delay of 0 to 39 ms lets the kill fall at different points of a write, and five
            // rounds give it several chances.
            var (confirmed, childLog) = RunWriterAndKill(Random.Shared.Next(0, 40));

            var check = new Log();
            var store = Open(check);
            Assert.False(HasErrors(check), string.Join("\n", check.Entries));
            Assert.DoesNotContain("[Error]", childLog);
            Assert.DoesNotContain("[Warning]", childLog);
            var counter = store.GetInt("Counter");
            // The write in flight when killed may or may not have landed.
            Assert.InRange(counter, confirmed, confirmed + 1);
            // The child starts at the stored counter plus one and is killed only after its first
            // write, so each round must raise the number.
            Assert.True(counter > previous, "each writer continues from the file the last one left");
            // Counter and Tag go out in the same flush, so a mismatch would mean a file made of
            // two states.
            Assert.Equal($"write {counter}", store.GetString("Tag"));
            previous = counter;
        }
    }

    /// <summary>Runs this assembly as a writer child, kills it after the given delay; returns its last confirmed write.</summary>
    private (int Confirmed, string Log) RunWriterAndKill(int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        // Location names this very test assembly; the variable set below is what turns the new
        // process into a writer.
        start.ArgumentList.Add(typeof(SettingsStoreTests).Assembly.Location);
        start.Environment[SettingsWriterChild.PathVariable] = SettingsPath;

        var confirmed = 0;
        var childLog = new StringBuilder();
        using var firstWrite = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Output arrives on another thread, hence the volatile write. A line that is no
            // number, or the null at the end of the output, leaves the last confirmed number as it
            // is.
            if (int.TryParse(e.Data, out var n)) Volatile.Write(ref confirmed, n);
            firstWrite.Set();
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data)) lock (childLog) childLog.AppendLine(e.Data);
        };
        child.Start();
        try
        {
            // Both streams have to be read all the time, or the child would block once a pipe is
            // full.
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // Starting the runtime takes far longer than the delay, so the delay is counted from
            // the first confirmed write.
            Assert.True(firstWrite.Wait(TimeSpan.FromSeconds(30)), "writer child never started writing");
            Thread.Sleep(delayMs);
        }
        finally
        {
            // In the finally block, so a failed wait does not leave the child running and writing
            // to the folder.
            child.Kill(); // SIGKILL: no chance to finish the write
            // Without a time limit this also waits until the redirected output is read to its end,
            // so the confirmed number is final when it is returned.
            child.WaitForExit();
        }
        lock (childLog) return (Volatile.Read(ref confirmed), childLog.ToString());
    }

    /// <summary>
    /// Prefers the dotnet program already running the tests, so the child gets the same
    /// installation; if the tests run under another program, it takes the path from the environment
    /// or looks up dotnet by name.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}

/// <summary>
/// When this assembly is started with the path variable set, it becomes a writer that saves in a loop
/// and prints each completed write, until it is killed.
/// </summary>
internal static class SettingsWriterChild
{
    public const string PathVariable = "TAMBER_SETTINGS_WRITER_CHILD";

#pragma warning disable CA2255 // the test assembly doubles as the child process, before its generated Main
    /// <summary>
    /// Runs as soon as the assembly is loaded, in ordinary test runs too, so without the variable
    /// it has to return at once and change nothing.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path)) return;

        // The log goes to the error stream, which the parent collects and searches for errors and
        // warnings; standard output carries only the numbers.
        var store = new JsonSettingsStore(path, new Log(Console.Error));
        store.SetString("Padding", new string('x', 16 * 1024)); // several blocks per write
        // Stops on its own if the parent never kills it.
        var until = DateTime.UtcNow.AddSeconds(60);
        // Continues from the number in the file, which shows the parent that the file left by the
        // last killed writer was readable.
        for (var n = store.GetInt("Counter") + 1; DateTime.UtcNow < until; n++)
        {
            store.SetInt("Counter", n);
            store.SetString("Tag", $"write {n}");
            store.SetFloat("Ratio", n / 7f);
            store.Flush();
            // Must come after the flush: the parent takes a printed number as proof that this
            // state is on disk.
            Console.Out.WriteLine(n);
        }
        // Ends the process here, so the child never goes on to the assembly's own entry point.
        Environment.Exit(0);
    }
}
