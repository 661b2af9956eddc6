using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quiz;

public sealed record QuizQuestion(string Question, string A, string B, string C, string CorrectAnswer)
{
    public JsonObject ToJson() => new() { ["question"] = Question, ["a"] = A, ["b"] = B, ["c"] = C, ["correctAnswer"] = CorrectAnswer };
}

/// <summary>
/// The trivia quiz of the title data "Quiz": its days, prize, version and questions. Only the
/// server reads the questions: the title data every login returns carries the quiz without them.
/// </summary>
public sealed record QuizBook(DateOnly StartDay, DateOnly EndDay, Prize Prize, int Version, IReadOnlyList<QuizQuestion> Questions)
{
    public const string TitleKey = "Quiz";

    private static readonly ConditionalWeakTable<TitleSnapshot, StrongBox<QuizBook?>> Parsed = new();

    /// <summary>The quiz of one title-data snapshot (read once per snapshot), or null when there is none that reads.</summary>
    public static QuizBook? Of(TitleSnapshot title) =>
        Parsed.GetValue(title, t => new StrongBox<QuizBook?>(Parse(t.Values.GetValueOrDefault(TitleKey)))).Value;

    /// <summary>Runs from the first instant of its start day up to the first instant of its end day.</summary>
    public bool IsRunning(DateTimeOffset now) => now >= TitleDay.Midnight(StartDay) && now <= TitleDay.Midnight(EndDay);

    public static QuizBook? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!TitleDay.TryParse(Text(root, "startDate"), out var start) || !TitleDay.TryParse(Text(root, "endDate"), out var end)) return null;
            var questions = new List<QuizQuestion>();
            if (root.TryGetProperty("questions", out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var q in list.EnumerateArray())
                {
                    if (q.ValueKind != JsonValueKind.Object) continue;
                    string answer = Text(q, "correctAnswer") ?? "";
                    if (answer is not ("a" or "b" or "c")) continue;
                    questions.Add(new QuizQuestion(Text(q, "question") ?? "", Text(q, "a") ?? "", Text(q, "b") ?? "", Text(q, "c") ?? "", answer));
                }
            int version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;
            return new QuizBook(start, end, new Prize(Text(root, "prizeType") ?? "", Text(root, "prizeId") ?? ""), version, questions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The title value as logins carry it: the quiz without its questions (text that isn't a JSON object stays as it is).</summary>
    public static string WithoutQuestions(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject quiz) return text;
            quiz.Remove("questions");
            return quiz.ToJsonString();
        }
        catch (JsonException)
        {
            return text;
        }
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
