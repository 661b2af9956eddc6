using System.Data.Common;
using System.Globalization;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Videos;

/// <param name="Token">What the client presents when the video has ended.</param>
/// <param name="LengthSeconds">How long the video runs: the token is accepted no sooner.</param>
public sealed record IssuedVideo(string Token, int LengthSeconds, long ReadyAtMs);

/// <param name="Day">The server day ("dd/MM/yyyy", UTC) on which the video started.</param>
public sealed record RedeemedVideo(VideoPurpose Purpose, string Day, long IssuedAtMs);

/// <summary>
/// Proofs of rewarded videos, the way an ad network calls a game server back: the server issues
/// a token when a video starts, bound to the account and to the video's purpose, and accepts it
/// once, no sooner than the video's length later and before it expires. The store's video may
/// start again only after its daily wait (<see cref="StoreVideoWait"/>), counted on the server's
/// clock. Both calls run inside the caller's transaction.
/// </summary>
public sealed class VideoTokens(ServerSettings settings)
{
    public static ApiException Invalid(string problem) => new(new ApiError(400, "VideoTokenInvalid", ErrorCodes.VideoTokenInvalid,
        "No finished rewarded video backs this request.", new Dictionary<string, string[]> { ["VideoToken"] = [problem] }));

    /// <summary>Issues a token for a video starting now; for the store's video, refuses while its wait runs (400 VideoNotReady with the seconds left).</summary>
    public async Task<IssuedVideo> IssueAsync(DbConnection c, DbTransaction tx, string playerId, VideoPurpose purpose, DateTimeOffset now)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        string day = ServerDay.Of(now);
        // The player's row first: two starts at once are counted one after the other.
        await PlayerLock.LockAsync(c, tx, playerId);
        await c.ExecAsync(tx, "DELETE FROM video_tokens WHERE player_id = @p AND expires_at < @t AND day <> @d",
            ("@p", playerId), ("@t", nowMs), ("@d", day));
        if (purpose.IsStore)
        {
            var (count, last) = (await c.ListAsync(tx,
                "SELECT COUNT(*), COALESCE(MAX(issued_at), 0) FROM video_tokens WHERE player_id = @p AND purpose = @u AND day = @d",
                r => (r.GetInt64(0), r.GetInt64(1)), ("@p", playerId), ("@u", purpose.Key), ("@d", day)))[0];
            long readyAgain = last + StoreVideoWait.WaitMsAfter(count);
            if (count > 0 && nowMs < readyAgain)
            {
                long seconds = (readyAgain - nowMs + 999) / 1000;
                throw new ApiException(new ApiError(400, "VideoNotReady", ErrorCodes.VideoNotReady,
                    "The store's video can be watched again later.",
                    new Dictionary<string, string[]> { ["WaitSeconds"] = [seconds.ToString(CultureInfo.InvariantCulture)] }));
            }
        }
        var issued = new IssuedVideo(Secrets.NewTicket(), settings.VideoLengthSeconds, nowMs + settings.VideoLengthSeconds * 1000L);
        await c.ExecAsync(tx,
            "INSERT INTO video_tokens (token, player_id, purpose, day, issued_at, ready_at, expires_at) VALUES (@k, @p, @u, @d, @i, @r, @e)",
            ("@k", issued.Token), ("@p", playerId), ("@u", purpose.Key), ("@d", day), ("@i", nowMs), ("@r", issued.ReadyAtMs),
            ("@e", nowMs + settings.VideoTokenLifetimeMinutes * 60_000L));
        return issued;
    }

    /// <summary>Uses up the token when it is this player's, for this purpose, unused, and its video has run; otherwise throws 400 VideoTokenInvalid.</summary>
    public async Task<RedeemedVideo> RedeemAsync(DbConnection c, DbTransaction tx, string playerId, string? token, VideoPurpose purpose, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token)) throw Invalid("is required");
        long nowMs = now.ToUnixTimeMilliseconds();
        // One statement checks and uses it, so two redemptions at once cannot both succeed.
        var used = await c.ListAsync(tx,
            """
            UPDATE video_tokens SET used_at = @t
            WHERE token = @k AND player_id = @p AND purpose = @u AND used_at IS NULL AND ready_at <= @t AND expires_at > @t
            RETURNING day, issued_at
            """,
            r => (r.GetString(0), r.GetInt64(1)), ("@t", nowMs), ("@k", token), ("@p", playerId), ("@u", purpose.Key));
        if (used.Count == 1) return new RedeemedVideo(purpose, used[0].Item1, used[0].Item2);
        var found = await c.ListAsync(tx, "SELECT player_id, purpose, ready_at, expires_at, used_at FROM video_tokens WHERE token = @k",
            r => (Player: r.GetString(0), Purpose: r.GetString(1), Ready: r.GetInt64(2), Expires: r.GetInt64(3), Used: !r.IsDBNull(4)),
            ("@k", token));
        if (found.Count == 0 || found[0].Player != playerId) throw Invalid("is unknown");
        var f = found[0];
        if (f.Purpose != purpose.Key) throw Invalid("was issued for another reward");
        if (f.Used) throw Invalid("was already used");
        if (nowMs < f.Ready) throw Invalid("is presented before the video ended");
        throw Invalid("has expired");
    }
}
