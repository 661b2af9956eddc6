using System.Globalization;

namespace SprigoRecycle.Tools.Bench.Server;

/// <summary>One kind's figures in one round: its load result and the server's CPU time per request.</summary>
internal readonly record struct Measured(LoadResult Load, double CpuMicroseconds, double Busy);

/// <summary>
/// The kinds measured round after round, each round with <c>/health</c> first and again last:
/// every kind's windows are spread over the same stretch of time, so a machine whose load changes
/// meanwhile moves a kind and its yardstick alike. Each ratio is taken within its round (the
/// kind's rate over the mean of that round's two <c>/health</c> figures), and the figures printed
/// are the medians over the rounds, with the spread of each ratio ((largest - smallest) / median)
/// beside it.
/// </summary>
internal sealed class Rounds
{
    public const string Health = "health";
    public const string HealthEnd = "health_end";

    private readonly List<Dictionary<string, Measured>> _rounds = new();
    private readonly List<string> _names = new();

    public void Add(int round, string name, Measured m)
    {
        while (_rounds.Count <= round) _rounds.Add(new Dictionary<string, Measured>());
        _rounds[round][name] = m;
        if (!_names.Contains(name)) _names.Add(name);
    }

    public bool AllAnswered => _rounds.TrueForAll(r => r.Values.All(m => m.Load.Failures == 0 && m.Load.Requests > 0));

    /// <summary>The last line: medians of rates and p99s, ratios and CPU ratios with their spreads, and the given extras.</summary>
    public string Summary(params (string Name, string Value)[] extras)
    {
        var parts = new List<string> { F($"rounds={_rounds.Count}") };
        foreach (var name in _names)
        {
            parts.Add(F($"{name}_rps={Median(name, m => m.Load.RequestsPerSecond):F0}"));
            parts.Add(F($"{name}_p99_ms={Median(name, m => m.Load.P99Ms):F2}"));
        }
        var health = Values(Health, m => m.Load.RequestsPerSecond);
        if (health.Count > 1) parts.Add(F($"health_drift={health[^1] / health[0]:F3}"));
        // Within a round: the /health at its end over the one at its start.
        var inRound = _rounds.Where(r => r.ContainsKey(Health) && r.ContainsKey(HealthEnd) && r[Health].Load.RequestsPerSecond > 0)
            .Select(r => r[HealthEnd].Load.RequestsPerSecond / r[Health].Load.RequestsPerSecond).ToList();
        if (inRound.Count > 0) parts.Add(F($"health_round_drift={MedianOf(inRound):F3}"));
        foreach (var name in _names.Where(IsMeasured))
        {
            var (ratio, spread) = RatioToHealth(name, m => m.Load.RequestsPerSecond);
            parts.Add(F($"{name}_ratio={ratio:F3}"));
            parts.Add(F($"{name}_ratio_spread={spread:F3}"));
        }
        foreach (var name in _names.Where(IsMeasured))
        {
            // CPU ratio: what a /health costs the server over what the kind costs.
            var (ratio, _) = RatioToHealth(name, m => m.CpuMicroseconds > 0 ? 1 / m.CpuMicroseconds : 0);
            parts.Add(F($"{name}_cpu_ratio={ratio:F3}"));
        }
        foreach (var (n, v) in extras) parts.Add($"{n}={v}");
        return string.Join(' ', parts);
    }

    private static bool IsMeasured(string name) => name is not (Health or HealthEnd);

    private (double Median, double Spread) RatioToHealth(string name, Func<Measured, double> value)
    {
        var ratios = new List<double>();
        foreach (var round in _rounds)
        {
            if (!round.TryGetValue(name, out var m) || !round.TryGetValue(Health, out var h)) continue;
            double yardstick = round.TryGetValue(HealthEnd, out var end) ? (value(h) + value(end)) / 2 : value(h);
            if (yardstick > 0) ratios.Add(value(m) / yardstick);
        }
        if (ratios.Count == 0) return (0, 0);
        double median = MedianOf(ratios);
        return (median, median > 0 ? (ratios.Max() - ratios.Min()) / median : 0);
    }

    private List<double> Values(string name, Func<Measured, double> value) =>
        _rounds.Where(r => r.ContainsKey(name)).Select(r => value(r[name])).ToList();

    private double Median(string name, Func<Measured, double> value) => MedianOf(Values(name, value));

    private static double MedianOf(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
