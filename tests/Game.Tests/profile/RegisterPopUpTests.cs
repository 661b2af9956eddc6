/*
 * Follows the register pop-up from the reminder notice, through entering an address and accepting
 * it, to the player's data and the recorded backend write. A valid address goes into the local
 * data and closes the pop-up at once, while the write runs in later frames; if it fails, the old
 * value comes back. An address that fails the check sends nothing and leaves the pop-up open with
 * a warning. The reminder test sets GameManager's static event fields before it calls
 * CheckForEmailRegister.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>The small register pop-up of "Main", reached from the registration reminder and typed into.</summary>
public class RegisterPopUpTests
{
    /// <summary>
    /// Goes straight to the pop-up, past the reminder, for the tests that concern only the field
    /// and its answer.
    /// </summary>
    private static (ShellGame, RegisterPopUp) Open()
    {
        var game = ShellGame.Start(loginNotices: true);
        game.PopUps.PopRegisterEmail();
        game.Frames(1);
        return (game, game.PopUps.registerPopUp!.GetComponent<RegisterPopUp>()!);
    }

    /// <summary>
    /// The text is added without clearing the field first, so the field must be empty for it to
    /// hold just this text.
    /// </summary>
    private static void Type(ShellGame game, RegisterPopUp popUp, string text)
    {
        game.Tap(popUp.inputField!.gameObject);
        game.World.InputEvents.Text(text);
        game.Frames(1);
    }

    /// <summary>
    /// Presses the real control, found by name under Panel, so renaming either object breaks the
    /// lookup. The frames after the tap leave time for the write and its answer.
    /// </summary>
    private static void Accept(ShellGame game, RegisterPopUp popUp)
    {
        game.Tap(popUp.transform.Find("Panel")!.transform.Find("Accept")!.gameObject);
        game.Frames(3);
    }

    [Fact]
    public void The_reminder_leads_to_it_and_an_address_is_the_contact_email_at_once_without_waiting_for_the_answer()
    {
        var game = ShellGame.Start(loginNotices: true);
        GameManager.gameEventActive = true;
        GameManager.gameEventsPlayed = 3;
        game.PopUps.CheckForEmailRegister();
        game.Frames(1);
        var notice = game.PopUps.loginNoticePopUp!.GetComponent<LoginNoticePopUp>()!;
        Assert.True(notice.popRegister);
        Assert.Equal(StartupPopUps.RegisterCaption, notice.transform.Find("Panel")!.transform.Find("Action")!.GetComponentInChildren<Text>()!.text);
        game.Tap(notice.extraButton!);
        game.Frames(1);
        Assert.False(notice.gameObject.activeSelf);
        var popUp = game.PopUps.registerPopUp!.GetComponent<RegisterPopUp>()!;
        Assert.True(popUp.gameObject.activeInHierarchy);
        // The register pop-up must be on top of the stack, and the stack empty once it closes,
        // which shows that the notice has left it too.
        Assert.Same(popUp.transform, game.PopUps.popUpActive.Peek());

        Type(game, popUp, "fern@example.com");
        int dataChanged = 0;
        // Subscribed only after the typing, so the count covers ValidateInput alone.
        PlayerData.dataChangedEvent += () => dataChanged++;
        popUp.ValidateInput(popUp.gameObject);
        // Stored and closed in the same frame, before the backend answers.
        Assert.Equal("fern@example.com", game.Data.playerData.userData["Email"].Value);
        Assert.Equal(1, dataChanged);
        Assert.False(popUp.gameObject.activeSelf);
        Assert.Empty(game.PopUps.popUpActive);
        game.Frames(3);
        Assert.Equal(["WritePlayerData Email"], game.Backend.Calls);
        // Single also fails on a second write, so the address is sent exactly once.
        Assert.Equal("fern@example.com", game.Backend.Writes.Single()["Email"]);

        // A registered contact address ends the reminders.
        GameManager.gameEventsPlayed = 10;
        // Ten events are more than the three that brought the reminder above, yet none appears now
        // that an address is stored.
        game.PopUps.CheckForEmailRegister();
        Assert.False(notice.gameObject.activeSelf);
    }

    /// <summary>
    /// The refused forms are an empty text, a domain without an ending, an ending of five letters,
    /// a zero-width space inside the domain and a right-to-left override in front.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("fern@example")]
    [InlineData("fern@example.comet")]
    [InlineData("fern@exa\u200Bmple.com")]
    [InlineData("\u202Efern@example.com")]
    public void An_address_the_account_form_would_refuse_is_not_sent_and_the_pop_up_says_why(string address)
    {
        var (game, popUp) = Open();
        // Set as it stands: typing would drop the invisible characters before they reach the field.
        popUp.inputField!.text = address;
        // The field may change what it is given, so the text is read back here and compared later
        // in place of the address.
        string typed = popUp.inputField.text;
        Accept(game, popUp);
        Assert.Empty(game.Backend.Calls);
        Assert.False(game.Data.playerData.userData.ContainsKey("Email"));
        Assert.True(popUp.gameObject.activeSelf);
        Assert.True(popUp.warning!.gameObject.activeSelf);
        Assert.Equal(RegisterPopUp.InvalidEmailText, popUp.warning.text);
        Assert.Equal(typed, popUp.inputField.text);

        // Reopened, it starts clean.
        game.PopUps.ClosePopUp(popUp.gameObject);
        game.PopUps.PopRegisterEmail();
        game.Frames(1);
        Assert.False(popUp.warning.gameObject.activeSelf);
        Assert.Equal("", popUp.inputField.text);
    }

    [Fact]
    public void The_field_takes_at_most_fifty_characters()
    {
        var (game, popUp) = Open();
        Type(game, popUp, new string('a', 10_000) + "@example.com");
        // 10,012 characters go in and exactly EmailLimit remain, so a text that is too long is cut
        // and not refused as a whole.
        Assert.Equal(RegisterPopUp.EmailLimit, popUp.inputField!.text.Length);
    }

    [Fact]
    public void A_refused_write_puts_back_what_the_backend_holds_and_shows_the_connection_error()
    {
        var (game, popUp) = Open();
        // An older address is in place first, so that putting it back can be told apart from
        // merely removing the new one.
        game.Data.playerData.userData["Email"] = new DataRecord { Value = "old@example.com" };
        game.Backend.WriteFails = true;
        Type(game, popUp, "fern@example.com");
        Accept(game, popUp);
        Assert.Equal("old@example.com", game.Data.playerData.userData["Email"].Value);
        Assert.True(game.PopUps.conectionErrorPopUp!.activeSelf);
        // The pop-up closes before the answer is known, so a failure shows in the separate error
        // pop-up and does not reopen this one.
        Assert.False(popUp.gameObject.activeSelf);
    }
}
