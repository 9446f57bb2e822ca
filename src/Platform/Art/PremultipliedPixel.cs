using System.Runtime.InteropServices;

namespace Tamber.Platform;

/// <summary>
/// One pixel of an <see cref="ImageCanvas"/>: red, green, blue and alpha bytes, the colour already
/// multiplied by the alpha. X, Y, Z and W read the channels as 0..1 in that order.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PremultipliedPixel : IEquatable<PremultipliedPixel>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public PremultipliedPixel(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public readonly float X => R / 255f;
    public readonly float Y => G / 255f;
    public readonly float Z => B / 255f;
    public readonly float W => A / 255f;

    /// <summary>Fades the pixel: every channel scaled by <paramref name="k"/> (0..1), so it stays premultiplied.</summary>
    public static PremultipliedPixel operator *(PremultipliedPixel p, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return new PremultipliedPixel(Scale(p.R, k), Scale(p.G, k), Scale(p.B, k), Scale(p.A, k));
    }

    private static byte Scale(byte v, float k) => (byte)(v * k + 0.5f);

    public readonly bool Equals(PremultipliedPixel other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is PremultipliedPixel p && Equals(p);
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(PremultipliedPixel a, PremultipliedPixel b) => a.Equals(b);
    public static bool operator !=(PremultipliedPixel a, PremultipliedPixel b) => !a.Equals(b);
    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
