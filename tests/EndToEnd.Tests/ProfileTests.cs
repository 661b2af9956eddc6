/*
 * Checks the rules for display names by having players call SetDisplayName: a name is unique
 * whatever its letter case, padding is refused, and a player who has set a name cannot set
 * another. A refused name must neither be stored nor use up that one change. Each test signs up
 * its own players and makes random names, so names kept by the shared server do not collide. The
 * last test only compares two constants.
 */
using System.Net;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>Display names are unique among players.</summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class ProfileTests(StandaloneServer server) : IDisposable
{
    private readonly ContractClient client = server.NewClient();

    public void Dispose() => client.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("upper")]
    [InlineData("lower")]
    [InlineData("padded")]
    public async Task A_display_name_another_player_has_answers_400(string variant)
    {
        var owner = await client.NewPlayerAsync();
        var name = "Sprout" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, owner.Ticket)).Ok();
        // For Sprout1a2b the variants are SPROUT1A2B, sprout1a2b and the name with spaces around
        // it. The empty variant falls through to the exact name.
        var clash = variant switch
        {
            "upper" => name.ToUpperInvariant(),
            "lower" => name.ToLowerInvariant(),
            "padded" => "  " + name + " ",
            _ => name,
        };

        // This player has never had a name, so any name found in the profile afterwards must be
        // the refused one.
        var other = await client.NewPlayerAsync();
        var answer = await client.PostAsync("SetDisplayName", new { DisplayName = clash }, other.Ticket);

        // A padded name is not a name the editor can make: refused before it is compared.
        ContractAssert.Error(answer, HttpStatusCode.BadRequest, variant == "padded" ? "InvalidRequest" : "NameNotAvailable");
        var profile = (await client.PostAsync("ReadPlayerProfile", new { }, other.Ticket)).Ok().GetProperty("Profile");
        // The field may be missing, null or empty; only a non-empty name fails.
        Assert.False(profile.TryGetProperty("DisplayName", out var kept) && kept.GetString() is { Length: > 0 },
            "the refused name was kept");
    }

    [Fact]
    public async Task A_player_changes_the_name_once_even_in_other_letters()
    {
        var player = await client.NewPlayerAsync();
        var name = "Twig" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, player.Ticket)).Ok();
        var again = await client.PostAsync("SetDisplayName", new { DisplayName = name.ToUpperInvariant() }, player.Ticket);
        // The player's own name in capitals is refused with 403 because the change is used up, not
        // with the 400 of a clash with another player.
        ContractAssert.Error(again, HttpStatusCode.Forbidden, "NameChangeUsed");
    }

    [Fact]
    public async Task A_refused_clash_leaves_the_one_change_for_another_name()
    {
        var first = await client.NewPlayerAsync();
        var name = "Moss" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, first.Ticket)).Ok();

        var second = await client.NewPlayerAsync();
        // The second player is refused first and then succeeds with a free name, which could not
        // happen if the refusal had used up the change.
        ContractAssert.Error(await client.PostAsync("SetDisplayName", new { DisplayName = name }, second.Ticket), HttpStatusCode.BadRequest, "NameNotAvailable");
        (await client.PostAsync("SetDisplayName", new { DisplayName = name + "x" }, second.Ticket)).Ok();
    }

    /// <summary>
    /// The server and the game each hold this prefix separately, so changing only one of them fails
    /// here.
    /// </summary>
    [Fact]
    public void The_game_and_the_server_share_one_avatar_url_prefix() =>
        Assert.Equal(SprigoRecycle.Server.Hosting.ServerSettings.DefaultAvatarUrlPrefix, SprigoRecycle.Game.Backend.PlayerData.fakeUrl);
}
