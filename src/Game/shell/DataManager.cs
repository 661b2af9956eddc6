using SprigoRecycle.Engine;
using SprigoRecycle.Game.Backend;

namespace SprigoRecycle.Game.Shell;

/// <summary>
/// Holder of the player data. It lives on an object that survives scene loads, so every load of
/// the main scene sees the same player data. The server records join it with the login.
/// </summary>
public class DataManager : Component
{
    public PlayerData playerData = new();

    public override void Awake()
    {
        Managers.dataManager = this;
    }

    public override void OnDestroy()
    {
        if (Managers.dataManager == this) Managers.dataManager = null;
    }
}
