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
        var clash = variant switch
        {
            "upper" => name.ToUpperInvariant(),
            "lower" => name.ToLowerInvariant(),
            "padded" => "  " + name + " ",
            _ => name,
        };

        var other = await client.NewPlayerAsync();
        var answer = await client.PostAsync("SetDisplayName", new { DisplayName = clash }, other.Ticket);

        ContractAssert.Error(answer, HttpStatusCode.BadRequest, "NameNotAvailable");
        var profile = (await client.PostAsync("ReadPlayerProfile", new { }, other.Ticket)).Ok().GetProperty("Profile");
        Assert.False(profile.TryGetProperty("DisplayName", out var kept) && kept.GetString() is { Length: > 0 },
            "the refused name was kept");
    }

    [Fact]
    public async Task A_player_may_set_their_own_name_again_in_other_letters()
    {
        var player = await client.NewPlayerAsync();
        var name = "Twig" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, player.Ticket)).Ok();
        var again = (await client.PostAsync("SetDisplayName", new { DisplayName = name.ToUpperInvariant() }, player.Ticket)).Ok();
        Assert.Equal(name.ToUpperInvariant(), again.GetProperty("DisplayName").GetString());
    }

    [Fact]
    public async Task A_freed_name_can_be_taken_by_another_player()
    {
        var first = await client.NewPlayerAsync();
        var name = "Moss" + Guid.NewGuid().ToString("N")[..8];
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, first.Ticket)).Ok();
        (await client.PostAsync("SetDisplayName", new { DisplayName = name + "x" }, first.Ticket)).Ok();

        var second = await client.NewPlayerAsync();
        (await client.PostAsync("SetDisplayName", new { DisplayName = name }, second.Ticket)).Ok();
    }
}
