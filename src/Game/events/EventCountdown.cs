using System.Globalization;

namespace SprigoRecycle.Game.Events;

/// <summary>The countdown text of an event: days and hours only when there are any, minutes and seconds always.</summary>
public static class EventCountdown
{
    /// <summary>1 day 0 h 5 min 7 s → "01:00:05:07"; 3 h 2 min 1 s → "03:02:01"; 45 s → "00:45".</summary>
    public static string Format(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        var c = CultureInfo.InvariantCulture;
        int days = (int)remaining.TotalDays;
        string text = "";
        if (days >= 1) text += days.ToString("00", c) + ":";
        if (days >= 1 || remaining.Hours >= 1) text += remaining.Hours.ToString("00", c) + ":";
        return text + remaining.Minutes.ToString("00", c) + ":" + remaining.Seconds.ToString("00", c);
    }
}
