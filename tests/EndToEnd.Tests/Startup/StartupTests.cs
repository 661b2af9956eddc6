/*
 * Runs whole game start-ups against a live server and checks where each one ends: in "Main", at an
 * update or banned notice, or at the connection error with a retry. A test prepares the server or
 * the device first, calls Start, then steps frames until a condition holds, because answers only
 * reach the game between frames. Most checks read the login's record: requestsSent lists what went
 * out in order, while totalCalls and successfulCalls cover only the requests counted after the
 * login. GameManager and Managers are static and shared by all games in the process, so a test
 * that needs a second game disposes the first before starting it.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Engine.Desktop;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.App;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>The start-up touches the game's process-wide state, so these tests run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    /// <summary>
    /// The runner matches test classes to this definition by the string, so classes that touch the
    /// same static state must name this constant in their Collection attribute.
    /// </summary>
    public const string Name = "Game start-up against the server";
}

/// <summary>
/// The loading scene against the real server (SQLite, a fresh data folder per test): the login,
/// the counted requests, the notices and the retry, stepped headless with a fixed clock.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class StartupTests : StartupTestBase
{
    /// <summary>
    /// Two calls with the same id give separate preferences and credentials, but the server sees
    /// the same device. The tests for returning and banned accounts rely on that to reach one
    /// account twice.
    /// </summary>
    private static EngineServices Device(string id) => StartupGame.NewDevice(id);

    [Fact]
    public void A_new_account_counts_six_requests_writes_its_name_changes_and_reaches_the_menu()
    {
        var game = Start(Device("new-device-0001"));
        // totalCalls stays 0 until the login has been answered and accepted, so a positive value
        // marks the moment the counted requests are known. While Login is null the comparison is
        // false and the stepping goes on.
        game.StepUntil(() => game.Login?.totalCalls > 0, "the login");
        var login = game.Login!;

        // The seven names expected in requestsSent below, less DeviceLogin, which is not counted:
        // 7 - 1 = 6.
        Assert.Equal(6, login.totalCalls);
        Assert.Equal(PlayerData.UnregisteredPlayer, game.Player.displayName);
        Assert.True(GameManager.firstTime);
        Assert.False(string.IsNullOrEmpty(game.Player.playerId));

        game.StepUntilMain();
        Assert.Equal(6, login.successfulCalls);
        Assert.Equal("1", game.Player.userData[RecordKeys.NameChanges].Value);
        // The comparison includes the order, so a start-up that sends the same requests in another
        // sequence fails here.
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

        // "Main" carries its own connection-error pop-up and account notice.
        var popUps = Managers.popUpManager!;
        var error = popUps.PopConectionError("Leaderboard. ConnectionError (2001)", new object());
        Assert.True(error!.gameObject.activeInHierarchy);
        Assert.True(popUps.canClose);
        popUps.CloseActivePopUpUp();
        Assert.False(error.gameObject.activeSelf);
        // The title is passed in lower case and expected in capitals. The returned object is kept
        // because PopRegister is expected to reuse it: the checks after that call look at this
        // same notice for the new title.
        var notice = popUps.PopLoginNotice("check your e-mail", "We sent you a link.");
        Assert.Equal("CHECK YOUR E-MAIL", notice!.titleText!.text);
        Assert.True(notice.gameObject.activeInHierarchy);
        popUps.CloseActivePopUpUp();
        popUps.PopRegister();
        Assert.Equal("YOU ARE NOT SIGNED IN!", notice.titleText.text);
        Assert.True(notice.popRegister);
    }

    /// <summary>
    /// Both cases must end with the same form: one opens it over a notice that is still showing,
    /// the other after the notice was closed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_registration_reminder_after_an_account_notice_shows_the_register_form(bool noticeClosedFirst)
    {
        var game = Start(Device(noticeClosedFirst ? "reminder-device-1" : "reminder-device-2"));
        game.StepUntilMain();
        var popUps = Managers.popUpManager!;
        var notice = popUps.PopLoginNotice("check your e-mail", "We sent you a link.")!;
        if (noticeClosedFirst) popUps.CloseActivePopUpUp();
        // These statics are what the reminder check is expected to act on. They are set after
        // Start because the game's constructor calls GameManager.ResetProcessState, and after
        // "Main" is reached so that the start-up doesn't run with them.
        GameManager.gameEventActive = true;
        GameManager.gameEventsPlayed = 3;
        GameManager.firstRegisterPopUp = false;

        popUps.CheckForEmailRegister();

        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal("YOU ARE NOT SIGNED IN!", notice.titleText!.text);
        Assert.Equal("Would you like to register your account?", notice.descriptionText!.text);
        Assert.True(notice.popRegister);
        Assert.True(notice.extraButton!.activeSelf);
    }

    [Fact]
    public async Task An_existing_account_counts_five_requests_and_four_without_an_active_store()
    {
        var first = Start(Device("returning-device-01"));
        first.StepUntilMain();
        string playerId = first.Player.playerId;
        // Dispose clears the static Managers, so it has to happen before the next game fills them.
        // The test base disposes this game again at the end, so Dispose must bear a second call.
        first.Dispose();

        var second = Start(Device("returning-device-01"));
        second.StepUntilMain();
        Assert.Equal(playerId, second.Player.playerId);
        Assert.False(GameManager.firstTime);
        // One fewer than for a new account: the name changes were stored by the first start-up, so
        // WritePlayerData drops out and 6 - 1 = 5.
        Assert.Equal(5, second.Login!.totalCalls);
        Assert.DoesNotContain("WritePlayerData", second.Login.requestsSent);
        second.Dispose();

        // Null deletes the key. With no active store there is no store to read, so the third
        // start-up counts 5 - 1 = 4 and the shop stays empty.
        await server.SetTitleDataAsync(RecordKeys.ActiveStore, null);
        var third = Start(Device("returning-device-01"));
        third.StepUntilMain();
        Assert.Equal(4, third.Login!.totalCalls);
        Assert.Equal(4, third.Login.successfulCalls);
        Assert.Empty(GameManager.shopItems);
    }

    /// <summary>
    /// The two versions sit on either side of the limit: 1176 still reaches "Main", 1177 is the
    /// first that stops.
    /// </summary>
    [Theory]
    [InlineData(1176, false)]
    [InlineData(1177, true)]
    public async Task A_server_that_asks_for_a_newer_game_stops_at_the_update_notice(int gameVersion, bool stops)
    {
        // The value replaces the whole record, so BundleVersion has to be written along with the
        // version under test.
        await server.SetTitleDataAsync(RecordKeys.ExtraData,
            $"[{{\"key\":\"GameVersion\",\"value\":\"{gameVersion}\"}},{{\"key\":\"BundleVersion\",\"value\":\"1\"}}]");
        var game = Start(Device("version-device-01"));
        if (!stops)
        {
            game.StepUntilMain();
            return;
        }
        game.StepUntil(() => game.Login!.stoppedForUpdate, "the update notice");
        // The checks below are about things that must not happen. Without this extra time they
        // could pass merely because a late request had not gone out yet.
        game.StepFor(0.5);

        Assert.True(game.FindInActiveScene("GameUpdateNoticePopUp")!.activeSelf);
        Assert.Equal(new[] { "DeviceLogin" }, game.Login!.requestsSent);
        Assert.Null(game.Screen!.PendingLoad); // the loading never started
        Assert.False(game.MainIsActive);
        // The counted requests are only set up once the version has been accepted, so the count is
        // still 0 although a login was sent.
        Assert.Equal(0, game.Login.totalCalls);
    }

    [Fact]
    public void A_rejected_e_mail_login_deletes_both_stored_credentials_and_logs_in_with_the_device()
    {
        var device = Device("email-device-0001");
        // The credentials must be in place before Start, since the login reads them during the
        // start-up. The server's database is fresh, so no account has this address and the login
        // is rejected.
        device.Preferences.SetString(BackendLogin.EmailKey, "nobody@example.com");
        device.Require<ICredentialStore>().Set(CredentialStore.PasswordKey, "not-the-password");
        var game = Start(device);

        game.StepUntilMain();

        Assert.False(device.Preferences.HasKey(BackendLogin.EmailKey));
        Assert.Null(game.Credentials.Get(CredentialStore.PasswordKey));
        Assert.Equal(new[] { "EmailLogin", "DeviceLogin" }, game.Login!.requestsSent.Take(2));
        // Neither of the two logins is counted, and the device is new to the server, so this is
        // the same six as for any new account.
        Assert.Equal(6, game.Login.totalCalls);
    }

    [Fact]
    public void An_old_plain_password_leaves_the_preferences_before_the_login_reads_it()
    {
        var device = Device("email-device-0002");
        device.Preferences.SetString(BackendLogin.EmailKey, "nobody@example.com");
        // The same key as in the credential store, but written to the preferences, where the
        // start-up has to find it and move it before the login looks for a password.
        device.Preferences.SetString(CredentialStore.PasswordKey, "plain-old-secret");
        var game = Start(device);

        game.StepUntilMain();

        Assert.False(device.Preferences.HasKey(CredentialStore.PasswordKey));
        Assert.Equal("EmailLogin", game.Login!.requestsSent[0]); // the moved password was used, then dropped with the address
        Assert.Null(game.Credentials.Get(CredentialStore.PasswordKey));
    }

    [Fact]
    public async Task A_stopped_server_shows_the_connection_error_and_the_retry_completes_once_it_is_back()
    {
        // The server keeps its port number while stopped, so the game gets an address where
        // nothing answers now and the same server answers later.
        await server.StopAsync();
        var game = Start(Device("offline-device-01"));
        // The pop-up is looked up while still hidden, and only works while the loading scene is
        // active. The reference stays good across the retries because they don't reload the scene.
        var popUpObject = game.FindInActiveScene("ConectionErrorPopUp")!;
        var popUp = popUpObject.GetComponent<ConectionErrorPopUp>()!;

        game.StepUntil(() => popUpObject.activeSelf, "the connection-error pop-up");
        Assert.True(popUp.eventTrigger!.gameObject.activeSelf);
        Assert.False(popUp.load);
        Assert.False(popUp.description!.gameObject.activeSelf);
        Assert.Null(game.Screen!.PendingLoad);

        // Still down: the retry spins, then the pop-up offers the retry again.
        popUp.eventTrigger.onClick.Invoke();
        // The click takes effect at once: the pop-up is already loading and its retry button
        // hidden before another frame is stepped.
        Assert.True(popUp.load);
        Assert.False(popUp.eventTrigger.gameObject.activeSelf);
        game.StepUntil(() => !popUp.load, "the second failure");
        Assert.True(popUp.eventTrigger.gameObject.activeSelf);

        await server.StartAgainAsync();
        popUp.eventTrigger.onClick.Invoke();
        float angleBefore = popUp.loadingCircle!.transform.localEulerAngles.Z;
        game.Step(3);
        // A local server can answer within these three frames, so a pop-up that has already closed
        // is accepted too. The turning circle can only be checked while it is still loading.
        Assert.True(popUp.load || !popUpObject.activeSelf);
        if (popUp.load) Assert.NotEqual(angleBefore, popUp.loadingCircle.transform.localEulerAngles.Z);

        game.StepUntilMain();
        Assert.Equal(game.Login!.totalCalls, game.Login.successfulCalls);
        // A failed login is sent again as a whole: once at the start, once while the server was
        // down and once after it came back.
        Assert.Equal(new[] { "DeviceLogin", "DeviceLogin", "DeviceLogin" }, game.Login.requestsSent.Take(3));
    }

    [Fact]
    public async Task A_banned_account_sees_the_banned_notice_and_nothing_else_happens()
    {
        // The first start-up exists only to create the account, because the ban needs its player
        // id.
        var first = Start(Device("banned-device-001"));
        first.StepUntilMain();
        await server.BanAsync(first.Player.playerId);
        first.Dispose();

        var game = Start(Device("banned-device-001"));
        game.StepUntil(() => game.Login!.banned, "the banned notice");
        game.StepFor(0.5);

        Assert.True(game.FindInActiveScene("BannedPopUp")!.activeSelf);
        Assert.False(game.FindInActiveScene("ConectionErrorPopUp")!.activeSelf);
        Assert.Equal(new[] { "DeviceLogin" }, game.Login!.requestsSent);
        Assert.Null(game.Screen!.PendingLoad);
    }

    [Fact]
    public async Task Counted_requests_that_fail_together_all_go_again_with_one_retry()
    {
        await using var proxy = await GatedProxy.StartAsync(server.BaseUrl);
        // The login is let through, so the start-up gets as far as its counted requests before
        // these three fail.
        proxy.Close("ReadStore", "WritePlayerData", "CallCloudFunction");
        var game = Start(Device("gated-device-001"), proxy.BaseUrl);
        var popUpObject = game.FindInActiveScene("ConectionErrorPopUp")!;
        var popUp = popUpObject.GetComponent<ConectionErrorPopUp>()!;

        // The content URL, the bundle and the profile still succeed; the other three fail.
        game.StepUntil(() => game.Login?.successfulCalls == 3 && popUpObject.activeSelf, "the three failures");
        // Leaves time for the remaining failures to arrive, so that the single click below has all
        // three to send again.
        game.StepFor(0.3);
        Assert.Equal(6, game.Login!.totalCalls);
        Assert.Equal(3, game.Login.successfulCalls);
        Assert.False(game.MainIsActive);

        proxy.OpenAll();
        popUp.eventTrigger!.onClick.Invoke();
        game.StepUntilMain();
        // The three that had succeeded plus the three sent again make 6; the earlier successes are
        // not counted a second time.
        Assert.Equal(6, game.Login.successfulCalls);
        Assert.Equal("1", game.Player.userData[RecordKeys.NameChanges].Value);
        Assert.NotNull(game.DataManager.serverData);
        Assert.Equal("store_main", game.DataManager.storeData?.currentStore);
    }

    [Fact]
    public async Task Unreadable_title_settings_stop_at_the_connection_error_and_a_retry_after_the_fix_goes_on()
    {
        // The JSON is cut off on purpose, and the admin endpoint would refuse it. Each of these
        // writes restarts the server, so both come before the game starts.
        await server.WriteTitleDataByHandAsync(RecordKeys.ExtraData, "[{\"key\":\"GameVersion\",");
        // A broken event list is only logged: the game goes on without events.
        await server.WriteTitleDataByHandAsync(RecordKeys.GameEvents, "not json");
        var game = Start(Device("broken-title-001"));
        var popUpObject = game.FindInActiveScene("ConectionErrorPopUp")!;

        game.StepUntil(() => popUpObject.activeSelf, "the connection-error pop-up");
        // The login itself was answered; it is the unreadable settings that keep the loading from
        // starting.
        Assert.Equal(new[] { "DeviceLogin" }, game.Login!.requestsSent);
        Assert.Null(game.Screen!.PendingLoad);

        // Only the settings are repaired. The event list stays broken, which is why gameEvents is
        // still null once "Main" is reached.
        await server.SetTitleDataAsync(RecordKeys.ExtraData, "[{\"key\":\"GameVersion\",\"value\":\"1176\"},{\"key\":\"BundleVersion\",\"value\":\"1\"}]");
        popUpObject.GetComponent<ConectionErrorPopUp>()!.eventTrigger!.onClick.Invoke();
        game.StepUntilMain();
        Assert.Equal("1176", game.DataManager.extraData!.GetValue(RecordKeys.GameVersion));
        Assert.Null(game.DataManager.gameEvents);
    }

    [Fact]
    public async Task A_stored_e_mail_login_that_gets_no_answer_keeps_the_credentials_and_logs_in_with_them_on_retry()
    {
        string accountId;
        // Creates the account outside any game, so there is no frame loop to post to and the
        // callbacks run directly. It uses another device id than the game below, so reaching this
        // account there proves that the e-mail login did it.
        using (var client = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, action => action()))
        {
            accountId = (await client.DeviceLoginAsync("first-phone-0001", true)).PlayerId;
            await client.AttachCredentialsAsync("leafy", "leafy@example.com", "compost-123");
        }
        await server.StopAsync();
        var device = Device("second-phone-001");
        device.Preferences.SetString(BackendLogin.EmailKey, "leafy@example.com");
        device.Require<ICredentialStore>().Set(CredentialStore.PasswordKey, "compost-123");
        var game = Start(device);
        var popUpObject = game.FindInActiveScene("ConectionErrorPopUp")!;

        game.StepUntil(() => popUpObject.activeSelf, "the connection-error pop-up");
        // No answer is not a rejection: only a refused login may delete the stored address and
        // password.
        Assert.Equal("leafy@example.com", device.Preferences.GetString(BackendLogin.EmailKey));
        Assert.Equal("compost-123", game.Credentials.Get(CredentialStore.PasswordKey));

        await server.StartAgainAsync();
        popUpObject.GetComponent<ConectionErrorPopUp>()!.eventTrigger!.onClick.Invoke();
        game.StepUntilMain();
        Assert.Equal(accountId, game.Player.playerId);
        Assert.Equal(new[] { "EmailLogin", "EmailLogin" }, game.Login!.requestsSent.Take(2));
        Assert.DoesNotContain("DeviceLogin", game.Login.requestsSent);
    }

    [Fact]
    public async Task On_the_desktop_an_old_plain_password_is_moved_out_of_the_preferences_file_and_no_file_holds_it()
    {
        const string password = "compost-4567-secret";
        string accountId;
        using (var client = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, action => action()))
        {
            accountId = (await client.DeviceLoginAsync("desktop-first-01", true)).PlayerId;
            await client.AttachCredentialsAsync("sprout", "sprout@example.com", password);
        }
        string dataDir = Path.Combine(folder, "desktop");
        var options = GameOptions.Parse(["--data-dir", dataDir, "--device-id", "desktop-second-01"]);
        // Plays the older installation: its preferences are saved to disk, then its log is closed
        // before a second set of services opens the same folder.
        var earlier = DesktopPlatform.CreateServices(options.DataDir, options.DeviceId);
        earlier.Preferences.SetString(BackendLogin.EmailKey, "sprout@example.com");
        earlier.Preferences.SetString(CredentialStore.PasswordKey, password); // as an older installation kept it
        earlier.Preferences.Save();
        (earlier.Log as IDisposable)?.Dispose();
        // Proves that the password really was readable on disk beforehand; otherwise the search at
        // the end would pass without showing anything.
        Assert.Contains(password, await File.ReadAllTextAsync(Path.Combine(dataDir, "prefs.json")));

        var device = DesktopPlatform.CreateServices(options.DataDir, options.DeviceId);
        var game = Start(device);
        game.StepUntilMain();
        // Writes the preferences out so that the search below reads their state after the move.
        device.Preferences.Save();
        (device.Log as IDisposable)?.Dispose();

        Assert.Equal(accountId, game.Player.playerId);
        Assert.Equal(password, game.Credentials.Get(CredentialStore.PasswordKey));
        // The credential store has just returned the password, so this shows that it is kept
        // without its plain text appearing in any file of the data folder, subfolders included.
        foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(password, await File.ReadAllTextAsync(file));
    }
}
