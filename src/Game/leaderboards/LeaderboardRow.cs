using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Leaderboards;

/// <summary>One row of a leaderboard: rank, name, score and avatar; pressing it opens that player's profile.</summary>
public class LeaderboardRow : Component
{
    public Text? playerDisplayName;
    public Text? playerScore;
    public Text? playerPosition;
    public Image? playerAvatarImage;
    public string playerId = "";

    public void OpenExternalProfile() => OpenProfileOf(playerId);

    /// <summary>What pressing any leaderboard row does: that player's profile, on top of the dialog the row is in.</summary>
    public static void OpenProfileOf(string playerId) => Managers.popUpManager?.PopProfile(playerId);
}
