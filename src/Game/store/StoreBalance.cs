/*
 * Shows the player's golden-leaf balance in a text, written when the component is enabled and
 * again on each data change until it is disabled.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Store;

/// <summary>The player's golden leaves in the store's header, kept up to date while shown.</summary>
public class StoreBalance : Component
{
    public Text? text;
    private Action? onChanged;

    public override void OnEnable()
    {
        onChanged ??= Refresh;
        PlayerData.dataChangedEvent += onChanged;
        Refresh();
    }

    public override void OnDisable()
    {
        // The event is static, so a handler left on it would keep this component refreshing while
        // hidden.
        if (onChanged is not null) PlayerData.dataChangedEvent -= onChanged;
    }

    public void Refresh()
    {
        var player = Managers.dataManager?.playerData;
        if (text is null || player is null) return;
        // A player with no golden-leaf entry counts as 0.
        text.text = NumberText.Of(player.virtualCurrency.GetValueOrDefault(StorePrices.GoldenLeaves));
    }
}
