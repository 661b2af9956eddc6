/*
 * Checks when the two leaderboard lists ask the backend for data, what their rows and empty notes
 * show, and what a tap on a row opens. Each test sets the answers on game.Backend, opens the
 * pop-up and steps three frames so that the answers arrive and rows are built. The backend's Calls
 * list shows whether an opening sent requests. Closing and reopening keeps the loaded rows unless
 * the reload flags on game.Game are raised first.
 */
using System.Numerics;
using SprigoRecycle.Backend.Client;
using SprigoRecycle.Engine;
using SprigoRecycle.Game.Leaderboards;
using SprigoRecycle.Game.Shell;
using SprigoRecycle.Game.Tests.Shell;

namespace SprigoRecycle.Game.Tests.Leaderboards;

/// <summary>The real leaderboard pop-up of "Main", opened from the menu's TOP tab and stepped headless.</summary>
public class LeaderboardPopUpTests
{
    /// <summary>
    /// Position counts from zero and also makes the player id, so position 0 gives "P0". A null
    /// name is sent as an empty string, as for a player who never chose one.
    /// </summary>
    private static LeaderboardEntry Entry(int position, string? name, int score) =>
        new() { Position = position, DisplayName = name ?? "", StatValue = score, PlayerId = "P" + position, AvatarUrl = "https://avatars.sprigorecycle.invalid/AvatarSmogglor" };

    /// <summary>
    /// Skips rows already marked destroyed, since these can still be among the children after a
    /// reload and would be counted beside the new ones.
    /// </summary>
    private static List<LeaderboardRow> Rows(LeaderboardList list)
    {
        var rows = new List<LeaderboardRow>();
        for (int i = 0; i < list.gameObject.childCount; i++)
            if (list.gameObject.GetChild(i).GetComponent<LeaderboardRow>() is { } row && !row.isDestroyed) rows.Add(row);
        return rows;
    }

    [Fact]
    public void First_opening_fetches_both_lists_a_reopening_sends_nothing_and_a_name_change_reloads()
    {
        var game = ShellGame.Start();
        game.Backend.Top = [Entry(0, "Maple", 20), Entry(1, null, 18), Entry(2, "Cedar", 7)];
        game.Backend.Around = [];
        game.PopUps.PopLeaderboard();
        game.Frames(3);
        // One request for each list, the top one first; it starts at position 0 and asks for 10
        // entries.
        Assert.Equal(["ReadLeaderboard Score 0 10", "ReadLeaderboardAroundPlayer Score 10"], game.Backend.Calls);

        var popUp = game.PopUps.leaderboardPopUp!.GetComponent<LeaderboardPopUp>()!;
        var top = Rows(popUp.leaderboardTop!);
        // The rank shown is the position plus one, so positions 0, 1 and 2 read 1, 2 and 3.
        Assert.Equal(["1", "2", "3"], top.Select(r => r.playerPosition!.text));
        // The empty name of the second entry is replaced by a fixed text instead of leaving a gap.
        Assert.Equal(["Maple", "UnregisteredPlayer", "Cedar"], top.Select(r => r.playerDisplayName!.text));
        Assert.Equal(["20", "18", "7"], top.Select(r => r.playerScore!.text));
        // The sprite name matches the last segment of the entry's avatar address.
        Assert.All(top, r => Assert.Equal("AvatarSmogglor", r.playerAvatarImage!.sprite));
        // Rows are 60.4 apart from a start of 18.2, so the third row, index 2, sits at 18.2 +
        // 120.8 = 139.
        Assert.Equal(new Vector2(-7.79f, 18.2f + 60.4f * 2), ((RectTransform)top[2].transform).anchoredPosition);
        Assert.Empty(Rows(popUp.leaderboardYou!));
        Assert.False(popUp.leaderboardTop!.load);
        Assert.False(popUp.leaderboardYou!.load);
        Assert.False(popUp.leaderboardTop.loadingCircle!.parent!.activeSelf);

        game.PopUps.ClosePopUp(game.PopUps.leaderboardPopUp);
        game.PopUps.PopLeaderboard();
        game.Frames(3);
        // Still the two calls of the first opening: the lists were reused.
        Assert.Equal(2, game.Backend.Calls.Count);

        // A stored name change raises both flags: the next showing fetches both again, once.
        game.PopUps.ClosePopUp(game.PopUps.leaderboardPopUp);
        game.Game.reloadLeaderboardTop = game.Game.reloadLeaderboardYou = true;
        game.Backend.Top = [Entry(0, "Fern", 30)];
        game.PopUps.PopLeaderboard();
        game.Frames(3);
        Assert.Equal(4, game.Backend.Calls.Count);
        Assert.Equal(["Fern"], Rows(popUp.leaderboardTop).Select(r => r.playerDisplayName!.text));
        // Loading lowers both flags again; if they stayed up, the next opening would fetch once
        // more.
        Assert.False(game.Game.reloadLeaderboardTop || game.Game.reloadLeaderboardYou);
    }

    [Fact]
    public void A_row_opens_that_players_profile()
    {
        var game = ShellGame.Start();
        game.Backend.Top = [Entry(0, "Maple", 20)];
        game.PopUps.PopLeaderboard();
        game.Frames(3);
        // Single also checks that one entry made exactly one row.
        var row = Rows(game.PopUps.leaderboardPopUp!.GetComponent<LeaderboardPopUp>()!.leaderboardTop!).Single();
        Assert.Equal("P0", row.playerId);
        game.Tap(row.gameObject);
        // This backend has no profiles: the request fails and the connection error replaces the dialogs.
        var profile = game.PopUps.profilePopUp!.GetComponent<SprigoRecycle.Game.Profile.ProfilePopUp>()!;
        // The tapped id is another player's, so the profile opens without its edit button even
        // though its data never arrives.
        Assert.False(profile.ownProfile);
        Assert.False(profile.editButton!.activeSelf);
    }

    [Fact]
    public void An_empty_answer_says_nobody_is_on_the_board_and_the_note_goes_once_rows_arrive()
    {
        var game = ShellGame.Start();
        game.Backend.Top = [];
        game.Backend.Around = [];
        game.PopUps.PopLeaderboard();
        // Fetched before any frame is stepped, so the check below sees the lists while their
        // answers are still outstanding.
        var popUp = game.PopUps.leaderboardPopUp!.GetComponent<LeaderboardPopUp>()!;
        // While the lists load there is only the spinner.
        Assert.False(popUp.leaderboardTop!.emptyNote!.activeSelf);
        game.Frames(3);
        // Each list has its own text for an empty board, so both are checked with the text that
        // belongs to them.
        foreach (var (list, text) in new (LeaderboardList, string)[] { (popUp.leaderboardTop, LeaderboardTop.EmptyText), (popUp.leaderboardYou!, LeaderboardYou.EmptyText) })
        {
            Assert.True(list.emptyNote!.activeInHierarchy);
            Assert.Equal(text, list.emptyNote.GetComponent<SprigoRecycle.Engine.UI.Text>()!.text);
            Assert.False(list.loadingCircle!.parent!.activeSelf);
        }

        game.PopUps.ClosePopUp(game.PopUps.leaderboardPopUp);
        // Without the flags the reopening would keep the empty lists, and the notes would rightly
        // stay.
        game.Game.reloadLeaderboardTop = game.Game.reloadLeaderboardYou = true;
        game.Backend.Top = [Entry(0, "Fern", 30)];
        game.Backend.Around = [Entry(0, "Fern", 30)];
        game.PopUps.PopLeaderboard();
        game.Frames(3);
        Assert.False(popUp.leaderboardTop.emptyNote.activeSelf);
        Assert.False(popUp.leaderboardYou!.emptyNote!.activeSelf);
        Assert.Single(Rows(popUp.leaderboardTop));
    }
}
