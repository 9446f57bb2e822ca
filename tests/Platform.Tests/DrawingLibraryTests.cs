/*
 * Checks that the native Skia library loads on this machine, and that the game ends with a clear
 * error when it cannot. The second test copies the built game into a scratch folder, spoils the
 * library there and runs the copy as a separate process, so the real build and the test process
 * stay untouched.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tamber.Platform.Tests;

public sealed class DrawingLibraryTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists when dir is read.
    /// xUnit creates an instance per test, so each gets its own folder.
    /// </summary>
    private readonly ScratchFolder scratch = new("tamber-skia-");
    private readonly string dir;

    public DrawingLibraryTests() => dir = scratch.Path;

    public void Dispose() => scratch.Dispose();

    [Fact]
    public void The_drawing_library_loads_here()
    {
        Assert.Null(ArtLibrary.LoadProblem());
    }

    [Fact]
    public async Task Without_a_loadable_drawing_library_the_game_names_the_package_and_exits_with_an_error()
    {
        // A copy of the built game whose Skia library is damaged, as a wrong or broken install would be.
        var built = Path.GetDirectoryName(GameRun.GameDll())!;
        var rid = RuntimeInformation.RuntimeIdentifier;
        var native = Path.Combine("runtimes", rid, "native");
        // Stops early with a readable message if the build holds no native files for this
        // platform, since there would be nothing to damage.
        Assert.True(Directory.Exists(Path.Combine(built, native)), $"the game's native libraries for {rid}");
        Directory.CreateDirectory(Path.Combine(dir, native));
        foreach (var file in Directory.GetFiles(built)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        foreach (var file in Directory.GetFiles(Path.Combine(built, native)))
        {
            var to = Path.Combine(dir, native, Path.GetFileName(file));
            // The file keeps its name but not its content, so it is found and then fails to load,
            // which differs from a missing file.
            if (Path.GetFileName(file).StartsWith("libSkiaSharp", StringComparison.Ordinal)) File.WriteAllText(to, "not a library");
            else File.Copy(file, to);
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(dir, "TamberSlots.dll"), "--headless", "--frames", "1", "--settings", Path.Combine(dir, "s.json") })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Both streams are read while the game runs; otherwise a full pipe could block it and the
        // wait would never end.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // A game that hangs cancels the wait after 60 seconds, which fails the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await game.WaitForExitAsync(limit.Token);
        var (output, errors) = (await stdout, await stderr);
        Assert.Equal(3, game.ExitCode);
        Assert.Contains("SkiaSharp.NativeAssets.Linux.NoDependencies", errors);
        Assert.Contains("could not be loaded", errors);
        Assert.False(File.Exists(Path.Combine(dir, "s.json")), "nothing ran, so no settings were written");
        Assert.Equal("", output);
    }
}
