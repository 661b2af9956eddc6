using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quests;

/// <summary>
/// A player's progress in one day's set, in the JSON form of "QuestsSetProgress" that the game
/// reads at login: setId, claimed, quests [{questId, progress}], prizeType (the prize id
/// granted, once claimed).
/// </summary>
public sealed class QuestSetRecord
{
    public required DateOnly Day { get; init; }
    public bool Claimed { get; set; }
    public string PrizeType { get; set; } = "";

    /// <summary>Progress by quest id, in the set's order.</summary>
    public List<(int QuestId, int Progress)> Quests { get; } = new();

    /// <summary>A record at the title data's own starting values.</summary>
    public static QuestSetRecord Fresh(QuestSetDefinition set)
    {
        var r = new QuestSetRecord { Day = set.Day };
        foreach (var q in set.Quests) r.Quests.Add((q.QuestId, Math.Min(q.StartProgress, q.GoalValue)));
        return r;
    }

    public int ProgressOf(int questId)
    {
        foreach (var (id, p) in Quests) if (id == questId) return p;
        return 0;
    }

    public void Set(int questId, int progress)
    {
        for (int i = 0; i < Quests.Count; i++)
            if (Quests[i].QuestId == questId) { Quests[i] = (questId, progress); return; }
        Quests.Add((questId, progress));
    }

    /// <summary>Every quest of the set has reached its goal (a set without quests is complete).</summary>
    public bool IsComplete(QuestSetDefinition set) => set.Quests.All(q => ProgressOf(q.QuestId) >= q.GoalValue);

    public string ToJson()
    {
        var quests = new JsonArray();
        foreach (var (id, p) in Quests) quests.Add(new JsonObject { ["questId"] = id, ["progress"] = p });
        return new JsonObject
        {
            ["setId"] = TitleDay.Text(Day), ["claimed"] = Claimed, ["quests"] = quests, ["prizeType"] = PrizeType,
        }.ToJsonString();
    }

    /// <summary>Reads a record the server wrote; null when it can't be read.</summary>
    public static QuestSetRecord? Parse(string json, bool claimed)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("setId", out var id) || !TitleDay.TryParse(id.GetString(), out var day)) return null;
            var r = new QuestSetRecord
            {
                Day = day,
                Claimed = claimed,
                PrizeType = root.TryGetProperty("prizeType", out var pt) && pt.ValueKind == JsonValueKind.String ? pt.GetString()! : "",
            };
            if (root.TryGetProperty("quests", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var q in list.EnumerateArray())
                    r.Quests.Add((q.GetProperty("questId").GetInt32(), q.GetProperty("progress").GetInt32()));
            return r;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }
}
