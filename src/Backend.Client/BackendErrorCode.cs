namespace SprigoRecycle.Backend.Client;

/// <summary>
/// Why a backend request failed. The server names the code in "Error" and numbers it in
/// "ErrorCode"; the last two never come from the server, they describe the connection.
/// </summary>
public enum BackendErrorCode
{
    Unknown = 0,
    InvalidRequest = 1000,
    NotAuthorized = 1001,
    AccountBanned = 1002,
    NotFound = 1004,
    DisplayNameTaken = 1009,
    TooManyRequests = 1029,
    InsufficientFunds = 1059,
    ServerError = 1500,
    ConnectionError = 2001,
    Timeout = 2002,
}
