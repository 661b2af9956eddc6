/*
 * Looks up one stored run by the id in an admin call and answers its row, record included,
 * changing nothing in the database.
 */
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Storage;

namespace SprigoRecycle.Server.Runs;

/// <summary>GetRun: a stored run and its record, for an operator watching a suspicious run.</summary>
public sealed class RunAdminActions(Database db) : IAdminActionSource
{
    public void Register(AdminActionTable actions) => actions.Add("GetRun", GetRunAsync);

    private async Task<object> GetRunAsync(AdminCall call)
    {
        string runId = call.Body.RequiredString("RunId", 64);
        // Set before the read, so the call names the requested run even when the lookup ends in
        // the 404.
        call.Target = runId;
        // No player id is passed, so the id alone selects the run, whichever account it belongs
        // to.
        var run = await db.ReadAsync(c => RunStore.GetStoredAsync(c, null, runId))
                  ?? throw new ApiException(new ApiError(404, "NotFound", ErrorCodes.NotFound, "There is no such run."));
        // Times become UTC round-trip text: 1500 ms gives 1970-01-01T00:00:01.5000000+00:00. Saved
        // and Record stay null when the row has none.
        return new
        {
            RunId = run.Id,
            run.PlayerId,
            Started = DateTimeOffset.FromUnixTimeMilliseconds(run.StartedAtMs).ToString("O"),
            Saved = run.SavedAtMs is { } saved ? DateTimeOffset.FromUnixTimeMilliseconds(saved).ToString("O") : null,
            run.SimulationVersion,
            run.Score,
            TimePlayed = run.TimePlayedSeconds,
            run.Revives,
            Record = run.Record is { } bytes ? Convert.ToBase64String(bytes) : null,
        };
    }
}
