namespace SprigoRecycle.Game.Gameplay;

/// <summary>What "saveGameOverData" answers: the player's place on the best-score board, counted from 1 (0: not on it).</summary>
public sealed class GameOverServerData
{
    public int leaderboardPosition;
}
