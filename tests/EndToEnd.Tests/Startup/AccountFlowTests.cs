/*
 * Drives the game's account pop-up inside the test process while a real server answers. A test
 * starts a game for a device id, steps it until the main scene, opens the pop-up, fills its fields
 * and submits them with ValidateInput, then steps on until the answer has taken effect. Open and
 * Fill reach the pop-up through the static Managers, not through a game object passed in, so the
 * first game is disposed before the second one starts.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.Credentials;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>The account pop-up against the real server: create on one device, e-mail login on another.</summary>
[Collection(StartupCollection.Name)]
public sealed class AccountFlowTests : StartupTestBase
{
    /// <summary>
    /// The tests create an account in mode 0 and log in by e-mail in mode 1. Step the game to the
    /// main scene first, as the pop-up manager is taken to be there.
    /// </summary>
    private static AccountPopUp Open(int mode)
    {
        var popUps = Managers.popUpManager!;
        popUps.PopAccountSettings(mode);
        return popUps.accountPopUp!.GetComponent<AccountPopUp>()!;
    }

    private static void Fill(AccountPopUp account, string? username, string email, string password)
    {
        // A null username leaves that field alone, as the e-mail login needs only the other two.
        if (username is not null) account.fieldUsername!.GetComponentInChildren<Engine.UI.InputField>()!.text = username;
        account.fieldEmail!.GetComponentInChildren<Engine.UI.InputField>()!.text = email;
        account.fieldPassword!.GetComponentInChildren<Engine.UI.InputField>()!.text = password;
    }

    [Fact]
    public async Task An_account_created_on_one_device_is_reached_by_e_mail_from_another_with_its_leaves_and_best_score()
    {
        var first = Start("account-device-A");
        first.StepUntilMain();
        string playerId = first.Player.playerId;
        // The leaves and the score are set on the server, outside the running game, so the second
        // device can get them only from the account.
        await server.GrantAsync(playerId, 1234);
        using (var client = new BackendClient(server.BaseUrl, BackendClient.DefaultTitleId, a => a()))
        {
            // Logs in to the account the game has already made for this device; with creation off,
            // a wrong id cannot quietly make another.
            await client.DeviceLoginAsync("account-device-A", false);
            await client.CallCloudFunctionAsync("setPlayerScore", new { stat = "Score", score = 17 }, false);
        }

        // Bad input first: a broken address gets its notice and nothing is sent.
        var account = Open(0);
        // The domain has no dot, so the check must stop it: the notice opens and load stays false.
        Fill(account, "FernTheGreat", "fern@example", "green123");
        account.ValidateInput(account.gameObject);
        Assert.True(Managers.popUpManager!.noticePopUp!.activeSelf);
        Assert.False(account.load);
        Managers.popUpManager.ClosePopUp(Managers.popUpManager.noticePopUp);

        Fill(account, "FernTheGreat", "fern@example.com", "green123");
        account.ValidateInput(account.gameObject);
        // The answer arrives over later steps, so the checks below have to wait for it.
        first.StepUntil(() => first.Player.userData.ContainsKey("Registered"), "the account to be registered");
        Assert.Equal("fern@example.com", first.Player.userData["Email"].Value);
        Assert.Equal("fern@example.com", first.Services.Preferences.GetString(BackendLogin.EmailKey));
        Assert.Equal("green123", first.Credentials.Get(BackendLogin.PasswordKey));
        // The password comes back through Credentials, but the preferences must not hold it as
        // typed.
        Assert.DoesNotContain("green123", first.Services.Preferences.GetString(BackendLogin.PasswordKey));
        first.Dispose();

        var second = Start("account-device-B");
        second.StepUntilMain();
        // Device B starts on an account of its own, so the matching id after the login proves a
        // real switch.
        Assert.NotEqual(playerId, second.Player.playerId);
        var login = Open(1);
        Fill(login, null, "fern@example.com", "green123");
        // Login is replaced when the game restarts. Waiting for that change first matters, because
        // the main scene already on show might satisfy StepUntilMain too early.
        var firstLogin = second.Login;
        login.ValidateInput(login.gameObject);
        second.StepUntil(() => second.Login != firstLogin, "the restart through the loading scene");
        second.StepUntilMain();
        Assert.Equal(playerId, second.Player.playerId);
        // Without a GL entry leaves is 0, and the next check fails.
        second.Player.virtualCurrency.TryGetValue("GL", out int leaves);
        Assert.Equal(1234, leaves);
        Assert.Equal(17, second.Player.GetHighScore());
        Assert.Equal("green123", second.Credentials.Get(BackendLogin.PasswordKey));
    }

    [Fact]
    public void A_wrong_password_shows_the_account_notice_and_keeps_what_was_typed()
    {
        var game = Start("account-device-C");
        game.StepUntilMain();
        var login = Open(1);
        Fill(login, null, "nobody@example.com", "wrong123");
        login.ValidateInput(login.gameObject);
        game.StepUntil(() => Managers.popUpManager!.loginNoticePopUp!.activeSelf, "the account notice");
        Assert.False(login.load);
        Assert.Equal("nobody@example.com", login.fieldEmail!.GetComponentInChildren<Engine.UI.InputField>()!.text);
        // A refused password must not be stored for a later login.
        Assert.Null(game.Credentials.Get(BackendLogin.PasswordKey));
    }
}
