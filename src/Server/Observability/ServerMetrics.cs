/*
 * Declares the server's counters, histograms and gauges and registers them in one private
 * registry. The constructor creates them all up front, so code elsewhere only picks labels and
 * records values. Request and business counters are moved by RequestMetrics after each request.
 * The garbage collection gauges are different: a callback refreshes them just before the registry
 * is collected.
 */
using Prometheus;

namespace SprigoRecycle.Server.Observability;

/// <summary>
/// The server's metrics in the Prometheus text format, kept in a registry of this server's own (so
/// two servers in one process, as in tests, count apart). Served at GET /metrics.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// Upper bounds in seconds, from 1 ms to 10 s; slower observations fall only in the implicit
    /// +Inf bucket.
    /// </summary>
    private static readonly double[] LatencyBuckets = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>Finer buckets for the stages of a write, which take well under a millisecond to tens of them.</summary>
    private static readonly double[] StageBuckets = [0.0002, 0.0005, 0.001, 0.002, 0.004, 0.006, 0.008, 0.012, 0.016, 0.025, 0.05, 0.1, 0.25, 1];

    /// <summary>
    /// Property initializers run before the constructor body, so the registry exists when the
    /// factory is bound to it.
    /// </summary>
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
    public Histogram WriteGroupPieces { get; }
    public Histogram WriteGroupWait { get; }
    public Histogram WriteGroupDuration { get; }
    public Histogram CheckpointDuration { get; }

    public ServerMetrics()
    {
        // Everything made through this factory lands in Registry, not in the library's global
        // default one.
        var f = Metrics.WithCustomRegistry(Registry);
        // The server traces nothing, so an exemplar would only cost a look for a trace on every count.
        f.ExemplarBehavior = new ExemplarBehavior { DefaultExemplarProvider = static (_, _) => Exemplar.None };
        // Label values are passed by position, so this order must match the WithLabels call in
        // RequestMetrics; swapping two names would mislabel data without an error.
        Requests = f.CreateCounter("sprigo_requests_total", "Requests answered, by endpoint, operation and HTTP status.",
            new CounterConfiguration { LabelNames = ["endpoint", "operation", "status"] });
        // Has no status label, so refused and successful answers share one distribution; each
        // label pair already costs a series per bucket.
        RequestDuration = f.CreateHistogram("sprigo_request_duration_seconds", "Time from a request's arrival to its answer, by endpoint and operation.",
            new HistogramConfiguration { LabelNames = ["endpoint", "operation"], Buckets = LatencyBuckets });
        Logins = f.CreateCounter("sprigo_logins_total", "Logins, by operation and outcome (ok or refused).",
            new CounterConfiguration { LabelNames = ["operation", "outcome"] });
        Saves = f.CreateCounter("sprigo_game_over_saves_total", "Game-over saves (saveGameOverData), by outcome.",
            new CounterConfiguration { LabelNames = ["outcome"] });
        // RequestMetrics supplies the kinds "store", "receipt" and "revive".
        Purchases = f.CreateCounter("sprigo_purchases_total", "Purchases (store items, receipts, revives), by kind and outcome.",
            new CounterConfiguration { LabelNames = ["kind", "outcome"] });
        Grants = f.CreateCounter("sprigo_grants_total", "Currency grants, by source (player video grant or admin) and outcome.",
            new CounterConfiguration { LabelNames = ["source", "outcome"] });
        // Takes no labels, so it is one series and is exported as 0 before anything is counted.
        GrantedLeaves = f.CreateCounter("sprigo_admin_granted_leaves_total", "Golden leaves moved by admin grants (both signs counted as given).");
        RateLimited = f.CreateCounter("sprigo_rate_limited_total", "Requests refused by a rate limit (429), by endpoint.",
            new CounterConfiguration { LabelNames = ["endpoint"] });
        DatabaseDuration = f.CreateHistogram("sprigo_database_duration_seconds", "Time spent in database work, by kind (read or write transaction).",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = LatencyBuckets });
        // Bounds are group sizes, not seconds. Buckets are cumulative: a group of 3 counts in the
        // bucket for 4 and in all larger ones.
        WriteGroupPieces = f.CreateHistogram("sprigo_write_group_pieces", "Write transactions committed together in one group (SQLite).",
            new HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 48, 64] });
        WriteGroupWait = f.CreateHistogram("sprigo_write_group_wait_seconds", "Time a write transaction waited for its group to begin (SQLite).",
            new HistogramConfiguration { Buckets = StageBuckets });
        WriteGroupDuration = f.CreateHistogram("sprigo_write_group_seconds", "Time from a group's wait for the writer to its commit (SQLite).",
            new HistogramConfiguration { Buckets = StageBuckets });
        CheckpointDuration = f.CreateHistogram("sprigo_sqlite_checkpoint_seconds",
            "Copying SQLite's log back: beside the writers (passive) or holding them off to start the log over (restart).",
            new HistogramConfiguration { LabelNames = ["kind"], Buckets = StageBuckets });
        // The gauges stay local because only the callback below sets them.
        var collections = f.CreateGauge("sprigo_gc_collections", "Garbage collections since the start, by generation.",
            new GaugeConfiguration { LabelNames = ["generation"] });
        var paused = f.CreateGauge("sprigo_gc_pause_seconds", "Time the runtime has held every thread for garbage collection since the start.");
        // Reading at collection time keeps the values current without a timer; the runtime's
        // figures are totals, so they are set rather than added.
        Registry.AddBeforeCollectCallback(() =>
        {
            // A collection of an older generation also counts for the younger ones, so the series
            // for 0, 1 and 2 overlap and must not be summed.
            for (int g = 0; g <= GC.MaxGeneration; g++) collections.WithLabels(g.ToString(System.Globalization.CultureInfo.InvariantCulture)).Set(GC.CollectionCount(g));
            paused.Set(GC.GetTotalPauseDuration().TotalSeconds);
        });
    }
}
