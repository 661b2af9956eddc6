namespace SprigoRecycle.Backend.Client;

/// <summary>
/// Why a backend request failed. The server names the code in "Error" and numbers it in
/// "ErrorCode" (the numbers here are the server's); ConnectionError and Timeout never come
/// from the server, they describe a request that got no answer.
/// </summary>
public enum BackendErrorCode
{
    Unknown = 0,
    InvalidRequest = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidCredentials = 1003,
    InvalidTitleId = 1004,
    /// <summary>No valid session ticket (the server's "NotAuthenticated").</summary>
    NotAuthorized = 1005,
    Forbidden = 1006,
    NotFound = 1007,
    TooManyRequests = 1008,
    RequestTooLarge = 1009,
    /// <summary>The server failed (its "InternalError", or any 5xx answer).</summary>
    ServerError = 1010,
    /// <summary>Another player has that display name (the server's "NameNotAvailable").</summary>
    DisplayNameTaken = 1011,
    EmailNotAvailable = 1012,
    UsernameNotAvailable = 1013,
    ItemNotInStore = 1014,
    PriceMismatch = 1015,
    ReceiptInvalid = 1016,
    ReceiptAlreadyUsed = 1017,
    GrantLimitReached = 1018,
    ScoreNotPossible = 1019,
    BalanceLimitReached = 1020,
    VideoTokenInvalid = 1041,
    VideoNotReady = 1042,
    ItemAlreadyOwned = 1043,
    /// <summary>The display name holds a word of the title's banned words.</summary>
    NameNotAllowed = 1030,
    /// <summary>The account's one display-name change is used.</summary>
    NameChangeUsed = 1031,
    /// <summary>An avatar or skin the player does not own.</summary>
    ItemNotOwned = 1032,
    /// <summary>The account already has a user name, e-mail address and password.</summary>
    AccountAlreadyRegistered = 1033,
    QuestsNotComplete = 1130,
    PrizeAlreadyClaimed = 1131,
    QuestSetClosed = 1132,
    QuizNotOpen = 1134,
    QuizAnswerWrong = 1135,
    QuizAttemptUsed = 1136,
    QuizNotWon = 1137,
    ServerOwnedKey = 1138,
    /// <summary>The run's record does not reproduce what its save claims (or is not of the caller's open run): the run is not kept.</summary>
    RunNotReproduced = 1140,
    /// <summary>The run was played by a version of the game the server no longer replays.</summary>
    GameUpdateRequired = 1141,
    InsufficientFunds = 1059,
    ConnectionError = 2001,
    Timeout = 2002,
}
