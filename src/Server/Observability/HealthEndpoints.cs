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
        app.MapGet("/health", async Task (HttpContext http, Readiness ready) =>
        {
            bool databaseOk = !(await ready.FailingAsync()).Any(f => f.StartsWith("database", StringComparison.Ordinal));
            await Answers.WriteAsync(http, databaseOk ? 200 : 503, databaseOk ? """{"Status":"ok"}""" : """{"Status":"unavailable"}""");
        }).Describe("Health", "ok when the server can reach its database.");
        // Not a bare RequestDelegate, which the API document cannot see.
        app.MapGet("/health/live", Task (HttpContext http, CancellationToken _) => Answers.WriteAsync(http, 200, """{"Status":"ok"}"""))
            .Describe("Live", "ok while the process answers.");
        app.MapGet("/health/ready", async Task (HttpContext http, Readiness ready) =>
        {
            var failing = await ready.FailingAsync();
            if (failing.Count == 0) await Answers.WriteAsync(http, 200, """{"Status":"ok"}""");
            else await Answers.WriteJsonAsync(http, 503, new HealthStatus("unavailable", failing));
        }).Describe("Ready", "ok when the database answers and the rank index is built; else 503 naming what is failing.");
    }

    private static void Describe(this RouteHandlerBuilder endpoint, string name, string summary) => endpoint
        .WithName(name)
        .WithTags("Observability")
        .WithSummary(summary)
        .Produces(StatusCodes.Status200OK, typeof(HealthStatus), "application/json")
        .Produces(StatusCodes.Status503ServiceUnavailable, typeof(HealthStatus), "application/json");
}

public sealed record HealthStatus(string Status, IReadOnlyList<string>? Failing = null);
