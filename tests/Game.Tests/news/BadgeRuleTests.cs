using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.News;

namespace SprigoRecycle.Game.Tests.News;

/// <summary>Each badge of the menu, shown and hidden by its rule.</summary>
public class BadgeRuleTests
{
    private static readonly DateTime Login = new(2027, 1, 5, 9, 30, 0);

    [Theory]
    [InlineData(3, 2, 4, 4)]   // never more than the events there are
    [InlineData(1, 1, 4, 2)]
    [InlineData(0, 0, 4, 0)]
    [InlineData(-2, 1, 4, 0)]  // a negative sum hides the badge
    [InlineData(2, 0, 0, 0)]   // no events listed: nothing to show
    public void The_event_badge_counts_new_events_and_waiting_prizes(int newEvents, int prizes, int listed, int shown)
    {
        int count = BadgeRules.GameEvents(newEvents, prizes, listed);
        Assert.Equal(shown, count);
        Assert.Equal(shown > 0, BadgeRules.ShowsNumber(count));
    }

    [Theory]
    [InlineData(null, false, "store_main", true)]          // fresh install: no entry yet
    [InlineData("store_main", false, "store_main", true)]  // entry not yet visited
    [InlineData("store_main", true, "store_main", false)]  // visited since the restock
    [InlineData("store_main", true, "store_winter", true)] // restocked: a new store id
    public void The_store_badge_shows_until_the_current_store_was_visited(string? key, bool visited, string current, bool shown)
    {
        var list = key is null ? new List<NotificationEntry>() : new List<NotificationEntry> { new(key, visited) };
        Assert.Equal(shown, BadgeRules.Store(list, current));
    }

    private static QuestsSet Set(string day, bool claimed, params (int progress, int goal)[] quests) => new()
    {
        day = day, prizeClaimed = claimed,
        quests = quests.Select((q, i) => new Quest { questId = i + 1, progress = q.progress, goalValue = q.goal }).ToList(),
    };

    public static TheoryData<string, QuestsSet, string?, bool, bool> QuestCases => new()
    {
        // name, set, newQuest entry key (null: none), its flag, shown
        { "a new day not yet opened", Set("05/01/2027", false, (0, 3)), "04/01/2027", true, true },
        { "today's set not yet seen", Set("05/01/2027", false, (0, 3)), "05/01/2027", false, true },
        { "today's set seen", Set("05/01/2027", false, (1, 3)), "05/01/2027", true, false },
        { "all quests reached, prize waiting", Set("05/01/2027", false, (3, 3), (5, 5)), "05/01/2027", true, true },
        { "all reached and claimed", Set("05/01/2027", true, (3, 3)), "05/01/2027", true, false },
        { "a day that doesn't parse, quests not done", Set("5/1/27", false, (1, 3)), "04/01/2027", false, false },
        { "tomorrow's set is not yet due", Set("06/01/2027", false, (0, 3)), "05/01/2027", true, false },
    };

    [Theory, MemberData(nameof(QuestCases))]
    public void The_quest_badge(string name, QuestsSet set, string? seenDay, bool seen, bool shown)
    {
        var list = seenDay is null ? new List<NotificationEntry>() : new List<NotificationEntry> { new(seenDay, seen) };
        Assert.True(shown == BadgeRules.Quests(set, list, Login), name);
    }

    [Theory]
    [InlineData("Completed", false, true)]   // won, prize unclaimed
    [InlineData("Completed", true, false)]   // claimed
    [InlineData("05/01/2027", true, true)]   // its day has come
    [InlineData("04/01/2027", false, true)]
    [InlineData("06/01/2027", true, false)]  // a later day
    [InlineData("soon", false, false)]       // unreadable
    public void The_quiz_badge(string currentProgress, bool prizeClaimed, bool shown) =>
        Assert.Equal(shown, BadgeRules.Quiz(new QuizProgress { currentProgress = currentProgress, prizeClaimed = prizeClaimed }, Login));
}
