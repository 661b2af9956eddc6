using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Cloud;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Quests;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Quiz;

/// <summary>
/// The trivia quiz, decided here: one attempt per day by the server's clock while the quiz runs;
/// the attempt's questions come from the title's quiz and only a correct answer to every one
/// of them wins; the title's prize is granted once. "setQuizAttemptDate" and "getQuestions"
/// come together and in either order: the first opens the day's attempt, the second joins it.
/// Every function but "getQuestions" answers the player's fresh progress record.
/// </summary>
public sealed class QuizFunctions(Database db, ServerSettings settings, Idempotency idempotency, TitleCache cache) : ICloudFunctionSource
{
    /// <summary>Golden leaves given instead of an item prize the player already owns or the catalogue lacks.</summary>
    public const long DefaultPrizeLeaves = 800;
    public const int DefaultQuestionCount = 3;
    public const int MaxQuestionCount = 20;

    public void Register(CloudFunctionTable functions)
    {
        functions.Add<ResetQuizProgressArguments, QuizProgressResult>("resetQuizProgress", ResetAsync);
        functions.Add<SetQuizAttemptDateArguments, QuizProgressResult>("setQuizAttemptDate", SetAttemptDateAsync);
        functions.Add<GetQuestionsArguments, List<QuizQuestionResult>>("getQuestions", GetQuestionsAsync);
        functions.Add<CompleteQuizArguments, QuizProgressResult>("completeQuiz", CompleteAsync);
        functions.Add<ClaimQuizPrizeArguments, QuizProgressResult>("claimQuizPrize", ClaimPrizeAsync);
    }

    private async Task<QuizBook> QuizAsync() =>
        QuizBook.Of(await cache.TitleAsync()) ?? throw QuizErrors.NotOpen("There is no trivia quiz.");

    /// <summary>Back to the quiz's start before it begins, or when the stored progress is another quiz's.</summary>
    private async Task<object> ResetAsync(ApiCall call, RequestBody args)
    {
        var quiz = await QuizAsync();
        return await db.WriteForPlayerAsync(call.PlayerId, async (c, tx) =>
        {
            var stored = await QuizProgressRecord.StoredAsync(c, tx, call.PlayerId);
            bool beforeStart = call.Now < TitleDay.Midnight(quiz.StartDay);
            if (!beforeStart && stored is not null && stored.LastVersionPlayed == quiz.Version)
                throw QuizErrors.NotOpen("The quiz has started: its progress is kept.");
            var fresh = QuizProgressRecord.Fresh(quiz);
            await fresh.SaveAsync(c, tx, call.PlayerId);
            await QuizAttempt.DeleteAsync(c, tx, call.PlayerId);
            return (object)CloudResult.Of(fresh.ToJson());
        });
    }

    private async Task<object> SetAttemptDateAsync(ApiCall call, RequestBody args)
    {
        var quiz = await QuizAsync();
        var (_, progress) = await db.WriteForPlayerAsync(call.PlayerId, (c, tx) => OpenOrJoinAsync(c, tx, call, quiz, DefaultQuestionCount));
        return CloudResult.Of(progress.ToJson());
    }

    /// <summary>The attempt's questions, as an array of {question, a, b, c, correctAnswer}.</summary>
    private async Task<object> GetQuestionsAsync(ApiCall call, RequestBody args)
    {
        int amount = (int)(args.Long("amount", 1, MaxQuestionCount, allowText: true) ?? DefaultQuestionCount);
        var quiz = await QuizAsync();
        var (attempt, _) = await db.WriteForPlayerAsync(call.PlayerId, (c, tx) => OpenOrJoinAsync(c, tx, call, quiz, amount));
        var list = new JsonArray();
        foreach (int i in attempt.Questions) list.Add(quiz.Questions[i].ToJson());
        return CloudResult.Of(list);
    }

    /// <summary>Today's open attempt: joined when it exists, opened when the player may start one (under the player's row lock).</summary>
    private static async Task<(QuizAttempt, QuizProgressRecord)> OpenOrJoinAsync(DbConnection c, DbTransaction tx, ApiCall call, QuizBook quiz, int amount)
    {
        string player = call.PlayerId;
        if (!quiz.IsRunning(call.Now)) throw QuizErrors.NotOpen("The quiz is not running.");
        var today = TitleDay.Of(call.Now);
        var progress = await QuizProgressRecord.CurrentAsync(c, tx, player, quiz);
        if (progress.IsCompleted) throw QuizErrors.NotOpen("The quiz has been won already.");
        var attempt = await QuizAttempt.LoadAsync(c, tx, player);
        if (attempt is not null && attempt.QuizVersion == quiz.Version && attempt.Day == today)
        {
            if (attempt.State == QuizAttempt.Open) return (attempt, progress);
            throw QuizErrors.AttemptUsed();
        }
        if (progress.NextAttemptDay(quiz) > today) throw QuizErrors.AttemptUsed();
        if (quiz.Questions.Count == 0) throw QuizErrors.NotOpen("The quiz has no questions.");

        var opened = new QuizAttempt(quiz.Version, today, call.NowMs, Pick(quiz.Questions.Count, amount), QuizAttempt.Open);
        await opened.SaveAsync(c, tx, player);
        var next = new QuizProgressRecord(TitleDay.Text(today.AddDays(1)), quiz.Version, false);
        await next.SaveAsync(c, tx, player);
        return (opened, next);
    }

    /// <summary><paramref name="amount"/> different question indices (all of them when there are fewer), in random order.</summary>
    private static int[] Pick(int count, int amount)
    {
        var all = Enumerable.Range(0, count).ToArray();
        Random.Shared.Shuffle(all);
        return all[..Math.Min(amount, count)];
    }

    /// <summary>
    /// Wins the open attempt when "answers" (one of "a", "b", "c" per question served, in order)
    /// are all correct; any wrong answer loses it.
    /// </summary>
    private async Task<object> CompleteAsync(ApiCall call, RequestBody args)
    {
        var answers = Answers(args);
        var quiz = await QuizAsync();
        var (won, progress) = await db.WriteForPlayerAsync(call.PlayerId, async (c, tx) =>
        {
            string player = call.PlayerId;
            var attempt = await QuizAttempt.LoadAsync(c, tx, player);
            if (attempt is null || attempt.QuizVersion != quiz.Version || attempt.State != QuizAttempt.Open
                || call.NowMs - attempt.OpenedAt > settings.QuizAttemptMinutes * 60_000)
                throw QuizErrors.NotOpen("There is no open quiz attempt to complete.");
            bool right = answers.Count == attempt.Questions.Length
                && attempt.Questions.Select((q, i) => quiz.Questions[q].CorrectAnswer == answers[i]).All(ok => ok);
            await (attempt with { State = right ? QuizAttempt.Won : QuizAttempt.Lost }).SaveAsync(c, tx, player);
            var current = await QuizProgressRecord.CurrentAsync(c, tx, player, quiz);
            if (!right) return (false, current);
            var completed = new QuizProgressRecord(QuizProgressRecord.Completed, quiz.Version, false);
            await completed.SaveAsync(c, tx, player);
            return (true, completed);
        });
        // A lost attempt is stored as lost before the refusal.
        if (!won) throw QuizErrors.AnswerWrong();
        return CloudResult.Of(progress.ToJson());
    }

    private static List<string> Answers(RequestBody args)
    {
        if (args.Get("answers") is not { ValueKind: JsonValueKind.Array } list || list.GetArrayLength() > MaxQuestionCount)
            throw new ApiException(ApiError.Invalid("answers", $"must be a list of at most {MaxQuestionCount} answers"));
        var answers = new List<string>();
        foreach (var a in list.EnumerateArray())
            answers.Add(a.ValueKind == JsonValueKind.String ? a.GetString()! : throw new ApiException(ApiError.Invalid("answers", "must hold text")));
        return answers;
    }

    /// <summary>
    /// The title's prize (800 golden leaves for an item the player owns already), once per won
    /// quiz, whatever prize the arguments name. Answers the progress with what was granted
    /// ("grantedPrizeType", "grantedPrizeId").
    /// </summary>
    private async Task<object> ClaimPrizeAsync(ApiCall call, RequestBody args)
    {
        var quiz = await QuizAsync();
        var catalog = await cache.CatalogAsync();
        return await idempotency.RunAsync(call, async (c, tx) =>
        {
            string player = call.PlayerId;
            var progress = await QuizProgressRecord.CurrentAsync(c, tx, player, quiz);
            if (!progress.IsCompleted) throw QuizErrors.NotWon();
            if (progress.PrizeClaimed) throw QuestErrors.AlreadyClaimed();
            var granted = await TitlePrize.GrantAsync(c, tx, player, quiz.Prize, DefaultPrizeLeaves, catalog, "quiz-prize", call.NowMs);
            var claimed = progress with { PrizeClaimed = true };
            await claimed.SaveAsync(c, tx, player);
            var answer = claimed.ToJson();
            answer["grantedPrizeType"] = granted.Type;
            answer["grantedPrizeId"] = granted.Id;
            return CloudResult.Of(answer);
        });
    }
}
