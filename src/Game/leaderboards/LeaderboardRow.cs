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

    public void OpenExternalProfile() => Managers.popUpManager?.PopProfile(playerId);
}
