using System.Globalization;
using System.Text.RegularExpressions;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Storage;

/// <summary>
/// Days in seed texts relative to the seeding day: <c>{{day}}</c>, <c>{{day+3}}</c>, <c>{{day-1}}</c>
/// become "dd/MM/yyyy" of that day (server time, UTC), so a fresh database has current content.
/// </summary>
public static partial class SeedDates
{
    [GeneratedRegex(@"\{\{day(?<offset>[+-][0-9]{1,4})?\}\}", RegexOptions.CultureInvariant)]
    private static partial Regex Token();

    public static string Expand(string text, DateOnly today) =>
        Token().Replace(text, m =>
        {
            int offset = m.Groups["offset"].Success ? int.Parse(m.Groups["offset"].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : 0;
            return TitleDay.Text(today.AddDays(offset));
        });
}
