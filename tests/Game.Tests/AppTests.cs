/*
 * Runs the whole game through Arcade to check the autoplay bot, the game over card, the kind
 * controls and keys, and the run log; the last two tests call only the option parser. Each game
 * test starts an arcade with a fixed seed, sends input or calls the basket directly, steps frames
 * and reads the state. Tests that must not lose lives to falling items stop the spawner first.
 */
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests;

public class AppTests
{
    [Fact]
    public void The_bot_catches_everything_for_its_seconds_then_loses_declines_and_waits_for_the_save()
    {
        // Offline, the save never succeeds; the run with a real server is in the end-to-end tests.
        var arcade = Arcade.Start(seed: 41, autoplaySeconds: 20f);
        // Kept to compare at the end: a restart would put a new object in basket.Instance.
        var firstBasket = arcade.Basket;
        int misses = 0;
        firstBasket.OnMissEvent += () => misses++;

        arcade.StepUntil(() => arcade.App.Bot!.PlayTime >= 20f, 25f);
        Assert.Equal(0, misses);
        Assert.True(arcade.Score.currentScore >= 20);

        // Once its seconds are used up the bot stops catching, so the lives run out by themselves.
        // The further 5 seconds give it time to leave the card, which it must not do while the
        // save is open and the buttons are hidden.
        arcade.StepUntil(() => !firstBasket.isAlive, 30f);
        arcade.Seconds(5f);
        Assert.True(arcade.EndCard.gameObject.activeSelf);
        Assert.False(arcade.EndCard.ButtonsShown);
        Assert.Same(firstBasket, basket.Instance);
    }

    [Fact]
    public void The_bot_continues_a_paused_run_and_play_time_stops_meanwhile()
    {
        var arcade = Arcade.Start(seed: 46, autoplaySeconds: 60f);
        arcade.Seconds(3f);
        arcade.World.InputEvents.Focus(false);
        arcade.Frames(1);
        Assert.True(arcade.PausePopUp.activeSelf);
        float played = arcade.App.Bot!.PlayTime;

        // Nobody calls Resume here; the bot has to. Its delay and the three second countdown both
        // fit into these 6 seconds.
        arcade.Seconds(6f);

        Assert.False(arcade.PausePopUp.activeSelf);
        Assert.Equal(1, arcade.Basket.pauseCounter);
        Assert.Equal(1f, arcade.World.Time.timeScale);
        // The countdown alone takes 3 of the 6 seconds, so a play time that kept running through
        // the pause would exceed the upper bound. The lower bound shows that play went on
        // afterwards.
        Assert.InRange(arcade.App.Bot.PlayTime - played, 0.1f, 2.5f);
        Assert.Equal(3, arcade.Basket.lives);
    }

    [Fact]
    public void A_key_on_the_game_over_card_does_nothing_while_it_saves()
    {
        var arcade = Arcade.Start(seed: 42);
        arcade.StopSpawning();
        var first = arcade.Basket;
        // With no lives left, the next miss ends the run at once.
        first.lives = 0;
        first.OnFail();

        arcade.Seconds(1f);
        arcade.World.InputEvents.KeyDown(SprigoRecycle.Engine.Key.Space);
        arcade.Seconds(0.5f);

        Assert.Same(first, basket.Instance);
        Assert.True(arcade.EndCard.gameObject.activeSelf);
    }

    [Fact]
    public void Tapping_a_kind_control_switches_the_basket_through_its_cool_down()
    {
        var arcade = Arcade.Start(seed: 43);
        arcade.StopSpawning();
        // Lets the switch cool-down run out, so that the first tap is accepted.
        arcade.Frames(6);
        var controls = arcade.World.Find("KindControls")!.GetComponent<SprigoRecycle.Game.Gameplay.KindControls>()!;

        // Both taps are sent before the frame is stepped, so no game time passes between them.
        arcade.TapCentreOf(controls.ButtonFor(basket.Organic)!.gameObject);
        arcade.TapCentreOf(controls.ButtonFor(basket.Can)!.gameObject);
        arcade.Frames(1);
        Assert.Equal(basket.Organic, arcade.Basket.state); // the second tap came within the cool-down
        Assert.True(controls.ButtonFor(basket.Organic)!.selectedRing!.activeSelf);
        Assert.False(controls.ButtonFor(basket.Plastic)!.selectedRing!.activeSelf);
    }

    /// <summary>
    /// The run starts with plastic. The arrows walk the order can, paper, plastic, organic, which
    /// is also the order of the number keys.
    /// </summary>
    [Theory]
    [InlineData(SprigoRecycle.Engine.Key.Alpha1, basket.Can)]
    [InlineData(SprigoRecycle.Engine.Key.Alpha2, basket.Paper)]
    [InlineData(SprigoRecycle.Engine.Key.Alpha4, basket.Organic)]
    [InlineData(SprigoRecycle.Engine.Key.Right, basket.Organic)] // from plastic, the next kind
    [InlineData(SprigoRecycle.Engine.Key.Left, basket.Paper)]
    public void Keys_switch_the_basket(SprigoRecycle.Engine.Key key, string kind)
    {
        var arcade = Arcade.Start(seed: 44);
        arcade.StopSpawning();
        arcade.Frames(6);
        arcade.World.InputEvents.KeyDown(key);
        arcade.Frames(1);
        Assert.Equal(kind, arcade.Basket.state);
    }

    [Fact]
    public void The_run_is_logged_when_it_starts_and_when_it_is_lost()
    {
        var arcade = Arcade.Start(seed: 45);
        arcade.StopSpawning();
        // One catch makes the score 1, which the log line of the lost run must carry.
        arcade.Basket.OnScore();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();
        arcade.Frames(1);

        var lines = arcade.Log.Entries.Select(e => e.message).ToList();
        Assert.Contains(lines, l => l.StartsWith("Run 1 started", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Run 1 lost: score 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Options_are_read_from_the_command_line()
    {
        // The "-3" after --seed must be read as a value and not as another option.
        var o = GameOptions.Parse(new[]
        {
            "--headless", "--autoplay", "60", "--quit-after", "90.5", "--screenshot", "shot.png",
            "--data-dir", "/tmp/d", "--device-id", "dev-1", "--seed", "-3", "--server-url", "http://127.0.0.1:5000",
        });
        Assert.True(o.Headless);
        Assert.Equal(60f, o.AutoplaySeconds);
        Assert.Equal(90.5f, o.QuitAfterSeconds);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("dev-1", o.DeviceId);
        Assert.Equal(-3, o.Seed);
        Assert.Equal("http://127.0.0.1:5000", o.ServerUrl);

        var bot = GameOptions.Parse(new[] { "--autoplay", "3", "--autoplay-revive", "--autoplay-to-menu" });
        Assert.True(bot.AutoplayRevive && bot.AutoplayToMenu);
        Assert.False(o.AutoplayRevive || o.AutoplayToMenu);

        // Only the first '=' separates name and value, so a value may contain one itself:
        // "--device-id=dev=2" gives "dev=2".
        var joined = GameOptions.Parse(new[] { "--data-dir=/tmp/y", "--device-id=dev=2", "--seed=7" });
        Assert.Equal("/tmp/y", joined.DataDir);
        Assert.Equal("dev=2", joined.DeviceId);
        Assert.Equal(7, joined.Seed);

        // Null means the option was not given, which keeps it apart from a given 0.
        var none = GameOptions.Parse(Array.Empty<string>());
        Assert.False(none.Headless);
        Assert.Null(none.AutoplaySeconds);
        Assert.Null(none.Seed);
    }

    /// <summary>
    /// Covers a missing or empty value, text or NaN for a number, a negative duration, a fraction
    /// for the whole-number seed, an unknown option, a server address that is not a web one, and a
    /// value given to a plain switch.
    /// </summary>
    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--fullscreen")]
    [InlineData("--server-url", "file:///etc/passwd")]
    [InlineData("--data-dir=")]
    [InlineData("--headless=yes")]
    [InlineData("--autoplay-revive=yes")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        // The message must name the option itself, so "--data-dir=" is cut to "--data-dir" before
        // the search.
        Assert.Contains(args[0].Split('=')[0], ex.Message);
    }
}
