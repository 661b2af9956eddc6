using SprigoRecycle.Backend.Client;

namespace SprigoRecycle.Game.Backend;

/// <summary>
/// What the game knows about the player. So far the statistics and the currency balances the
/// arcade reads and writes; the login fills the rest.
/// </summary>
public class PlayerData
{
    public string playerId = "";
    public string displayName = "";
    public List<StatValue> statistics = new();
    public Dictionary<string, int> virtualCurrency = new();

    public event Action? dataChangedEvent;

    /// <summary>The value of the first statistic named "Score", or 0.</summary>
    public int GetHighScore() => GetStatistic("Score");

    /// <summary>The value of the first statistic named "TWR", or 0.</summary>
    public int GetTWR() => GetStatistic("TWR");

    public void SetHighScore(int score)
    {
        foreach (var stat in statistics)
        {
            if (stat.StatisticName == "Score")
            {
                stat.Value = score;
                return;
            }
        }
        statistics.Add(new StatValue { StatisticName = "Score", Value = score });
    }

    /// <summary>Adds to a balance (a local mirror of what the backend granted).</summary>
    public void AddCurrency(string code, int amount)
    {
        virtualCurrency.TryGetValue(code, out var balance);
        virtualCurrency[code] = balance + amount;
    }

    public void RaiseDataChangedEvent() => dataChangedEvent?.Invoke();

    private int GetStatistic(string name)
    {
        foreach (var stat in statistics)
            if (stat.StatisticName == name) return stat.Value;
        return 0;
    }
}
