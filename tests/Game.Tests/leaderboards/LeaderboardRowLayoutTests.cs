/*
 * Fills both leaderboards with LeaderboardList.Rows entries, lets the pop-up run for a second and
 * compares rectangles in canvas pixels, where y grows downwards. The theory measures one list per
 * case, row by row: first the row against its panel and the row above, then its avatar and texts
 * against the row. The second test checks the vertical order of title, captions and lists. Canvas
 * and Inside do the measuring for these checks, and the failure messages carry the rectangles.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Leaderboards;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Leaderboards;

/// <summary>
/// How the real leaderboard pop-up lays out full lists, measured in canvas pixels once it has
/// scaled in: every row holds its avatar and texts, and the rows stay apart inside their panels.
/// </summary>
public class LeaderboardRowLayoutTests
{
    /// <summary>
    /// Free space the avatar must keep on all four sides of its row.
    /// </summary>
    private const float AvatarMargin = 5f;
    /// <summary>
    /// Free space between the right edge of the score and that of the row; the other sides of the
    /// score need no margin.
    /// </summary>
    private const float ScoreMargin = 16f;

    /// <summary>
    /// Makes entries that strain the layout: the first has the long name, and the scores keep nine
    /// digits, as 987654321 less the largest position used here is still above 987 million.
    /// </summary>
    private static List<LeaderboardEntry> Board(int firstPosition, string longName) =>
        Enumerable.Range(firstPosition, LeaderboardList.Rows).Select(p => new LeaderboardEntry
        {
            Position = p,
            DisplayName = p == firstPosition ? longName : "Player" + p,
            StatValue = 987654321 - p,
            PlayerId = "P" + p,
            AvatarUrl = "https://avatars.sprigorecycle.invalid/AvatarSmogglor",
        }).ToList();

    /// <summary>
    /// The cast fails on an object without a RectTransform, so only interface objects can be
    /// measured.
    /// </summary>
    private static RectF Canvas(Component c) => ((RectTransform)c.transform).canvasRect;
    private static RectF Canvas(GameObject go) => ((RectTransform)go.transform).canvasRect;

    /// <summary>
    /// True when inner keeps the margin on all four sides. The 0.01 absorbs float rounding: with a
    /// margin of 5, a gap of 4.99 still passes.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float margin) =>
        inner.x >= outer.x + margin - 0.01f && inner.xMax <= outer.xMax - margin + 0.01f
        && inner.y >= outer.y + margin - 0.01f && inner.yMax <= outer.yMax - margin + 0.01f;

    /// <summary>
    /// Each case names the list to measure, true for the top one, and the position its first entry
    /// gets.
    /// </summary>
    public static TheoryData<bool, int> Lists => new()
    {
        { true, 0 },        // TOP 10: the leader first
        { false, 0 },       // around a player near the top
        { false, 99_989 },  // around a player far down: six-digit ranks
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Ten_rows_each_hold_avatar_and_texts_and_stay_apart_inside_their_panel(bool top, int firstPosition)
    {
        var game = ShellGame.Start();
        // The case's position goes to the list being measured; the other list is filled from
        // position 0, so both panels are full in each case.
        game.Backend.Top = Board(top ? firstPosition : 0, "Willowbrook");
        game.Backend.Around = Board(top ? 0 : firstPosition, "Willowbrook");
        game.PopUps.PopLeaderboard();
        // The pop-up scales in when it opens, and rectangles taken before that ends would be too
        // small.
        game.Seconds(1f);

        var popUp = game.PopUps.leaderboardPopUp!.GetComponent<LeaderboardPopUp>()!;
        LeaderboardList list = top ? popUp.leaderboardTop! : popUp.leaderboardYou!;
        // OfType drops children that have no LeaderboardRow, and the filter drops rows already
        // destroyed, so the count below is of live rows.
        var rows = Enumerable.Range(0, list.gameObject.childCount).Select(i => list.gameObject.GetChild(i).GetComponent<LeaderboardRow>())
            .OfType<LeaderboardRow>().Where(r => !r.isDestroyed).ToList();
        Assert.Equal(LeaderboardList.Rows, rows.Count);

        // The list sits in its own background, and that sits in the panel of the whole pop-up.
        var back = Canvas(list.gameObject.parent!);
        var panel = Canvas(list.gameObject.parent!.parent!);
        Assert.True(Inside(panel, new RectF(0f, 0f, 1080f, 1920f), 0f), $"panel {panel} leaves the canvas");
        for (int i = 0; i < rows.Count; i++)
        {
            var row = Canvas(rows[i]);
            string at = $"row {i} {row}";
            Assert.True(Inside(row, back, 0f), $"{at} leaves its panel {back}");
            // The upper row must end at or before the top of this one; touching edges are allowed.
            if (i > 0) Assert.True(Canvas(rows[i - 1]).yMax <= row.y, $"{at} overlaps the row above");

            var avatar = Canvas(rows[i].playerAvatarImage!);
            Assert.True(Inside(avatar, row, AvatarMargin), $"{at}: avatar {avatar} not inside with a margin");
            var position = Canvas(rows[i].playerPosition!);
            var name = Canvas(rows[i].playerDisplayName!);
            var score = Canvas(rows[i].playerScore!);
            foreach (var (what, text) in new[] { ("position", position), ("name", name), ("score", score) })
            {
                Assert.True(Inside(text, row, 0f), $"{at}: {what} {text} leaves the row");
                // Compares vertical centres, so texts of different heights still line up, to
                // within half a pixel.
                Assert.Equal(row.y + row.height / 2f, text.y + text.height / 2f, 0.5f);
            }
            Assert.Equal(row.y + row.height / 2f, avatar.y + avatar.height / 2f, 0.5f);
            Assert.True(score.xMax <= row.xMax - ScoreMargin, $"{at}: score {score} has no margin inside the border");
            // Left to right without overlap: rank, avatar, name, score.
            Assert.True(position.xMax <= avatar.x && avatar.xMax < name.x && name.xMax <= score.x, $"{at}: {position} {avatar} {name} {score}");
        }
    }

    [Fact]
    public void The_two_lists_and_their_captions_do_not_overlap()
    {
        var game = ShellGame.Start();
        game.Backend.Top = Board(0, "Maple");
        game.Backend.Around = Board(3, "Maple");
        game.PopUps.PopLeaderboard();
        game.Seconds(1f);

        var popUp = game.PopUps.leaderboardPopUp!.GetComponent<LeaderboardPopUp>()!;
        var topBack = Canvas(popUp.leaderboardTop!.gameObject.parent!);
        var youBack = Canvas(popUp.leaderboardYou!.gameObject.parent!);
        var topCaption = Canvas(game.Find("TOP_10"));
        var youCaption = Canvas(game.Find("AROUND_YOU"));
        var panel = popUp.leaderboardTop.gameObject.parent!.parent!;
        // Searches only the panel's direct children, and Single fails if there is no "Title" there
        // or more than one.
        var title = Canvas(Enumerable.Range(0, panel.childCount).Select(panel.GetChild).Single(c => c.name == "Title"));
        // Listed from top to bottom. Sorting must leave the list unchanged, so an overlap such as
        // a caption starting above the end of the title swaps two values and fails; equal
        // neighbours pass.
        float[] edges = [title.yMax, topCaption.y, topCaption.yMax, topBack.y, topBack.yMax, youCaption.y, youCaption.yMax, youBack.y];
        Assert.Equal(edges.Order(), edges);
    }
}
