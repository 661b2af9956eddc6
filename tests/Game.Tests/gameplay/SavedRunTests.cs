/*
 * Plays runs to their end against an embedded server and checks the calls sent, the pop-ups shown
 * and what the server stored. A test starts the game, calls Play, then Record to put a recorder
 * before the backend, and then Lose to end the run by hand. The calls are answered over real HTTP,
 * so tests step the game with StepUntilAnswered before checking results. AccountAsync reads the
 * account back through a separate client, so a correct value in the game alone is not enough to
 * pass.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>Runs that end against the real server (embedded, SQLite, a fresh data folder each).</summary>
public class SavedRunTests
{
    /// <summary>
    /// The score manager and the revive offer each hold their own backend reference. Both get the
    /// same wrapper, so "buyRetry" lands in the same ordered list as the saves. It has to run
    /// before the run ends, or the first calls go out unrecorded.
    /// </summary>
    private static RecordingBackend Record(OnlineGame game)
    {
        var score = game.Score;
        score.backend = RecordingBackend.Wrap(score.backend!, out var recorder);
        var offer = Managers.popUpManager!.retryPopUp!.GetComponent<RetryPopUp>()!;
        offer.backend = score.backend;
        return recorder;
    }

    /// <summary>
    /// Spawning stops first so that no falling item changes the score or the lives. Each OnScore
    /// adds one point here, so 7 catches end as a score of 7. With lives at 0, the OnFail that
    /// follows ends the run; a player who cannot pay for a revive goes straight on to game over.
    /// </summary>
    private static void Lose(OnlineGame game, int catches)
    {
        game.World.Find("Spawner")!.GetComponent<itemSpawner>()!.SetSpawTimer(false);
        for (int i = 0; i < catches; i++) game.Basket.OnScore();
        game.Basket.lives = 0;
        game.Basket.OnFail();
    }

    /// <summary>
    /// Logs in on the same device id with its own client, whose callbacks run directly instead of
    /// waiting for game frames. The statistics are therefore the server's, not the game's copy.
    /// </summary>
    private static async Task<LoginInfo> AccountAsync(string url, string deviceId)
    {
        using var client = new BackendClient(url, BackendClient.DefaultTitleId, a => a());
        return (await client.DeviceLoginAsync(deviceId, false)).InfoResult;
    }

    /// <summary>
    /// A statistic the account does not have reads as 0, the same as one stored as 0.
    /// </summary>
    private static int Stat(LoginInfo info, string name)
    {
        foreach (var s in info.Statistics) if (s.StatisticName == name) return s.Value;
        return 0;
    }

    [Fact]
    public async Task A_run_without_a_new_best_sends_one_call_and_shows_the_buttons_after_it()
    {
        await using var game = OnlineGame.Start(deviceId: "runend-one-call");
        game.Play();
        var calls = Record(game);
        Lose(game, 0); // 0 is no better than the stored best of 0

        // Only a score above the stored best adds "setPlayerScore", so the save is the single call
        // of this run.
        Assert.Equal(1, game.Score.totalCalls);
        var popUp = game.GameOverPopUp;
        Assert.True(popUp.saving!.activeSelf);
        Assert.False(popUp.ButtonsShown);
        game.StepUntilAnswered(() => popUp.ButtonsShown);

        Assert.Equal(new[] { "saveGameOverData" }, calls.Functions());
        // The key is built from the run's id and the function name, so sending the same save again
        // repeats it, while another run's save gets a different one.
        Assert.Equal("run-" + game.Score.runId + "-saveGameOverData", calls.Calls[^1].Key);
        Assert.False(popUp.saving.activeSelf);
        Assert.False(popUp.load);
        Assert.True(popUp.positionText!.gameObject.activeSelf);
        Assert.StartsWith("LEADERBOARD POSITION <color=white>", popUp.positionText.text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_new_best_sends_the_score_first_then_the_save_and_the_next_start_keeps_it()
    {
        var services = EngineServices.CreateForTests("runend-new-best");
        string url;
        // The block ends the first game before the second one starts on the same data folder.
        await using (var game = OnlineGame.Start(deviceId: "runend-new-best", services: services))
        {
            game.Play();
            var calls = Record(game);
            Lose(game, 7);

            // The total counts the save that is still waiting as well, so it is 2 while only one
            // call has been sent.
            Assert.Equal(2, game.Score.totalCalls);
            // The save waits for the best score: only "setPlayerScore" is out.
            Assert.Equal(new[] { "setPlayerScore" }, calls.Functions());
            var popUp = game.GameOverPopUp;
            game.StepUntilAnswered(() => popUp.ButtonsShown);

            Assert.Equal(new[] { "setPlayerScore", "saveGameOverData" }, calls.Functions());
            var ordered = calls.Calls.Where(c => c.Function != "getCurrentTime").ToList();
            Assert.True(ordered[0].Succeeded);
            Assert.True(game.Score.highscoreSaved && game.Score.twrSaved);
            Assert.Equal("7", popUp.scoreText!.text);
            // The pop-up shows the best score from before this run, 0, next to the new 7.
            Assert.Equal("0", popUp.highscoreText!.text);
            Assert.True(popUp.newScoreText!.activeSelf);
            Assert.Equal("LEADERBOARD POSITION <color=white>1</color>", popUp.positionText!.text);
            Assert.Equal(7, game.Player.GetHighScore());
            Assert.Equal(7, game.Player.GetTWR());
            url = game.App.Online!.EmbeddedUrl!;
            // Asked inside the block, while the game that runs this embedded server is still
            // alive.
            var account = await AccountAsync(url, "runend-new-best");
            Assert.Equal(7, Stat(account, "Score"));
            Assert.Equal(7, Stat(account, "TWR"));
        }

        // The next start of the game, on the same device and data folder, shows the best score kept.
        var again = new EngineServices
        {
            DataFolder = services.DataFolder,
            Preferences = new MemoryPreferences(),
            Log = new MemoryLog(),
            DeviceId = "runend-new-best",
        };
        // Preferences and credentials start empty, so the best score of 7 can only come back
        // through the data folder and the device id.
        again.Register<Engine.Credentials.ICredentialStore>(new Engine.Credentials.MemoryCredentialStore());
        await using var next = OnlineGame.Start(deviceId: "runend-new-best", services: again);
        Assert.Equal(7, next.Player.GetHighScore());
        next.Play();
        Assert.Equal(7, next.Score.GetHighscore());
        Assert.Equal(7, next.Basket.highscore);
    }

    [Fact]
    public async Task A_save_while_the_server_is_down_is_retried_from_the_error_pop_up_and_counts_once()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sprigo-runend-" + Guid.NewGuid().ToString("N"));
        var server = await EmbeddedServer.StartAsync(folder);
        // The port is kept because the running game holds the server's address; the restarted
        // server must answer at the same one for the retry to reach it.
        int port = server.Port;
        const string device = "runend-server-down";
        try
        {
            await using var game = OnlineGame.Start(deviceId: device, serverUrl: server.BaseUrl);
            game.Play();
            var calls = Record(game);
            // Stopped only after the run has begun, so login and start succeed and it is the
            // end-of-run calls that fail.
            await server.StopAsync();

            Lose(game, 4); // a new best: "setPlayerScore" first
            var error = Managers.popUpManager!.conectionErrorPopUp!;
            game.StepUntilAnswered(() => error.activeSelf);
            Assert.False(game.GameOverPopUp.gameObject.activeSelf); // the error pop-up hides it
            Assert.True(game.Score.HasFailedCalls);
            Assert.Equal(0, game.Score.successfulCalls);
            Assert.Equal(0, game.Player.GetHighScore()); // nothing mirrored before a success

            // The run's result would be lost with the pop-up: no close control, and the back key keeps it.
            var retry = error.GetComponent<SprigoRecycle.Game.Backend.ConectionErrorPopUp>()!;
            Assert.False(retry.closeControl!.activeSelf);
            Managers.popUpManager!.CloseActivePopUpUp();
            Assert.True(error.activeSelf);

            // The same folder brings back the same database, and with it the player's account.
            server = await EmbeddedServer.StartAsync(folder, port);
            game.Tap(retry.eventTrigger!.gameObject);
            Assert.True(retry.load); // spinning while the calls go again
            game.StepUntilAnswered(() => game.GameOverPopUp.ButtonsShown);

            Assert.False(error.activeSelf);
            Assert.True(game.GameOverPopUp.gameObject.activeSelf);
            Assert.Equal(4, game.Player.GetHighScore());
            // Both setPlayerScore sends share their key; the save went once, after the score.
            var scoreKeys = calls.Calls.Where(c => c.Function == "setPlayerScore").Select(c => c.Key).Distinct().ToList();
            // One distinct key over both sends lets the server recognise the second as a repeat of
            // the first.
            Assert.Single(scoreKeys);
            Assert.Equal(new[] { "setPlayerScore", "setPlayerScore", "saveGameOverData" }, calls.Functions());

            // A save whose answer got lost and is sent again with its key changes nothing more.
            int twrBefore = game.Player.GetTWR();
            // The run is still the same, so this save goes out under the key already used. The
            // account must still read 4, the score of one run, after it.
            game.Score.SaveGameOverData(4, game.Score.localTimePlayed, game.Score.goldLeaves);
            game.StepUntilAnswered(() => calls.Calls[^1].Answered);
            Assert.True(calls.Calls[^1].Succeeded);

            var account = await AccountAsync(server.BaseUrl, device);
            Assert.Equal(4, Stat(account, "Score"));
            Assert.Equal(4, Stat(account, "TWR"));
            Assert.Equal(4, twrBefore);
        }
        finally
        {
            await server.StopAsync();
        }
    }

    /// <summary>Gives leaves through the server's admin endpoint, as an operator would.</summary>
    private static async Task AdminGrantAsync(string url, string adminKey, string playerId, int amount)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/admin/GrantCurrency")
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(new { PlayerId = playerId, VirtualCurrency = "GL", Amount = amount }),
                System.Text.Encoding.UTF8, "application/json"),
        };
        // The server was started with this same key; EnsureSuccessStatusCode makes a refused grant
        // fail here rather than later as a closed revive offer.
        request.Headers.Add("X-Admin-Key", adminKey);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task Revives_cost_300_600_and_900_and_then_the_offer_closes_at_once()
    {
        const string adminKey = "admin-key-of-the-revive-test-0123456789";
        string folder = Directory.CreateTempSubdirectory("sprigo-revives-").FullName;
        var server = await EmbeddedServer.StartAsync(folder, adminKey: adminKey);
        try
        {
            await using var game = OnlineGame.Start(deviceId: "runend-revives", serverUrl: server.BaseUrl);
            // 1800 is exactly 300 + 600 + 900, enough for three revives with nothing left for a
            // fourth.
            await AdminGrantAsync(server.BaseUrl, adminKey, game.Player.playerId, 1800);
            // The grant went straight to the server, so the game's own balance has to be raised
            // too, or the first offer would close as unaffordable.
            game.Player.AddCurrency("GL", 1800); // what the next login would read
            PlayRevives(game);
        }
        finally
        {
            // The game is disposed when the try block is left, so it is gone before its server
            // stops.
            await server.StopAsync();
        }
    }

    /// <summary>
    /// Loses and revives three times within one run, then loses once more. The price depends on the
    /// revives already used in that run, so the losses must not be split over several runs.
    /// </summary>
    private static void PlayRevives(OnlineGame game)
    {
        game.Play();
        var calls = Record(game);
        var offer = Managers.popUpManager!.retryPopUp!.GetComponent<RetryPopUp>()!;
        game.World.Find("Spawner")!.GetComponent<itemSpawner>()!.SetSpawTimer(false);

        // The expected balance, kept apart from the game's: 1800, then 1500, 900 and 0 after the
        // three payments.
        int balance = 1800;
        foreach (int price in new[] { 300, 600, 900 })
        {
            game.Basket.lives = 0;
            game.Basket.OnFail();
            Assert.True(offer.gameObject.activeSelf);
            Assert.Equal(price, offer.currentPrice);
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), offer.goldLeavesText!.text);
            game.Tap(offer.retryButton!.gameObject);
            // The basket comes back to life only once the payment has been answered, so this also
            // waits for the new balance.
            game.StepUntilAnswered(() => game.Basket.isAlive);
            balance -= price;
            Assert.False(offer.gameObject.activeSelf);
            Assert.Equal(balance, game.Player.virtualCurrency["GL"]);
            // A revive gives back a single life, whatever the price paid.
            Assert.Equal(1, game.Basket.lives);
        }
        var keys = calls.Calls.Where(c => c.Function == "buyRetry").Select(c => c.Key).ToList();
        // With a shared key, the second and third payments would look like repeats of the first.
        Assert.Equal(3, keys.Distinct().Count()); // each revive of the run has its own key

        // 0 leaves left: the fourth offer (1200) closes at once and the game-over step follows.
        game.Basket.lives = 0;
        game.Basket.OnFail();
        Assert.False(offer.gameObject.activeSelf);
        Assert.True(game.GameOverPopUp.gameObject.activeSelf);
        game.StepUntilAnswered(() => game.GameOverPopUp.ButtonsShown);
        Assert.Equal(0, game.Player.virtualCurrency["GL"]);
    }

    [Fact]
    public async Task The_save_carries_the_runs_facts_and_the_days_quests_take_the_servers_count()
    {
        await using var game = OnlineGame.Start(deviceId: "runend-facts");
        game.Play();
        var calls = Record(game);
        Lose(game, 5);
        game.StepUntilAnswered(() => game.GameOverPopUp.ButtonsShown);

        // The recorder keeps the parameter object the game passed, not its JSON, so it can be cast
        // back to the dictionaries the game built.
        var args = (Dictionary<string, object?>)calls.Calls[^1].Parameter!;
        var caught = (Dictionary<string, int>)args["caught"]!;
        // This compares the order of the keys too, not just which ones are there.
        Assert.Equal(new[] { "can", "paper", "plastic", "organic" }, caught.Keys);
        Assert.Equal(5, game.Score.currentScore);
        // Which kinds the five catches count as is left open; only their sum has to match the
        // score.
        Assert.Equal(game.Score.currentScore, caught.Values.Sum());
        Assert.Equal(game.Score.highestStreak, args["highestStreak"]);
        Assert.Equal(game.Score.livesCount, args["addedLives"]);
        var set = game.App.DataManager.questsSet!;
        Assert.False(set.IsEmpty, "the seed has a quest set for every day");
        // Progress stops at the goal: with a score of 5, a goal of 3 reads 3 and a goal of 10
        // reads 5. Quests of other types are not checked.
        foreach (var quest in set.quests)
            if (quest.type == "addedScore") Assert.Equal(Math.Min(game.Score.currentScore, quest.goalValue), quest.progress);
    }
}
