/*
 * Checks the quiz from the day's attempt to its prize. StartAsync stores a quiz of four questions
 * as title data, StartAttemptAsync opens an attempt and returns the three questions served,
 * CompleteAsync sends the answers and ClaimAsync asks for the prize. The server holds to that
 * order: answers without an open attempt get QuizNotOpen, and a claim after a lost attempt gets
 * QuizNotWon. Time is the host's clock, and a test that moves on to another day logs in again on
 * the same device.
 */
using System.Net;
using System.Text.Json;
using SprigoRecycle.Server.Tests.Quests;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Quiz;

public class QuizTests
{
    /// <summary>
    /// The same moment the host's clock starts at, so quiz dates counted from it agree with the
    /// server's day.
    /// </summary>
    private static readonly DateTimeOffset Today = QuestDay.Morning;

    /// <summary>
    /// By default the quiz began yesterday and runs five more days, so it is open at once; a
    /// positive startInDays puts its start in the future. The host is returned running, and the
    /// caller must dispose of it.
    /// </summary>
    private static async Task<TestHost> StartAsync(string provider, string prizeType = "Avatar", string prizeId = "AvatarBag", int startInDays = -1)
    {
        var host = await QuestDay.StartAsync(provider);
        // One question more is stored than is asked for, so the server has to choose. Version 2 is
        // expected back as lastVersionPlayed once the quiz is won.
        var quiz = new
        {
            startDate = QuestDay.Day(Today.AddDays(startInDays)), endDate = QuestDay.Day(Today.AddDays(5)),
            prizeType, prizeId, prizeClaimed = "false", version = 2,
            questions = new[] { ("a", "Q1"), ("b", "Q2"), ("c", "Q3"), ("a", "Q4") }
                .Select(q => new { question = q.Item2, a = "A", b = "B", c = "C", correctAnswer = q.Item1 }).ToArray(),
        };
        (await host.AdminAsync("SetTitleData", new { Key = "Quiz", Value = JsonSerializer.Serialize(quiz) })).AssertOk();
        return host;
    }

    /// <summary>Starts the day's attempt as the game does, both calls at once; answers the questions served.</summary>
    private static async Task<List<(string Question, string Correct)>> StartAttemptAsync(Player p)
    {
        // Both calls are sent before either is answered, so the server must let them share one
        // attempt whichever arrives first. The results keep the order of the arguments: 0 is the
        // date call, 1 the questions.
        var calls = await Task.WhenAll(p.FunctionAsync("setQuizAttemptDate", new { AccountId = p.Id }), p.FunctionAsync("getQuestions", new { amount = "3" }));
        calls[0].AssertOk();
        return calls[1].AssertOk().Result.EnumerateArray()
            .Select(q => (q.GetProperty("question").GetString()!, q.GetProperty("correctAnswer").GetString()!)).ToList();
    }

    /// <summary>
    /// Only the letters are sent, without their questions, so they must stay in the order in which
    /// the questions were served.
    /// </summary>
    private static Task<Answer> CompleteAsync(Player p, IEnumerable<string> answers) =>
        p.FunctionAsync("completeQuiz", new { accountId = p.Id, answers = answers.ToArray() });

    /// <summary>
    /// The claim carries a prize of 100000 GL and a progress that says "Completed", whatever really
    /// happened. The tests thereby show that the grant follows the title's prize and the server's
    /// own record.
    /// </summary>
    private static Task<Answer> ClaimAsync(Player p) => p.FunctionAsync("claimQuizPrize", new
    {
        accountId = p.Id, quizPrizeType = "GL", quizPrizeId = "100000",
        quizProgress = """{"currentProgress":"Completed","lastVersionPlayed":2,"prizeClaimed":false}""",
    });

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_quiz_won_with_every_answer_right_grants_the_titles_prize_once(string provider)
    {
        await using var host = await StartAsync(provider);
        var p = await host.LoginDeviceAsync();
        var served = await StartAttemptAsync(p);
        Assert.Equal(3, served.Count);
        // Three different texts out of the four stored, so no question was served twice in one
        // attempt.
        Assert.Equal(3, served.Select(q => q.Question).Distinct().Count());

        var won = (await CompleteAsync(p, served.Select(q => q.Correct))).AssertOk().Result;
        // Winning does not grant anything yet: prizeClaimed is still false, and the prize needs
        // the separate claim below.
        Assert.Equal(("Completed", 2, false), (won.GetProperty("currentProgress").GetString(), won.GetProperty("lastVersionPlayed").GetInt32(), won.GetProperty("prizeClaimed").GetBoolean()));

        var claimed = (await ClaimAsync(p)).AssertOk().Result;
        Assert.Equal(("Avatar", "AvatarBag", true), (claimed.GetProperty("grantedPrizeType").GetString(), claimed.GetProperty("grantedPrizeId").GetString(), claimed.GetProperty("prizeClaimed").GetBoolean()));
        // All fifty come after the granted claim, so not one of them may succeed; claims racing
        // for the first grant have their own test.
        var again = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => ClaimAsync(p)));
        Assert.All(again, a => a.AssertError(HttpStatusCode.BadRequest, "PrizeAlreadyClaimed"));
        var inventory = (await p.CallAsync("ReadInventory", new { })).AssertOk().Json;
        // The inventory holds a single entry in all, so the repeats added no second copy of the
        // avatar.
        Assert.Single(inventory.GetProperty("Inventory").EnumerateArray());
        // A zero balance shows that the 100000 GL named in the claim were not paid.
        Assert.Equal(0, await p.BalanceAsync());
        (await p.FunctionAsync("setQuizAttemptDate", new { AccountId = p.Id })).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Fifty_concurrent_claims_of_a_won_quiz_grant_one_prize(string provider)
    {
        // A currency prize is used because grants add up: two of them would show as 2400.
        await using var host = await StartAsync(provider, "GL", "1200");
        var p = await host.LoginDeviceAsync();
        (await CompleteAsync(p, (await StartAttemptAsync(p)).Select(q => q.Correct))).AssertOk();
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => ClaimAsync(p)));
        // No claim was made before these fifty, so exactly one has to win. The balance below
        // confirms that no other was paid while being answered with an error.
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.Equal(1200, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task A_wrong_answer_loses_the_days_attempt_and_the_next_opens_tomorrow(string provider)
    {
        await using var host = await StartAsync(provider);
        // The device id is named so that the later logins, for the stored progress and for the
        // next day, reach this account.
        var p = await host.LoginDeviceAsync("loser");
        var served = await StartAttemptAsync(p);
        var answers = served.Select(q => q.Correct).ToList();
        // Makes the first answer wrong whatever it was: "a" becomes "b", and "b" or "c" becomes
        // "a". The other two stay right, so one mistake is enough to lose.
        answers[0] = answers[0] == "a" ? "b" : "a";

        (await CompleteAsync(p, answers)).AssertError(HttpStatusCode.BadRequest, "QuizAnswerWrong");
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "loser", CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
        // The progress is stored as JSON text inside the user data and has to be parsed a second
        // time.
        var progress = JsonDocument.Parse(login.Json.GetProperty("InfoResult").GetProperty("UserData").GetProperty("QuizSetProgress").GetProperty("Value").GetString()!).RootElement;
        // currentProgress holds either a word or a date: "Completed" after a win, and here
        // 11/03/2027, the day of the next attempt.
        Assert.Equal(QuestDay.Day(Today.AddDays(1)), progress.GetProperty("currentProgress").GetString());

        // The lost attempt cannot be won afterwards, and today has no second one.
        (await CompleteAsync(p, served.Select(q => q.Correct))).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
        (await p.FunctionAsync("setQuizAttemptDate", new { AccountId = p.Id })).AssertError(HttpStatusCode.BadRequest, "QuizAttemptUsed");
        (await p.FunctionAsync("getQuestions", new { amount = "3" })).AssertError(HttpStatusCode.BadRequest, "QuizAttemptUsed");
        (await ClaimAsync(p)).AssertError(HttpStatusCode.BadRequest, "QuizNotWon");

        // The clock started at 09:00, so 15 hours lead exactly to midnight, and the first instant
        // of the new day must already allow an attempt.
        host.Clock.Advance(TimeSpan.FromHours(15)); // 00:00 tomorrow
        var p2 = await host.LoginDeviceAsync("loser");
        (await CompleteAsync(p2, (await StartAttemptAsync(p2)).Select(q => q.Correct))).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Completing_without_an_open_attempt_or_with_the_wrong_count_of_answers_is_refused(string provider)
    {
        await using var host = await StartAsync(provider);
        // The first call has three well-formed answers but no attempt behind it; the second leaves
        // the answers out altogether and is refused as a malformed request instead.
        var p = await host.LoginDeviceAsync();
        (await CompleteAsync(p, ["a", "b", "c"])).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
        (await p.FunctionAsync("completeQuiz", new { accountId = p.Id })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");

        // Both answers sent are right, but one of three is missing, and that loses the attempt
        // like a wrong answer.
        var served = await StartAttemptAsync(p);
        (await CompleteAsync(p, served.Take(2).Select(q => q.Correct))).AssertError(HttpStatusCode.BadRequest, "QuizAnswerWrong");

        // A second player is needed because the first has already used up the day's attempt.
        var q = await host.LoginDeviceAsync();
        var late = await StartAttemptAsync(q);
        // 61 minutes lead from 09:00 to 10:01 on the same day, so it is the hour that closes the
        // attempt and not a change of date.
        host.Clock.Advance(TimeSpan.FromMinutes(61)); // an attempt is answered within the hour
        (await CompleteAsync(q, late.Select(x => x.Correct))).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_attempt_is_opened_by_whichever_of_its_two_calls_comes_first_and_joined_by_the_other(bool questionsFirst)
    {
        // The data varies the order of the calls, not the provider, so this test runs on Sqlite
        // alone.
        await using var host = await StartAsync("Sqlite");
        var p = await host.LoginDeviceAsync();
        Answer dateCall, questionsCall;
        // Here the calls are awaited one after the other, unlike in StartAttemptAsync, so that the
        // order is certain.
        if (questionsFirst)
        {
            questionsCall = await p.FunctionAsync("getQuestions", new { amount = "3" });
            dateCall = await p.FunctionAsync("setQuizAttemptDate", new { AccountId = p.Id });
        }
        else
        {
            dateCall = await p.FunctionAsync("setQuizAttemptDate", new { AccountId = p.Id });
            questionsCall = await p.FunctionAsync("getQuestions", new { amount = "3" });
        }
        // Opening the attempt already sets the progress to tomorrow's date, before any answer is
        // given. The value is the same in both orders, so the second call must join the attempt
        // and not be refused as another one.
        Assert.Equal(QuestDay.Day(Today.AddDays(1)), dateCall.AssertOk().Result.GetProperty("currentProgress").GetString());
        // The answers served are then used to win, which shows that the attempt is complete in
        // either order.
        var served = questionsCall.AssertOk().Result.EnumerateArray().Select(q => q.GetProperty("correctAnswer").GetString()!).ToList();
        Assert.Equal(3, served.Count);
        (await CompleteAsync(p, served)).AssertOk();
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task An_item_prize_already_owned_gives_800_leaves(string provider)
    {
        await using var host = await StartAsync(provider, "Skin", "SkinNight");
        var p = await host.LoginDeviceAsync();
        // The whole 1000 goes on the skin, so the balance is zero before the claim.
        await p.GrantAsync(1000);
        (await p.CallAsync("BuyWithCurrency", new { ItemId = "SkinNight", VirtualCurrency = "GL", Price = 1000, StoreId = "store_main" })).AssertOk();
        (await CompleteAsync(p, (await StartAttemptAsync(p)).Select(q => q.Correct))).AssertOk();
        // ClaimAsync names 100000 GL, yet the grant is 800: the title's prize is the skin, and
        // leaves replace it because the player owns it already.
        var claimed = (await ClaimAsync(p)).AssertOk().Result;
        Assert.Equal(("GL", "800"), (claimed.GetProperty("grantedPrizeType").GetString(), claimed.GetProperty("grantedPrizeId").GetString()));
        Assert.Equal(800, await p.BalanceAsync());
    }

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task The_questions_stay_out_of_the_login_and_the_quiz_has_no_attempt_before_it_starts(string provider)
    {
        // The quiz starts on 12 March while the clock stands at 10 March.
        await using var host = await StartAsync(provider, startInDays: 2);
        var p = await host.LoginDeviceAsync("early");
        var login = (await host.CallAsync("DeviceLogin", new { DeviceId = "early", CreateAccount = false, TitleId = "sprigo-recycle" })).AssertOk();
        // The login delivers the quiz as a string of JSON, so the checks below search its raw
        // text.
        string quiz = login.Json.GetProperty("InfoResult").GetProperty("TitleData").GetProperty("Quiz").GetString()!;
        Assert.DoesNotContain("correctAnswer", quiz);
        // The field name and the text of a question are looked for separately, since either could
        // remain without the other.
        Assert.DoesNotContain("Q1", quiz);
        // The dates still have to come through, as the game learns from them when the quiz opens.
        Assert.Equal(QuestDay.Day(Today.AddDays(2)), JsonDocument.Parse(quiz).RootElement.GetProperty("startDate").GetString());

        (await p.FunctionAsync("getQuestions", new { amount = "3" })).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
        // Before the start a reset is allowed and sets the progress to the start date, the first
        // day with an attempt.
        var reset = (await p.FunctionAsync("resetQuizProgress", new { accountId = p.Id })).AssertOk().Result;
        Assert.Equal(QuestDay.Day(Today.AddDays(2)), reset.GetProperty("currentProgress").GetString());

        // Two days on it is 09:00 on the start date itself, which must already count as open.
        host.Clock.Advance(TimeSpan.FromDays(2));
        var started = await host.LoginDeviceAsync("early");
        (await CompleteAsync(started, (await StartAttemptAsync(started)).Select(q => q.Correct))).AssertOk();
        // Once the quiz has started, its progress is not put back.
        (await started.FunctionAsync("resetQuizProgress", new { accountId = started.Id })).AssertError(HttpStatusCode.BadRequest, "QuizNotOpen");
    }
}
