/*
 * Checks the countdown text, the time left to midnight and the fraction of a quest row's bar as
 * plain calculations, with no game started. The midnight test formats its result with the same
 * Countdown.Text that the first test pins down, so a change of format shows in both.
 */
using SprigoRecycle.Game.DailyQuests;

namespace SprigoRecycle.Game.Tests.DailyQuests;

public class CountdownTests
{
    [Theory]
    [InlineData(0, 7, 5, 9, "07:05:09")]
    [InlineData(0, 0, 59, 59, "59:59")]
    [InlineData(0, 0, 0, 5, "00:05")]
    [InlineData(1, 0, 0, 0, "01:00:00:00")]   // a whole day: the hours still show, as 00
    [InlineData(1, 2, 3, 4, "01:02:03:04")]
    [InlineData(12, 0, 30, 0, "12:00:30:00")]
    public void The_countdown_shows_days_and_hours_only_when_there_are_some(int days, int hours, int minutes, int seconds, string expected)
    {
        Assert.Equal("TIME LEFT \n" + expected, Countdown.Text("TIME LEFT \n", new TimeSpan(days, hours, minutes, seconds)));
    }

    /// <summary>
    /// At midnight itself the next one is a whole day away, so the result is 01:00:00:00 and not
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("2027-03-10T00:00:00", "01:00:00:00")]
    [InlineData("2027-03-10T16:54:51", "07:05:09")]
    [InlineData("2027-03-10T23:59:59", "00:01")]
    public void The_quest_countdown_runs_to_the_next_midnight(string now, string expected)
    {
        var remaining = Countdown.ToMidnight(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, Countdown.Text("", remaining));
    }

    /// <summary>
    /// The fraction is not capped: 45 of 30 gives 1.5, so a caller that needs at most 1 has to
    /// limit it.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 0f)]
    [InlineData(10, 30, 0.33333334f)]
    [InlineData(30, 30, 1f)]
    [InlineData(45, 30, 1.5f)]
    public void A_rows_bar_fraction_is_progress_over_goal(int value, int goal, float expected)
    {
        Assert.Equal(expected, QuestBlock.Fraction(value, goal), 5);
    }
}
