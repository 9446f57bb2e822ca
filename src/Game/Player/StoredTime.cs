using System.Globalization;

namespace Tamber.Game;

/// <summary>
/// The stored form of a date-time: decimal text of a signed 64-bit value holding the UTC instant in
/// 100 ns ticks since 1 January of year 1 in the low 62 bits, bit 63 set for a local time (bit 62
/// for a UTC one, neither for a wall time of no known zone). The same value .NET's
/// DateTime.ToBinary gives, but with the zone passed in rather than taken from the process.
/// </summary>
public static class StoredTime
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const ulong LocalBit = 0x8000_0000_0000_0000;
    private const long UtcBit = 0x4000_0000_0000_0000;

    /// <summary>The text of a local time at this instant.</summary>
    public static string Encode(DateTimeOffset value) =>
        unchecked((long)((ulong)value.UtcTicks | LocalBit)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored text back as the local time of <paramref name="zone"/>; false when it is no stored time.</summary>
    public static bool TryDecode(string text, TimeZoneInfo zone, out DateTimeOffset value)
    {
        value = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var data)) return false;
        var ticks = data & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        try
        {
            DateTimeOffset instant;
            if (data < 0 || (data & UtcBit) != 0)
            {
                instant = new DateTimeOffset(ticks, TimeSpan.Zero);
            }
            else
            {
                // A wall time without a zone is taken as the local time it names.
                var wall = new DateTime(ticks, DateTimeKind.Unspecified);
                instant = new DateTimeOffset(wall, zone.GetUtcOffset(wall));
            }
            value = TimeZoneInfo.ConvertTime(instant, zone);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
