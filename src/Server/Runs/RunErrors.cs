using SprigoRecycle.Server.Api;

namespace SprigoRecycle.Server.Runs;

/// <summary>The refusals of a run's save that the game must not send again.</summary>
public static class RunErrors
{
    public const int NotReproducedCode = 1140;
    public const int UpdateRequiredCode = 1141;

    /// <summary>The record does not reproduce what the save claims, or is not a record of this account's open run.</summary>
    public static ApiException NotReproduced(string field, string problem) =>
        new(new ApiError(400, "RunNotReproduced", NotReproducedCode, "The run could not be verified: its record does not reproduce it.",
            new Dictionary<string, string[]> { [field] = [problem] }));

    /// <summary>The record was made by a version of the game the server no longer replays.</summary>
    public static ApiException UpdateRequired(int version) =>
        new(new ApiError(400, "GameUpdateRequired", UpdateRequiredCode, "This version of the game is too old: please update it.",
            new Dictionary<string, string[]> { ["record"] = [$"simulation version {version} is no longer supported"] }));
}
