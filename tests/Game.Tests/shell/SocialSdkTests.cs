/*
 * Checks when the logging social SDK counts an app activation: at the main scene's start, at its
 * reload, on return from a pause and on regained focus.
 */
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Shell;

public sealed class SocialSdkTests
{
    [Fact]
    public void The_sdk_is_initialised_once_and_told_of_every_activation_in_the_log()
    {
        var arcade = Arcade.Start(seed: 90);
        var social = (LoggingSocialSdk)arcade.World.Services.Social;
        Assert.True(social.IsInitialized);
        // Later counts are taken relative to this one. If the start gave 1, the reload makes 2,
        // the resume 3 and the focus 4, and the log must then hold "app activation 4".
        int atStart = social.Activations;
        Assert.True(atStart >= 1, "the main scene's start is an activation");

        Managers.gameManager!.LoadSceneToMenu();             // every load of the main scene
        arcade.StepUntil(() => social.Activations == atStart + 1, 5f);

        arcade.World.InputEvents.Pause(true);
        arcade.World.InputEvents.Pause(false);                // back from the background
        arcade.Frames(1);
        Assert.Equal(atStart + 2, social.Activations);

        arcade.World.InputEvents.Focus(false);
        arcade.World.InputEvents.Focus(true);                 // the window back in front
        arcade.Frames(1);
        Assert.Equal(atStart + 3, social.Activations);

        var lines = arcade.Log.Entries.Select(e => e.message).ToList();
        Assert.Single(lines, l => l == "Social SDK initialised");
        Assert.Contains($"Social SDK: app activation {atStart + 3}", lines);
    }

    [Fact]
    public void An_activation_before_initialisation_is_not_counted()
    {
        var sdk = new LoggingSocialSdk(new MemoryLog());
        sdk.ActivateApp();
        Assert.Equal(0, sdk.Activations);
        // ActivateApp is handed over as the callback and has run by the time Init returns. The
        // count is 1 and not 2, so the earlier call was dropped and not kept for later.
        sdk.Init(sdk.ActivateApp);
        Assert.Equal(1, sdk.Activations);
    }
}
