/*
 * Sends the three steps of a quiz, getting questions, completing and claiming the prize, as 50
 * parallel calls each for a single player. The steps run in order, and each waits for all calls of
 * the one before, so the races are between equal calls. Serving must succeed for all, while
 * completing and claiming must succeed once.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Quests;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Safety;

/// <summary>The day's quiz attempt under 50 parallel calls of one player: opened once, served alike, won once.</summary>
public class ParallelAttemptTests
{
    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_parallel_quiz_calls_open_one_attempt_and_win_it_once(string provider)
    {
        await using var host = await QuestDay.StartAsync(provider);
        // The quiz runs from the day before the test's morning to five days after it, so it is
        // open. Its version 3 and its prize of 900 GL are repeated in the claim below.
        var quiz = new
        {
            startDate = QuestDay.Day(QuestDay.Morning.AddDays(-1)), endDate = QuestDay.Day(QuestDay.Morning.AddDays(5)),
            prizeType = "GL", prizeId = "900", prizeClaimed = "false", version = 3,
            questions = new[] { "a", "b", "c", "a", "b" }.Select((c, i) => new { question = "Q" + i, a = "A", b = "B", c = "C", correctAnswer = c }).ToArray(),
        };
        (await host.AdminAsync("SetTitleData", new { Key = "Quiz", Value = JsonSerializer.Serialize(quiz) })).AssertOk();
        var p = await host.LoginDeviceAsync();

        var served = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.FunctionAsync("getQuestions", new { amount = "3" })));
        Assert.All(served, a => a.AssertOk());
        Assert.Single(served.Select(a => a.Result.GetRawText()).Distinct()); // one attempt, the same questions for every call
        // Any of the answers would do, as they were just shown to be equal. The right choices are
        // read from the served questions, since only three of the five are asked.
        var correct = served[0].Result.EnumerateArray().Select(q => q.GetProperty("correctAnswer").GetString()!).ToArray();

        var completions = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.FunctionAsync("completeQuiz", new { accountId = p.Id, answers = correct })));
        // One call wins the attempt; the other 49 must be turned down with something milder than a
        // server error.
        Assert.Single(completions, a => a.Status == HttpStatusCode.OK);
        Assert.All(completions, a => Assert.True((int)a.Status < 500, a.Text));
        var claims = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.FunctionAsync("claimQuizPrize", new
        {
            accountId = p.Id, quizPrizeType = "GL", quizPrizeId = "900",
            quizProgress = """{"currentProgress":"Completed","lastVersionPlayed":3,"prizeClaimed":false}""",
        })));
        Assert.Single(claims, a => a.Status == HttpStatusCode.OK);
        // The balance must be one prize of 900 and agree with the ledger; a prize paid twice would
        // give 1800.
        Assert.Equal(900, await Books.AssertLedgerMatchesBalanceAsync(host, p.Id));
    }
}
