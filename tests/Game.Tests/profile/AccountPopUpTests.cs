/*
 * Drives the account pop-up of a started game through the pop-up manager and taps, then reads the
 * caption, the field's content type and the images that result. Each test starts its own game,
 * opens the pop-up in a mode and steps a frame before it reads anything. The second test compares
 * the images drawn before and after a tap instead of naming them.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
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
        // Mode 0 is entered once after 1 and once after 2, so a caption left over from either
        // would fail here.
        foreach (var (mode, caption) in new[] { (1, "LOGIN"), (0, "CREATE"), (2, "CLOSE"), (0, "CREATE") })
        {
            game.PopUps.PopAccountSettings(mode);
            game.Frames(1);
            Assert.Equal(caption, account.buttonText.text);
            game.PopUps.ClosePopUp(account.gameObject);
        }
    }

    [Fact]
    public void The_show_password_control_stays_in_sight_in_both_states_and_marks_the_hidden_one()
    {
        var game = ShellGame.Start();
        var account = game.PopUps.accountPopUp!.GetComponent<AccountPopUp>()!;
        game.PopUps.PopAccountSettings(1);
        game.Frames(1);
        var toggle = account.passwordViewToogle!;
        var input = account.fieldPassword!.GetComponentInChildren<InputField>()!;
        List<Image> Drawn()
        {
            var images = new List<Image>();
            toggle.gameObject.GetComponentsInChildren(images);
            // The control's own object is left out, and an image counts only when it is enabled,
            // active up the hierarchy and not fully transparent, so hiding it in any of these ways
            // is noticed.
            return images.Where(i => i.gameObject != toggle.gameObject && i.enabled && i.gameObject.activeInHierarchy && i.color.a > 0f).ToList();
        }
        Assert.Equal(ContentType.Password, input.contentType);
        var masked = Drawn();
        Assert.Contains(toggle.graphic as Image, masked);

        game.Tap(toggle.gameObject);
        Assert.Equal(ContentType.Standard, input.contentType);
        var shown = Drawn();
        Assert.NotEmpty(shown);                                    // the control does not vanish once pressed
        Assert.DoesNotContain(toggle.graphic as Image, shown);     // and looks other than while masked
        // Pressing may only take images away: with the line above, this makes the shown images a
        // strict part of the masked ones.
        Assert.All(shown, i => Assert.Contains(i, masked));

        game.Tap(toggle.gameObject);
        Assert.Equal(ContentType.Password, input.contentType);
        Assert.Equal(masked.Count, Drawn().Count);
    }
}
