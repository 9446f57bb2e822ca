using SkiaSharp;

namespace Tamber.Platform;

/// <summary>The native drawing library under <see cref="ImageCanvas"/>; the app checks it once at start.</summary>
public static class ArtLibrary
{
    public const string NativePackage = "SkiaSharp.NativeAssets.Linux.NoDependencies";

    /// <summary>Null when the library loads and draws; otherwise what is wrong, naming the package that brings it.</summary>
    public static string? LoadProblem()
    {
        try
        {
            using var surface = SKSurface.Create(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (surface is null) return $"the drawing library (Skia) could not make a picture; reinstall the game with the NuGet package {NativePackage}";
            surface.Canvas.Clear(SKColors.White);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException
                                   or BadImageFormatException or InvalidOperationException)
        {
            // The loader's first sentence says what failed; the rest is advice about its own tracing.
            var reason = e.GetBaseException().Message.Split('\n')[0].Split(". ")[0].Trim().TrimEnd('.', ':');
            return $"the drawing library (Skia, libSkiaSharp) could not be loaded: {reason}. " +
                   $"It comes with the NuGet package {NativePackage}, at the version of SkiaSharp, which must be installed with the game.";
        }
    }
}
