/*
 * Opens the text editor for field 1, the name, or field 2, the e-mail address, types through input
 * events and submits with ValidateInput. The outcome is read from the backend's recorded calls,
 * the player's data and the pop-ups left open. Open prepares the data before the editor is shown
 * and Type replaces the field's text, so a test states only what it enters and what should follow.
 * Frames are stepped after a submission to let the answer arrive.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>The name and e-mail editor of "Main", driven through its real input field.</summary>
public class EditTextPopUpTests
{
    /// <summary>
    /// The data is set before PopEditText because the editor takes its starting text from it: the
    /// first test finds Sprout already in the field. NameChanges starts at 1, and a saved name
    /// takes it to 0.
    /// </summary>
    private static (ShellGame, EditTextPopUp) Open(int field, string bannedWords = "")
    {
        var game = ShellGame.Start();
        game.Data.extraData = new ExtraData { extraData = [new ExtraData.Data { key = "BannedWords", value = bannedWords }] };
        game.Data.playerData.displayName = "Sprout";
        game.Data.playerData.userData["NameChanges"] = new DataRecord { Value = "1" };
        game.PopUps.PopEditText(field);
        game.Frames(1);
        return (game, game.PopUps.editTextPopUp!.GetComponent<EditTextPopUp>()!);
    }

    /// <summary>
    /// The tap puts the field in focus, and thirty backspaces empty it before the text goes in.
    /// That covers the six letters of Sprout; a starting text of more than thirty characters would
    /// leave some behind.
    /// </summary>
    private static void Type(ShellGame game, EditTextPopUp editor, string text)
    {
        game.Tap(editor.inputfield!.gameObject);
        for (int i = 0; i < 30; i++) game.World.InputEvents.KeyDown(Engine.Key.Backspace);
        game.World.InputEvents.Text(text);
        game.Frames(1);
    }

    [Fact]
    public void A_new_name_is_saved_once_recorded_and_raises_both_reload_flags()
    {
        var (game, editor) = Open(1);
        Assert.Equal("Sprout", editor.inputfield!.text);
        Type(game, editor, "Fern 42!");
        Assert.Equal("Fern42", editor.inputfield.text); // letters and digits only
        editor.ValidateInput(editor.gameObject);
        game.Frames(4);
        // The order counts: the name goes first, and the lowered count is written only after it.
        Assert.Equal(["SetDisplayName Fern42", "WritePlayerData NameChanges"], game.Backend.Calls);
        Assert.Equal("Fern42", game.Data.playerData.displayName);
        Assert.Equal("0", game.Data.playerData.userData["NameChanges"].Value);
        Assert.True(game.Game.reloadLeaderboardTop && game.Game.reloadLeaderboardYou);
        Assert.False(editor.gameObject.activeSelf);
    }

    /// <summary>
    /// The pattern rubbish|trash refuses BigRUBBISH, so a banned word is found anywhere in the name
    /// and in any case.
    /// </summary>
    [Theory]
    [InlineData("rubbish|trash", "BigRUBBISH", true)]
    [InlineData("", "Anything", false)]      // an empty pattern bans nothing
    [InlineData("(unclosed", "Anything", true)] // a broken pattern can't vouch for a name
    public void Banned_words_are_refused_with_a_notice_and_nothing_is_sent(string pattern, string name, bool refused)
    {
        var (game, editor) = Open(1, pattern);
        Type(game, editor, name);
        editor.ValidateInput(editor.gameObject);
        game.Frames(4);
        if (refused)
        {
            Assert.Empty(game.Backend.Calls);
            Assert.True(game.PopUps.noticePopUp!.activeSelf);
            Assert.True(editor.gameObject.activeSelf);
        }
        else Assert.Equal("SetDisplayName " + name, game.Backend.Calls[0]);
    }

    [Fact]
    public void A_taken_name_leaves_the_editor_open_with_the_yellow_warning_and_the_unchanged_name_sends_nothing()
    {
        var (game, editor) = Open(1);
        editor.ValidateInput(editor.gameObject); // unchanged
        game.Frames(2);
        Assert.Empty(game.Backend.Calls);
        Assert.False(editor.gameObject.activeSelf);

        game.PopUps.PopEditText(1);
        game.Frames(1);
        // A 400 on the name request is what the editor reports as a taken name, and it has to be
        // set before ValidateInput sends the request.
        game.Backend.NameFailsWith = 400;
        Type(game, editor, "Maple");
        editor.ValidateInput(editor.gameObject);
        game.Frames(4);
        Assert.True(editor.gameObject.activeSelf);
        Assert.Equal(EditTextPopUp.TakenText, editor.warning!.text);
        Assert.Equal(EditTextPopUp.TakenColor, editor.warning.color);
        Assert.False(editor.load);
        // The local name changes only with an accepted request, so a refused Maple leaves Sprout
        // in place.
        Assert.Equal("Sprout", game.Data.playerData.displayName);
    }

    [Theory]
    [InlineData("fern@example", false)]
    [InlineData("fern@example.com", true)]
    public void The_email_editor_checks_the_address_before_it_stores_it(string address, bool stored)
    {
        var (game, editor) = Open(2);
        Type(game, editor, address);
        editor.ValidateInput(editor.gameObject);
        game.Frames(4);
        // A missing Email entry and one with another value both count as not stored.
        Assert.Equal(stored, game.Data.playerData.userData.TryGetValue("Email", out var e) && e.Value == address);
        Assert.Equal(!stored, game.PopUps.noticePopUp!.activeSelf);
    }
}
