using SprigoRecycle.Game.Gameplay;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>The end of a run without a server: the leaves, the revive offer's price and its immediate close.</summary>
public class RunEndTests
{
    [Theory]
    [InlineData(24, 0)]
    [InlineData(25, 15)]
    [InlineData(60, 50 + 30)] // a streak of 60 broken by the final miss: one full 50, two full 25s
    public void Game_over_pays_leaves_for_the_longest_streak_and_the_score(int catches, int leaves)
    {
        var arcade = Arcade.Start(bestScore: 1000, seed: 53);
        arcade.StopSpawning();
        for (int i = 0; i < catches; i++) arcade.Basket.OnScore();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail(); // the final miss ends the streak before the leaves are counted

        Assert.Equal(catches, arcade.Score.highestStreak);
        Assert.Equal(leaves, arcade.Score.goldLeaves);
        Assert.Equal("+ " + leaves, arcade.EndCard.leavesText!.text);
    }

    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 600)]
    [InlineData(2, 900)]
    [InlineData(9, 3000)]
    public void The_revive_costs_300_more_for_each_one_used(int used, int price)
    {
        Assert.Equal(price, RetryPopUp.PriceFor(used));
    }

    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    public void The_offer_stays_open_only_when_the_player_can_pay(int leaves, bool open)
    {
        var arcade = Arcade.Start(seed: 54, leaves: leaves);
        arcade.StopSpawning();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();

        Assert.Equal(open, arcade.RetryOffer.gameObject.activeSelf);
        Assert.Equal(!open, arcade.EndCard.gameObject.activeSelf);
        if (open)
        {
            Assert.Equal("300", arcade.RetryOffer.priceButtontext!.text);
            Assert.Equal("NO THANKS", arcade.RetryOffer.saveButtonText!.text);
            Assert.Equal(leaves.ToString(System.Globalization.CultureInfo.InvariantCulture), arcade.RetryOffer.goldLeavesText!.text);
        }
    }

    [Fact]
    public void A_failed_payment_keeps_the_offer_and_the_balance_and_declining_ends_the_run()
    {
        var arcade = Arcade.Start(seed: 55, leaves: 400);
        arcade.StopSpawning();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();
        var offer = arcade.RetryOffer;

        offer.RetryButton();
        Assert.False(offer.retryButtonEnabled);
        Assert.False(offer.retryButton!.gameObject.activeSelf); // the spinner stands in for it
        offer.RetryButton(); // a second press while paying does nothing
        arcade.Frames(2);    // offline, "buyRetry" fails

        Assert.True(offer.gameObject.activeSelf);
        Assert.True(offer.retryButtonEnabled);
        Assert.Equal(400, arcade.Player.virtualCurrency["GL"]);
        Assert.False(arcade.Basket.isAlive);

        arcade.Tap(offer.saveButton!.gameObject);
        arcade.Frames(2);
        Assert.False(offer.gameObject.activeSelf);
        Assert.True(arcade.EndCard.gameObject.activeSelf);
    }
}
