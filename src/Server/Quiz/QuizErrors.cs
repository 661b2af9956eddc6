/*
 * Builds the quiz functions' 400 refusals; each method returns its exception and leaves the throw
 * to the caller.
 */
using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Quiz;

public static class QuizErrors
{
    /// <summary>
    /// One code covers several cases, from no quiz at all to an expired attempt, so the caller's
    /// text tells them apart.
    /// </summary>
    public static ApiException NotOpen(string why) => new(new ApiError(400, "QuizNotOpen", ErrorCodes.QuizNotOpen, why));

    public static ApiException AttemptUsed() => new(new ApiError(400, "QuizAttemptUsed", ErrorCodes.QuizAttemptUsed,
        "Today's quiz attempt has been used; the next one opens tomorrow."));

    public static ApiException AnswerWrong() => new(new ApiError(400, "QuizAnswerWrong", ErrorCodes.QuizAnswerWrong,
        "Not every answer is correct: the attempt is lost."));

    public static ApiException NotWon() => new(new ApiError(400, "QuizNotWon", ErrorCodes.QuizNotWon,
        "The quiz has not been won, so it has no prize to claim."));
}
