using Prometheus;

namespace SprigoRecycle.Server.Observability;

/// <summary>
/// The server's metrics in the Prometheus text format, kept in a registry of this server's own (so
/// two servers in one process, as in tests, count apart). Served at GET /metrics.
/// </summary>
public sealed class ServerMetrics
{
    private static readonly double[] LatencyBuckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    public Counter Requests { get; }
    public Histogram RequestDuration { get; }
    public Counter Logins { get; }
    public Counter Saves { get; }
    public Counter Purchases { get; }
    public Counter Grants { get; }
    public Counter GrantedLeaves { get; }
    public Counter RateLimited { get; }
    public Histogram DatabaseDuration { get; }

    public ServerMetrics()
    {
        var f = Metrics.WithCustomRegistry(Registry);
        Requests = f.CreateCounter("sprigo_requests_total", "Requests answered, by endpoint, operation and HTTP status.",
            new CounterConfiguration { LabelNames = ["endpoint", "operation", "status"] });
        RequestDuration = f.CreateHistogram("sprigo_request_duration_seconds", "Time from a request's arrival to its answer, by endpoint and operation.",
            new HistogramConfiguration { LabelNames = ["endpoint", "operation"], Buckets = LatencyBuckets });
        Logins = f.CreateCounter("sprigo_logins_total", "Logins, by operation and outcome (ok or refused).",
            new CounterConfiguration { LabelNames = ["operation", "outcome"] });
        Saves = f.CreateCounter("sprigo_game_over_saves_total", "Game-over saves (saveGameOverData), by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        Purchases = f.CreateCounter("sprigo_purchases_total", "Purchases (store items, receipts, revives), by kind and outcome.",
            new CounterConfiguration { LabelNames = ["kind", "outcome"] });
        Grants = f.CreateCounter("sprigo_grants_total", "Currency grants, by source (player video grant or admin) and outcome.",
            new CounterConfiguration { LabelNames = ["source", "outcome"] });
        GrantedLeaves = f.CreateCounter("sprigo_admin_granted_leaves_total", "Golden leaves moved by admin grants (both signs counted as given).");
        RateLimited = f.CreateCounter("sprigo_rate_limited_total", "Requests refused by a rate limit (429), by endpoint.",
            new CounterConfiguration { LabelNames = ["endpoint"] });
        DatabaseDuration = f.CreateHistogram("sprigo_database_duration_seconds", "Time spent in database work, by kind (read or write transaction).",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = LatencyBuckets });
    }
}
