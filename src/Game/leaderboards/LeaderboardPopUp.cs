using SprigoRecycle.Engine;

namespace SprigoRecycle.Game.Leaderboards;

/// <summary>The leaderboard pop-up: the top list and the list around the player, each reloaded when its flag is raised.</summary>
public class LeaderboardPopUp : Component
{
    public LeaderboardTop? leaderboardTop;
    public LeaderboardYou? leaderboardYou;

    public override void OnEnable()
    {
        leaderboardTop?.CheckReload();
        leaderboardYou?.CheckReload();
    }
}
