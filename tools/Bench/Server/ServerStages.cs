/*
 * Turns the plain text of a metrics page into a map from series name to value, and two such maps
 * into one line about the time between them. ReadAsync takes a snapshot, and Describe subtracts
 * the earlier from the later, with Quantile doing the same bucket by bucket for histograms. Both
 * snapshots must come from one server process, in time order, because the subtraction relies on
 * running totals that only grow.
 */
using System.Globalization;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>
/// The server's own account of a measured window, from its <c>/metrics</c> before and after:
/// how its writes were grouped and how long the groups took and waited, SQLite's log copies and
/// the writers' pauses to start the log over, and the garbage collector's collections and pauses.
/// What sets a tail shows here.
/// </summary>
internal sealed class ServerStages
{
    /// <summary>
    /// Keyed by everything before the value, labels included, such as
    /// sprigo_gc_collections{generation="0"}, so a lookup must spell the labels exactly as the page
    /// does.
    /// </summary>
    private readonly Dictionary<string, double> _values;

    private ServerStages(Dictionary<string, double> values) => _values = values;

    /// <summary>
    /// Gives null on an error status or a failed connection, so the caller can skip the line; a
    /// cancellation or timeout still propagates.
    /// </summary>
    public static async Task<ServerStages?> ReadAsync(HttpClient http, CancellationToken stop)
    {
        try
        {
            using var answer = await http.GetAsync("metrics", stop);
            if (!answer.IsSuccessStatusCode) return null;
            var values = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var line in (await answer.Content.ReadAsStringAsync(stop)).Split('\n'))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                // Cutting at the last space keeps label values that contain spaces whole in the
                // key.
                int space = line.LastIndexOf(' ');
                if (space > 0 && double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    values[line[..space]] = v;
            }
            return new ServerStages(values);
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    /// <summary>One line of what happened between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static string Describe(ServerStages before, ServerStages after)
    {
        // A series missing from a snapshot counts as 0, so one that first appears during the
        // window counts in full.
        double D(string key) => after.Get(key) - before.Get(key);
        var c = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        double groups = D("sprigo_write_group_pieces_count");
        // Guards the divisions by groups below.
        if (groups > 0)
        {
            parts.Add(string.Create(c,
                $"{groups:F0} write groups of {D("sprigo_write_group_pieces_sum") / groups:F1} (p99 {Quantile(before, after, "sprigo_write_group_pieces", 0.99)}), " +
                $"each {D("sprigo_write_group_seconds_sum") / groups * 1000:F2} ms (p99 {Ms(Quantile(before, after, "sprigo_write_group_seconds", 0.99))}), " +
                $"waited for p50 {Ms(Quantile(before, after, "sprigo_write_group_wait_seconds", 0.5))} p99 {Ms(Quantile(before, after, "sprigo_write_group_wait_seconds", 0.99))}"));
        }
        const string copy = "sprigo_sqlite_checkpoint_seconds";
        double copies = D(copy + "_count{kind=\"passive\"}"), restarts = D(copy + "_count{kind=\"restart\"}");
        if (copies > 0 || restarts > 0)
            parts.Add(string.Create(c,
                $"log copies {copies:F0} ({D(copy + "_sum{kind=\"passive\"}") * 1000:F0} ms), writers held off {restarts:F0}x " +
                $"({D(copy + "_sum{kind=\"restart\"}") * 1000:F1} ms, longest {Ms(Quantile(before, after, copy, 1.0, "kind=\"restart\""))})"));
        parts.Add(string.Create(c,
            $"GC {D("sprigo_gc_collections{generation=\"0\"}"):F0}/{D("sprigo_gc_collections{generation=\"1\"}"):F0}/{D("sprigo_gc_collections{generation=\"2\"}"):F0} " +
            $"paused {D("sprigo_gc_pause_seconds") * 1000:F1} ms"));
        return string.Join("; ", parts);
    }

    private double Get(string key) => _values.GetValueOrDefault(key);

    /// <summary>
    /// Zero is Quantile's answer for no observations, and infinity means the quantile lies past the
    /// last finite bound; 0.005 gives "&lt;=5 ms".
    /// </summary>
    private static string Ms(double seconds) =>
        double.IsPositiveInfinity(seconds) ? "over 1 s" : seconds <= 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"<={seconds * 1000:0.#} ms");

    /// <summary>The upper bound of the bucket that holds the quantile <paramref name="q"/> of a histogram's new observations.</summary>
    private static double Quantile(ServerStages before, ServerStages after, string name, double q, string? label = null)
    {
        // Matches only series whose labels are the given one, if any, followed by le.
        var prefix = name + "_bucket{" + (label is null ? "" : label + ",") + "le=\"";
        var buckets = new List<(double Le, double Count)>();
        foreach (var (key, value) in after._values)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // Drops the closing quote and brace.
            var le = key[prefix.Length..^2];
            var bound = le == "+Inf" ? double.PositiveInfinity : double.Parse(le, CultureInfo.InvariantCulture);
            buckets.Add((bound, value - before.Get(key)));
        }
        if (buckets.Count == 0) return 0;
        // Bucket counts are cumulative, so once sorted the last one holds the total.
        buckets.Sort((a, b) => a.Le.CompareTo(b.Le));
        double total = buckets[^1].Count;
        if (total <= 0) return 0;
        // With new counts 90, 98 and 100 and q 0.99, the target is 99 and the third bound is
        // returned.
        foreach (var (le, count) in buckets)
            if (count >= q * total) return le;
        return double.PositiveInfinity;
    }
}
