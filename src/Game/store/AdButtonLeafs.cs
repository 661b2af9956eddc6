using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>The store's rewarded-video button: 300 golden leaves for a video, when one is ready.</summary>
public class AdButtonLeafs : StoreButton
{
    public override void OnClick()
    {
        var game = Managers.gameManager;
        if (game is null || !game.Ads.IsReady(game.myPlacementId)) return;
        Managers.popUpManager?.PopAdLeafs();
    }

    public override void RefreshButton() => SetUI();
}
