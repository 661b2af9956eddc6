using SprigoRecycle.Backend.Client;
using SprigoRecycle.Game.Events;
using SprigoRecycle.Game.Profile;

namespace SprigoRecycle.Game.Tests.Events;

/// <summary>
/// Pressing a row of an event's leaderboard opens the profile of the row's player over the event
/// dialog, the player's own row included, and closing the profile uncovers the dialog again.
/// </summary>
public class EventLeaderboardRowTapTests
{
    public static TheoryData<bool, string> Rows => new()
    {
        { true, "P0" },     // the leader in TOP 5
        { true, "P4" },     // the last row of TOP 5
        { false, "P6" },    // the neighbour just below the player in AROUND YOU
        { false, "me" },    // the player's own row: the profile read by its account id, like any other row
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_opens_its_players_profile_over_the_event_dialog_and_back_returns_to_it(bool top, string playerId)
    {
        var (game, popUp) = EventLeaderboardRowLayoutTests.Show(aroundFrom: 3, "Maple");
        foreach (var id in new[] { "P0", "P1", "P3", "P4", "P6", "P7", "me" })
            game.Backend.Profiles[id] = new PlayerProfile { PlayerId = id, DisplayName = "Name of " + id };
        var row = EventLeaderboardRowLayoutTests.Rows(top ? popUp.listTop! : popUp.listPlayer!).Single(r => r.accountId == playerId);

        game.Tap(row.gameObject);
        game.Frames(2);

        var profilePopUp = game.PopUps.profilePopUp!;
        var profile = profilePopUp.GetComponent<ProfilePopUp>()!;
        Assert.True(profilePopUp.activeInHierarchy);
        Assert.False(profile.ownProfile);
        Assert.Equal(("Name of " + playerId).ToUpperInvariant(), profile.playerName!.text);
        Assert.Equal(new[] { profilePopUp.transform, popUp.transform }, game.PopUps.popUpActive.ToArray());
        Assert.True(popUp.gameObject.activeInHierarchy);
        Assert.True(profilePopUp.transform.GetSiblingIndex() > popUp.transform.GetSiblingIndex());

        game.Back();
        Assert.False(profilePopUp.activeSelf);
        Assert.True(popUp.gameObject.activeInHierarchy);
        Assert.Equal(new[] { popUp.transform }, game.PopUps.popUpActive.ToArray());
    }
}
