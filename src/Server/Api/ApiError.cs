/*
 * Defines the errors the server answers with and the exception that carries them. A handler throws
 * ApiException around an ApiError, either a shared instance for a fixed case or one built by a
 * factory method for a particular field or record. The code that catches it, such as
 * AdminEndpoint, takes the HTTP status from the error and writes the rest as the answer.
 */
using System.Text.Json.Serialization;

namespace SprigoRecycle.Server.Api;

/// <summary>Error names and numbers of the wire format.</summary>
public static class ErrorCodes
{
    public const int InvalidRequest = 1000;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int InvalidCredentials = 1003;
    public const int InvalidTitleId = 1004;
    public const int NotAuthenticated = 1005;
    public const int Forbidden = 1006;
    public const int NotFound = 1007;
    public const int TooManyRequests = 1008;
    public const int RequestTooLarge = 1009;
    public const int InternalError = 1010;
    public const int NameNotAvailable = 1011;
    public const int EmailNotAvailable = 1012;
    public const int UsernameNotAvailable = 1013;
    public const int ItemNotInStore = 1014;
    public const int PriceMismatch = 1015;
    public const int ReceiptInvalid = 1016;
    public const int ReceiptAlreadyUsed = 1017;
    public const int GrantLimitReached = 1018;
    public const int ScoreNotPossible = 1019;
    public const int BalanceLimitReached = 1020;
    /// <summary>
    /// From here on the numbers are neither contiguous nor in ascending order, so search the whole
    /// list before giving a new error a number.
    /// </summary>
    public const int QuestsNotComplete = 1130;
    public const int PrizeAlreadyClaimed = 1131;
    public const int QuestSetClosed = 1132;
    public const int QuizNotOpen = 1134;
    public const int QuizAnswerWrong = 1135;
    public const int QuizAttemptUsed = 1136;
    public const int QuizNotWon = 1137;
    public const int ServerOwnedKey = 1138;
    public const int VideoTokenInvalid = 1041;
    public const int VideoNotReady = 1042;
    public const int ItemAlreadyOwned = 1043;
    public const int InsufficientFunds = 1059;
    public const int DataLimitReached = 1061;
    public const int AdminDisabled = 1090;
}

/// <summary>
/// Status is kept out of the JSON because it is sent as the HTTP status. Under Json.Options the
/// other properties keep their C# names on the wire, so renaming one changes the format, and null
/// ErrorDetails are left out.
/// </summary>
public sealed record ApiError(
    [property: JsonIgnore] int Status,
    string Error,
    int ErrorCode,
    string ErrorMessage,
    Dictionary<string, string[]>? ErrorDetails = null)
{
    /// <summary>Sent as the Retry-After header of the answer when set.</summary>
    [JsonIgnore] public int? RetryAfterSeconds { get; init; }

    /// <summary>
    /// The problem is worded to follow the field name, without a full stop: "Since" and "must be an
    /// ISO 8601 time" give "Invalid request: Since must be an ISO 8601 time."
    /// </summary>
    public static ApiError Invalid(string field, string problem) =>
        new(400, "InvalidRequest", ErrorCodes.InvalidRequest, $"Invalid request: {field} {problem}.",
            new Dictionary<string, string[]> { [field] = [problem] });

    /// <summary>A record (title data, catalogue, store) the game could not use; <paramref name="where"/> points into it.</summary>
    public static ApiError InvalidRecord(string where, string problem)
    {
        // An empty path means the record as a whole: the message then has no "path: " prefix, and
        // the details use the key "Value".
        string message = where.Length == 0 ? problem : where + ": " + problem;
        return new(400, "InvalidRequest", ErrorCodes.InvalidRequest, $"Invalid request: {message}.",
            new Dictionary<string, string[]> { [where.Length == 0 ? "Value" : where] = [problem] });
    }

    /// <summary>
    /// Unlike the two factories above, this uses the message as it stands and adds no details,
    /// since no single field is to blame.
    /// </summary>
    public static ApiError InvalidBody(string message) => new(400, "InvalidRequest", ErrorCodes.InvalidRequest, message);
    /// <summary>
    /// These instances are shared by all requests. To add something for one answer, such as
    /// RetryAfterSeconds, make a copy with a "with" expression.
    /// </summary>
    public static readonly ApiError NotAuthenticated = new(401, "NotAuthenticated", ErrorCodes.NotAuthenticated, "A valid session ticket is required.");
    public static readonly ApiError Banned = new(403, "AccountBanned", ErrorCodes.AccountBanned, "This account is banned.");
    /// <summary>
    /// Shares status 403 with Banned, so a client has to tell them apart by name or number.
    /// </summary>
    public static readonly ApiError Forbidden = new(403, "Forbidden", ErrorCodes.Forbidden, "Not allowed for this account.");
    public static readonly ApiError TooMany = new(429, "TooManyRequests", ErrorCodes.TooManyRequests, "Too many requests; try again later.");
    public static readonly ApiError TooLarge = new(413, "RequestTooLarge", ErrorCodes.RequestTooLarge, "The request body is too large.");
    public static readonly ApiError Internal = new(500, "InternalError", ErrorCodes.InternalError, "The server could not complete the request.");
    public static readonly ApiError InsufficientFunds = new(400, "InsufficientFunds", ErrorCodes.InsufficientFunds, "Not enough virtual currency.");
    public static readonly ApiError AccountNotFound = new(404, "AccountNotFound", ErrorCodes.AccountNotFound, "No such account.");
    /// <summary>
    /// The argument starts the sentence, so pass it capitalised: "Admin action" gives "Admin action
    /// not found."
    /// </summary>
    public static ApiError NotFound(string what) => new(404, "NotFound", ErrorCodes.NotFound, $"{what} not found.");
}

/// <summary>Thrown by request handlers to answer with an error; never carries internals.</summary>
public sealed class ApiException(ApiError error) : Exception(error.ErrorMessage)
{
    /// <summary>
    /// The exception's own Message is the same text the client receives, so keep internal details
    /// out of ErrorMessage.
    /// </summary>
    public ApiError Error { get; } = error;
}
