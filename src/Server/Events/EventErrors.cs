/*
 * Builds the exceptions that the event functions and run checks throw when a rule blocks a call.
 * Each factory pairs a status and error name with its own numeric code, and only returns the
 * exception, so the caller must throw it.
 */
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Events;

/// <summary>The refusals of the game-event functions; each changes nothing.</summary>
public static class EventErrors
{
    public const int EventsOffCode = 1040;
    public const int NotRunningCode = 1041;
    public const int NotJoinedCode = 1042;
    public const int NoAttemptsLeftCode = 1043;
    public const int NotEndedCode = 1044;
    public const int AlreadyClaimedCode = 1045;
    public const int AttemptsLeftCode = 1046;
    public const int UnknownEventCode = 1047;
    public const int PrizeUnavailableCode = 1048;

    public static ApiException EventsOff() =>
        new(new ApiError(400, "GameEventsOff", EventsOffCode, "Game events are switched off."));

    /// <summary>
    /// Also covers a raising score whose run began before the event's start, even if the event runs
    /// now.
    /// </summary>
    public static ApiException NotRunning() =>
        new(new ApiError(400, "GameEventNotRunning", NotRunningCode, "The game event is not running."));

    public static ApiException NotJoined() =>
        new(new ApiError(400, "GameEventNotJoined", NotJoinedCode, "The player has not joined this game event."));

    /// <summary>
    /// With the limit of 3, a raising score is refused once 3 attempts are counted, unless the
    /// event disables attempts.
    /// </summary>
    public static ApiException NoAttemptsLeft() =>
        new(new ApiError(400, "GameEventNoAttemptsLeft", NoAttemptsLeftCode, "Every attempt of this game event is used; buy more to play on."));

    public static ApiException NotEnded() =>
        new(new ApiError(400, "GameEventNotEnded", NotEndedCode, "The game event has not ended yet."));

    /// <summary>
    /// A claim that earned no prize step also sets the claim time, so repeating it ends here.
    /// </summary>
    public static ApiException AlreadyClaimed() =>
        new(new ApiError(400, "GameEventPrizeClaimed", AlreadyClaimedCode, "The prize of this game event was claimed already."));

    public static ApiException AttemptsLeft() =>
        new(new ApiError(400, "GameEventAttemptsLeft", AttemptsLeftCode, "The player still has attempts left in this game event."));

    /// <summary>
    /// Thrown before the claim time is saved, so the player can claim again; a golden-leaves step
    /// whose id isn't a positive whole number also lands here.
    /// </summary>
    public static ApiException PrizeUnavailable() =>
        new(new ApiError(409, "GameEventPrizeUnavailable", PrizeUnavailableCode, "The prize of this game event is not in the catalogue; try again later."));

    public static ApiException UnknownEvent() =>
        new(new ApiError(404, "GameEventNotFound", UnknownEventCode, "No such game event."));
}
