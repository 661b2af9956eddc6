/*
 * Checks that the menu's profile tab draws the current avatar by its item id and changes it when
 * the player's data raises its change event.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

public class ProfileDataMainUITests
{
    [Fact]
    public void The_profile_tab_follows_the_current_avatar()
    {
        var game = ShellGame.Start();
        var tab = game.MenuCanvas.GetComponentInChildren<ProfileDataMainUI>()!;
        Assert.Equal("AvatarSprigo", tab.avatar!.sprite);
        game.Data.playerData.currentAvatar = new InventoryItem { ItemClass = "Avatar", ItemId = "AvatarSmogglor" };
        // The tab is updated within this call, so the sprite is read without stepping a frame.
        game.Data.playerData.RaiseDataChangedEvent();
        Assert.Equal("AvatarSmogglor", tab.avatar.sprite);
    }
}
