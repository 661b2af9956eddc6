/*
 * Turns template JSON into a QuestTemplate and runs Check on it before handing it out; the
 * embedded default takes the same path as an operator's file. QuestSetGenerator indexes these
 * lists with random draws and does not check them again. A template built directly, or changed
 * after Parse, has no such guarantee.
 */
using System.Text.Json;

namespace SprigoRecycle.Tools.Operator.Quests;

/// <summary>The quest kinds and prizes that daily quest sets are drawn from.</summary>
public sealed class QuestTemplate
{
    /// <summary>
    /// Applies when the JSON leaves the setting out, and is still checked against the kinds: a
    /// template with two kinds and no setting is refused.
    /// </summary>
    public int QuestsPerDay { get; set; } = 3;
    public List<QuestKind> Kinds { get; set; } = new();
    public List<QuestPrize> DailyPrizes { get; set; } = new();

    /// <summary>Sundays take their prize from here in turn, when it has any.</summary>
    public List<QuestPrize> SundayPrizes { get; set; } = new();

    /// <summary>
    /// Lets camelCase names such as "questsPerDay" fill the PascalCase properties.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };

    public static QuestTemplate Default()
    {
        // The lookup gives null for an absent resource. That is a fault of the build and not of
        // the operator's input, hence a different exception type from Parse.
        using var stream = typeof(QuestTemplate).Assembly.GetManifestResourceStream("quest-kinds.json")
            ?? throw new InvalidOperationException("The built-in quest template is missing.");
        return Parse(new StreamReader(stream).ReadToEnd(), "the built-in quest template");
    }

    /// <summary>Reads and checks a template; problems name <paramref name="source"/>.</summary>
    public static QuestTemplate Parse(string json, string source)
    {
        QuestTemplate? template;
        try
        {
            template = JsonSerializer.Deserialize<QuestTemplate>(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new InputException($"{source}: not a valid quest template: {e.Message}");
        }
        // The JSON literal null deserializes without an exception, so it has to be caught here.
        if (template == null)
            throw new InputException($"{source}: empty quest template.");
        template.Check(source);
        return template;
    }

    /// <summary>
    /// Stops at the first problem found. Kinds are counted before QuestsPerDay is compared with
    /// them, so an empty list gets its own message.
    /// </summary>
    private void Check(string source)
    {
        if (Kinds.Count == 0)
            throw new InputException($"{source}: \"kinds\" lists no quest kind.");
        // PickKinds takes each kind at most once a day, so five kinds allow 1 to 5 quests.
        if (QuestsPerDay < 1 || QuestsPerDay > Kinds.Count)
            throw new InputException(
                $"{source}: \"questsPerDay\" must be between 1 and the number of kinds ({Kinds.Count}).");
        if (DailyPrizes.Count == 0)
            throw new InputException($"{source}: \"dailyPrizes\" lists no prize.");
        for (var i = 0; i < Kinds.Count; i++)
        {
            var kind = Kinds[i];
            if (string.IsNullOrWhiteSpace(kind.Type) || string.IsNullOrWhiteSpace(kind.Title))
                throw new InputException($"{source}: kind {i + 1} needs a \"type\" and a \"title\".");
            // WriteSet draws one goal by index, so the list needs an entry; a single bad value, as
            // in [10, 0], refuses the kind.
            if (kind.Goals.Count == 0 || kind.Goals.Exists(goal => goal <= 0))
                throw new InputException($"{source}: kind \"{kind.Type}\" needs goals above 0.");
        }
        // SundayPrizes may be empty, but the prizes it does hold meet the same rules as the daily
        // ones.
        foreach (var prize in DailyPrizes.Concat(SundayPrizes))
        {
            if (string.IsNullOrWhiteSpace(prize.PrizeType) || string.IsNullOrWhiteSpace(prize.PrizeId))
                throw new InputException($"{source}: every prize needs a \"prizeType\" and a \"prizeId\".");
            // For "GL" the id carries an amount as text: "500" passes, while "0", "-5" and "ten"
            // are refused. Other types need just a non-blank id.
            if (prize.PrizeType == "GL" && !(int.TryParse(prize.PrizeId, out var leaves) && leaves > 0))
                throw new InputException($"{source}: a \"GL\" prize needs a whole number of leaves, not \"{prize.PrizeId}\".");
        }
    }
}

public sealed class QuestKind
{
    public string Type { get; set; } = "";
    public string Title { get; set; } = "";

    /// <summary>"{goal}" is replaced by the quest's goal.</summary>
    public string Description { get; set; } = "";
    public List<int> Goals { get; set; } = new();
}

public sealed class QuestPrize
{
    public string PrizeType { get; set; } = "";
    public string PrizeId { get; set; } = "";
}
