using System.Diagnostics;
using SprigoRecycle.Server.Admin;
using SprigoRecycle.Server.Hosting;

namespace SprigoRecycle.Server.Observability;

/// <summary>
/// Counts and times every request, and derives the business counters (logins, saves, purchases,
/// grants, rate-limit refusals) from the operation and the status. Labels only take names the
/// server knows, so an unknown path cannot grow the label set.
/// </summary>
public sealed class RequestMetrics(ServerMetrics metrics, OperationTable operations)
{
    /// <summary>The HttpContext item the cloud-function dispatcher fills with the function it ran.</summary>
    public const string FunctionItem = "sprigo.function";

    public async Task InvokeAsync(HttpContext http, Func<Task> next)
    {
        long start = Stopwatch.GetTimestamp();
        bool failed = false;
        try
        {
            await next();
        }
        catch
        {
            // The outer handler answers 500 for it; the status is not set yet.
            failed = true;
            throw;
        }
        finally
        {
            var (endpoint, operation) = Classify(http);
            int status = failed && !http.Response.HasStarted ? 500 : http.Response.StatusCode;
            metrics.Requests.WithLabels(endpoint, operation, StatusText(status)).Inc();
            metrics.RequestDuration.WithLabels(endpoint, operation).Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
            if (status == 429) metrics.RateLimited.WithLabels(endpoint).Inc();
            CountBusiness(endpoint, operation, status);
        }
    }

    private (string Endpoint, string Operation) Classify(HttpContext http)
    {
        var path = http.Request.Path;
        if (path.StartsWithSegments("/api", out var rest))
        {
            string name = rest.Value?.TrimStart('/') ?? "";
            if (!operations.TryGet(name, out _)) return ("api", "other");
            if (name == "CallCloudFunction" && http.Items[FunctionItem] is string function) return ("api", name + "/" + function);
            return ("api", name);
        }
        if (path.StartsWithSegments("/admin", out var action))
            return ("admin", http.Items[AdminEndpoint.ActionItem] as string ?? "other");
        if (path.StartsWithSegments("/content")) return ("content", "");
        if (path.StartsWithSegments("/health")) return ("health", "");
        if (path.StartsWithSegments("/metrics")) return ("metrics", "");
        return ("other", "");
    }

    private void CountBusiness(string endpoint, string operation, int status)
    {
        string outcome = status == 200 ? "ok" : "refused";
        if (endpoint == "admin")
        {
            if (operation == "GrantCurrency") metrics.Grants.WithLabels("admin", outcome).Inc();
            return;
        }
        if (endpoint != "api") return;
        switch (operation)
        {
            case var login when login.EndsWith("Login", StringComparison.Ordinal):
                metrics.Logins.WithLabels(operation, outcome).Inc();
                break;
            case "CallCloudFunction/saveGameOverData":
                metrics.Saves.WithLabels(outcome).Inc();
                break;
            case "BuyWithCurrency":
                metrics.Purchases.WithLabels("store", outcome).Inc();
                break;
            case "ValidateStoreReceipt":
                metrics.Purchases.WithLabels("receipt", outcome).Inc();
                break;
            case "CallCloudFunction/buyRetry":
                metrics.Purchases.WithLabels("revive", outcome).Inc();
                break;
            case "GrantCurrency":
                metrics.Grants.WithLabels("player", outcome).Inc();
                break;
        }
    }

    private static string StatusText(int status) => status switch
    {
        200 => "200", 400 => "400", 401 => "401", 403 => "403", 404 => "404", 413 => "413", 429 => "429", 500 => "500", 503 => "503",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
