namespace Gravewick.Engine;

/// <summary>Clock texts: every number at least two digits, joined by ":".</summary>
public static class TimeText
{
    /// <summary>MM:SS from whole seconds (minutes may exceed 59).</summary>
    public static string MinutesSeconds(int seconds) =>
        $"{Two(seconds / 60)}:{Two(seconds % 60)}";

    /// <summary>HH:MM:SS from whole seconds.</summary>
    public static string HoursMinutesSeconds(int seconds) =>
        $"{Two(seconds / 3600)}:{Two(seconds / 60 % 60)}:{Two(seconds % 60)}";

    private static string Two(int value) => value.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
