/*
 * Declares the typed shapes that QuizFunctions.Register pairs with each function name. The
 * handlers take a RequestBody, read its members by name and answer JSON built by ToJson, so a
 * name, type or limit changed here has to be changed there too.
 */
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using SprigoRecycle.Server.Cloud;

namespace SprigoRecycle.Server.Quiz;

// Arguments and results of the quiz functions, as the API document publishes them.

[Description("Back to the quiz's start, before it begins or when the stored progress is another quiz's.")]
public sealed record ResetQuizProgressArguments : OwnAccountArguments;

[Description("Opens today's attempt (or joins the open one) and answers the progress.")]
public sealed record SetQuizAttemptDateArguments : OwnAccountArguments;

[Description("Claims the won quiz's prize, once (the title's prize, never one the arguments name).")]
public sealed record ClaimQuizPrizeArguments : OwnAccountArguments
{
    /// <summary>
    /// JsonNode fits text, numbers, objects and null alike, so the shape sets no form for a value
    /// ClaimPrizeAsync doesn't read.
    /// </summary>
    [JsonPropertyName("quizPrizeType"), Description("Ignored: the prize is the title's.")] public JsonNode? QuizPrizeType { get; init; }
    [JsonPropertyName("quizPrizeId"), Description("Ignored: the prize is the title's.")] public JsonNode? QuizPrizeId { get; init; }
    [JsonPropertyName("quizProgress"), Description("Ignored.")] public JsonNode? QuizProgress { get; init; }
}

/// <summary>
/// The two granted members default to null because QuizProgressRecord.ToJson writes just the first
/// three; ClaimPrizeAsync adds the others to its answer.
/// </summary>
public sealed record QuizProgressResult(
    [property: JsonPropertyName("currentProgress"), Description("The day of the next attempt (dd/MM/yyyy), or \"Completed\".")] string CurrentProgress,
    [property: JsonPropertyName("lastVersionPlayed")] int LastVersionPlayed,
    [property: JsonPropertyName("prizeClaimed")] bool PrizeClaimed,
    [property: JsonPropertyName("grantedPrizeType"), Description("claimQuizPrize only.")] string? GrantedPrizeType = null,
    [property: JsonPropertyName("grantedPrizeId"), Description("claimQuizPrize only.")] string? GrantedPrizeId = null);

[Description("The questions of today's attempt, opening it when the player may start one.")]
public sealed record GetQuestionsArguments
{
    /// <summary>
    /// The upper bound is the constant GetQuestionsAsync passes to args.Long, so both limits move
    /// together.
    /// </summary>
    [JsonPropertyName("amount"), Description("A whole number, also as text; absent: the default count."), Range(1, QuizFunctions.MaxQuestionCount)]
    public int? Amount { get; init; }
}

public sealed record QuizQuestionResult(
    [property: JsonPropertyName("question")] string Question,
    [property: JsonPropertyName("a")] string A,
    [property: JsonPropertyName("b")] string B,
    [property: JsonPropertyName("c")] string C,
    [property: JsonPropertyName("correctAnswer")] string CorrectAnswer);

[Description("Wins the open attempt when every answer is right; any wrong answer loses it.")]
public sealed record CompleteQuizArguments : OwnAccountArguments
{
    /// <summary>
    /// A list of another length than the questions served loses the attempt: two right answers to
    /// three questions still fail.
    /// </summary>
    [JsonPropertyName("answers"), Description("One of a, b, c per question served, in order.")]
    public required List<string> Answers { get; init; }
}
