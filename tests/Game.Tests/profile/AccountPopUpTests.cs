using SprigoRecycle.Game.Profile;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Profile;

/// <summary>The account pop-up of "Main" as the scene builds it.</summary>
public class AccountPopUpTests
{
    [Fact]
    public void The_accept_caption_follows_the_mode()
    {
        var game = ShellGame.Start();
        var account = game.PopUps.accountPopUp!.GetComponent<AccountPopUp>()!;
        Assert.NotNull(account.buttonText);
        foreach (var (mode, caption) in new[] { (1, "LOGIN"), (0, "CREATE"), (2, "CLOSE"), (0, "CREATE") })
        {
            game.PopUps.PopAccountSettings(mode);
            game.Frames(1);
            Assert.Equal(caption, account.buttonText.text);
            game.PopUps.ClosePopUp(account.gameObject);
        }
    }
}
