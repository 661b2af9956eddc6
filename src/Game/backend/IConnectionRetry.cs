namespace SprigoRecycle.Game.Backend;

/// <summary>A requester of the main scene whose failed request the connection-error pop-up's retry sends again.</summary>
public interface IConnectionRetry
{
    void RetryRequest(ConectionErrorPopUp popUp);
}
