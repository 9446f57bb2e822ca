using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// The Android display's metrics, which pick the banner size. Off Android they all stay 0, so
/// <see cref="DpHeight"/> is infinite and both advert adapters take the standard banner.
/// </summary>
public static class DisplayMetrics
{
    private static float Density { get; set; }
    public static int DensityDPI { get; private set; }
    public static int HeightPixels { get; private set; }
    public static int WidthPixels { get; private set; }
    public static float ScaledDensity { get; private set; }
    public static float XDPI { get; private set; }
    public static float YDPI { get; private set; }

    /// <summary>The screen height in density-independent pixels.</summary>
    public static float DpHeight() => Screen.Height / Density;
}
