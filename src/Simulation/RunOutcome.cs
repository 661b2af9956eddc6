using System.Globalization;
using System.Text;

namespace SprigoRecycle.Simulation;

/// <summary>
/// What a replayed run came to: the numbers the game-over step reports and the revives with their
/// places, or, for a record no game can have produced, <see cref="Error"/>.
/// </summary>
public sealed record RunOutcome
{
    public int Version { get; init; }
    public int Score { get; init; }
    public int Can { get; init; }
    public int Paper { get; init; }
    public int Plastic { get; init; }
    public int Organic { get; init; }
    public int HighestStreak { get; init; }
    /// <summary>Bonus lives earned from the streak bar.</summary>
    public int AddedLives { get; init; }
    /// <summary>Whole seconds of game time since scoring began (as the game-over step counts them).</summary>
    public int TimePlayed { get; init; }
    /// <summary>Golden leaves the run pays: 50 per full 50 of the longest streak, 15 per full 25 points.</summary>
    public int Leaves { get; init; }
    public IReadOnlyList<RunRevive> Revives { get; init; } = Array.Empty<RunRevive>();
    /// <summary>The run reached its end (game over without a further revive).</summary>
    public bool ReachedGameOver { get; init; }
    public int Frames { get; init; }
    /// <summary>A fingerprint of the final state of the whole simulation.</summary>
    public ulong StateHash { get; init; }
    /// <summary>Why the record cannot be reproduced; null when it was.</summary>
    public string? Error { get; init; }

    public bool Reproduced => Error is null;

    public static RunOutcome NotReproducible(int version, string error) => new() { Version = version, Error = error };

    /// <summary>The outcome's numbers as the save compares them (not the revives' frames nor the state hash).</summary>
    public bool SameNumbersAs(RunOutcome other) =>
        Score == other.Score && Can == other.Can && Paper == other.Paper && Plastic == other.Plastic && Organic == other.Organic
        && HighestStreak == other.HighestStreak && AddedLives == other.AddedLives && TimePlayed == other.TimePlayed
        && Leaves == other.Leaves && Revives.Count == other.Revives.Count && ReachedGameOver == other.ReachedGameOver;

    /// <summary>One line of text with every field, the same bytes for the same outcome in any process.</summary>
    public string ToCanonicalText()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(c, $"version={Version} score={Score} can={Can} paper={Paper} plastic={Plastic} organic={Organic}");
        sb.Append(c, $" highestStreak={HighestStreak} addedLives={AddedLives} timePlayed={TimePlayed} leaves={Leaves}");
        sb.Append(c, $" gameOver={(ReachedGameOver ? 1 : 0)} frames={Frames} state={StateHash:x16} revives=");
        for (int i = 0; i < Revives.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(c, $"{Revives[i].Place}@{Revives[i].Frame}:{Revives[i].Score}");
        }
        if (Error is not null) sb.Append(" error=").Append(Error);
        return sb.ToString();
    }

    public override string ToString() => ToCanonicalText();

    /// <summary>The outcome as the simulation stands now.</summary>
    public static RunOutcome Of(RunSimulation run)
    {
        var s = run.Score;
        return new RunOutcome
        {
            Version = SimulationVersion.Current,
            Score = s.currentScore,
            Can = s.caught[RunKinds.Can],
            Paper = s.caught[RunKinds.Paper],
            Plastic = s.caught[RunKinds.Plastic],
            Organic = s.caught[RunKinds.Organic],
            HighestStreak = s.highestStreak,
            AddedLives = s.livesCount,
            TimePlayed = run.TimePlayed,
            Leaves = RunSimulation.GoldLeavesFor(s.highestStreak, s.currentScore),
            Revives = run.Revives.ToArray(),
            ReachedGameOver = run.RunEnded,
            Frames = run.Frame,
            StateHash = run.StateHash(),
        };
    }
}
