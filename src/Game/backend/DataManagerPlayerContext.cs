/*
 * Forwards the player data's questions to the data manager and game manager at each read, so a
 * newly loaded bundle or event record is seen at once. The skin list alone is fixed at
 * construction.
 */
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Backend;

/// <summary>The player data's view of the data manager and the game manager's event being played.</summary>
public sealed class DataManagerPlayerContext : IPlayerDataContext
{
    private readonly DataManager dataManager;

    public DataManagerPlayerContext(DataManager dataManager, IReadOnlyList<Skin>? allSkins = null)
    {
        this.dataManager = dataManager;
        // Only null selects the built-in skins; an empty list stays empty.
        this.allSkins = allSkins ?? BuiltInPlayerDataContext.BuiltInSkins;
    }

    public IReadOnlyList<Skin> allSkins { get; }
    public ISpriteLookup<string>? assetBundle => dataManager.assetBundle;
    public GameEvents? gameEvents => dataManager.gameEvents;
    public GameEvent? currentGameEvent => GameManager.currentGameEvent;
    public string? GetDefaultAvatar(string itemId) => dataManager.GetDefaultAvatar(itemId);
}
