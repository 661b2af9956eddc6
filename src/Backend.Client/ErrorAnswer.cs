/*
 * Gives every failure the same BackendError form. FromAnswer handles an answer with a failure
 * status: it reads the body if it can and lets CodeOf choose the code from name, number or status.
 * Local handles failures the client finds itself, where no HTTP status is recorded.
 */
using System.Net;
using System.Text.Json;

namespace SprigoRecycle.Backend.Client;

/// <summary>Turns a failed HTTP answer (or no answer) into a <see cref="BackendError"/>.</summary>
public static class ErrorAnswer
{
    /// <summary>
    /// All fields are nullable so that a missing one can be told apart and replaced by a fallback.
    /// </summary>
    private sealed class WireError
    {
        public string? Error { get; set; }
        public int? ErrorCode { get; set; }
        public string? ErrorMessage { get; set; }
        public Dictionary<string, List<string>>? ErrorDetails { get; set; }
    }

    public static BackendError FromAnswer(string operation, HttpStatusCode status, string body)
    {
        WireError? wire = null;
        try
        {
            // The body text null deserializes to null without an exception, so wire can be null on
            // this path too.
            wire = JsonSerializer.Deserialize<WireError>(body, BackendJson.Options);
        }
        catch (JsonException)
        {
            // Not the error shape (a proxy page, an empty body): the status decides.
        }

        var statusNumber = (int)status;
        return new BackendError
        {
            Operation = operation,
            HttpStatus = statusNumber,
            Error = CodeOf(wire?.Error, wire?.ErrorCode, statusNumber),
            ErrorMessage = wire?.ErrorMessage ?? $"The server answered HTTP {statusNumber} {status}.",
            ErrorDetails = wire?.ErrorDetails,
        };
    }

    /// <summary>
    /// HttpStatus keeps its default 0, which GenerateErrorReport takes as no status to print.
    /// </summary>
    public static BackendError Local(string operation, BackendErrorCode code, string message) => new()
    {
        Operation = operation,
        Error = code,
        ErrorMessage = message,
    };

    /// <summary>
    /// Server names that differ from the enum's member names; the match is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, BackendErrorCode> Aliases = new(StringComparer.Ordinal)
    {
        ["NotAuthenticated"] = BackendErrorCode.NotAuthorized,
        ["InternalError"] = BackendErrorCode.ServerError,
        ["NameNotAvailable"] = BackendErrorCode.DisplayNameTaken,
    };

    /// <summary>
    /// The server's code name wins, then its number, then the HTTP status gives the kind of
    /// failure (an answer from a proxy, or a code this client doesn't know).
    /// </summary>
    public static BackendErrorCode CodeOf(string? name, int? number, int status)
    {
        // The number counts only when no name came: an unknown name with number 1005 and status
        // 404 gives NotFound.
        if (name != null)
        {
            if (Aliases.TryGetValue(name, out var alias))
                return alias;
            // Enum.TryParse also accepts digits, so the int test keeps a name such as "1005" from
            // passing as a code.
            if (!int.TryParse(name, out _)
                && Enum.TryParse<BackendErrorCode>(name, ignoreCase: false, out var named)
                && Enum.IsDefined(named) && IsServerCode(named))
                return named;
        }
        else if (number is int n && Enum.IsDefined((BackendErrorCode)n) && IsServerCode((BackendErrorCode)n))
        {
            return (BackendErrorCode)n;
        }
        // 504 is matched before the 5xx range, so it gives Timeout while 503 gives ServerError.
        return status switch
        {
            400 or 409 or 415 or 422 => BackendErrorCode.InvalidRequest,
            401 => BackendErrorCode.NotAuthorized,
            403 => BackendErrorCode.Forbidden,
            404 => BackendErrorCode.NotFound,
            408 or 504 => BackendErrorCode.Timeout,
            413 => BackendErrorCode.RequestTooLarge,
            429 => BackendErrorCode.TooManyRequests,
            >= 500 and < 600 => BackendErrorCode.ServerError,
            _ => BackendErrorCode.Unknown,
        };
    }

    /// <summary>
    /// Refusing Unknown lets the status decide instead, which usually says more.
    /// </summary>
    private static bool IsServerCode(BackendErrorCode code) =>
        code is not (BackendErrorCode.Unknown or BackendErrorCode.ConnectionError or BackendErrorCode.Timeout);
}
