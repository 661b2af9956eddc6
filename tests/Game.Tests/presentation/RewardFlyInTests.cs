/*
 * Tests two reward displays of the menu in a running game. FromToController sends leaf icons, or a
 * single item icon, gliding to a target while its text counter climbs to the balance;
 * TextCounterAnimation rolls digits up to the TWR statistic. The tests start a game, put the
 * balance or statistic into the player data, launch, and sample the state at chosen times. The
 * balance must already include the reward, since the counter finds its start by taking the amount
 * off.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;
using StatValue = SprigoRecycle.Backend.Client.StatValue;

namespace SprigoRecycle.Game.Tests.Presentation;

public class RewardFlyInTests
{
    private static (ShellGame game, FromToController fly) Menu(int leaves)
    {
        var game = ShellGame.Start();
        game.Data.playerData.virtualCurrency["GL"] = leaves;
        return (game, FromToController.instance!);
    }

    private static int Flying(FromToController fly) => fly.leafs.Count(l => l.gameObject.activeSelf);

    /// <summary>
    /// One icon per leaf, capped at 12. The first check must come after the last launch, at most
    /// 1.2 s, yet before the first icon ends its flight of 1.5 s; 1.3 s fits between.
    /// </summary>
    [Theory]
    [InlineData(500, 12)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void Leaves_launch_one_icon_each_up_to_the_icons_there_are(int amount, int icons)
    {
        var (game, fly) = Menu(1000);
        fly.LaunchLeafs(amount);
        game.Seconds(1.3f);                 // every launch is out after at most 12 pauses of 0.1 s
        Assert.Equal(icons, Flying(fly));
        game.Seconds(2f);
        Assert.Equal(0, Flying(fly));       // each icon hides when it has arrived
    }

    /// <summary>
    /// The count starts at the balance less the grant, 1500 - 500 = 1000. At 1.5 s half of the
    /// counting second has passed: 1000 + 500 x 0.5 = 1250.
    /// </summary>
    public static TheoryData<float, int> CounterTimes => new()
    {
        // seconds after a grant of 500 that brought the balance to 1500: one second at the old balance, one counting up
        { 0.5f, 1000 },
        { 0.97f, 1000 },
        { 1.5f, 1250 },
        { 2.2f, 1500 },                     // and it ends on the new balance itself
    };

    [Theory]
    [MemberData(nameof(CounterTimes))]
    public void The_counter_stands_a_second_then_counts_up_for_a_second(float seconds, int shown)
    {
        var (game, fly) = Menu(1500);
        fly.LaunchLeafs(500);
        game.Seconds(seconds);
        // a frame of 1/60 s moves the count by 500/60
        Assert.InRange(int.Parse(fly.textCounter!.text, System.Globalization.CultureInfo.InvariantCulture), shown - 9, shown);
        if (seconds > 2f) Assert.Equal("1500", fly.textCounter.text);
    }

    [Fact]
    public void No_leaves_launch_nothing_but_run_the_counter_from_the_balance_to_itself()
    {
        var (game, fly) = Menu(70);
        // A text the counter could not produce, so that reading 70 later proves it was written
        // although the balance did not change.
        fly.textCounter!.text = "x";
        fly.LaunchLeafs(0);
        game.Frames(2);
        Assert.Equal("70", fly.textCounter.text);
        Assert.True(fly.counting);
        Assert.Equal(0, Flying(fly));
    }

    /// <summary>
    /// Growing in takes 0.5 s, with scale going from 1.5 to 1 and alpha from 0 to 1; the fade runs
    /// from 1.0 s to 1.5 s. At 0.25 s both are halfway: scale 1.25, alpha 0.5.
    /// </summary>
    public static TheoryData<float, float, float> Flight => new()
    {
        // seconds after the launch, alpha, scale
        { 0f, 0f, 1.5f },
        { 0.25f, 0.5f, 1.25f },
        { 0.5f, 1f, 1f },
        { 0.9f, 1f, 1f },                   // flying, not yet fading
        { 1.25f, 0.5f, 1f },                // fading over the last half second
    };

    [Theory]
    [MemberData(nameof(Flight))]
    public void An_icon_grows_in_then_glides_and_fades_into_its_target(float seconds, float alpha, float scale)
    {
        var (game, fly) = Menu(10);
        var icon = fly.item!;
        fly.LaunchItem("AvatarSmogglor");
        game.Frames(1);
        game.World.StepFrames((int)MathF.Round(seconds * 60f));
        var image = icon.image!;
        Assert.Equal("AvatarSmogglor", image.sprite);
        Assert.InRange(image.color.a, alpha - 0.05f, alpha + 0.05f);
        Assert.InRange(icon.transform.localScale.X, scale - 0.05f, scale + 0.05f);
    }

    [Fact]
    public void The_icon_arrives_at_its_target_and_a_relaunch_restarts_the_flight()
    {
        var (game, fly) = Menu(10);
        var icon = fly.item!;
        var rect = (RectTransform)icon.transform;
        fly.LaunchItem("MedalGold");
        game.Seconds(0.6f);
        var target = icon.target!.canvasPosition;
        float before = Vector2Distance(rect.canvasPosition, target);
        Assert.True(before > 1f);
        fly.LaunchItem("MedalSilver");      // while still flying: back to the start, growing in again
        game.Frames(2);
        // Two frames after the relaunch the icon is farther off than it was at 0.6 s and its alpha
        // is only about 2/30, so both position and fade have begun anew.
        Assert.True(Vector2Distance(rect.canvasPosition, target) > before);
        Assert.True(icon.image!.color.a < 0.2f);
        game.Seconds(1.4f);
        Assert.True(Vector2Distance(rect.canvasPosition, target) < 40f);
        // About 1.7 s have now passed since the relaunch, more than the flight of 1.5 s, so the
        // icon must have hidden itself.
        game.Seconds(0.3f);
        Assert.False(icon.gameObject.activeSelf);
    }

    [Fact]
    public void A_hidden_icon_does_not_fly()
    {
        var (game, fly) = Menu(10);
        var leaf = fly.leafs[0];
        Assert.False(leaf.gameObject.activeSelf);
        // The leaf is launched directly while inactive, not through LaunchLeafs, and that alone
        // must not start a flight.
        leaf.Launch();
        game.Seconds(0.5f);
        Assert.False(leaf.isFlying);
    }

    private static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);

    /// <summary>
    /// Puts the total in place and runs one frame, but leaves StartAnimation to the caller, who can
    /// then check the first reading before any digit rolls.
    /// </summary>
    private static TextCounterAnimation Odometer(ShellGame game, int twr)
    {
        game.Data.playerData.statistics = new List<StatValue> { new() { StatisticName = "TWR", Value = twr } };
        var counter = game.World.Find("TWRCounter")!.GetComponent<TextCounterAnimation>()!;
        counter.startAfterSeconds = -1f;
        game.Frames(1);
        return counter;
    }

    /// <summary>
    /// At most the last 80 units are rolled: 1050 starts at 970, while 30 is below 80 and starts at
    /// 0. Index 0 of digits is the units place, so digits[^1] is the leftmost.
    /// </summary>
    [Theory]
    [InlineData(30, 0, "0", 30)]
    [InlineData(1050, 970, "970", 80)]
    [InlineData(200, 120, "120", 80)]
    [InlineData(99999, 99919, "99919", 80)]
    public void The_odometer_rolls_the_last_units_up_to_the_total(int twr, int start, string first, int rolls)
    {
        var game = ShellGame.Start();
        var counter = Odometer(game, twr);
        counter.StartAnimation();
        Assert.Equal(start, counter.counter);
        Assert.Equal(first, counter.reading);
        Assert.Equal(rolls, counter.unitsFromTWRToStart);
        Assert.Equal(-40f, ((RectTransform)counter.digits[^1].middle.transform).anchoredPosition.X);
        game.StepUntil(() => !counter.isRolling, 60f);
        Assert.Equal(twr, counter.counter);
        Assert.Equal(twr.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.reading);
    }

    [Fact]
    public void A_small_total_slows_down_from_the_first_unit_and_a_blank_position_shows_the_carry()
    {
        var game = ShellGame.Start();
        var counter = Odometer(game, 30);
        counter.StartAnimation();
        game.StepUntil(() => counter.counter >= 1, 5f);
        game.Frames(1);
        Assert.True(counter.speed < counter.maxSpeed);

        // the small total shortened the run-up for good; a new menu starts with the scene's values
        game = ShellGame.Start();
        var big = Odometer(game, 1050);
        big.StartAnimation();
        // At 970 the thousands place, digits[3], is blank; it must turn to 1 when the count
        // carries over to 1000.
        Assert.Equal("", big.digits[3].middle.text);
        game.StepUntil(() => big.counter >= 1000, 30f);
        Assert.Equal("1", big.digits[3].middle.text);
    }

    [Fact]
    public void A_total_of_nothing_shows_one_zero_and_does_not_roll()
    {
        var game = ShellGame.Start();
        var counter = Odometer(game, 0);
        counter.StartAnimation();
        game.Seconds(1f);
        // A total of 0 still writes its units digit, which stands at the same x of -40 as in the
        // rolling cases.
        Assert.Equal("0", counter.reading);
        Assert.False(counter.isRolling);
        Assert.Equal(new System.Numerics.Vector2(-40f, 0f), ((RectTransform)counter.digits[0].middle.transform).anchoredPosition);
    }
}
