namespace SprigoRecycle.Game.Backend;

/// <summary>A requester of the main scene whose failed request the connection-error pop-up's retry sends again.</summary>
public interface IConnectionRetry
{
    void RetryRequest(ConectionErrorPopUp popUp);

    /// <summary>
    /// False when the player may not walk away from the failed request: closing the pop-up would
    /// leave nothing on screen and lose what the request carries (the game-over save). The pop-up
    /// then has no close control and the back key leaves it open; only a successful retry closes it.
    /// </summary>
    bool CanGiveUp => true;
}
