using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Text measuring in screen units, shared by text meshes and the GUI. <c>size</c> is the height of one
/// line box (the font's pixel size). Widths must scale linearly with size: layouts are cached at one size.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Width of the widest line and height of all lines; lines split at '\n'.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float size);
}

/// <summary>
/// Width classes close to DejaVu Sans, the face the window draws with, so headless layouts land near
/// the real ones. The window backend replaces it with exact metrics.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public const float LineAdvance = 1.16f;

    public Vector2 Measure(ReadOnlySpan<char> text, float size, bool bold)
    {
        float widest = 0, width = 0;
        var lines = 1;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                widest = Math.Max(widest, width);
                width = 0;
                lines++;
                continue;
            }
            width += Advance(ch);
        }
        widest = Math.Max(widest, width) * size * (bold ? 1.1f : 1f);
        return new Vector2(widest, size + (lines - 1) * LineHeight(size));
    }

    public float LineHeight(float size) => size * LineAdvance;

    // Advances in ems of DejaVu Sans at a pixel height of 1 (its em is about 0.86 of the line box).
    private static float Advance(char c) => c switch
    {
        ' ' => 0.27f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' => 0.24f,
        'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-' => 0.34f,
        'm' or 'w' or 'M' or 'W' => 0.8f,
        >= '0' and <= '9' => 0.55f,
        >= 'A' and <= 'Z' => 0.63f,
        >= 'a' and <= 'z' => 0.53f,
        _ => 0.6f,
    };
}
