using System.Globalization;

namespace Tamber.Platform;

/// <summary>A float read from the file: kept at both precisions, so a float key and a double key both read it exactly.</summary>
internal readonly record struct FileFloat(float Single, double Double);

/// <summary>A value of a type the store does not know (true, null, a list); kept as its JSON text so a rewrite loses nothing.</summary>
internal sealed record UnknownValue(string RawJson);

/// <summary>Reads any stored number (integer, float, double, numeric string) as the number a getter expects.</summary>
internal static class StoredNumber
{
    public static bool TryGet(object? value, out double number)
    {
        switch (value)
        {
            case int i: number = i; return true;
            case float f: number = f; return true;
            case double d: number = d; return true;
            case FileFloat ff: number = ff.Double; return true;
            case string s: return double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
            default: number = 0; return false;
        }
    }

    public static int AsInt(object? value, int defaultValue)
    {
        if (value is int i) return i;
        return TryGet(value, out var d) && double.IsFinite(d) && Math.Truncate(d) == d && d >= int.MinValue && d <= int.MaxValue
            ? (int)d
            : defaultValue;
    }

    public static float AsFloat(object? value, float defaultValue) => value switch
    {
        float f => f,
        FileFloat ff => ff.Single,
        string s when float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => TryGet(value, out var d) ? (float)d : defaultValue,
    };

    public static double AsDouble(object? value, double defaultValue) => TryGet(value, out var d) ? d : defaultValue;
}
