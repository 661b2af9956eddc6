/*
 * Checks how a server begun ahead of the game is handed over to it. EmbeddedServerStart.Begin
 * returns either null or an early start, whose Server task and Keys the game takes over when the
 * early start is passed to GameApp.CreateOnline. The tests cover a launch that gets no early
 * start, one whose key folder is unusable, and a full run from login to shutdown.
 */
using System.Diagnostics;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Store.Platform;

namespace SprigoRecycle.Game.Tests.App;

/// <summary>The embedded server started first thing at launch, and the game taking it over.</summary>
public sealed class EmbeddedServerStartTests
{
    [Fact]
    public void Another_server_named_on_the_command_line_means_no_embedded_start()
    {
        Assert.Null(EmbeddedServerStart.Begin(new GameOptions { ServerUrl = "http://127.0.0.1:9" }));
    }

    [Fact]
    public async Task A_store_key_that_cannot_be_made_fails_the_early_start_and_the_game_says_why()
    {
        var services = EngineServices.CreateForTests("early-start-no-key");
        var options = new GameOptions { Headless = true, Seed = 5, DataDir = services.DataFolder.Path };
        // A file where the key's folder should be: the key can be neither read nor written.
        File.WriteAllText(Path.Combine(services.DataFolder.Ensure(), SimulatedStoreKeys.Folder), "not a folder");
        // Begin itself does not throw: the IOException waits in the Server task, and CreateOnline
        // throws it synchronously when it is given this early start.
        var early = EmbeddedServerStart.Begin(options)!;

        Assert.Null(early.Keys);
        await Assert.ThrowsAnyAsync<IOException>(() => early.Server);
        Assert.ThrowsAny<IOException>(() => GameApp.CreateOnline(options, services, early));
    }

    [Fact]
    public async Task The_game_logs_in_to_the_server_the_launch_started_and_stops_it_when_it_ends()
    {
        Statics.Reset();
        var services = EngineServices.CreateForTests("early-start-device");
        var options = new GameOptions { Headless = true, Seed = 5, DataDir = services.DataFolder.Path };
        var early = EmbeddedServerStart.Begin(options)!;
        var server = await early.Server;
        var app = GameApp.CreateOnline(options, services, early);
        app.World.RethrowExceptions = true;
        try
        {
            var clock = Stopwatch.StartNew();
            // The login talks to a live server, so the loop runs in real time: the short sleep
            // leaves the server time to answer, and a clock rather than a frame count bounds the
            // wait.
            while (app.World.SceneManager.activeScene.name != GameManager.MainScene)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the menu never came");
                app.World.Step();
                Thread.Sleep(1);
            }
            // The login went to the server the launch started: no second one was made.
            Assert.Equal(server.BaseUrl, app.Online!.EmbeddedUrl);
            Assert.Same(early.Keys!.Value.SigningKey, app.Online.ReceiptSigningKey);
        }
        finally
        {
            await app.ShutdownAsync();
        }
        // A stopped server refuses the connection, which gives HttpRequestException; one that
        // accepted but never answered would end in a cancellation after 5 seconds and fail the
        // test.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(server.BaseUrl + "/health"));
    }
}
