/*
 * Value types for colours, rectangles and boxes, with the parsing, blending and overlap arithmetic
 * that goes with them. Color keeps unclamped floats, so sums and products may leave 0 to 1; the
 * range is enforced only where a colour is blended by a factor or turned into bytes or hex text.
 * Text goes through the hex parser first and then a table of names, and bytes become floats in one
 * place, FromBytes. Rect stores a corner and a size while Bounds stores a centre and a full size,
 * and both work out their far edges on demand. All are mutable structs except Color32, so a change
 * made to a copy does not reach the source.
 */
using System.Globalization;
using System.Numerics;

namespace Tamber.Platform;

/// <summary>A colour of four floats, 0 to 1, straight (not premultiplied) alpha.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>From bytes 0..255. A named factory rather than a constructor: with int literals a byte
    /// constructor would win overload resolution over the float one and turn (1, 1, 1) into near-black.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;
    public static Color Orange => new(1f, 0.5f, 0f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels; use WithAlpha afterwards to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (the '#' may be left out). Throws <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB or #RRGGBBAA");

    /// <summary>
    /// On failure the colour is transparent black, so only the return value tells a bad text from a
    /// valid "#00000000".
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        // This style accepts digits only, no sign, spaces or "0x", and at most eight digits always
        // fit a uint.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits move up one byte to make room for full alpha: FF8000 becomes FF8000FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        // Each cast keeps the low byte of the shifted value: for FF8000FF, v >> 16 is FF80 and the
        // green byte is 80.
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>A hex colour or one of the plain names used in rich-text tags (red, white, ...).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Hex goes first without hiding a name, as none of the names below is made up of six or
        // eight hex digits.
        if (TryParseHex(text, out color)) return true;
        // Names match exactly, in lower case only: "Red" is not found.
        Color? named = text switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "lime" => new Color(0f, 1f, 0f),
            "blue" => Blue,
            "yellow" => Yellow,
            "cyan" => Cyan,
            "magenta" => Magenta,
            "grey" or "gray" => Gray,
            "orange" => Orange,
            "clear" => Clear,
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }

    public readonly string ToHex()
    {
        // Clamping first keeps each channel within two hex digits; 0.5 gives 127.5, which rounds
        // to 128, written 80.
        static int Q(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return Num.Format("#{0:X2}{1:X2}{2:X2}{3:X2}", Q(R), Q(G), Q(B), Q(A));
    }

    /// <summary>
    /// Exact comparison without tolerance, so colours that went through different arithmetic may
    /// differ though they look alike.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({Num.Text(R)}, {Num.Text(G)}, {Num.Text(B)}, {Num.Text(A)})";
}

/// <summary>A colour of four bytes; converts to <see cref="Color"/> implicitly.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public static Color32 From(Color c)
    {
        // Without the clamp a bright channel would not fit a byte: 1.2 gives 306, beyond 255.
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Color32(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}

/// <summary>A rectangle of floats. Which way y grows depends on the space (GUI and textures: down).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Corners given in the wrong order are not swapped; they give a negative size, which IsEmpty
    /// reports as empty.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Min edges inclusive, max edges exclusive, so side-by-side rectangles never share a point.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge do not overlap: x 0..10 and x
    /// 10..15 fail on 10 &lt; 10.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The common part; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        // (0, 0, 10, 10) and (6, 4, 10, 10) give (6, 4, 4, 6). An empty result keeps the computed
        // corner, so test it with IsEmpty rather than against a default Rect.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public readonly bool IsEmpty => Width <= 0 || Height <= 0;

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({Num.Text(X)}, {Num.Text(Y)}, {Num.Text(Width)}, {Num.Text(Height)})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// Both ends are inclusive, unlike Rect.Contains, so a box of zero size still contains its own
    /// centre.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Grows the box just enough to hold p. A default box is a point at the origin, which would
    /// stay inside the result, so start from the first real point instead.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before either field is written, as Min and Max depend on Center
        // and Size together. On one axis, centre 0 and size 2 with p at 3 give -1..3, so centre 1
        // and size 4.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Size = max - min;
    }
}
