using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Shell;

namespace SprigoRecycle.Game.DailyQuests;

/// <summary>
/// A quest skip's rewarded video has finished: the quest is complete, once the server has
/// checked the video's token ("updateQuestProgress"); then the quests pop-up shows it.
/// </summary>
public static class QuestVideoSkip
{
    /// <summary>Completes quest <paramref name="questId"/> of the day's set with the finished video's <paramref name="videoToken"/>.</summary>
    public static void CompleteQuest(GameBackend? backend, int questId, string videoToken)
    {
        var set = Managers.dataManager?.questsSet;
        var player = Managers.dataManager?.playerData;
        int k = questId - 1;
        if (backend is null || set is null || set.IsEmpty || player is null || k < 0 || k >= set.quests.Count) return;
        var quest = set.quests[k];
        var (previous, progress) = (quest.previousProgress, quest.progress);
        quest.previousProgress = quest.progress;
        quest.progress = quest.goalValue;
        var args = new Dictionary<string, object?>
        {
            ["accountId"] = player.playerId,
            ["questsProgress"] = new Dictionary<string, string> { ["QuestsSetProgress"] = QuestsSetProgress.CreateCurrentProgress(set, false, "").ToJson() },
            ["questId"] = questId,
            ["videoToken"] = videoToken,
        };
        backend.CallCloudFunction("updateQuestProgress", args, true,
            _ =>
            {
                var popUps = Managers.popUpManager;
                popUps?.CloseActivePopUpUp();
                // The quests pop-up is usually still open under the skip offer: filled again
                // there, not opened a second time (which would stack it twice).
                if (popUps?.questsPopUp is { activeSelf: true } open) open.GetComponent<QuestsPopUp>()?.SetUI();
                else popUps?.PopQuests();
            },
            error =>
            {
                // The server did not count the video: the quest is as the server has it.
                (quest.previousProgress, quest.progress) = (previous, progress);
                Managers.gameManager?.Log.Warn("The quest was not completed by video: " + error.GenerateErrorReport());
            },
            "updateQuestProgress-" + videoToken);
    }
}
