/*
 * Opens the real event dialog in a headless game and checks the geometry, text fitting and tint of
 * its leaderboard rows. Show does the setup: it fills both boards, sets the server time, opens the
 * dialog and lets a second pass, and only then are rectangles read. Rows collects the live rows of
 * one list in child order, and Canvas puts their parts into one coordinate space so that they can
 * be compared. The tap tests use Show and Rows as well, so a change to the sample boards affects
 * them too.
 */
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.UI;
using SprigoRecycle.Game.Backend;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Presentation;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Events;

/// <summary>
/// How the event dialog lays out its two leaderboards, measured in canvas pixels once it has
/// shown: every row holds its avatar and texts clear of its outline, and the rows stay apart
/// inside their lists.
/// </summary>
public class EventLeaderboardRowLayoutTests
{
    /// <summary>
    /// The server time and the event's start and end are all counted from this moment, so the event
    /// is running whenever the tests are.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 10, 12, 0, 0);
    private const float AvatarMargin = 5f;
    // Clear of the card's outline and a little more, on both sides.
    private const float TextMargin = 8f;

    /// <summary>
    /// Event times are text in the strict form the records parse. The invariant culture keeps "/"
    /// and ":" as they are; another culture could put in its own separators. At(-1) gives
    /// "10/01/2027 11:00:00".
    /// </summary>
    private static string At(double hours) => Now.AddHours(hours).ToString("dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Positions count from zero and scores fall by one per place. The second row carries the name
    /// under test and the third is the player's own, whatever the first position: Board(4, ...)
    /// gives P4, P5 with the long name, "me", P7 and P8.
    /// </summary>
    private static List<LeaderboardEntry> Board(int firstPosition, string longName, int topScore) =>
        Enumerable.Range(firstPosition, GameEventPopUp.RowsPerList).Select(p => new LeaderboardEntry
        {
            Position = p,
            DisplayName = p == firstPosition + 1 ? longName : "Player" + p,
            StatValue = topScore - p,
            PlayerId = p == firstPosition + 2 ? "me" : "P" + p,
            AvatarUrl = "https://avatars.sprigorecycle.invalid/AvatarSmogglor",
        }).ToList();

    internal static (ShellGame Game, GameEventPopUp PopUp) Show(int aroundFrom, string longName, int topScore = 987654321)
    {
        var game = ShellGame.Start();
        // The same id appears in both boards, which is how the dialog can tell the player's own
        // row from the rest.
        game.Data.playerData.playerId = "me";
        game.Backend.Top = Board(0, longName, topScore);
        game.Backend.Around = Board(aroundFrom, longName, topScore);
        // The record holds seconds since the epoch, so the fixed moment is converted. It must be
        // set before the dialog opens, as must the boards.
        game.Data.serverData = new ServerData { serverDateTime = (Now - RecordDates.Epoch).TotalSeconds };
        var gameEvent = new GameEvent
        {
            type = GameEvent.LeaderboardType, code = "Rush", version = "1", name = "Rush", stage = 0, attempts = 1, active = true,
            eventPrizeType = "GL", startTime = At(-1), endTime = At(5),
            medals = new List<Medals> { new() { id = "100", goal = "3" }, new() { id = "500", goal = "1" } },
        };
        game.Data.gameEvents = new GameEvents { gameEvents = new List<GameEvent> { gameEvent } };
        game.PopUps.PopGameEvent(gameEvent);
        // Lets the dialog finish showing before it is measured.
        game.Seconds(1f);
        return (game, game.PopUps.gameEventPopUp!.GetComponent<GameEventPopUp>()!);
    }

    /// <summary>
    /// Positions are compared in canvas space because the row, its parts and the list have
    /// different parents, whose local coordinates don't match.
    /// </summary>
    private static RectF Canvas(Component c) => ((RectTransform)c.transform).canvasRect;
    private static RectF Canvas(GameObject go) => ((RectTransform)go.transform).canvasRect;

    /// <summary>
    /// The margin applies on all four sides, with a hundredth of a pixel allowed for rounding. With
    /// an outer span of 0 to 100 and a margin of 5, the inner one may reach from 4.99 to 95.01.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer, float margin) =>
        inner.x >= outer.x + margin - 0.01f && inner.xMax <= outer.xMax - margin + 0.01f
        && inner.y >= outer.y + margin - 0.01f && inner.yMax <= outer.yMax - margin + 0.01f;

    /// <summary>
    /// OfType drops the nulls from children that have no row component, and destroyed rows are left
    /// out, so the count covers live rows only. The child order is kept, which lets the tests treat
    /// an index as a place in the list.
    /// </summary>
    internal static List<EventLeaderboardRow> Rows(GameObject list) =>
        Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).GetComponent<EventLeaderboardRow>())
            .OfType<EventLeaderboardRow>().Where(r => !r.isDestroyed).ToList();

    /// <summary>
    /// Each case gives the list to measure, the first place in the around-the-player board and the
    /// name in the second row. The top board starts at place 0 in all of them.
    /// </summary>
    public static TheoryData<bool, int, string> Lists => new()
    {
        { true, 0, "WillowbrookGreenleaf" },   // TOP 5, with a name of the longest kind
        { false, 4, "Bo" },                     // around a player near the top
        { false, 1_234_560, "MMMMMMMMMMMMMMMMMMMM" }, // far down a large board: seven-digit places, the widest name
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Five_rows_each_hold_avatar_and_texts_clear_of_the_outline_and_stay_apart(bool top, int aroundFrom, string longName)
    {
        var (_, popUp) = Show(aroundFrom, longName);
        var list = top ? popUp.listTop! : popUp.listPlayer!;
        var rows = Rows(list);
        Assert.Equal(GameEventPopUp.RowsPerList, rows.Count);

        var listRect = Canvas(list);
        var board = Canvas(popUp.leaderboardPanel!);
        var panel = Canvas(popUp.leaderboardPanel!.parent!);
        // The board has to keep 40 pixels from its parent panel, which leaves room for the panel's
        // border.
        Assert.True(Inside(board, panel, 40f), $"board {board} is not inside the panel's border {panel}");
        for (int i = 0; i < rows.Count; i++)
        {
            var row = Canvas(rows[i]);
            string at = $"row {i} {row}";
            Assert.True(Inside(row, listRect, 0f) && Inside(row, board, 0f), $"{at} leaves its list {listRect} or board {board}");
            // Canvas y grows downwards here, so the row above must end at or before the top of
            // this one. Rows may touch but not overlap.
            if (i > 0) Assert.True(Canvas(rows[i - 1]).yMax <= row.y, $"{at} overlaps the row above");

            var avatar = Canvas(rows[i].avatar!);
            Assert.True(Inside(avatar, row, AvatarMargin), $"{at}: avatar {avatar} not inside with a margin");
            // Avatar and texts share the row's middle line, give or take half a pixel.
            Assert.Equal(row.y + row.height / 2f, avatar.y + avatar.height / 2f, 0.5f);
            var texts = new[] { ("position", rows[i].position!), ("name", rows[i].playerName!), ("score", rows[i].score!) };
            foreach (var (what, text) in texts)
            {
                var box = Canvas(text);
                // Only the left and right sides need the text margin; a box may fill the row's
                // whole height, hence the zero margin in the second check.
                Assert.True(box.x >= row.x + TextMargin && box.xMax <= row.xMax - TextMargin && Inside(box, row, 0f),
                    $"{at}: {what} {box} runs onto the outline");
                Assert.Equal(row.y + row.height / 2f, box.y + box.height / 2f, 0.5f);
                // What is written fits its box at the size it was given.
                Assert.True(text.plainText.Length * text.fontSize * TextFit.EmPerCharacter <= ((RectTransform)text.transform).size.X + 0.01f,
                    $"{at}: {what} \"{text.plainText}\" at {text.fontSize} is wider than its box");
            }
            var (position, name, score) = (Canvas(rows[i].position!), Canvas(rows[i].playerName!), Canvas(rows[i].score!));
            // Left to right without overlap: place, avatar, name, score.
            Assert.True(position.xMax <= avatar.x && avatar.xMax < name.x && name.xMax <= score.x, $"{at}: {position} {avatar} {name} {score}");
        }
    }

    /// <summary>
    /// Each case is a name and the top score. The name sits one place below the top, so its row
    /// shows that score less one, and a wide score leaves the name less room.
    /// </summary>
    public static TheoryData<string, int> Names => new()
    {
        { "ThistledownMeadowfox", 1_987_654 },   // twenty letters beside a seven-digit score
        { "MMMMMMMMMMMMMMMMMMMM", 9_999_999 },
        { "WWWWWWWWWWMMMMMMMMMM", 1_543_210 },   // wide letters: each counts for nearly two
        { "Bo", 1_987_654 },                     // short: whole, at full size
        { "Maplethorpe", 12 },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_long_name_stays_readable_and_gives_way_with_an_ellipsis(string name, int topScore)
    {
        var (_, popUp) = Show(4, name, topScore);
        var row = Rows(popUp.listTop!)[1];
        var text = row.playerName!;
        float width = ((RectTransform)text.transform).size.X;
        Assert.True(text.fontSize >= row.nameSmallestFontSize, $"\"{text.plainText}\" drawn at {text.fontSize}");
        // WidthEm measures the name by its letters, so a row of M or W needs more room than the
        // same number of narrow letters.
        Assert.True(TextFit.WidthEm(text.plainText) * text.fontSize <= width + 0.01f, $"\"{text.plainText}\" at {text.fontSize} is wider than {width}");
        if (text.plainText == name)
        {
            // A name shown whole must not be smaller than necessary: either it is at full size, or
            // one size larger would no longer fit. Names of one or two letters are exempt.
            Assert.True(name.Length <= 2 || TextFit.WidthEm(name) * (text.fontSize + 1) > width || text.fontSize == row.nameFontSize,
                $"\"{name}\" set at {text.fontSize}, smaller than it fits at");
            return;
        }
        // Cut: the name's start, as much of it as fits with the ellipsis at the smallest size.
        Assert.Equal(row.nameSmallestFontSize, text.fontSize);
        Assert.EndsWith(TextFit.Ellipsis, text.plainText);
        string kept = text.plainText[..^TextFit.Ellipsis.Length];
        Assert.StartsWith(kept, name);
        // The cut must be as late as possible: with one more letter of the name plus the ellipsis,
        // the text would be wider than its box.
        Assert.True((TextFit.WidthEm(name[..(kept.Length + 1)]) + TextFit.WidthEm(TextFit.Ellipsis)) * text.fontSize > width,
            $"\"{text.plainText}\" could have kept more of \"{name}\"");
    }

    [Fact]
    public void Only_the_players_own_row_is_tinted_and_its_outline_stays()
    {
        var (_, popUp) = Show(4, "Maple");
        var rows = Rows(popUp.listPlayer!);
        // Single also fails if the player's id appears on no row or on several.
        var mine = rows.Single(r => r.accountId == "me");
        Assert.Equal(EventLeaderboardRow.PlayerHighlight, mine.background!.color);
        Assert.All(rows.Where(r => r != mine), r => Assert.NotEqual(EventLeaderboardRow.PlayerHighlight, r.background!.color));
        // The tint fills the card's body; the card's own picture is the outline and keeps its colour.
        Assert.NotSame(mine.GetComponent<Image>(), mine.background);
        // Row 0 belongs to another player, so equal colours show that the tint left the outline
        // alone.
        Assert.Equal(rows[0].GetComponent<Image>()!.color, mine.GetComponent<Image>()!.color);
    }
}
