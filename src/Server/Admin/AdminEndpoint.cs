/*
 * Runs one admin call from HTTP request to answer. The constructor lets each source register its
 * actions in one table; HandleAsync then checks the rate limit, the key and the action name in
 * that order, reads the body, runs the handler and writes the audit row before the answer.
 * Refusals at any step are thrown as ApiException and meet in one catch, which picks the audit
 * outcome and writes the error answer.
 */
using Microsoft.AspNetCore.Http.Features;
using SprigoRecycle.Records;
using SprigoRecycle.Server.Accounts;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Admin;

/// <summary>
/// POST /admin/{Action} for operators, with the X-Admin-Key header. Disabled while no admin key is
/// configured. Admin calls have their own rate limit per address, and every call, whatever its
/// outcome, leaves a row in the audit trail.
/// </summary>
public sealed class AdminEndpoint
{
    /// <summary>The HttpContext item that names a known action, for the request metrics.</summary>
    public const string ActionItem = "sprigo.admin-action";

    public static readonly ApiError Disabled = new(403, "AdminDisabled", ErrorCodes.AdminDisabled,
        "Admin is switched off on this server: no admin key is configured.");
    public static readonly ApiError WrongKey = new(403, "Forbidden", ErrorCodes.Forbidden,
        "The admin key is wrong or missing (header X-Admin-Key).");

    private readonly Database _db;
    private readonly ServerSettings _settings;
    private readonly AdminLimiters _limits;
    private readonly AuditLog _audit;
    private readonly AdminActionTable _actions = new();

    public AdminEndpoint(Database db, ServerSettings settings, AdminLimiters limits, AuditLog audit, IEnumerable<IAdminActionSource> sources)
    {
        _db = db;
        _settings = settings;
        _limits = limits;
        _audit = audit;
        // Names must be unique across all sources: the table adds to a dictionary, so a duplicate
        // throws here and the endpoint can't be constructed.
        foreach (var source in sources) source.Register(_actions);
    }

    /// <summary>Every action the domains registered.</summary>
    public IEnumerable<string> Actions => _actions.Names;

    public async Task HandleAsync(HttpContext http, string action)
    {
        string caller = http.Connection.RemoteIpAddress?.ToString() ?? "local";
        // Stays null until the body has been read, so audit rows for earlier refusals have no
        // target, amount or detail.
        AdminCall? call = null;
        // Set for registered names only, so arbitrary text from the URL never becomes an action
        // name in the metrics.
        if (_actions.TryGet(action, out var found)) http.Items[ActionItem] = action;
        AdminHandler? handler = found;
        try
        {
            // Comes before the key check, so an address that has used up its wrong keys is refused
            // even when it now sends the right one.
            if (!_limits.TryCall(caller)) throw new ApiException(ApiError.TooMany);
            string? given = http.Request.Headers["X-Admin-Key"].FirstOrDefault();
            if (_settings.AdminKey is null) throw new ApiException(Disabled);
            if (given is null || !Secrets.SameSecret(given, _settings.AdminKey))
            {
                // A missing key counts as a wrong one.
                _limits.RecordWrongKey(caller);
                throw new ApiException(WrongKey);
            }
            // Content uploads may be larger than the server's default body limit.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = _settings.MaxAdminBodyBytes;
            // Checked after the key, so a caller without it can't find out which action names
            // exist.
            if (handler is null) throw new ApiException(ApiError.NotFound("Admin action"));
            // The size limit has to be raised before this read, because the feature becomes
            // read-only once reading starts. The document must also outlive the handler, whose
            // RequestBody is built on its root element.
            using var doc = await BodyReader.ReadObjectAsync(http.Request, _settings.MaxAdminBodyBytes, _settings.BodyIdle);
            call = new AdminCall(new RequestBody(doc.RootElement));
            object result;
            try
            {
                result = await handler(call);
            }
            catch (RecordProblem p)
            {
                // Rethrown as ApiException so that the outer catch audits it as a refusal with
                // status 400 and not as a server failure.
                throw new ApiException(ApiError.InvalidRecord(p.Where, p.Problem));
            }
            catch (Exception e) when (_db.IsCheckViolation(e))
            {
                throw new ApiException(new ApiError(400, "BalanceLimitReached", ErrorCodes.BalanceLimitReached,
                    "The change would take a value out of its allowed range."));
            }
            await _audit.WriteAsync(action, call, AuditLog.Allowed, 200, null, caller);
            await Answers.WriteAsync(http, 200, Json.Serialize(result));
        }
        catch (ApiException e)
        {
            // For example, a wrong key (403) is denied, a spent limit (429) is throttled, and an
            // unknown action (404) is refused.
            string outcome = e.Error.Status switch { 403 => AuditLog.Denied, 429 => AuditLog.Throttled, _ => AuditLog.Refused };
            if (outcome == AuditLog.Throttled) await _audit.WriteThrottledAsync(action, caller);
            else await _audit.WriteAsync(action, call, outcome, e.Error.Status, e.Error.Error + ": " + e.Error.ErrorMessage, caller);
            await Answers.WriteErrorAsync(http, e.Error);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Only the exception's type name goes into the audit row; the rethrow leaves the
            // answer to the caller of this method.
            await _audit.WriteAsync(action, call, AuditLog.Failed, 500, e.GetType().Name, caller);
            throw;
        }
    }
}
