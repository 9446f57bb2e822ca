using System.Globalization;

namespace Tamber.Platform;

/// <summary>Number texts in the invariant culture.</summary>
public static class Num
{
    /// <summary>
    /// Default text of a single-precision number: general form, at most seven significant digits
    /// (250, 12.5, 10000), so sums of 0.1 steps never show as 0.90000004 or 0.9000001.
    /// </summary>
    public static string Text(float value)
    {
        if (float.IsNaN(value)) return "NaN";
        if (float.IsInfinity(value)) return value > 0 ? "Infinity" : "-Infinity";
        if (value == 0) return "0";
        var rounded = double.Parse(Shortest(value), CultureInfo.InvariantCulture);
        var size = Math.Abs(rounded);
        // Plain digits for every size the game shows; exponent form only at the extremes.
        return size >= 1e15 || size < 1e-5
            ? rounded.ToString("G7", CultureInfo.InvariantCulture)
            : rounded.ToString("0.###################", CultureInfo.InvariantCulture);
    }

    // The fewest significant digits (up to seven) that land within two steps of the float's
    // precision: the binary noise a few float additions leave behind.
    private static string Shortest(float value)
    {
        var size = MathF.Abs(value);
        var step = MathF.BitIncrement(size) - size;
        for (var digits = 1; digits < 7; digits++)
        {
            var text = value.ToString("G" + digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            if (Math.Abs(double.Parse(text, CultureInfo.InvariantCulture) - value) <= 2.0 * step) return text;
        }
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"f0" and the other .NET formats, invariant.</summary>
    public static string Format(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    public static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Format(string composite, params object[] args) => string.Format(CultureInfo.InvariantCulture, composite, args);
}
