/*
 * Answers one API operation per call, from the request's headers to the JSON written back.
 * HandleAsync finds the operation, checks the session and the account's limit where the operation
 * needs them, and only then reads the body and runs the handler. AuthenticateAsync turns a bearer
 * ticket into a player id, from the session cache if it can and otherwise from the database.
 * Refusals travel as ApiException to the catch blocks, which write the answer.
 */
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Leaderboards;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Hosting;

/// <summary>POST /api/{Operation}: reads the body, checks the session, runs the operation and answers.</summary>
public sealed class ApiEndpoint(OperationTable ops, Database db, ServerSettings settings, Limiters limiters,
    ILeaderboardIndex boards, SessionCache sessions, TimeProvider clock, ILogger<ApiEndpoint> log)
{
    public async Task HandleAsync(HttpContext http, string operation)
    {
        try
        {
            if (!ops.TryGet(operation, out var op))
            {
                await Answers.WriteErrorAsync(http, ApiError.NotFound("Operation"));
                return;
            }
            string? idempotencyKey = http.Request.Headers["Idempotency-Key"].FirstOrDefault();
            // A missing header is allowed and leaves the key null; an empty one has length 0 and
            // is refused, as is one of 101 characters.
            if (idempotencyKey is not null && idempotencyKey.Length is < 1 or > 100)
                throw new ApiException(ApiError.Invalid("Idempotency-Key", "must be 1 to 100 characters"));

            var now = clock.GetUtcNow();

            string? playerId = null;
            if (op.NeedsSession)
            {
                playerId = await AuthenticateAsync(http, now.ToUnixTimeMilliseconds());
                using var lease = await limiters.PerAccount.AcquireAsync(playerId);
                if (!lease.IsAcquired) throw new ApiException(ApiError.TooMany);
            }

            // Read after the session and limit checks, so a refused caller's body is never parsed.
            // The rented buffer behind it must outlive the handler, whose RequestBody reads from
            // it.
            using var body = await BodyReader.ReadObjectAsync(http.Request, settings.MaxBodyBytes, settings.BodyIdle);
            var call = new ApiCall(http, new RequestBody(body.RootElement), playerId, idempotencyKey, now);
            object result = await op.Handler(call);
            foreach (var u in call.BoardUpdates)
                await boards.SetAsync(new BoardKey(u.Statistic, u.Version), u.PlayerId, u.Value, u.ReachedSequence);
            // RawJson is text already serialized, such as a stored idempotent answer, and goes out
            // as it is.
            if (result is RawJson raw) await Answers.WriteAsync(http, 200, raw.Text);
            else await Answers.WriteJsonAsync(http, 200, result, call.AnswerSizeHint);
        }
        catch (ApiException e)
        {
            await Answers.WriteErrorAsync(http, e.Error);
        }
        catch (Exception e) when (db.IsCheckViolation(e))
        {
            await Answers.WriteErrorAsync(http, new ApiError(400, "BalanceLimitReached", ErrorCodes.BalanceLimitReached, "The change would take a value out of its allowed range."));
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            log.LogError("Operation {Operation} failed: {Kind}: {Message}", operation, e.GetType().Name, e.Message);
            // Once the response has started its status can no longer change, so the failure is
            // only logged.
            if (!http.Response.HasStarted) await Answers.WriteErrorAsync(http, ApiError.Internal);
        }
    }

    private async Task<string> AuthenticateAsync(HttpContext http, long now)
    {
        string? header = http.Request.Headers.Authorization.FirstOrDefault();
        const string prefix = "Bearer ";
        // The 300 characters include the seven of the prefix.
        if (header is null || !header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || header.Length > 300)
            throw new ApiException(ApiError.NotAuthenticated);
        string ticket = header[prefix.Length..].Trim();
        if (ticket.Length == 0) throw new ApiException(ApiError.NotAuthenticated);
        string hash = Secrets.Sha256Hex(ticket);
        if (sessions.TryGet(hash, now, out string cached)) return cached;
        // A ticket that yields no owner is refused without a database read.
        if (SessionTickets.PlayerOf(ticket) is not { } owner) throw new ApiException(ApiError.NotAuthenticated);
        // Taken before the read, so the generation given to Add is never newer than the account
        // row it accompanies.
        long generation = sessions.Generation;
        var account = await db.ReadAsync(c => AccountStore.FindBySessionAsync(c, owner, hash, now));
        if (account is null) throw new ApiException(ApiError.NotAuthenticated);
        if (account.Value.Banned) throw new ApiException(ApiError.Banned);
        sessions.Add(hash, account.Value.PlayerId, account.Value.ExpiresAt, generation);
        return account.Value.PlayerId;
    }
}
