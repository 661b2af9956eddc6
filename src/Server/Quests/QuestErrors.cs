/*
 * Builds the status 400 refusals of the quest functions; the methods only return the exception, so
 * the caller must throw it, which lets them stand in a ?? throw expression.
 */
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Quests;

public static class QuestErrors
{
    public static ApiException NotComplete() => new(new ApiError(400, "QuestsNotComplete", ErrorCodes.QuestsNotComplete,
        "Not every quest of the set is complete yet."));

    public static ApiException AlreadyClaimed() => new(new ApiError(400, "PrizeAlreadyClaimed", ErrorCodes.PrizeAlreadyClaimed,
        "This prize has already been claimed."));

    public static ApiException SetClosed() => new(new ApiError(400, "QuestSetClosed", ErrorCodes.QuestSetClosed,
        "There is no open quest set for that day."));
}
