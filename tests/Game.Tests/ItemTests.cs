/*
 * Drops items of a chosen kind into a running arcade and checks how each fall ends: caught by the
 * basket, missed in the fail zone, or taken back by the pool. Most tests stop the spawner first,
 * so that the dropped item alone can change score and lives, then set the basket's kind and
 * advance frames until the item goes inactive or enters the catch zone. The last two tests guard
 * the field's geometry and the pool size, which together keep an item from being recycled while it
 * is still falling.
 */
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Scenes;

namespace SprigoRecycle.Game.Tests;

public class ItemTests
{
    [Fact]
    public void An_item_that_meets_the_basket_of_its_kind_is_caught_and_counted()
    {
        var arcade = Arcade.Start(seed: 21);
        arcade.StopSpawning();
        arcade.SwitchBasket(basket.Organic);
        var item = arcade.Drop(basket.Organic);
        // Read before the fall, so the later check proves that the catch cost no life, whatever
        // number the run starts with.
        int lives = arcade.Basket.lives;

        arcade.StepUntil(() => !item.gameObject.activeSelf, 5f);

        Assert.Equal(1, arcade.Score.currentScore);
        Assert.Equal(1, arcade.Score.green);
        Assert.Equal(lives, arcade.Basket.lives);
        // A caught item goes back under the spawner's inactive parent and to the spawn position,
        // ready for its next turn.
        Assert.Same(arcade.Spawner.UnactiveParent, item.gameObject.parent);
        Assert.Equal(arcade.Spawner.transform.position, item.transform.position);
    }

    [Fact]
    public void An_item_in_the_catch_zone_is_still_caught_after_a_late_switch()
    {
        var arcade = Arcade.Start(seed: 22);
        arcade.StopSpawning();
        arcade.SwitchBasket(basket.Paper);
        var item = arcade.Drop(basket.Can);

        arcade.StepUntil(() => item.onBasket, 5f);
        // Two further frames inside the zone give a wrong catch time to show up before the switch.
        arcade.Frames(2);
        Assert.True(item.gameObject.activeSelf); // in the basket, not caught: wrong kind
        // The item entered the zone before this switch, so the kinds have to be compared again
        // while it stays inside. A check made at entry alone would let it fall through.
        arcade.Basket.setState(basket.Can);
        arcade.Frames(1);

        Assert.False(item.gameObject.activeSelf);
        Assert.Equal(1, arcade.Score.currentScore);
        Assert.Equal(3, arcade.Basket.lives);
    }

    [Fact]
    public void An_item_in_the_catch_zone_of_another_kind_falls_on_and_is_a_miss()
    {
        var arcade = Arcade.Start(seed: 23);
        arcade.StopSpawning();
        arcade.SwitchBasket(basket.Paper);
        var item = arcade.Drop(basket.Plastic);

        arcade.StepUntil(() => !item.gameObject.activeSelf, 5f);

        Assert.Equal(0, arcade.Score.currentScore);
        // One miss takes one of the three starting lives.
        Assert.Equal(2, arcade.Basket.lives);
        Assert.Equal(0, arcade.Score.currentStreak);
    }

    [Fact]
    public void A_caught_item_is_never_also_a_miss()
    {
        var arcade = Arcade.Start(seed: 24);
        arcade.StopSpawning();
        arcade.SwitchBasket(basket.Plastic);
        int misses = 0;
        arcade.Basket.OnMissEvent += () => misses++;
        var item = arcade.Drop(basket.Plastic);

        // Runs the full five seconds instead of stopping at the catch, so a miss reported
        // afterwards would still be counted.
        arcade.Seconds(5f);

        Assert.False(item.gameObject.activeSelf);
        Assert.Equal(1, arcade.Score.currentScore);
        Assert.Equal(0, misses);
        Assert.Equal(3, arcade.Basket.lives);
    }

    [Fact]
    public void An_item_falls_at_the_speed_it_was_given_a_tenth_of_a_unit_per_second_per_point()
    {
        var arcade = Arcade.Start(seed: 25);
        arcade.StopSpawning();
        var item = arcade.Drop(basket.Can);
        Assert.Equal(55f, item.speed);
        float y = item.transform.position.Y;

        arcade.Seconds(1f);

        // Speed 55 at a tenth of a unit per point is 5.5 units in one second. The tolerance
        // absorbs the rounding of 60 or so added frame steps.
        Assert.Equal(y - 5.5f, item.transform.position.Y, 1e-3f);
    }

    [Fact]
    public void An_item_taken_back_by_the_pool_while_in_the_catch_zone_starts_afresh()
    {
        var arcade = Arcade.Start(seed: 27);
        arcade.StopSpawning();
        arcade.SwitchBasket(basket.Paper);
        var item = arcade.Drop(basket.Can);
        arcade.StepUntil(() => item.onBasket, 5f);

        // Hand out every copy of the kind once more: the one in the basket comes round again.
        Item again = item;
        for (int i = 0; i < FieldBuilder.PoolSizePerKind; i++) again = arcade.Drop(basket.Can);
        Assert.Same(item, again);
        // A stale onBasket flag would let the item be caught at the spawn position once the basket
        // takes its kind, which the switch to Can below tries out.
        Assert.False(item.onBasket);
        Assert.Equal(arcade.Spawner.transform.position, item.transform.position);

        arcade.Basket.setState(basket.Can);
        arcade.Frames(1);
        Assert.True(item.gameObject.activeSelf); // not caught at the top of the field
        Assert.Equal(0, arcade.Score.currentScore);
    }

    [Fact]
    public void The_fail_zone_lies_wholly_above_the_resting_height()
    {
        // The position is the zone's centre, so half the height is taken off to get its lower
        // edge. An item must meet the zone before it can come to rest, or it would never count as
        // a miss.
        float bottom = FieldLayout.FailZonePosition.Y - FieldLayout.FailZoneSize.Y / 2f;
        Assert.True(bottom > Item.RestHeight);
    }

    [Fact]
    public void At_the_ceiling_no_falling_item_is_ever_taken_back_by_the_pool()
    {
        var arcade = Arcade.Start(seed: 26);
        var spawner = arcade.Spawner;
        // Fastest fall, shortest spawn interval and a stopped difficulty timer hold the run at its
        // hardest setting from the first frame.
        spawner.currentSpeed = spawner.maxItemSpeed;
        spawner.currentSpawnRate = spawner.minSpawnRate;
        spawner.stopTimer = true;
        // Nothing is caught and the run goes on: every item falls the whole way.
        arcade.Basket.setState("none");
        // Each item is missed here, so the lives must outlast the whole run or game over would end
        // the spawning.
        arcade.Basket.lives = 1_000_000;

        int mostOfOneKind = 0;
        // 7200 frames at 60 a second are two minutes of play.
        for (int frame = 0; frame < 60 * 120; frame++)
        {
            arcade.Frames(1);
            foreach (var kind in FieldBuilder.Kinds)
                mostOfOneKind = Math.Max(mostOfOneKind, arcade.ActiveItems(kind));
        }

        Assert.True(arcade.Basket.isAlive);
        // The lower bound of 1 proves that items did spawn, so the upper bound is not met by an
        // empty field.
        Assert.InRange(mostOfOneKind, 1, 2);
        Assert.True(mostOfOneKind < FieldBuilder.PoolSizePerKind);
    }
}
