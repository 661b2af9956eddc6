/*
 * Builds a quest row by hand in a bare World and checks how it shows a quest, from SetUI through
 * the frames that follow. Row puts the bar parts under a Progress object of their own, so hiding
 * that one object hides them together. A gain over previousProgress is played as an animation, so
 * its test steps frames, 60 to the second; without a gain the state is read straight after SetUI.
 */
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Services;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.DailyQuests;

namespace SprigoRecycle.Game.Tests.DailyQuests;

public class QuestBlockTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// world. Rethrowing lets an exception inside a component fail the test.
    /// </summary>
    private readonly World world = new(EngineServices.CreateForTests()) { RethrowExceptions = true };

    private T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent.transform);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The parts are assigned after QuestBlock is added, and they must be complete before SetUI is
    /// called on the row.
    /// </summary>
    private QuestBlock Row()
    {
        var root = new GameObject(world, "QuestBlock");
        var progress = new GameObject(world, "Progress");
        progress.transform.SetParent(root.transform);
        var block = root.AddComponent<QuestBlock>();
        block.title = Child<Text>(root, "Title");
        block.description = Child<Text>(root, "Description");
        block.completed = Child<Text>(root, "Completed");
        block.progress = progress;
        block.progressBar = Child<Image>(progress, "Bar");
        block.progressBarAnim = Child<Image>(progress, "BarAnim");
        block.endPoint = Child<Image>(progress, "EndPoint");
        block.adButton = Child<Button>(root, "Ad");
        block.progressCount = Child<Text>(root, "Count");
        return block;
    }

    /// <summary>
    /// With the default goal of 10, a progress of 4 is 0.4 of the bar and 10 is a finished quest.
    /// </summary>
    private static Quest Quest(int previous, int progress, int goal = 10) => new()
    {
        questId = 1, title = "Can collector", description = "Catch 10 cans.", goalValue = goal, previousProgress = previous, progress = progress,
    };

    [Fact]
    public void A_gain_that_completes_the_quest_fills_the_bar_then_shows_the_end_point_and_the_completed_label()
    {
        var row = Row();
        row.SetUI(Quest(previous: 2, progress: 10));
        Assert.Equal("CAN COLLECTOR", row.title!.text);
        Assert.Equal("10 / 10", row.progressCount!.text);
        Assert.True(row.progressBarAnim!.gameObject.activeSelf);
        // The quest counts as complete at once: the button is off although the bar has yet to run.
        Assert.False(row.ButtonActive);

        world.StepFrames(60); // 1 s: a fifth of a bar more
        // The bar starts at 2 of 10, which is 0.2, and gains 0.2 in a second, so it stands near
        // 0.4. The range leaves 0.02, about six frames, either way.
        Assert.InRange(row.progressBar!.fillAmount, 0.38f, 0.42f);
        Assert.False(row.endPoint!.gameObject.activeSelf);
        world.StepFrames(4 * 60 + 10); // the rest of the 0.8 of a bar
        // At that pace the missing 0.6 takes 3 s. The 250 frames leave a little over a second to
        // spare, in which the end point shows but the label must not yet.
        Assert.Equal(1f, row.progressBar.fillAmount);
        Assert.True(row.endPoint.gameObject.activeSelf);
        Assert.False(row.completed!.gameObject.activeSelf);
        world.StepFrames(2 * 60);
        // The full bar stays up for a moment before the label replaces it, and these two seconds
        // outlast that wait.
        Assert.False(row.progress!.activeSelf);
        Assert.True(row.completed.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(10, 10, false, true)]  // complete when shown: the label at once, no bar
    [InlineData(4, 4, true, false)]    // no gain: the bar still at 0.4
    [InlineData(0, 0, false, false)]   // nothing yet: no bar
    public void A_row_without_a_gain_shows_its_state_at_once(int previous, int progress, bool bar, bool completed)
    {
        var row = Row();
        row.SetUI(Quest(previous, progress));
        Assert.Equal(bar, row.progressBar!.gameObject.activeSelf);
        // The moving bar belongs to a gain, so it stays off in all three cases.
        Assert.False(row.progressBarAnim!.gameObject.activeSelf);
        Assert.Equal(completed, row.completed!.gameObject.activeSelf);
        if (bar) Assert.Equal(0.4f, row.progressBar.fillAmount, 4);
        // ButtonActive tells whether the quest is unfinished, a progress of 0 included, and can be
        // true while the ad button itself stays hidden.
        Assert.Equal(progress < 10, row.ButtonActive);
        Assert.False(row.adButton!.gameObject.activeSelf); // no video ready
    }
}
