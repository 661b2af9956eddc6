using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>Whether the last miss offers a revive depends on the event being played.</summary>
public class EventRetryTests
{
    [Theory]
    [InlineData(false, false, true)]  // no event: the offer
    [InlineData(true, false, true)]   // an event that allows retries: the offer
    [InlineData(true, true, false)]   // an event without retries: straight to game over
    [InlineData(false, true, true)]   // the last chosen event forbids retries, but this run is not for it
    public void The_last_miss_offers_a_revive_unless_the_event_forbids_it(bool eventActive, bool disableRetries, bool offered)
    {
        var arcade = Arcade.Start(bestScore: 1000, seed: 71, leaves: 5000);
        arcade.StopSpawning();
        GameManager.gameEventActive = eventActive;
        GameManager.currentGameEvent = new GameEvent
        {
            type = GameEvent.SequentialType, code = "BeachDay", version = "1", disableRetries = disableRetries, stage = 0,
        };

        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        Assert.Equal(offered, arcade.RetryOffer.gameObject.activeSelf);
        Assert.Equal(!offered, arcade.EndCard.gameObject.activeSelf);
    }
}
