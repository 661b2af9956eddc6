using System.Globalization;

namespace SprigoRecycle.Server.Videos;

/// <summary>What a rewarded video is watched for: the store's golden leaves, or skipping quest k of the day's set.</summary>
public readonly record struct VideoPurpose
{
    private VideoPurpose(int questId) => QuestId = questId;

    /// <summary>0 for the store's video; the quest's id otherwise.</summary>
    public int QuestId { get; }

    public bool IsStore => QuestId == 0;

    public static VideoPurpose Store => default;

    public static VideoPurpose Quest(int questId) =>
        questId > 0 ? new VideoPurpose(questId) : throw new ArgumentOutOfRangeException(nameof(questId));

    /// <summary>The purpose as stored with a token: "store" or "quest:k".</summary>
    public string Key => IsStore ? "store" : "quest:" + QuestId.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => Key;
}
