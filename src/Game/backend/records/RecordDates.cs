using System.Globalization;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// The two date forms of the records, read with fixed digits whatever the device's language.
/// No time-zone conversion is ever applied: every value is a plain calendar date and time.
/// </summary>
public static class RecordDates
{
    public const string DayFormat = "dd/MM/yyyy";
    public const string TimeFormat = "dd/MM/yyyy HH:mm:ss";

    /// <summary>1970-01-01 00:00:00, the origin of the server's time in seconds.</summary>
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // Server times outside this span are refused, so adding seconds to the epoch can't overflow.
    internal const double MaxServerSeconds = 32_503_680_000; // 3000-01-01

    public static bool TryParseDay(string? text, out DateTime day) => TryParse(text, DayFormat, out day);

    public static bool TryParseTime(string? text, out DateTime time) => TryParse(text, TimeFormat, out time);

    public static bool IsDay(string? text) => TryParseDay(text, out _);

    public static bool IsTime(string? text) => TryParseTime(text, out _);

    /// <summary>The epoch plus a number of seconds; seconds outside the span the records allow give null.</summary>
    public static DateTime? FromServerSeconds(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0 || seconds >= MaxServerSeconds)
            return null;
        return Epoch.AddSeconds(seconds);
    }

    private static bool TryParse(string? text, string format, out DateTime value)
    {
        if (text is null)
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }
}
