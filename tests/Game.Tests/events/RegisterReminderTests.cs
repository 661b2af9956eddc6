/*
 * Checks when the reminder to register appears for a player coming back from an event run. The
 * static run state is set by hand before the dialog opens, so no run has to be played; closing the
 * dialog is then what may bring the reminder, from the third event run on.
 */
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Gameplay;

namespace SprigoRecycle.Game.Tests.Events;

public class RegisterReminderTests
{
    [Theory]
    // event runs started so far, whether the reminder to register comes when the event dialog is closed
    [InlineData(2, false)]
    [InlineData(3, true)]
    public async Task The_reminder_to_register_comes_after_the_event_dialog_is_closed_never_over_it(int eventRuns, bool reminded)
    {
        await using var game = OnlineGame.Start(deviceId: "reminder-" + eventRuns);
        GameManager.gameEventActive = true;
        GameManager.gameEventsPlayed = eventRuns;
        var popUps = Managers.popUpManager!;
        var dialog = popUps.gameEventPopUp!.GetComponent<GameEventPopUp>()!;
        string day(int days) => DateTime.UtcNow.AddDays(days).ToString("dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        popUps.PopGameEvent(new GameEvent { type = GameEvent.SequentialType, code = "E1", name = "Clean the river", startTime = day(-1), endTime = day(2) });
        // The dialog can be active before it may be closed, and a tap that early would test
        // nothing.
        game.StepUntil(() => dialog.gameObject.activeSelf && popUps.canClose && dialog.close!.gameObject.activeInHierarchy);
        // The extra frames give a reminder time to appear, so its absence means something.
        game.Frames(30);
        Assert.False(popUps.loginNoticePopUp!.activeSelf);      // the dialog back from an event's run is not covered

        game.Tap(dialog.close!.gameObject);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(reminded, popUps.loginNoticePopUp.activeSelf);
        // The reminder must be on top of the stack of open pop-ups, not just active.
        if (reminded) Assert.Same(popUps.loginNoticePopUp.transform, popUps.popUpActive.Peek());
    }
}
