namespace SprigoRecycle.Server.Leaderboards;

/// <summary>A shared rank index could not be reached: callers read ranks from the database instead.</summary>
public sealed class LeaderboardUnavailableException(string message, Exception inner) : Exception(message, inner);
