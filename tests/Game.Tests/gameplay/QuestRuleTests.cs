using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests.Gameplay;

public class QuestRuleTests
{
    private static Quest QuestOf(string type, int progress, int goal) => new() { type = type, progress = progress, goalValue = goal };

    [Theory]
    // add rules: add the run's value, held within 0 and the goal
    [InlineData("red", 2, 10, 5)]          // 3 cans
    [InlineData("blue", 0, 10, 4)]         // 4 paper
    [InlineData("yellow", 9, 10, 10)]      // 6 plastic, clamped at the goal
    [InlineData("green", 0, 10, 1)]        // 1 organic
    [InlineData("time", 5, 100, 47)]       // 42 s played
    [InlineData("addedLives", 1, 10, 3)]   // 2 bonus lives
    [InlineData("addedGames", 4, 5, 5)]
    [InlineData("addedScore", 10, 50, 24)] // score 14
    // best-of rules: the better of stored and run, never past the goal, never down
    [InlineData("highStreak", 3, 10, 9)]   // longest streak 9
    [InlineData("highStreak", 12, 20, 12)] // a worse run keeps the stored best
    [InlineData("onePlayScore", 0, 10, 10)]
    [InlineData("onePlayLives", 0, 10, 2)]
    [InlineData("onePlayTime", 50, 60, 50)]
    // unknown type: unchanged
    [InlineData("purple", 3, 10, 3)]
    public void Each_quest_type_adds_or_keeps_the_best_within_its_goal(string type, int progress, int goal, int expected)
    {
        var score = new ScoreManager { red = 3, blue = 4, yellow = 6, green = 1, localTimePlayed = 42, livesCount = 2, currentScore = 14, highestStreak = 9 };
        var quest = QuestOf(type, progress, goal);
        score.ApplyQuestRule(quest);
        Assert.Equal(expected, quest.progress);
    }

    [Theory]
    [InlineData(10, 10, 11, true)]  // past the goal: reported, progress stays at the goal
    [InlineData(10, 10, 10, false)] // reaching the goal exactly is not "past"
    [InlineData(3, 10, 12, true)]
    [InlineData(3, 10, 2, false)]   // never goes down
    public void A_best_of_rule_reports_only_a_value_past_the_goal(int progress, int goal, int value, bool reported)
    {
        var quest = QuestOf("onePlayScore", progress, goal);
        Assert.Equal(reported, ScoreManager.SetNewQuestProgress(quest, value));
        Assert.Equal(Math.Clamp(value, progress, goal), quest.progress);
    }

    [Fact]
    public void Adding_holds_progress_within_0_and_the_goal()
    {
        var quest = QuestOf("red", 4, 10);
        ScoreManager.AddQuestProgress(quest, -9);
        Assert.Equal(0, quest.progress);
        ScoreManager.AddQuestProgress(quest, 25);
        Assert.Equal(10, quest.progress);
    }

    [Fact]
    public void Game_over_advances_the_days_quests_and_marks_new_progress_only_when_some_quest_can_move()
    {
        var arcade = Arcade.Start(seed: 51);
        arcade.StopSpawning();
        var set = new QuestsSet { day = "01/02/2026" };
        set.quests.Add(QuestOf("addedGames", 2, 5));
        set.quests.Add(QuestOf("onePlayScore", 10, 10));
        arcade.App.DataManager.questsSet = set;
        for (int i = 0; i < 3; i++) arcade.Basket.OnScore();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        Assert.Equal(3, set.quests[0].progress);
        Assert.Equal(2, set.quests[0].previousProgress);
        Assert.Equal(10, set.quests[1].progress);
        Assert.True(arcade.Score.newProgressMade);
    }

    [Theory]
    [InlineData(10, false)] // every quest at its goal and the best-of value not past it: nothing to send
    [InlineData(11, true)]  // a best-of value past the goal counts as progress
    public void Quests_all_at_their_goal_make_progress_only_when_a_best_of_value_passes_it(int score, bool progress)
    {
        var arcade = Arcade.Start(bestScore: 1000, seed: 52);
        arcade.StopSpawning();
        var set = new QuestsSet { day = "01/02/2026" };
        set.quests.Add(QuestOf("onePlayScore", 10, 10));
        set.quests.Add(QuestOf("addedGames", 5, 5));
        arcade.App.DataManager.questsSet = set;
        for (int i = 0; i < score; i++) arcade.Basket.OnScore();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();
        Assert.Equal(progress, arcade.Score.newProgressMade);
    }
}
