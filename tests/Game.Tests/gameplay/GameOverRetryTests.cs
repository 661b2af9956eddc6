/*
 * Wins a stage of a sequential event, lets the game-over save fail once, and checks that the
 * repeat sends the same arguments and key. FlakySave records what each save carried and fails only
 * the first; the test then triggers the retry by hand and compares the two records with the stored
 * progress.
 */
using System.Text.Json;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>A game-over save that fails and is sent again must send the same thing, not advance the run twice.</summary>
public class GameOverRetryTests
{
    /// <summary>Fails the first "saveGameOverData" and answers every later one; notes what each carried.</summary>
    private sealed class FlakySave : GameBackendStub
    {
        /// <summary>
        /// Kept as text serialized at the moment of the call, so later changes to the argument
        /// object can't hide a difference between the two saves.
        /// </summary>
        public readonly List<string> SavedArguments = new();
        public readonly List<string?> SavedKeys = new();

        public override void CallCloudFunction(string functionName, object? functionParameter, bool generatePlayStreamEvent,
            Action<string> onSuccess, Action<BackendError> onFailure, string? idempotencyKey = null)
        {
            if (functionName != "saveGameOverData")
            {
                base.CallCloudFunction(functionName, functionParameter, generatePlayStreamEvent, onSuccess, onFailure, idempotencyKey);
                return;
            }
            SavedArguments.Add(JsonSerializer.Serialize(functionParameter));
            SavedKeys.Add(idempotencyKey);
            // The call has already been added to the list, so a count of 1 means this is the first
            // save.
            if (SavedArguments.Count == 1)
                onFailure(new BackendError { Error = BackendErrorCode.ConnectionError, Operation = "CallCloudFunction" });
            else
                // As the server answers a run it counted for the event: the stage won, one attempt.
                onSuccess("""{"leaderboardPosition":3,"gameEventProgress":{"type":"Sequential","code":"RiverCleanup","version":"1","stage":1,"claimed":false,"attempts":1,"counted":true,"stageWon":true}}""");
        }
    }

    [Fact]
    public void A_retried_save_of_a_won_stage_sends_the_first_arguments_and_adds_the_stage_once()
    {
        var sequential = new GameEvent
        {
            type = GameEvent.SequentialType, code = "RiverCleanup", version = "1", name = "River clean-up", stage = 0, active = true,
        };
        var backend = new FlakySave();
        var arcade = Arcade.Start(bestScore: 1000, seed: 61, backend: backend);
        arcade.StopSpawning();
        var data = Managers.dataManager!;
        data.gameEvents = new GameEvents { gameEvents = new List<GameEvent> { sequential } };
        data.playerData.gameEventsProgress = new GameEventsProgress
        {
            gameEventProgress = new List<GameEventProgress>
            {
                new() { type = GameEvent.SequentialType, code = "RiverCleanup", version = "1", stage = 0 },
            },
        };
        GameManager.gameEventActive = true;
        GameManager.currentGameEvent = sequential.Copy();
        GameManager.sequentialStage = 0;
        GameManager.sequentialStageGoal = 3;

        // Five points pass the goal of 3, so the run wins its stage.
        for (int i = 0; i < 5; i++) arcade.Basket.OnScore();
        arcade.Basket.lives = 0;
        arcade.Basket.OnFail();
        // Turns down the revive, which ends the run and sends the first save, the one that fails.
        arcade.RetryOffer.GameOver();
        arcade.Frames(2);

        // Just one save so far: the failed call waits for RetryFailedCalls and isn't repeated by
        // itself.
        Assert.Single(backend.SavedArguments);
        arcade.Score.RetryFailedCalls();
        arcade.Frames(2);

        Assert.Equal(2, backend.SavedArguments.Count);
        Assert.Equal(backend.SavedArguments[0], backend.SavedArguments[1]);
        Assert.Equal(backend.SavedKeys[0], backend.SavedKeys[1]);
        Assert.Contains("\\u0022stage\\u0022:1", backend.SavedArguments[0]);
        // The stage went from 0 to 1 and not to 2, here in the player's progress and below in the
        // current event.
        Assert.Equal(1, data.playerData.gameEventsProgress.gameEventProgress[0].stage);
        Assert.Equal(1, GameManager.currentGameEvent!.stage);
    }
}
