using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>The start-up touches the game's process-wide state, so these tests run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Game start-up against the server";
}

/// <summary>
/// The loading scene against the real server (SQLite, a fresh data folder per test): the login,
/// the counted requests, the notices and the retry, stepped headless with a fixed clock.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class StartupTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sprigo-startup-tests", Guid.NewGuid().ToString("N"));
    private StartupServer server = null!;
    private readonly List<StartupGame> games = new();

    public async Task InitializeAsync() => server = await StartupServer.StartAsync(Path.Combine(folder, "server"));

    public async Task DisposeAsync()
    {
        foreach (var game in games) game.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private StartupGame Start(EngineServices device)
    {
        var game = new StartupGame(server.BaseUrl, device);
        games.Add(game);
        return game;
    }

    private static EngineServices Device(string id) => StartupGame.NewDevice(id);

    [Fact]
    public void A_new_account_counts_six_requests_writes_its_name_changes_and_reaches_the_menu()
    {
        var game = Start(Device("new-device-0001"));
        game.StepUntil(() => game.Login?.totalCalls > 0, "the login");
        var login = game.Login!;

        Assert.Equal(6, login.totalCalls);
        Assert.Equal(PlayerData.UnregisteredPlayer, game.Player.displayName);
        Assert.True(GameManager.firstTime);
        Assert.False(string.IsNullOrEmpty(game.Player.playerId));

        game.StepUntilMain();
        Assert.Equal(6, login.successfulCalls);
        Assert.Equal("1", game.Player.userData[RecordKeys.NameChanges].Value);
        Assert.Equal(
            new[] { "DeviceLogin", "ReadStore", "WritePlayerData", "CallCloudFunction", "ResolveContentUrl", "Bundle", "ReadPlayerProfile" },
            login.requestsSent);
        var data = game.DataManager;
        Assert.NotNull(data.serverData);
        Assert.NotNull(data.extraData);
        Assert.Equal("store_" + "main", data.storeData?.currentStore);
        Assert.NotEmpty(GameManager.shopItems);
        Assert.NotNull(data.assetBundle);
        Assert.Equal("AvatarSprigo", game.Player.currentAvatar.ItemId);
        Assert.Equal(new[] { "AvatarSprigo", "AvatarSmogglor" }, game.Player.avatars.Select(a => a.ItemId));
    }

    [Fact]
    public async Task An_existing_account_counts_five_requests_and_four_without_an_active_store()
    {
        var first = Start(Device("returning-device-01"));
        first.StepUntilMain();
        string playerId = first.Player.playerId;
        first.Dispose();

        var second = Start(Device("returning-device-01"));
        second.StepUntilMain();
        Assert.Equal(playerId, second.Player.playerId);
        Assert.False(GameManager.firstTime);
        Assert.Equal(5, second.Login!.totalCalls);
        Assert.DoesNotContain("WritePlayerData", second.Login.requestsSent);
        second.Dispose();

        await server.SetTitleDataAsync(RecordKeys.ActiveStore, null);
        var third = Start(Device("returning-device-01"));
        third.StepUntilMain();
        Assert.Equal(4, third.Login!.totalCalls);
        Assert.Equal(4, third.Login.successfulCalls);
        Assert.Empty(GameManager.shopItems);
    }
}
