namespace SprigoRecycle.Server.Accounts;

/// <summary>Per-player data keys that only the server writes: a client's WritePlayerData may not set or delete them.</summary>
public static class ServerOwnedData
{
    private static readonly HashSet<string> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        "GameEventsProgress",
        "QuestsSetProgress",
        "QuizSetProgress",
        "Tester",
    };

    public static bool IsServerOwned(string key) => Keys.Contains(key);
}
