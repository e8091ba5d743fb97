using System.Globalization;

namespace VelmoraApp;

/// <summary>Byte counts and rates as texts with two decimals (current culture) and a unit.</summary>
public static class NetSpeedConversion
{
    public const int KB = 1024;
    public const int MB = 1048576;
    public const int GB = 1073741824;

    /// <summary>Both sizes in the unit the total calls for: for 1,572,864 of 3,145,728 bytes "1.50MB/3.00MB".</summary>
    public static string Convert2Progress(int currentByteCount, int totalByteCount)
    {
        var (divisor, unit) = UnitOf(totalByteCount, "GB", "MB", "KB");
        return Format(currentByteCount, divisor) + unit + "/" + Format(totalByteCount, divisor) + unit;
    }

    /// <summary>The rate in the unit it calls for: 512 gives "0.50KB/s".</summary>
    public static string Convert2Speed(int byteCountPerSecond)
    {
        var (divisor, unit) = UnitOf(byteCountPerSecond, "GB/s", "MB/s", "KB/s");
        return Format(byteCountPerSecond, divisor) + unit;
    }

    private static (int Divisor, string Unit) UnitOf(int value, string gb, string mb, string kb) =>
        value >= GB ? (GB, gb) : value >= MB ? (MB, mb) : (KB, kb);

    private static string Format(int value, int divisor) => ((float)value / divisor).ToString("f2", CultureInfo.CurrentCulture);
}
