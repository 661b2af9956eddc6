using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Observability;

/// <summary>
/// /health as the contract has it (ok once the database answers), /health/live (the process
/// answers) and /health/ready (the database answers and the rank index is built; else 503 naming
/// what is failing).
/// </summary>
public static class HealthEndpoints
{
    public static void MapHealth(this WebApplication app)
    {
        app.MapGet("/health", async (HttpContext http, Readiness ready) =>
        {
            bool databaseOk = !(await ready.FailingAsync()).Any(f => f.StartsWith("database", StringComparison.Ordinal));
            await Answers.WriteAsync(http, databaseOk ? 200 : 503, databaseOk ? """{"Status":"ok"}""" : """{"Status":"unavailable"}""");
        });
        app.MapGet("/health/live", (HttpContext http) => Answers.WriteAsync(http, 200, """{"Status":"ok"}"""));
        app.MapGet("/health/ready", async (HttpContext http, Readiness ready) =>
        {
            var failing = await ready.FailingAsync();
            if (failing.Count == 0) await Answers.WriteAsync(http, 200, """{"Status":"ok"}""");
            else await Answers.WriteJsonAsync(http, 503, new { Status = "unavailable", Failing = failing });
        });
    }
}
