/*
 * Shows the player's avatar, name and best score and redraws them whenever the player data
 * changes. The control listens to the static data-changed event only between OnEnable and
 * OnDisable, and Start does the first fill. Each display target is optional, so a scene may leave
 * some out.
 */
using System.Globalization;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Profile;

/// <summary>The menu's own-profile control: the current avatar, and where the scene gives them the name and best score.</summary>
public class ProfileDataMainUI : Component
{
    public Image? avatar;
    public Text? playerName;
    public Text? highScore;
    public PlayerData? playerData;

    /// <summary>
    /// One delegate, created at the first OnEnable and used both to add and to remove the listener.
    /// </summary>
    private Action? onDataChanged;

    public override void OnEnable()
    {
        onDataChanged ??= Refresh;
        PlayerData.dataChangedEvent += onDataChanged;
    }

    public override void OnDisable()
    {
        if (onDataChanged is not null) PlayerData.dataChangedEvent -= onDataChanged;
    }

    public override void Start()
    {
        playerData = Managers.dataManager?.playerData;
        Refresh();
    }

    public void Refresh()
    {
        // The event can arrive after OnEnable but before Start has set playerData, so the manager
        // is asked as well.
        var player = playerData ?? Managers.dataManager?.playerData;
        if (player is null) return;
        if (avatar is not null) avatar.sprite = player.GetCurrentAvatarSprite();
        if (playerName is not null)
            playerName.text = (string.IsNullOrEmpty(player.displayName) ? PlayerData.UnregisteredPlayer : player.displayName).ToUpperInvariant();
        if (highScore is not null) highScore.text = player.GetHighScore().ToString(CultureInfo.InvariantCulture);
    }
}
