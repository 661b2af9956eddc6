using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>What the start-up makes of an account's stored data, and a second start-up in the same process.</summary>
[Collection(StartupCollection.Name)]
public sealed class StartupPlayerTests : StartupTestBase
{
    /// <summary>Logs the device in outside the game and lets the test prepare its account.</summary>
    private async Task PrepareAsync(string deviceId, Func<BackendClient, string, Task> prepare)
    {
        using var client = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, action => action());
        var login = await client.DeviceLoginAsync(deviceId, true);
        await prepare(client, login.PlayerId);
    }

    [Theory]
    [InlineData(0, "20/12/2026")] // older than the quiz's version 1: back to the quiz's first day
    [InlineData(1, "22/12/2026")]
    public async Task Stored_quiz_progress_of_an_older_quiz_restarts_from_its_first_day_and_keeps_the_rest(int lastVersion, string expected)
    {
        string device = "quiz-device-" + lastVersion;
        await PrepareAsync(device, (_, playerId) => server.SetPlayerDataAsync(playerId, RecordKeys.QuizSetProgress,
            $$"""{"currentProgress":"22/12/2026","lastVersionPlayed":{{lastVersion}},"prizeClaimed":true}"""));
        var game = Start(device);
        game.StepUntilMain();

        var quiz = game.Player.quizSetProgress;
        Assert.Equal((expected, lastVersion, true), (quiz.currentProgress, quiz.lastVersionPlayed, quiz.prizeClaimed));
    }

    [Theory]
    [InlineData("SkinNight", "SkinNight")]   // bought, so owned
    [InlineData("SkinAutumn", "default")]    // known but not owned
    public async Task A_stored_skin_is_worn_only_when_the_inventory_received_at_login_holds_it(string stored, string worn)
    {
        string device = "skin-device-" + stored;
        await PrepareAsync(device, async (client, playerId) =>
        {
            await server.GrantAsync(playerId, 15000);
            await client.BuyWithCurrencyAsync("SkinNight", "GL", 15000, "store_main");
            // The server refuses to store a skin the player doesn't own: a skin left from before that
            // rule (or written by hand) is what the game must still cope with.
            await server.WriteStoredDataAsync(playerId, RecordKeys.Skin, stored);
        });
        var game = Start(device);
        game.StepUntilMain();

        Assert.Equal(worn, game.Player.skin.skinId);
        Assert.Contains(game.Player.skins, s => s.skinId == "SkinNight");
    }

    [Fact]
    public void A_restart_runs_the_whole_start_up_again_on_the_same_records_and_unloads_the_previous_bundle()
    {
        var game = Start("restart-device-01");
        game.StepUntilMain();
        var data = game.DataManager;
        var player = game.Player;
        var firstBundle = Assert.IsType<BundleSprites>(data.assetBundle);
        var firstLogin = game.Login!;

        Managers.gameManager!.RestartGame();
        game.StepUntil(() => game.Login != firstLogin, "the loading scene again");
        game.StepUntilMain();

        Assert.Same(data, Managers.dataManager);
        Assert.Same(player, Managers.dataManager!.playerData);
        Assert.True(firstBundle.Bundle.IsUnloaded);
        var second = Assert.IsType<BundleSprites>(data.assetBundle);
        Assert.NotSame(firstBundle, second);
        Assert.False(second.Bundle.IsUnloaded);
        Assert.Equal(5, game.Login!.totalCalls); // the name changes were written by the first start-up
        Assert.Equal(5, game.Login.successfulCalls);
    }

    private sealed class RecordingPictures : IPictureRegistry
    {
        public readonly Dictionary<string, int> Sizes = new(StringComparer.Ordinal);
        public void Register(string name, ReadOnlyMemory<byte> png) => Sizes[name] = png.Length;
    }

    [Fact]
    public void Every_picture_of_the_downloaded_bundle_is_handed_to_the_window_for_drawing()
    {
        var device = StartupGame.NewDevice("pictures-device-1");
        var pictures = new RecordingPictures();
        device.Register<IPictureRegistry>(pictures);
        var game = Start(device);
        game.StepUntilMain();

        var bundle = Assert.IsType<BundleSprites>(game.DataManager.assetBundle).Bundle;
        Assert.True(bundle.SpriteCount > 0);
        Assert.Equal(bundle.SpriteNames.Order(StringComparer.Ordinal), pictures.Sizes.Keys.Order(StringComparer.Ordinal));
        Assert.All(pictures.Sizes.Values, size => Assert.True(size > 8, "an empty picture was registered"));
    }
}
