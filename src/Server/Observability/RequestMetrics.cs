/*
 * Wraps the rest of the request pipeline: InvokeAsync times the inner call, then counts its
 * outcome whether it returned or threw. Classify turns the path, and what handlers left in
 * HttpContext.Items, into an endpoint and operation. That pair plus the status keys a cache of
 * ready counter children, which NewSeries fills on first use. The cache is shared by concurrent
 * requests.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Prometheus;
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

    /// <summary>The counters one kind of answer moves, found once (the label sets are bounded: known names and statuses).</summary>
    private sealed record Series(Counter.Child Requests, Histogram.Child Duration, Counter.Child? RateLimited, Counter.Child? Business);

    /// <summary>
    /// The status is part of the key because it decides which optional counters exist; entries that
    /// differ only in status share one duration child.
    /// </summary>
    private readonly ConcurrentDictionary<(string Endpoint, string Operation, int Status), Series> _series = new();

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
            // Classified only after the inner call, since the Items entries it reads are filled
            // while the request is handled.
            var (endpoint, operation) = Classify(http);
            // Once the response has started its status can't change, so a failure halfway through
            // a 200 is counted as 200; before that it counts as 500.
            int status = failed && !http.Response.HasStarted ? 500 : http.Response.StatusCode;
            // Two racing first requests may both build a Series, which is harmless: equal labels
            // give the same underlying children.
            var series = _series.GetOrAdd((endpoint, operation, status), static (key, self) => self.NewSeries(key), this);
            series.Requests.Inc();
            series.Duration.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
            series.RateLimited?.Inc();
            series.Business?.Inc();
        }
    }

    private Series NewSeries((string Endpoint, string Operation, int Status) key) => new(
        metrics.Requests.WithLabels(key.Endpoint, key.Operation, StatusText(key.Status)),
        metrics.RequestDuration.WithLabels(key.Endpoint, key.Operation),
        key.Status == 429 ? metrics.RateLimited.WithLabels(key.Endpoint) : null,
        BusinessCounter(key.Endpoint, key.Operation, key.Status));

    private (string Endpoint, string Operation) Classify(HttpContext http)
    {
        var path = http.Request.Path;
        if (path.StartsWithSegments("/api", out var rest))
        {
            string name = rest.Value?.TrimStart('/') ?? "";
            // The table check comes before the name is used as a label, so "/api/xyz" with no such
            // operation becomes "other".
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

    private Counter.Child? BusinessCounter(string endpoint, string operation, int status)
    {
        // Exactly 200 is "ok"; every other status, 500 included, counts as "refused".
        string outcome = status == 200 ? "ok" : "refused";
        if (endpoint == "admin")
            return operation == "GrantCurrency" ? metrics.Grants.WithLabels("admin", outcome) : null;
        if (endpoint != "api") return null;
        // Arms are tried in order, the suffix test first. For example,
        // "CallCloudFunction/buyRetry" answered with 400 moves purchases with kind "revive" and
        // outcome "refused".
        return operation switch
        {
            _ when operation.EndsWith("Login", StringComparison.Ordinal) => metrics.Logins.WithLabels(operation, outcome),
            "CallCloudFunction/saveGameOverData" => metrics.Saves.WithLabels(outcome),
            "BuyWithCurrency" => metrics.Purchases.WithLabels("store", outcome),
            "ValidateStoreReceipt" => metrics.Purchases.WithLabels("receipt", outcome),
            "CallCloudFunction/buyRetry" => metrics.Purchases.WithLabels("revive", outcome),
            "GrantCurrency" => metrics.Grants.WithLabels("player", outcome),
            _ => null,
        };
    }

    /// <summary>
    /// Common statuses use constant strings; others are formatted culture-independently so a label
    /// never varies with locale.
    /// </summary>
    private static string StatusText(int status) => status switch
    {
        200 => "200", 400 => "400", 401 => "401", 403 => "403", 404 => "404", 413 => "413", 429 => "429", 500 => "500", 503 => "503",
        _ => status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
