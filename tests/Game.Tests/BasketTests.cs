/*
 * Checks the rules of a run as the basket keeps them: switching kinds, losing and gaining lives,
 * announcing scores, and pausing. Most tests stop the spawner and call OnScore, OnFail or OnStreak
 * directly, so the counts depend on the test and not on falling items. The pause tests send focus
 * changes and step frames instead, because the countdown needs time to pass. Hooks are subscribed
 * before the calls that should raise them.
 */
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests;

public class BasketTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the cool-down runs on unscaled time, so it holds while paused too
    public void A_second_switch_within_the_cool_down_is_ignored(float timeScale)
    {
        var arcade = Arcade.Start(seed: 3);
        arcade.StopSpawning();
        // SwitchBasket first waits six frames, so this switch is accepted and starts the cool-down
        // measured below.
        arcade.SwitchBasket(basket.Can);
        arcade.World.Time.timeScale = timeScale;

        arcade.Frames(3); // 0.05 s
        arcade.Basket.setState(basket.Paper);
        Assert.Equal(basket.Can, arcade.Basket.state);

        // Five frames have passed since the switch. The cool-down must therefore end between 0.05
        // s, where a switch is refused, and 0.083 s, where it is accepted. The refused try must
        // not start it again.
        arcade.Frames(2); // 0.083 s after the first switch
        arcade.Basket.setState(basket.Paper);
        Assert.Equal(basket.Paper, arcade.Basket.state);
        Assert.Equal("basket_paper", arcade.Basket.mesh!.sprite);
    }

    [Fact]
    public void An_unknown_kind_shows_the_can_look_and_catches_nothing()
    {
        var arcade = Arcade.Start(seed: 4);
        arcade.StopSpawning();
        arcade.SwitchBasket("glass");
        Assert.Equal("basket_can", arcade.Basket.mesh!.sprite);

        // The basket looks like the can one but its state is still "glass", so a can item counts
        // as a miss: no score and one life less.
        var item = arcade.Drop(basket.Can);
        int lives = arcade.Basket.lives;
        arcade.StepUntil(() => !item.gameObject.activeSelf, 5f);

        Assert.Equal(0, arcade.Score.currentScore);
        Assert.Equal(lives - 1, arcade.Basket.lives);
    }

    // The run survives as many misses as it has lives and ends on the next one: with 3 lives
    // the third miss leaves "0" shown and the run going, the fourth ends it.
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_run_survives_its_starting_lives_in_misses_and_ends_on_the_next(int startingLives)
    {
        var arcade = Arcade.Start(seed: 5);
        arcade.StopSpawning();
        var theBasket = arcade.Basket;
        theBasket.lives = startingLives;

        for (int miss = 1; miss <= startingLives; miss++) theBasket.OnFail();
        Assert.Equal(0, theBasket.lives);
        Assert.Equal("0", theBasket.liveTxt!.text);
        Assert.True(theBasket.isAlive);
        Assert.False(arcade.EndCard.gameObject.activeSelf);

        // Everything below has to happen inside this one call; no frame is stepped before the
        // checks.
        theBasket.OnFail();
        Assert.False(theBasket.isAlive);
        Assert.False(arcade.Spawner.spawnTimer);
        Assert.False(theBasket.itemContainer!.activeSelf);
        Assert.True(arcade.EndCard.gameObject.activeSelf);
    }

    [Fact]
    public void The_scene_starts_the_run_with_three_lives_shown()
    {
        var arcade = Arcade.Start(seed: 5);
        Assert.Equal(3, arcade.Basket.lives);
        Assert.Equal("3", arcade.Basket.liveTxt!.text);
        Assert.Equal(basket.Plastic, arcade.Basket.state);
    }

    [Fact]
    public void Hooks_fire_in_order_and_the_miss_hook_comes_after_the_game_over_step()
    {
        var arcade = Arcade.Start(seed: 6);
        arcade.StopSpawning();
        var events = new List<string>();
        var theBasket = arcade.Basket;
        // The listener looks at the end card while the hook runs, so the recorded word shows
        // whether the card was already up at that moment.
        theBasket.OnMissEvent += () => events.Add(arcade.EndCard.gameObject.activeSelf ? "miss after end card" : "miss");
        theBasket.OnGameoverEvent += () => events.Add("game over");
        theBasket.lives = 0;

        theBasket.OnFail();

        Assert.Equal(new[] { "game over", "miss after end card" }, events);
    }

    [Theory]
    [InlineData(5, 6)]   // the first catch above the stored best is announced
    [InlineData(0, -1)]  // a player whose best is 0 never gets the announcement
    public void The_new_best_score_is_announced_at_most_once(int bestScore, int announcedAtCatch)
    {
        // The best score is stored before the run starts. With 5, catches one to five stay silent,
        // the sixth announces, and the remaining six of the twelve add nothing.
        var arcade = Arcade.Start(bestScore: bestScore, seed: 7);
        arcade.StopSpawning();
        var announcements = new List<int>();
        arcade.Basket.OnHighscoreEvent += () => announcements.Add(arcade.Score.GetScore());

        for (int i = 0; i < 12; i++) arcade.Basket.OnScore();

        Assert.Equal(announcedAtCatch < 0 ? Array.Empty<int>() : new[] { announcedAtCatch }, announcements);
        // The animator takes up its new state only when a frame runs.
        arcade.Frames(1);
        Assert.Equal(announcedAtCatch > 0 ? "NewScore" : "Idle", arcade.Basket.textAnim!.GetCurrentStateName());
        Assert.Equal(announcedAtCatch > 0, arcade.Basket.hasNewHiscore);
    }

    [Theory]
    [InlineData(false, 4, 1)] // the goal 4 is announced with the 5th catch, not at 4
    [InlineData(true, 4, 0)]  // a stage already won is never announced again
    public void An_event_goal_is_announced_above_the_goal_unless_already_won(bool alreadyWon, int goal, int expected)
    {
        var arcade = Arcade.Start(seed: 8);
        arcade.StopSpawning();
        arcade.Basket.SetEventValues(true, goal, alreadyWon);
        int announcements = 0, bestAnnouncements = 0;
        arcade.Basket.OnGoalEvent += () => announcements++;
        arcade.Basket.OnHighscoreEvent += () => bestAnnouncements++;

        // Reaching the goal exactly is not enough; the first of the ten further catches passes it,
        // and the other nine must stay silent.
        for (int i = 0; i < goal; i++) arcade.Basket.OnScore();
        Assert.Equal(0, announcements);
        for (int i = 0; i < 10; i++) arcade.Basket.OnScore();

        Assert.Equal(expected, announcements);
        Assert.Equal(0, bestAnnouncements); // the goal has its own banner, not "NEW BEST!"
    }

    [Fact]
    public void A_new_best_score_and_an_event_goal_can_both_be_announced_on_one_catch()
    {
        // Best score and goal are both 3, so the fourth catch passes the two at once and neither
        // announcement may suppress the other.
        var arcade = Arcade.Start(bestScore: 3, seed: 9);
        arcade.StopSpawning();
        arcade.Basket.SetEventValues(true, 3, false);
        int best = 0, goal = 0;
        arcade.Basket.OnHighscoreEvent += () => best++;
        arcade.Basket.OnGoalEvent += () => goal++;

        for (int i = 0; i < 4; i++) arcade.Basket.OnScore();

        Assert.Equal((1, 1), (best, goal));
    }

    [Fact]
    public void A_focus_loss_pauses_and_continuing_counts_down_three_real_seconds()
    {
        var arcade = Arcade.Start(seed: 10);
        arcade.Seconds(1f);
        arcade.World.InputEvents.Focus(false);
        arcade.Frames(1);
        Assert.Equal(0f, arcade.World.Time.timeScale);
        Assert.True(arcade.PausePopUp.activeSelf);

        // Frames go on being stepped during the pause, but with a time scale of 0 the game clock
        // must not move.
        float gameTime = arcade.World.Time.time;
        arcade.Seconds(5f);
        Assert.Equal(gameTime, arcade.World.Time.time);

        arcade.World.InputEvents.Focus(true);
        arcade.Basket.Resume();
        Assert.False(arcade.PausePopUp.activeSelf);
        Assert.True(arcade.Basket.countdownText!.gameObject.activeSelf);
        // Checks at 2.9 s and 3.1 s enclose the three second mark. Time stands still until then,
        // so the countdown has to run on unscaled time.
        arcade.Seconds(2.9f);
        Assert.Equal(0f, arcade.World.Time.timeScale);
        arcade.Seconds(0.2f);
        Assert.Equal(1f, arcade.World.Time.timeScale);
        Assert.False(arcade.Basket.countdownText.gameObject.activeSelf);
        Assert.Equal(1, arcade.Basket.pauseCounter);
    }

    [Fact]
    public void A_focus_loss_during_the_countdown_stops_it_and_pauses_again()
    {
        var arcade = Arcade.Start(seed: 11);
        arcade.World.InputEvents.Focus(false);
        arcade.Frames(1);
        arcade.Basket.Resume();
        arcade.Seconds(1.5f);

        arcade.World.InputEvents.Focus(false);
        arcade.Frames(1);
        // The first countdown had 1.5 s left. Had it not been stopped, it would have set the time
        // scale back to 1 within these 3 seconds.
        arcade.Seconds(3f);

        Assert.Equal(0f, arcade.World.Time.timeScale);
        Assert.False(arcade.Basket.countdownText!.gameObject.activeSelf);
        Assert.True(arcade.PausePopUp.activeSelf);
    }

    [Fact]
    public void The_fourth_focus_loss_after_three_resumes_restarts_the_game()
    {
        var arcade = Arcade.Start(seed: 12);
        var first = arcade.Basket;
        for (int i = 0; i < 3; i++)
        {
            arcade.World.InputEvents.Focus(false);
            arcade.Frames(1);
            Assert.Same(first, basket.Instance);
            arcade.Basket.Resume();
            // Slightly longer than the countdown, so the game is running again before the next
            // focus loss.
            arcade.Seconds(3.2f);
        }

        arcade.World.InputEvents.Focus(false);
        arcade.Frames(3);

        // A new basket object shows that the game was built again, and the time scale must not
        // stay at the 0 of a pause.
        Assert.NotSame(first, basket.Instance);
        Assert.Equal(1f, arcade.World.Time.timeScale);
    }

    [Fact]
    public void A_focus_loss_after_the_run_is_lost_does_nothing()
    {
        var arcade = Arcade.Start(seed: 13);
        arcade.StopSpawning();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        // The end card is already up at this point; a pause here would put a second pop-up over it
        // and stop time.
        arcade.World.InputEvents.Focus(false);
        arcade.Frames(1);

        Assert.False(arcade.PausePopUp.activeSelf);
        Assert.Equal(1f, arcade.World.Time.timeScale);
    }

    [Fact]
    public void A_bonus_life_adds_one_life_and_shows_it()
    {
        var arcade = Arcade.Start(seed: 14);
        int streaks = 0;
        arcade.Basket.OnStreakEvent += () => streaks++;
        // Adds to the starting three lives, so lives may rise above the number the run began with.
        arcade.Basket.OnStreak();
        Assert.Equal(4, arcade.Basket.lives);
        Assert.Equal("4", arcade.Basket.liveTxt!.text);
        Assert.Equal(1, streaks);
    }
}
