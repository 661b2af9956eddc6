using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Backend;

/// <summary>The notice that the installed game is older than the server accepts; its button opens the game's page.</summary>
public class GameUpdateNoticePopUp : Component
{
    /// <summary>The game's store page (a setting of the build).</summary>
    public const string StorePageUrl = "https://sprigorecycle.example/download";

    public string url = "";

    public override void Awake() => url = StorePageUrl;

    public void ActionButton() => Services.UrlOpener.Open(url);
}
