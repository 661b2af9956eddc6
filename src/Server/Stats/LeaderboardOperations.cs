/*
 * Answers the two leaderboard reads of the API. Register puts the handlers into the operation
 * table; each one resolves the board from the request, lets RankReader fill a list of ranked rows,
 * and then joins display names and avatars to them. Profiles come from the shared cache first, and
 * those missing are read from the database in one call.
 */
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Stats;

/// <summary>
/// DisplayName and AvatarUrl are also null when no profile was found for the player.
/// </summary>
public sealed record LeaderboardEntry(int Position, long StatValue, string? DisplayName, string PlayerId, string? AvatarUrl);

public sealed class LeaderboardOperations(Database db, RankReader ranks, TitleCache cache, ProfileCache profileCache)
{
    public void Register(OperationTable ops)
    {
        ops.Add<ReadLeaderboardRequest, LeaderboardAnswer>("ReadLeaderboard", ReadLeaderboard);
        ops.Add<ReadLeaderboardAroundPlayerRequest, LeaderboardAnswer>("ReadLeaderboardAroundPlayer", ReadAroundPlayer);
    }

    /// <summary>
    /// The resolved version is part of the key and is echoed in the answer, so a caller who sent
    /// none learns which board was read.
    /// </summary>
    private async Task<BoardKey> BoardAsync(ApiCall call)
    {
        string name = call.Body.RequiredString("StatisticName", 100);
        long? version = call.Body.Long("Version", 0, int.MaxValue, allowText: true);
        if (version is null)
        {
            // A statistic with no version in the title data falls back to version 0.
            version = (await cache.TitleAsync()).StatVersions.GetValueOrDefault(name);
        }
        // The cast cannot overflow for a version from the request, which was bounded by
        // int.MaxValue above.
        return new BoardKey(name, (int)version.Value);
    }

    private async Task<object> ReadLeaderboard(ApiCall call)
    {
        var board = await BoardAsync(call);
        int start = (int)(call.Body.Long("StartPosition", 0, int.MaxValue) ?? 0);
        int count = (int)call.Body.RequiredLong("MaxResultsCount", 1, 100);
        var rows = new List<RankedEntry>(count);
        await ranks.GetRangeAsync(board, start, count, rows);
        return new LeaderboardAnswer(await WithProfilesAsync(rows), board.Version);
    }

    private async Task<object> ReadAroundPlayer(ApiCall call)
    {
        var board = await BoardAsync(call);
        int count = (int)call.Body.RequiredLong("MaxResultsCount", 1, 100);
        // Without a PlayerId the window is centred on the caller.
        string player = call.Body.String("PlayerId", 100) ?? call.PlayerId;
        var rows = new List<RankedEntry>(count);
        // The returned rank is not needed: each row carries its own position, and a player who is
        // not on the board leaves the list empty.
        await ranks.GetAroundPlayerAsync(board, player, count, rows);
        return new LeaderboardAnswer(await WithProfilesAsync(rows), board.Version);
    }

    private async Task<List<LeaderboardEntry>> WithProfilesAsync(List<RankedEntry> rows)
    {
        var profiles = new Dictionary<string, Profile>(rows.Count, StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var r in rows)
            if (profileCache.TryGet(r.PlayerId, out var cached)) profiles[r.PlayerId] = cached;
            else missing.Add(r.PlayerId);
        if (missing.Count > 0)
        {
            // Taken before the database read, so the number handed to Add belongs to the cache as
            // it was before these profiles were read; taken afterwards, it would hide a change
            // made meanwhile.
            long generation = profileCache.Generation;
            var read = await db.ReadAsync(c => AccountStore.ProfilesAsync(c, missing));
            profileCache.Add(read.Values, generation);
            foreach (var (id, p) in read) profiles[id] = p;
        }
        var list = new List<LeaderboardEntry>(rows.Count);
        foreach (var r in rows)
        {
            // A row without a profile is still listed, so positions stay consecutive.
            profiles.TryGetValue(r.PlayerId, out var p);
            list.Add(new LeaderboardEntry(r.Position, r.Value, p?.DisplayName, r.PlayerId, p?.AvatarUrl));
        }
        return list;
    }
}
