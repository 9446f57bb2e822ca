using System.Globalization;

namespace Tamber.Platform;

/// <summary>Number texts in the invariant culture.</summary>
public static class Num
{
    /// <summary>Default text of a single-precision number: shortest form (250, 12.5, 10000), so 0.1 steps never show as 0.90000004.</summary>
    public static string Text(float value)
    {
        if (float.IsNaN(value)) return "NaN";
        if (float.IsInfinity(value)) return value > 0 ? "Infinity" : "-Infinity";
        // Round to 7 significant digits first: sums of small steps keep binary noise past that.
        var rounded = double.Parse(value.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (rounded == 0) return "0";
        var text = rounded.ToString("0.#######", CultureInfo.InvariantCulture);
        return Math.Abs(rounded) >= 1e15 ? rounded.ToString("G7", CultureInfo.InvariantCulture) : text;
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"f0" and the other .NET formats, invariant.</summary>
    public static string Format(float value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    public static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Format(string composite, params object[] args) => string.Format(CultureInfo.InvariantCulture, composite, args);
}
