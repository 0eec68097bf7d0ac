using System.Globalization;

namespace Quenmark.Careloom.Utils;

/// <summary>Formats byte counts for display in decimal units (1 KB = 1000 bytes).</summary>
public static class FileSizeFormatter
{
    /// <summary>
    /// <paramref name="value"/> in <paramref name="unit"/> with exactly one decimal (current culture), then one space,
    /// then the unit's name when <paramref name="unitSuffix"/> is set: 1234567 in MB gives "1.2 MB", 5 in Byte
    /// without suffix gives "5.0 ".
    /// </summary>
    public static string ConvertToSizeString(long value, FileSizeUnits unit, bool unitSuffix)
    {
        var quotient = value / Math.Pow(1000, (int)unit);
        var text = quotient.ToString("0.0", CultureInfo.CurrentCulture) + " ";
        return unitSuffix ? text + unit.ToString() : text;
    }
}
