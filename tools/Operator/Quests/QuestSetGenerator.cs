/*
 * Builds the quest JSON by walking the dates from first to last with one Random per date, passed
 * in turn through the prize draw, PickKinds and WriteSet. The sequence of draws is therefore part
 * of the result: a draw added, dropped or moved changes the sets of dates already generated. The
 * template is expected to have passed QuestTemplate.Parse, whose checks keep the random indexes
 * within the lists.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SprigoRecycle.Tools.Operator.Quests;

/// <summary>
/// Writes the title data "Quests": one quest set per day, drawn from a template. The draw for
/// a day depends only on the template and the date, so regenerating a range gives the same
/// sets for the days it shares with an earlier run.
/// </summary>
public static class QuestSetGenerator
{
    /// <summary>
    /// QuestMerge spells out the same pattern to sort sets and to look up a day, so the two must
    /// change together.
    /// </summary>
    public const string DayFormat = "dd/MM/yyyy";

    public static string Generate(QuestTemplate template, DateOnly from, DateOnly to)
    {
        if (to < from)
            throw new InputException($"--to ({Format(to)}) is before --from ({Format(from)}).");

        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer,
        // which is read right after.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            // Both ends are included, so equal dates give one set.
            for (var day = from; day <= to; day = day.AddDays(1))
            {
                // The seed is the date as digits, 5 March 2025 giving 20250305, so no two dates
                // share one.
                var random = new Random(day.Year * 10000 + day.Month * 100 + day.Day);
                QuestPrize prize;
                // A Sunday prize uses no draw, so the kinds then start from the first number of
                // the sequence. An empty Sunday list falls through to the daily draw, which also
                // keeps the modulo away from zero.
                if (day.DayOfWeek == DayOfWeek.Sunday && template.SundayPrizes.Count > 0)
                    prize = template.SundayPrizes[WeekNumber(day) % template.SundayPrizes.Count];
                else
                    prize = template.DailyPrizes[random.Next(template.DailyPrizes.Count)];
                WriteSet(json, day, prize, PickKinds(template, random), random);
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Day 0 is a Monday, so Monday to Sunday share a number and successive Sundays differ by one.
    /// With three Sunday prizes the index runs 0, 1, 2, 0.
    /// </summary>
    private static int WeekNumber(DateOnly day) => day.DayNumber / 7;

    /// <summary>
    /// Draws without repeats by removing each pick from a copy, which leaves the template's list
    /// whole for the next day. More quests than kinds would empty the pool and make the index
    /// throw.
    /// </summary>
    private static List<QuestKind> PickKinds(QuestTemplate template, Random random)
    {
        var pool = new List<QuestKind>(template.Kinds);
        var picked = new List<QuestKind>(template.QuestsPerDay);
        for (var i = 0; i < template.QuestsPerDay; i++)
        {
            var index = random.Next(pool.Count);
            picked.Add(pool[index]);
            pool.RemoveAt(index);
        }
        return picked;
    }

    private static void WriteSet(Utf8JsonWriter json, DateOnly day, QuestPrize prize, List<QuestKind> kinds,
        Random random)
    {
        json.WriteStartObject();
        json.WriteString("day", Format(day));
        json.WriteString("prizeType", prize.PrizeType);
        json.WriteString("prizeId", prize.PrizeId);
        json.WriteStartArray("quests");
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var goal = kind.Goals[random.Next(kind.Goals.Count)];
            json.WriteStartObject();
            // The game addresses quests by questId - 1, so ids are 1-based positions.
            json.WriteNumber("questId", i + 1);
            json.WriteString("title", kind.Title);
            json.WriteString("type", kind.Type);
            // The text gets the same number as goalValue, so a goal of 20 turns "Collect {goal}"
            // into "Collect 20".
            json.WriteString("description", kind.Description.Replace("{goal}",
                goal.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            json.WriteNumber("goalValue", goal);
            json.WriteNumber("previousProgress", 0);
            json.WriteNumber("progress", 0);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteBoolean("notificationOn", true);
        json.WriteBoolean("prizeClaimed", false);
        json.WriteEndObject();
    }

    public static string Format(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Options are read as yyyy-MM-dd, unlike the dd/MM/yyyy written to the sets: 2025-03-09 is
    /// accepted, 09/03/2025 throws.
    /// </summary>
    public static DateOnly ParseOption(string option, string text)
    {
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            throw new InputException($"{option} must be a date yyyy-MM-dd, not \"{text}\".");
        return day;
    }
}
