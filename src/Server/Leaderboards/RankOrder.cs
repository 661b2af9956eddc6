/*
 * Defines the single ranking order the tree depends on, plus a shared comparer so that library
 * searches order items exactly as direct calls do.
 */
namespace SprigoRecycle.Server.Leaderboards;

/// <summary>An entry's place key: value descending, then reached sequence, then player id.</summary>
internal readonly struct RankItem
{
    public readonly long Value;
    public readonly long Sequence;
    public readonly string PlayerId;

    public RankItem(long value, long sequence, string playerId)
    {
        Value = value;
        Sequence = sequence;
        PlayerId = playerId;
    }

    public static int Compare(in RankItem a, in RankItem b)
    {
        // Compares rather than subtracts, so extreme values cannot overflow. 500 at sequence 3
        // ranks ahead of 500 at sequence 9.
        if (a.Value != b.Value) return a.Value > b.Value ? -1 : 1;
        if (a.Sequence != b.Sequence) return a.Sequence < b.Sequence ? -1 : 1;
        return string.CompareOrdinal(a.PlayerId, b.PlayerId);
    }
}

internal sealed class RankItemComparer : IComparer<RankItem>
{
    public static readonly RankItemComparer Instance = new();
    public int Compare(RankItem x, RankItem y) => RankItem.Compare(x, y);
}
