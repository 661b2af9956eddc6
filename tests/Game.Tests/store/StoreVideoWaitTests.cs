/*
 * Runs the shell game and watches GameManager's store video counter and timer next to the
 * preferences that outlive a session. AdStoreVideoTimer raises the count and starts the next wait,
 * while RestoreStoreVideoWait rebuilds both fields from the stored day and count. The last test
 * turns to OnAdFinished and checks which ad results pay a reward.
 */
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Store;

/// <summary>The store video's local wait: the day's count in the preferences and the cube of it.</summary>
public class StoreVideoWaitTests
{
    [Fact]
    public void The_first_store_video_of_a_day_writes_the_day_and_the_waits_grow_with_the_cube()
    {
        var game = ShellGame.Start();
        var gm = game.Game;
        var prefs = game.Services.Preferences;
        Assert.Equal(1, gm.storeVideoCounter);
        Assert.Equal(0, gm.storeVideoTimer);
        gm.AdStoreVideoTimer();
        Assert.Equal(GameManager.VideoDay(), prefs.GetString(GameManager.StoreVideoDateKey));
        Assert.Equal(2, prefs.GetInt(GameManager.StoreVideoCounterKey));
        // The count went from 1 to 2 before it was cubed, so the first wait is 2 × 2 × 2 = 8
        // seconds, not 1.
        Assert.Equal(8, gm.storeVideoTimer);
        var waits = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Clearing the timer stands for a wait that has run out. The counts 3, 4 and 5 then
            // give 27, 64 and 125.
            gm.storeVideoTimer = 0;
            gm.AdStoreVideoTimer();
            waits.Add(gm.storeVideoTimer);
        }
        Assert.Equal(new[] { 27, 64, 125 }, waits);
        // The countdown runs once a second of real time.
        game.Seconds(3.05f);
        // Three whole seconds come off 125; the extra 0.05 carries the clock past the third tick
        // without reaching a fourth.
        Assert.Equal(122, gm.storeVideoTimer);
    }

    [Theory]
    [InlineData(true, 4, 4, 64)]
    [InlineData(false, 4, 1, 0)]
    public void A_start_on_the_same_day_waits_the_last_cube_again_and_a_new_day_starts_over(bool sameDay, int stored, int counter, int wait)
    {
        var game = ShellGame.Start(prepare: services =>
        {
            services.Preferences.SetString(GameManager.StoreVideoDateKey, "placeholder");
            services.Preferences.SetInt(GameManager.StoreVideoCounterKey, stored);
        });
        var gm = game.Game;
        var prefs = game.Services.Preferences;
        prefs.SetString(GameManager.StoreVideoDateKey, sameDay ? GameManager.VideoDay() : "01/01/2001");
        // Both fields go back to what a fresh game shows, so the values asserted below come from
        // the direct restore call. With 4 stored, the same day gives 4 cubed, 64, while another
        // day ignores the 4 and gives count 1 with no wait.
        gm.storeVideoTimer = 0;
        gm.storeVideoCounter = 1;
        gm.RestoreStoreVideoWait();
        Assert.Equal(counter, gm.storeVideoCounter);
        Assert.Equal(wait, gm.storeVideoTimer);
    }

    [Fact]
    public void A_same_day_without_a_stored_count_writes_one()
    {
        var game = ShellGame.Start();
        var prefs = game.Services.Preferences;
        prefs.SetString(GameManager.StoreVideoDateKey, GameManager.VideoDay());
        prefs.DeleteKey(GameManager.StoreVideoCounterKey);
        game.Game.RestoreStoreVideoWait();
        Assert.Equal(1, prefs.GetInt(GameManager.StoreVideoCounterKey));
        // The count falls back to 1 and its cube is still waited, unlike a new day, which starts
        // with no wait.
        Assert.Equal(1, game.Game.storeVideoTimer);
    }

    [Theory]
    [InlineData("rewardedVideo", AdResult.Finished, 1)]
    [InlineData("rewardedVideo", AdResult.Skipped, 0)]
    [InlineData("rewardedVideo", AdResult.Failed, 0)]
    [InlineData("otherPlacement", AdResult.Finished, 0)]
    public void Only_a_finished_video_of_the_placement_earns_its_reward(string placement, AdResult result, int grants)
    {
        var game = ShellGame.Start();
        int quests = 0;
        game.Game.completeQuestWithVideo = (_, _) => quests++;
        game.Game.rewardType = 0;
        game.Game.OnAdFinished(placement, result);
        game.Game.rewardType = 2;
        game.Game.OnAdFinished(placement, result);
        // The frames run before counting, so a reward paid a frame late is noticed too. Together,
        // the two reward types must give one backend grant and one quest callback.
        game.Frames(2);
        Assert.Equal(grants, game.Backend.Grants.Count);
        Assert.Equal(grants, quests);
    }
}
