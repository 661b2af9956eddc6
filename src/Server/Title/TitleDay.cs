using System.Globalization;

namespace SprigoRecycle.Server.Title;

/// <summary>Days as the title data writes them ("dd/MM/yyyy"), always of the server's clock (UTC).</summary>
public static class TitleDay
{
    public const string Format = "dd/MM/yyyy";

    public static DateOnly Of(DateTimeOffset time) => DateOnly.FromDateTime(time.UtcDateTime);

    public static DateOnly OfMs(long unixMs) => Of(DateTimeOffset.FromUnixTimeMilliseconds(unixMs));

    public static string Text(DateOnly day) => day.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The first instant of <paramref name="day"/>.</summary>
    public static DateTimeOffset Midnight(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
