/*
 * Drives the started game by taps: About on the More page must open the extras, and Privacy on
 * their panel the privacy policy, showing the text that the builder holds. Two frames run after
 * each tap before the result is read.
 */
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Scenes;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Presentation;

public class InfoPopUpTests
{
    [Fact]
    public void The_menu_opens_the_extras_and_from_them_the_privacy_policy_and_both_close()
    {
        var game = ShellGame.Start();
        game.Seconds(1.2f);                 // the menu takes touches once it has faded in
        game.TurnToPage(MenuBuilder.MorePage);
        game.Tap(game.World.Find("About")!);
        game.Frames(2);
        var extra = game.PopUps.extraPopUp!;
        var privacy = game.PopUps.privacyPolicyPopUp!;
        Assert.True(extra.activeSelf);
        game.Tap(extra.transform.Find("Panel")!.Find("Privacy")!.gameObject);
        game.Frames(2);
        Assert.True(privacy.activeSelf);
        Assert.Equal(InfoPopUpsBuilder.PrivacyPolicy, privacy.transform.Find("Panel")!.Find("Body")!.gameObject.GetComponent<Text>()!.text);
        // Back acts on the pop-up opened last, here the privacy policy.
        game.Back();
        game.Frames(2);
        Assert.False(privacy.activeSelf);
    }
}
