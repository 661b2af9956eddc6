using System.Globalization;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>The countdown texts of the quest and quiz pop-ups.</summary>
public static class Countdown
{
    /// <summary>
    /// <paramref name="prefix"/>, then the days and ":" when there is at least one (with "00:"
    /// for the hours when they are 0), the hours and ":" when there is at least one, then
    /// minutes and seconds, each two digits: "07:05:09", "59:59", "01:00:00:00".
    /// </summary>
    public static string Text(string prefix, TimeSpan remaining)
    {
        var text = new System.Text.StringBuilder(prefix);
        if (remaining.Days >= 1)
        {
            text.Append(Two(remaining.Days)).Append(':');
            if (remaining.Hours == 0) text.Append("00:");
        }
        if (remaining.Hours >= 1) text.Append(Two(remaining.Hours)).Append(':');
        text.Append(Two(remaining.Minutes)).Append(':').Append(Two(remaining.Seconds));
        return text.ToString();
    }

    /// <summary>Time left until the next midnight after <paramref name="now"/>.</summary>
    public static TimeSpan ToMidnight(DateTime now) => now.Date.AddDays(1) - now;

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}
