/*
 * Fills the event dialog's inner parts for the event that SetUI has just stored in gameEvent.
 * SetMedals draws the prize steps, then either SetLeaderboards asks the backend for two row lists
 * or SetSequenceState works out the stage strip from the clock and the event's stage. Board
 * answers arrive through callbacks, which compare the event they were asked for with the current
 * one before touching the dialog. leaderboardPosition, written by such an answer, and buttonState
 * link the boards to the expected prize in awardedMedal and achievement.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Events;

/// <summary>The event's prize steps, its two leaderboards, its stage strip and the attempts used.</summary>
public partial class GameEventPopUp
{
    public const int RowsPerList = 5;

    /// <summary>One reward icon per prize step; the cells shrink as steps are added.</summary>
    public void SetMedals()
    {
        // Icons are only added here; CleanUp empties the container beforehand, so a call without
        // it would append a second set.
        if (medalsContainer is null || gameEvent is null) return;
        medalsContainer.SetActive(true);
        if (medalsContainer.GetComponent<GridLayoutGroup>() is { } grid)
        {
            // One step gives 150, three give 120, and from six steps on the size stays at the
            // floor of 75.
            float cell = Math.Max(75f, 165f - 15f * gameEvent.medals.Count);
            grid.cellSize = new System.Numerics.Vector2(cell, cell);
        }
        if (rewardIconTemplate is null) return;
        for (int i = 0; i < gameEvent.medals.Count; i++)
        {
            var icon = rewardIconTemplate(medalsContainer);
            var step = gameEvent.medals[i];
            // For a "GL" prize the step's id is itself the amount of leaves to print, and the
            // index picks the picture, so later steps get later piles.
            if (gameEvent.eventPrizeType == "GL") icon.SetLeafsUI(i, step.id);
            else icon.SetItemUI(step.GetSprite(Data?.assetBundle, Data?.defaultMedal ?? "default_medal"));
        }
    }

    public void SetLeaderboards()
    {
        // Both lists are emptied before the requests go out, because Fill appends rows. The top
        // list is asked for whether or not the player has joined; the list around the player needs
        // a joined player, and otherwise the notice takes its place.
        ShowSpinner(loadingCircleLeaderboard, true);
        leaderboardPanel?.SetActive(true);
        DestroyChildren(listTop);
        DestroyChildren(listPlayer);
        SetTopLeaderboard();
        if (!joined)
        {
            joinNotice?.gameObject.SetActive(true);
            return;
        }
        joinNotice?.gameObject.SetActive(false);
        SetPlayerLeaderboard();
    }

    /// <summary>
    /// NumberStyles.None accepts digits alone: "3" gives 3, while "-3", " 3" or a missing version
    /// gives null, which is passed on to the backend calls as no version.
    /// </summary>
    private int? BoardVersion => int.TryParse(gameEvent?.version, System.Globalization.NumberStyles.None,
        System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : null;

    public void SetTopLeaderboard()
    {
        if (backend is null || gameEvent is null) return;
        // The event is captured so the callback can tell whether the dialog has moved on: SetUI
        // replaces gameEvent, and an answer for the event shown before must not fill the new one's
        // list.
        var shown = gameEvent;
        backend.ReadLeaderboard(shown.code, 0, RowsPerList,
            rows =>
            {
                if (gameEvent != shown) return;
                ShowSpinner(loadingCircleLeaderboard, false);
                Fill(listTop, rows);
            },
            LeaderboardFailed, BoardVersion);
    }

    public void SetPlayerLeaderboard()
    {
        if (backend is null || gameEvent is null) return;
        var shown = gameEvent;
        backend.ReadLeaderboardAroundPlayer(shown.code, RowsPerList,
            rows =>
            {
                if (gameEvent != shown) return;
                // The place prizes are measured against: the player's real position, from 1.
                leaderboardPosition = PlaceOf(rows, Player?.playerId);
                ShowSpinner(loadingCircleLeaderboard, false);
                Fill(listPlayer, rows);
                // The answer can come before or after the claim button is set up. If the button
                // already says CLAIM, the prize was worked out without this position and is redone
                // here; if not, EnableClaimAndSetPrize will read the position later.
                if (buttonState == ButtonState.Claim) SetPrizeForPlace();
            },
            LeaderboardFailed, null, BoardVersion);
    }

    /// <summary>The player's place (from 1) among <paramref name="rows"/>; 0 when absent.</summary>
    public static int PlaceOf(IReadOnlyList<LeaderboardEntry> rows, string? playerId)
    {
        // Position counts from 0, so the leader's 0 becomes place 1 and the result 0 stays free to
        // mean "not on the board".
        foreach (var row in rows)
            if (row.PlayerId == playerId) return row.Position + 1;
        return 0;
    }

    /// <summary>
    /// Shared failure path of both board requests: the spinner stops, so the dialog doesn't seem to
    /// be still loading, and the error report goes to the popup manager.
    /// </summary>
    private void LeaderboardFailed(BackendError error)
    {
        ShowSpinner(loadingCircleLeaderboard, false);
        Managers.popUpManager?.PopConectionError("Scores. " + error.GenerateErrorReport(), this);
    }

    private void Fill(GameObject? list, List<LeaderboardEntry> rows)
    {
        if (list is null || leaderboardRowTemplate is null) return;
        foreach (var row in rows)
        {
            var view = leaderboardRowTemplate(list);
            // Rows without a display name get the unregistered player's label, and the last
            // argument tells the view whether the row is the player's own.
            view.Set(row.Position + 1, string.IsNullOrEmpty(row.DisplayName) ? PlayerData.UnregisteredPlayer : row.DisplayName,
                row.StatValue, Player?.GetAvatarSpriteFromURL(row.AvatarUrl), row.PlayerId, row.PlayerId == Player?.playerId);
        }
    }

    /// <summary>The stage strip: done, in progress, failed or locked, with the running stage's goal for the run.</summary>
    public void SetSequenceState()
    {
        // Needs SetTimer to have run for this event, since the start time compared below is parsed
        // there.
        if (gameEvent is null) return;
        var shown = gameEvent;
        sequencePanel?.SetActive(true);
        var now = CurrentServerTime();
        // The index is clamped, so stage - 1 with stage 0 falls back to the first medal; an event
        // without medals gets the default picture.
        var medalSprite = (int i) => shown.medals.Count == 0 ? Data?.defaultMedal ?? "default_medal"
            : shown.medals[Math.Clamp(i, 0, shown.medals.Count - 1)].GetSprite(Data?.assetBundle, Data?.defaultMedal ?? "default_medal");
        bool notStarted = now < gameEventStartTime;
        if (notStarted)
        {
            if (phaseDescription is not null) phaseDescription.text = ReadyDescription;
            if (phaseMedal is not null) phaseMedal.sprite = medalSprite(0);
        }
        // Each stage's phase depends on the one before it. With three stages, stage = 1 and the
        // clock inside the second window, the strip reads Done, inProgress, Locked. With stage = 0
        // at the same moment the first is Fail, and Fail carries on through the rest.
        var previous = (SequentialPhase?)null;
        for (int j = 0; j < shown.medals.Count; j++)
        {
            var widget = stageTemplate?.Invoke(sequenceGrid ?? sequencePanel!);
            float delay = j * 0.35f;
            SequentialPhase phase;
            if (notStarted || previous == SequentialPhase.inProgress || previous == SequentialPhase.Locked) phase = SequentialPhase.Locked;
            else if (previous == SequentialPhase.Fail) phase = SequentialPhase.Fail;
            else if (now <= EventPrizeSteps.StageEnd(shown, j))
            {
                // stage counts the stages won, so index j is won when j < stage. The running stage
                // can therefore already be Done before its time is up.
                phase = j >= shown.stage ? SequentialPhase.inProgress : SequentialPhase.Done;
                if (phase == SequentialPhase.inProgress) delay = 0f;
                if (phaseDescription is not null) phaseDescription.text = shown.medals[j].text;
                if (phaseMedal is not null) phaseMedal.sprite = medalSprite(j);
                // These statics hand the running stage to the game: its goal and its index,
                // counted from 0. Stages that are past, failed or locked leave them untouched.
                GameManager.sequentialStageGoal = EventPrizeSteps.Goal(shown.medals[j]);
                GameManager.sequentialStage = j;
                widget?.SetState(phase, delay);
                // The stages after the running one are locked, whether it is won already or not.
                previous = SequentialPhase.inProgress;
                continue;
            }
            else
            {
                phase = j < shown.stage ? SequentialPhase.Done : SequentialPhase.Fail;
                // A later stage that is still running overwrites this text and picture, so they
                // remain only when no running stage follows.
                if (phaseDescription is not null) phaseDescription.text = AfterStagesDescription;
                if (phaseMedal is not null) phaseMedal.sprite = medalSprite(shown.stage - 1);
            }
            widget?.SetState(phase, delay);
            previous = phase;
        }
        // Since Fail carries forward, looking at the last stage's phase is enough to know that a
        // stage was missed.
        if (previous == SequentialPhase.Fail)
        {
            eventButton?.gameObject.SetActive(false);
            if (shown.stage <= 0)
            {
                // The countdown has to stop first, or its next tick would write the remaining time
                // over this message.
                StopCountdown();
                if (TimerText is { } text) text.text = CannotComplete;
            }
            else if (now <= gameEventEndTime)
            {
                if (phaseDescription is not null) phaseDescription.text = ClaimLaterDescription;
                timerPreText = "The event ends in: ";
            }
            // Once the event has ended the claim is there (or made): the stages' closing line stays, not a promise for later.
        }
    }

    /// <summary>The attempts used, shown on the first three icons; returns the event's attempts.</summary>
    public int SetAttempts()
    {
        // The icons stop at three but the returned number does not: 5 used attempts light three
        // stars and return 5, which SetUI compares with AttemptsPerPurchase.
        int used = gameEvent?.attempts ?? 0;
        for (int i = 0; i < attemptsIcons.Count && i < AttemptsPerPurchase; i++)
        {
            bool done = i < Math.Min(used, AttemptsPerPurchase);
            attemptsIcons[i].sprite = done ? attemptDone : attemptToDo;
            attemptsIcons[i].color = done ? Engine.Color.white : AttemptToDoColor;
        }
        return used;
    }

    /// <summary>The claim button and the prize the player should expect (the server decides the real one).</summary>
    public void EnableClaimAndSetPrize()
    {
        if (gameEvent is null) return;
        eventButton?.gameObject.SetActive(true);
        buttonState = ButtonState.Claim;
        awardedMedal = "";
        achievement = "";
        if (gameEvent.type == GameEvent.LeaderboardType) SetPrizeForPlace();
        else if (gameEvent.type == GameEvent.SequentialType && gameEvent.stage >= 1)
        {
            // stage counts from 1 here, so stage 2 takes medals[1]; the Min keeps a stage beyond
            // the list on the last medal.
            var step = gameEvent.medals[Math.Min(gameEvent.stage, gameEvent.medals.Count) - 1];
            awardedMedal = step.id;
            achievement = step.text;
        }
    }

    private void SetPrizeForPlace()
    {
        if (gameEvent is null) return;
        // ForPlace turns the place into an index into medals. A negative index means no prize, and
        // both texts are then empty.
        int step = EventPrizeSteps.ForPlace(gameEvent, leaderboardPosition);
        awardedMedal = step < 0 ? "" : gameEvent.medals[step].id;
        achievement = step < 0 ? "" : gameEvent.medals[step].text;
    }
}
