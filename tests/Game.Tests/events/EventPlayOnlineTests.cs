/*
 * Plays one leaderboard event from joining to prize, with a headless game talking to an embedded
 * server that keeps its data in a temporary folder. Admin requests switch events on, publish the
 * event and grant currency, while the game side is driven by taps and by stepping frames until a
 * condition holds. The first session joins, uses three attempts and buys more; the event is then
 * republished as ended, and a second session claims the prize. Both sessions share the server's
 * state, so each step depends on the ones before it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Gameplay;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Gameplay;
using SprigoRecycle.Server;

namespace SprigoRecycle.Game.Tests.Events;

/// <summary>The event dialog driven headless against the real server: join, three runs, more attempts, and the claim after the end.</summary>
public class EventPlayOnlineTests
{
    private const string AdminKey = "admin-key-of-the-event-test-0123456789";

    /// <summary>
    /// The invariant culture matters because "/" and ":" in a custom date format are replaced by
    /// the separators of the current culture.
    /// </summary>
    private static string Time(TimeSpan offset) =>
        (DateTime.UtcNow + offset).ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// The start is fixed one hour back, so endsIn alone decides the state: two hours gives a
    /// running event, minus one minute an ended one. The anonymous property names become the JSON
    /// keys unchanged, so renaming one changes what is published.
    /// </summary>
    private static string Events(TimeSpan endsIn) => JsonSerializer.Serialize(new[]
    {
        new
        {
            type = "Leaderboard", code = "Rush", version = "1", name = "Rush", description = "Score!", disableAttempts = false,
            disableRetries = false, icon = "EventRecycleRush", eventPrizeType = "GL",
            medals = new[] { new { id = "100", tier = "bronze", goal = "3", text = "Top 3" }, new { id = "500", tier = "gold", goal = "1", text = "The winner" } },
            startTime = Time(TimeSpan.FromHours(-1)), endTime = Time(endsIn),
        },
    });

    /// <summary>
    /// A refused request throws here, so a setup failure isn't mistaken later for a wrong state of
    /// the dialog.
    /// </summary>
    private static async Task AdminAsync(string url, string action, object body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url + "/admin/" + action)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Admin-Key", AdminKey);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Looked up at each use rather than kept, because the menu is loaded again after every run and
    /// the second session has a game of its own.
    /// </summary>
    private static GameEventPopUp PopUp => Managers.popUpManager!.gameEventPopUp!.GetComponent<GameEventPopUp>()!;

    private static string Label(GameEventPopUp popUp) => popUp.eventButton!.GetComponentInChildren<Text>()!.text;

    private static void OpenFromTheList(OnlineGame game)
    {
        Managers.popUpManager!.PopGameEvents();
        game.Frames(2);
        var block = Managers.popUpManager.gameEventsPopUp!.GetComponentInChildren<GameEventBlock>()!;
        game.Tap(block.gameObject);
        // The dialog becomes active before its board has loaded, so the wait covers both.
        game.StepUntil(() => PopUp.gameObject.activeSelf && !PopUp.loadAnimLeaderboard);
    }

    /// <summary>Loses a run of the event at once and goes back to the menu, where the event's dialog opens again.</summary>
    private static void PlayARun(OnlineGame game)
    {
        game.World.Find("Spawner")!.GetComponent<itemSpawner>()!.tutorialEnabled = false;
        game.Tap(PopUp.eventButton!.gameObject);
        Assert.True(GameManager.gameEventActive);
        game.World.Find("Spawner")!.GetComponent<itemSpawner>()!.SetSpawTimer(false);
        // With the lives already at zero, the single miss below is the last one and no real play
        // is needed.
        game.Basket.lives = 0;
        game.Basket.OnFail();
        game.StepUntil(() => game.GameOverPopUp.ButtonsShown);
        Managers.gameManager!.LoadSceneToMenu();
        // The null checks let the wait go on while the menu's manager or dialog doesn't exist yet.
        game.StepUntil(() => Managers.popUpManager?.gameEventPopUp?.activeSelf == true && !PopUp.loadAnimLeaderboard);
    }

    [Fact]
    public async Task From_join_through_three_runs_and_more_attempts_to_the_claim()
    {
        string folder = Directory.CreateTempSubdirectory("sprigo-event-play-").FullName;
        var server = await EmbeddedServer.StartAsync(folder, adminKey: AdminKey);
        try
        {
            await AdminAsync(server.BaseUrl, "SetEventsSwitch", new { On = true });
            await AdminAsync(server.BaseUrl, "SetTitleData", new { Key = "GameEvents", Value = Events(TimeSpan.FromHours(2)) });
            string playerId;
            await using (var game = OnlineGame.Start(deviceId: "event-player", serverUrl: server.BaseUrl))
            {
                playerId = game.Player.playerId;
                Assert.True(game.App.DataManager.canPlayEvents);
                OpenFromTheList(game);
                Assert.Equal(ButtonState.Join, PopUp.buttonState);
                Assert.Equal("JOIN", Label(PopUp));

                game.Tap(PopUp.eventButton!.gameObject);
                // The tap only starts the join; the answer arrives over later frames, so the label
                // is read once the player has joined and the button is back.
                game.StepUntil(() => PopUp.joined && PopUp.eventButton!.gameObject.activeSelf);
                Assert.Equal("PLAY", Label(PopUp));
                Managers.popUpManager!.ClosePopUp(Managers.popUpManager.loginNoticePopUp); // the sign-in reminder

                // PlayARun needs the dialog open and leaves it open again, which is what lets it
                // be repeated.
                for (int run = 1; run <= 3; run++) PlayARun(game);
                Assert.Equal(3, GameManager.currentGameEvent!.attempts); // as the server counted them
                Assert.True(PopUp.buttonLeaves);
                Assert.True(PopUp.leavesOffer!.activeSelf);

                // No leaves: the server answers false and charges nothing.
                game.Tap(PopUp.eventButton!.gameObject);
                game.StepUntil(() => Managers.popUpManager!.noticePopUp!.activeSelf);
                Assert.True(PopUp.buttonLeaves);
                Managers.popUpManager!.ClosePopUp(Managers.popUpManager.noticePopUp);

                // The grant changes only the server's balance while the game is running, so the
                // next line adds the same amount to the game's own copy.
                await AdminAsync(server.BaseUrl, "GrantCurrency", new { PlayerId = playerId, VirtualCurrency = "GL", Amount = 5000 });
                game.Player.AddCurrency("GL", 5000);
                game.Tap(PopUp.eventButton!.gameObject);
                game.StepUntil(() => !PopUp.buttonLeaves && PopUp.eventButton!.gameObject.activeSelf);
                Assert.Equal(0, PopUp.gameEvent!.attempts);
                // The 5000 granted are all spent, and the count of attempts has gone from three
                // back to zero.
                Assert.Equal(0, game.Player.virtualCurrency["GL"]);
            }

            // The event ends; at the next start the dialog offers the claim of the real place.
            await AdminAsync(server.BaseUrl, "SetTitleData", new { Key = "GameEvents", Value = Events(TimeSpan.FromMinutes(-1)) });
            // The same device id brings back the same player, whose joined event and score are on
            // the server.
            await using (var game = OnlineGame.Start(deviceId: "event-player", serverUrl: server.BaseUrl))
            {
                game.StepUntil(() => Notifications.newEventPrizes == 1); // the prize waits, marked on the menu
                OpenFromTheList(game);
                Assert.Equal(ButtonState.Claim, PopUp.buttonState);
                PopUp.awardedMedal = "100000"; // whatever the game would name, the server decides
                game.Tap(PopUp.eventButton!.gameObject);
                game.StepUntil(() => PopUp.MedalShown is not null);
                // The only player on the board has place 1, which meets the goal of 1; that
                // medal's id is 500, so 500 is granted and not the 100000 set above.
                Assert.Equal((true, 500, 1), (PopUp.MedalShown!.granted, PopUp.MedalShown.amount, PopUp.MedalShown.place));
                // The first session ended with a balance of zero, so the whole amount is the
                // prize.
                Assert.Equal(500, game.Player.virtualCurrency["GL"]);
                Assert.Equal(0, Notifications.newEventPrizes);
                Assert.False(PopUp.gameObject.activeSelf); // a leaves prize closes the dialog
            }
        }
        finally
        {
            // Runs after a failed assertion too; by then the game sessions have been disposed by
            // their own blocks.
            await server.StopAsync();
        }
    }
}
