/*
 * Steps a seeded Arcade through the tutorial and checks that an item stops until the basket shows
 * its kind, and that normal play follows. The first test loops over the tutorial items: it finds
 * the item under the spawner's active parent, waits for it to stop, checks the hand, then switches
 * the basket to release it. The second starts with a best score above zero and expects play
 * without a hand.
 */
using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests.Gameplay;

public class TutorialTests
{
    /// <summary>
    /// Null means nothing is falling yet, so the loop can use this both as its wait condition and
    /// to fetch the item. Inactive children are skipped, which keeps a caught item from being found
    /// again.
    /// </summary>
    private static Item? FirstFalling(Arcade arcade)
    {
        var container = arcade.Spawner.ActiveParent!;
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (child.activeSelf && child.GetComponent<Item>() is { } item) return item;
        }
        return null;
    }

    [Fact]
    public void Four_items_each_wait_stopped_until_the_basket_shows_their_kind_then_play_starts()
    {
        var arcade = Arcade.Start(seed: 61, tutorial: true);
        var hand = TutorialHelper.Instance!;
        Assert.NotNull(hand);
        var kinds = new List<string>();
        for (int n = 0; n < itemSpawner.TutorialItems; n++)
        {
            arcade.StepUntil(() => FirstFalling(arcade) is not null, 10f);
            var item = FirstFalling(arcade)!;
            // A player already on the item's kind would release it at once; keep it waiting here.
            if (arcade.Basket.state == item.type) arcade.SwitchBasket(item.type == basket.Can ? basket.Paper : basket.Can);
            arcade.StepUntil(() => item.speed == 0f, 10f);
            kinds.Add(item.type);
            // The count equals the items already released: 0 while the first waits, TutorialItems
            // only after the loop.
            Assert.Equal(n, arcade.Spawner.tutorialCount);
            // The hand goes over the control of the item's kind.
            arcade.StepUntil(() => !hand.CanFollow, 3f);
            var target = hand.points[arcade.Spawner.lastItem];
            Assert.Equal(target.LocalToCanvas(target.rect.center).X, ((Engine.RectTransform)hand.transform).anchoredPosition.X, 1f);
            Assert.True(hand.anim!.GetBool("Pointing"));

            // Waiting changes nothing, however long, while the basket shows another kind.
            float y = item.transform.position.Y;
            // The first item waits 30 seconds to rule out a release by time within that span;
            // later items wait 2.
            arcade.Seconds(n == 0 ? 30f : 2f);
            Assert.Equal(y, item.transform.position.Y);
            Assert.Equal(0f, item.speed);
            Assert.False(arcade.Score.canScore);

            arcade.SwitchBasket(item.type);
            arcade.StepUntil(() => !item.gameObject.activeSelf, 10f);
        }
        Assert.Equal(itemSpawner.TutorialItems, arcade.Spawner.tutorialCount);
        // Only neighbours must differ; a kind may come back later.
        for (int i = 1; i < kinds.Count; i++) Assert.NotEqual(kinds[i - 1], kinds[i]);
        Assert.Equal(0, arcade.Score.currentScore); // tutorial catches do not score
        Assert.Equal(3, arcade.Basket.lives);

        // Then the hand fades away, the countdown runs and normal play begins.
        arcade.StepUntil(() => arcade.Score.canScore, 5f);
        Assert.True(arcade.Spawner.spawnTimer);
        Assert.Equal(arcade.Spawner.minItemSpeed, arcade.Spawner.currentSpeed);
        // The hand may outlast the start of play, so a second passes before Instance must be null.
        arcade.Seconds(1f);
        Assert.Null(TutorialHelper.Instance);
    }

    [Fact]
    public void A_player_who_has_scored_gets_no_hand_and_play_starts_at_once()
    {
        var arcade = Arcade.Start(bestScore: 5, seed: 62, tutorial: true);
        arcade.Frames(1);
        Assert.Null(TutorialHelper.Instance);
        Assert.True(arcade.Score.canScore);
        Assert.True(arcade.Spawner.spawnTimer);
        Assert.False(arcade.Spawner.inTutorial);
    }
}
