using System.Net;
using System.Text.Json;

namespace SprigoRecycle.Backend.Client;

/// <summary>Turns a failed HTTP answer (or no answer) into a <see cref="BackendError"/>.</summary>
public static class ErrorAnswer
{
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

    public static BackendError Local(string operation, BackendErrorCode code, string message) => new()
    {
        Operation = operation,
        Error = code,
        ErrorMessage = message,
    };

    /// <summary>
    /// The server's code name wins; its number is trusted only for the fixed codes, since other
    /// numbers are each server's own; otherwise the HTTP status gives the kind of failure.
    /// </summary>
    public static BackendErrorCode CodeOf(string? name, int? number, int status)
    {
        if (name != null && Enum.TryParse<BackendErrorCode>(name, ignoreCase: false, out var named)
            && Enum.IsDefined(named) && !int.TryParse(name, out _))
            return named;
        if (number == (int)BackendErrorCode.AccountBanned)
            return BackendErrorCode.AccountBanned;
        if (number == (int)BackendErrorCode.InsufficientFunds)
            return BackendErrorCode.InsufficientFunds;
        return status switch
        {
            400 or 409 or 413 or 415 or 422 => BackendErrorCode.InvalidRequest,
            401 or 403 => BackendErrorCode.NotAuthorized,
            404 => BackendErrorCode.NotFound,
            408 or 504 => BackendErrorCode.Timeout,
            429 => BackendErrorCode.TooManyRequests,
            >= 500 and < 600 => BackendErrorCode.ServerError,
            _ => BackendErrorCode.Unknown,
        };
    }
}
