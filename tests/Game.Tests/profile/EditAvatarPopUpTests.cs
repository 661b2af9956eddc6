/*
 * Opens the avatar and skin editor through the pop-up manager and checks what a choice sends,
 * stores and changes. A confirmed skin is followed from the tap on its button through
 * ConfirmButton to the recorded backend call, the player's data and the look of the
 * SkinController's character. The last test skips the editor and hands the controller an id that
 * has no skin.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.News;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>The avatar and skin editor of "Main" and the skin controller that dresses Sprigo.</summary>
public class EditAvatarPopUpTests
{
    private static EditAvatarPopUp Editor(ShellGame game) => game.PopUps.editAvatarPopUp!.GetComponent<EditAvatarPopUp>()!;

    [Fact]
    public void A_player_with_only_the_default_skin_sees_one_button_and_accepting_it_sends_nothing()
    {
        var game = ShellGame.Start();
        game.PopUps.PopEditSkin();
        game.Frames(1);
        var editor = Editor(game);
        Assert.Single(editor.skinButtons, b => b.gameObject.activeSelf);
        editor.ConfirmButton();
        // These frames give a write time to show up, so the empty call list means that the
        // unchanged choice sent nothing.
        game.Frames(2);
        Assert.Empty(game.Backend.Calls);
        Assert.False(game.PopUps.editAvatarPopUp!.activeSelf);
    }

    [Fact]
    public void A_chosen_skin_is_stored_worn_by_sprigo_and_the_editor_marks_new_items_seen()
    {
        var game = ShellGame.Start();
        var player = game.Data.playerData;
        player.inventory.Add(new InventoryItem { ItemClass = "Skin", ItemId = "SkinNight", DisplayName = "Night" });
        player.UpdateInventories();
        Notifications.AddNewItem("SkinNight", "Skin");
        game.PopUps.PopEditSkin();
        game.Frames(1);
        // Opening the editor is enough to clear the list of new items; no button has been tapped
        // yet.
        Assert.Empty(Notifications.newItems);
        var editor = Editor(game);
        var night = editor.skinButtons.Single(b => b.skin?.skinId == "SkinNight");
        Assert.True(night.gameObject.activeSelf);
        game.Tap(night.gameObject);
        editor.ConfirmButton();
        Assert.False(game.PopUps.canClose); // no closing while the choice is stored
        // The choice is still being stored when ConfirmButton returns, so the data, the look and
        // the closed editor are checked only after these frames.
        game.Frames(3);
        Assert.Equal(["WritePlayerData Skin"], game.Backend.Calls);
        Assert.Equal("SkinNight", player.skin.skinId);
        Assert.Equal("SkinNight", player.userData["Skin"].Value);
        Assert.Equal("sprigo_SkinNight", SkinController.skinController!.character!.shownLook);
        Assert.False(game.PopUps.editAvatarPopUp!.activeSelf);
    }

    [Fact]
    public void A_stored_skin_that_no_asset_matches_falls_back_to_the_default()
    {
        var game = ShellGame.Start();
        // The data holds the unknown skin first, so the default found below must come from
        // SelectSkin replacing it.
        game.Data.playerData.skin = new SprigoRecycle.Game.Backend.Skin("Gone", "SkinGone", "skin_gone");
        SkinController.skinController!.SelectSkin("SkinGone");
        Assert.Equal("default", game.Data.playerData.skin.skinId);
        Assert.Equal("sprigo", SkinController.skinController.character!.shownLook);
    }
}
