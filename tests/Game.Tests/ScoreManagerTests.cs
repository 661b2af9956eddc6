/*
 * Checks how catches and misses become points, streaks, bonus lives and golden leaves, and how the
 * end of a run and the server time are handled. The counting tests use BeforePlay, which builds
 * just a basket and a score manager; they call StartGame to open scoring and then raise catches
 * and misses through the basket. The end card, play time and start time need the full arcade. The
 * backend tests show that LocalGameBackend answers on a later frame, so the world must step before
 * a result can be read.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests;

public class ScoreManagerTests
{
    /// <summary>A basket and a score manager alone: play has not started, as during the tutorial.</summary>
    private static (World world, basket basket, ScoreManager score) BeforePlay(int addHealthStreak = 10, int minHealthStreak = 7)
    {
        // Clears static state first, because a test that ran earlier in the same process may have
        // left some behind.
        Statics.Reset();
        var world = new World(seed: 1) { RethrowExceptions = true };
        basket theBasket;
        ScoreManager score;
        // Activation waits until the block ends, so the components come alive with their lives,
        // basket and bar lengths already set.
        using (world.DeferActivation())
        {
            theBasket = new GameObject(world, "Basket").AddComponent<basket>();
            theBasket.startingLives = 3;
            score = new GameObject(world, "Managers").AddComponent<ScoreManager>();
            score.basket = theBasket;
            score.AddHealthStreak = addHealthStreak;
            score.MinHealthStreak = minHealthStreak;
        }
        // One frame lets the components start. StartGame is left to each test, since some check
        // what happens before it.
        world.Step();
        return (world, theBasket, score);
    }

    /// <summary>
    /// Each row gives the first bar, the floor and the streaks at which a life is due. For 10 and 7
    /// the bars are 10, 9, 8, 7, 7, 7, which add up to 10, 19, 27, 34, 41 and 48.
    /// </summary>
    [Theory]
    [InlineData(10, 7, new[] { 10, 19, 27, 34, 41, 48 })]
    [InlineData(7, 7, new[] { 7, 14, 21, 28, 35, 42, 49 })]   // a bar at the floor keeps its length
    [InlineData(5, 7, new[] { 5, 10, 15, 20, 25, 30, 35, 40, 45, 50 })] // a bar below the floor too
    public void Bonus_lives_come_after_shorter_and_shorter_bars_down_to_the_floor(int addHealthStreak, int minHealthStreak, int[] expected)
    {
        var (_, theBasket, score) = BeforePlay(addHealthStreak, minHealthStreak);
        score.StartGame();
        var bonusAt = new List<int>();
        // The streak is read inside the event, so the catch that fills the bar must already be
        // counted when the event is raised.
        theBasket.OnStreakEvent += () => bonusAt.Add(score.currentStreak);

        for (int i = 0; i < 50; i++) theBasket.OnScore();

        Assert.Equal(expected, bonusAt);
        // Each bonus adds one life to the three at the start, while livesCount holds the bonuses
        // alone.
        Assert.Equal(3 + expected.Length, theBasket.lives);
        Assert.Equal(expected.Length, score.livesCount);
    }

    [Fact]
    public void A_miss_right_after_a_bonus_life_restores_the_first_bar_length()
    {
        var (_, theBasket, score) = BeforePlay();
        var bar = new GameObject(theBasket.World, "Bar").AddComponent<SprigoRecycle.Engine.UI.Slider>();
        score.streakSlider = bar;
        score.StartGame();
        // Nineteen catches fill the bars of 10 and 9, so the next bar is 8 long and still empty
        // when the miss comes.
        for (int i = 0; i < 19; i++) theBasket.OnScore();
        Assert.Equal(8, score.AddHealthStreak);
        Assert.Equal(8f, bar.maxValue);

        theBasket.OnFail();

        // The miss must undo the shortening in both the manager and the slider, or the bar on
        // screen would no longer match the rule.
        Assert.Equal(10, score.AddHealthStreak);
        Assert.Equal(10f, bar.maxValue);
        Assert.Equal(0f, bar.value);
        Assert.Equal(19, score.highestStreak);
        Assert.Equal(0, score.currentStreak);
        Assert.Equal(0, score.BonusStreak);
    }

    [Fact]
    public void The_longest_streak_is_kept_across_misses()
    {
        var (_, theBasket, score) = BeforePlay();
        score.StartGame();
        for (int i = 0; i < 12; i++) theBasket.OnScore();
        theBasket.OnFail();
        for (int i = 0; i < 5; i++) theBasket.OnScore();
        theBasket.OnFail();

        Assert.Equal(12, score.highestStreak);
        // 12 + 5 catches: a miss ends the streak but takes no points away.
        Assert.Equal(17, score.currentScore);
    }

    [Fact]
    public void Catches_before_play_starts_count_nothing()
    {
        var (world, theBasket, score) = BeforePlay();
        world.StepFrames(6); // past the cool-down of the basket's first switch
        theBasket.setState(basket.Can);

        // Twelve is more than the first bar of 10, so a bonus life would show up if these catches
        // were counted.
        for (int i = 0; i < 12; i++) theBasket.OnScore();

        Assert.False(score.canScore);
        Assert.Equal(0, score.currentScore);
        Assert.Equal(0, score.currentStreak);
        Assert.Equal(0, score.BonusStreak);
        Assert.Equal(0, score.red);
        Assert.Equal(3, theBasket.lives);

        score.StartGame();
        theBasket.OnScore();
        // Exactly 1, so the earlier catches were dropped and not held back until play began.
        Assert.Equal(1, score.currentScore);
        Assert.Equal(1, score.red);
    }

    [Theory]
    [InlineData(basket.Can, 1, 0, 0, 0)]
    [InlineData(basket.Paper, 0, 1, 0, 0)]
    [InlineData(basket.Plastic, 0, 0, 1, 0)]
    [InlineData(basket.Organic, 0, 0, 0, 1)]
    [InlineData("glass", 0, 0, 0, 0)]
    public void Each_catch_counts_a_point_and_its_kind(string kind, int red, int blue, int yellow, int green)
    {
        var (_, _, score) = BeforePlay();
        score.StartGame();

        score.AddScore(kind);

        // An unknown kind such as "glass" still earns the point but raises none of the four colour
        // counts.
        Assert.Equal(1, score.currentScore);
        Assert.Equal((red, blue, yellow, green), (score.red, score.blue, score.yellow, score.green));
    }

    /// <summary>
    /// Each full 25 points give 15 leaves and each full 50 of streak gives 50. Score 49 with streak
    /// 99 is 15 + 50 = 65; score 125 with streak 120 is 5 × 15 + 2 × 50 = 175.
    /// </summary>
    [Theory]
    [InlineData(24, 49, 0)]
    [InlineData(25, 0, 15)]
    [InlineData(0, 50, 50)]
    [InlineData(49, 99, 65)]
    [InlineData(50, 50, 80)]
    [InlineData(125, 120, 175)]
    public void Golden_leaves_count_only_full_blocks(int score, int highestStreak, int leaves)
    {
        // The method takes the streak first while the rows list the score first. Both are int, so
        // swapped arguments would still compile.
        Assert.Equal(leaves, ScoreManager.GoldLeavesFor(highestStreak, score));
    }

    [Fact]
    public void A_lost_run_shows_its_score_and_leaves_but_keeps_nothing_locally_while_unsaved()
    {
        var arcade = Arcade.Start(bestScore: 10, seed: 31);
        arcade.StopSpawning();
        for (int i = 0; i < 26; i++) arcade.Basket.OnScore();
        // The catches have earned bonus lives, so they are cleared to make the next miss end the
        // run.
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        var card = arcade.EndCard;
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal("26", card.scoreText!.text);
        // 26 points hold one full block of 25, worth 15 leaves; a streak of 26 is short of 50 and
        // adds none.
        Assert.Equal("+ 15", card.leavesText!.text);
        Assert.Equal("10", card.highscoreText!.text);
        Assert.True(card.newScoreText!.activeSelf);
        Assert.Equal(15, Game.Shell.GameManager.leavesOnStart);

        // Without a server the best-score call fails: the card keeps saving, and the local
        // mirrors wait for a call that succeeded.
        arcade.Seconds(1f);
        Assert.True(card.saving!.activeSelf);
        Assert.False(card.ButtonsShown);
        Assert.Equal(10, arcade.Player.GetHighScore());
        Assert.False(arcade.Player.virtualCurrency.ContainsKey("GL"));
        Assert.True(arcade.Score.HasFailedCalls);
    }

    [Fact]
    public void Play_time_counts_whole_seconds_of_game_time_and_not_the_pause()
    {
        var arcade = Arcade.Start(seed: 32);
        arcade.StopSpawning();
        arcade.Seconds(4.5f);
        // Losing focus pauses the run, so the 20 seconds that follow must not count.
        arcade.World.InputEvents.Focus(false);
        arcade.Seconds(20f);
        arcade.Basket.Resume();
        arcade.StepUntil(() => arcade.World.Time.timeScale == 1f, 4f); // no game time passes in the countdown
        arcade.Seconds(2f);

        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        // 4.5 + 2 seconds of play make 6.5, kept as 6; with the pause included it would be above
        // 26.
        Assert.Equal(6, arcade.Score.localTimePlayed);
    }

    [Fact]
    public void The_server_time_at_the_start_of_play_arrives_on_a_later_frame()
    {
        var world = new World(seed: 1);
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_250));
        var backend = new LocalGameBackend(world.Dispatcher.Post, clock);
        string? answer = null;

        backend.CallCloudFunction("getCurrentTime", null, false, a => answer = a, _ => { });
        Assert.Null(answer);
        world.Step();
        // The clock's milliseconds come back as seconds with a fraction, written with a decimal
        // point, hence the invariant culture. Three decimals are compared.
        Assert.Equal(1_766_000_000.25, double.Parse(answer!, System.Globalization.CultureInfo.InvariantCulture), 3);

        // Each answer reads the clock anew.
        clock.Advance(TimeSpan.FromSeconds(90));
        backend.CallCloudFunction("getCurrentTime", null, false, a => answer = a, _ => { });
        world.Step();
        Assert.Equal(1_766_000_090.25, double.Parse(answer!, System.Globalization.CultureInfo.InvariantCulture), 3);
    }

    [Fact]
    public void The_score_manager_keeps_the_server_time_it_was_told()
    {
        var arcade = Arcade.Start(seed: 33);
        arcade.Frames(2);
        // A rough lower bound is enough to tell an answered request from the 0 that a failed one
        // leaves.
        Assert.True(arcade.Score.startingTime > 1_700_000_000f);
    }

    [Fact]
    public void Without_a_server_every_other_call_fails_with_a_clear_error_on_a_later_frame()
    {
        var world = new World(seed: 1);
        var backend = new LocalGameBackend(world.Dispatcher.Post);
        BackendError? error = null;

        backend.CallCloudFunction("saveGameOverData", null, true, _ => { }, e => error = e);
        // A second failing call is queued in the same frame with empty callbacks; it must not
        // disturb the error captured from the first.
        backend.ReadNews(5, _ => { }, _ => { });
        Assert.Null(error);
        world.Step();

        Assert.NotNull(error);
        Assert.Equal(BackendErrorCode.ConnectionError, error!.Error);
        Assert.Contains("saveGameOverData", error.GenerateErrorReport());
    }

    [Fact]
    public void A_failed_server_time_request_leaves_the_start_time_at_0()
    {
        var arcade = Arcade.Start(seed: 34, backend: new FailingBackend());
        arcade.Frames(3);
        Assert.Equal(0f, arcade.Score.startingTime);
        // Play must open even when the time request fails, so a lost connection doesn't block
        // scoring.
        Assert.True(arcade.Score.canScore);
    }

    /// <summary>
    /// Fails with ServerError and the function's own name, still inside the call, so the score
    /// manager has to cope with an answer that arrives before its request returns.
    /// </summary>
    private sealed class FailingBackend : GameBackendStub
    {
        public override void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
            Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null) =>
            onFailure(new BackendError { Error = BackendErrorCode.ServerError, Operation = functionName });
    }
}
