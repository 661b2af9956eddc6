/*
 * Turns a metrics page into families of samples and fails the test on text that breaks the format.
 * Parse reads line by line: HELP text is remembered, TYPE opens a family, and each sample joins
 * the family that FamilyOf finds for it. Histograms are checked once all lines are read. Tests
 * then look up numbers in the result with Value.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace SprigoRecycle.Server.Tests.Support;

/// <summary>
/// Name is the name as written, so a histogram's samples keep their _bucket, _sum or _count ending.
/// </summary>
public sealed record PrometheusSample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

/// <summary>
/// Samples is filled while parsing goes on, in the order of the lines. Help is empty when no HELP
/// line came before the TYPE line.
/// </summary>
public sealed record PrometheusFamily(string Name, string Type, string Help, List<PrometheusSample> Samples);

/// <summary>
/// A strict parser of the Prometheus text exposition format (version 0.0.4): HELP and TYPE lines,
/// samples with escaped label values, and the rules a scraper relies on (one TYPE per family,
/// before its samples; histogram buckets cumulative with a +Inf bucket equal to the count).
/// Any line it cannot read fails the test.
/// </summary>
public static partial class PrometheusText
{
    /// <summary>
    /// The labels group is greedy and runs to the last closing brace, so a brace inside a quoted
    /// value doesn't end it early. A trailing integer timestamp is accepted and dropped.
    /// </summary>
    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})?\s+(?<value>\S+)(\s+-?\d+)?$")]
    private static partial Regex SampleLine();

    /// <summary>
    /// \G ties the match to the position where the last pair ended, so stray text between pairs
    /// fails instead of being skipped. An escaped quote doesn't end the value.
    /// </summary>
    [GeneratedRegex(@"\G\s*(?<name>[a-zA-Z_][a-zA-Z0-9_]*)=""(?<value>(?:[^""\\]|\\.)*)""\s*(,|$)")]
    private static partial Regex LabelPair();

    public static Dictionary<string, PrometheusFamily> Parse(string text)
    {
        var families = new Dictionary<string, PrometheusFamily>(StringComparer.Ordinal);
        var help = new Dictionary<string, string>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line.StartsWith("# HELP ", StringComparison.Ordinal))
            {
                // Split in two at most, so the help text keeps its own spaces.
                var parts = line[7..].Split(' ', 2);
                help[parts[0]] = parts.Length > 1 ? parts[1] : "";
                continue;
            }
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                var parts = line[7..].Split(' ');
                Assert.True(parts.Length == 2, $"line {lineNumber}: bad TYPE line: {line}");
                Assert.Contains(parts[1], new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                // TryAdd returns false for a name already present, which catches a repeated TYPE.
                Assert.True(families.TryAdd(parts[0], new PrometheusFamily(parts[0], parts[1], help.GetValueOrDefault(parts[0], ""), [])),
                    $"line {lineNumber}: a second TYPE for {parts[0]}");
                continue;
            }
            if (line.StartsWith('#')) continue;
            var m = SampleLine().Match(line);
            Assert.True(m.Success, $"line {lineNumber}: not a sample: {line}");
            string name = m.Groups["name"].Value;
            var family = FamilyOf(families, name) ?? throw new Xunit.Sdk.XunitException($"line {lineNumber}: sample {name} before its TYPE");
            family.Samples.Add(new PrometheusSample(name, Labels(m.Groups["labels"].Value, lineNumber), Number(m.Groups["value"].Value, lineNumber)));
        }
        // Left until the end because a series' buckets, sum and count stand on separate lines.
        foreach (var f in families.Values.Where(f => f.Type == "histogram")) CheckHistogram(f);
        return families;
    }

    /// <summary>
    /// The exact name wins. Otherwise one suffix is cut off: save_seconds_bucket belongs to
    /// save_seconds if that is a histogram or summary. A counter named save doesn't claim
    /// save_count, and null makes Parse fail.
    /// </summary>
    private static PrometheusFamily? FamilyOf(Dictionary<string, PrometheusFamily> families, string sample)
    {
        if (families.TryGetValue(sample, out var f)) return f;
        foreach (var suffix in new[] { "_bucket", "_sum", "_count" })
            if (sample.EndsWith(suffix, StringComparison.Ordinal) && families.TryGetValue(sample[..^suffix.Length], out f)
                && f.Type is "histogram" or "summary")
                return f;
        return null;
    }

    private static Dictionary<string, string> Labels(string text, int lineNumber)
    {
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 0;
        // For a="1",b="2" the first match takes 6 characters with its comma and the second takes
        // 5, ending at length 11. Empty text gives no labels.
        while (at < text.Length)
        {
            var m = LabelPair().Match(text, at);
            Assert.True(m.Success && m.Length > 0, $"line {lineNumber}: bad labels: {text}");
            // Turns the escapes \\, \" and \n back into the characters they stand for.
            string value = Regex.Unescape(m.Groups["value"].Value);
            Assert.True(labels.TryAdd(m.Groups["name"].Value, value), $"line {lineNumber}: label given twice");
            at += m.Length;
        }
        return labels;
    }

    /// <summary>
    /// The format's short infinity names aren't what the invariant culture parses, so they are
    /// mapped by hand.
    /// </summary>
    private static double Number(string text, int lineNumber) => text switch
    {
        "+Inf" => double.PositiveInfinity,
        "-Inf" => double.NegativeInfinity,
        "NaN" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v : throw new Xunit.Sdk.XunitException($"line {lineNumber}: not a number: {text}"),
    };

    private static void CheckHistogram(PrometheusFamily f)
    {
        // Samples that differ only in le form one series. Sorting the other labels makes the key
        // independent of their written order.
        foreach (var series in f.Samples.GroupBy(s => string.Join(",", s.Labels.Where(l => l.Key != "le").OrderBy(l => l.Key).Select(l => l.Key + "=" + l.Value))))
        {
            var buckets = series.Where(s => s.Name == f.Name + "_bucket").ToList();
            Assert.NotEmpty(buckets);
            double previous = 0;
            // Taken in written order, not sorted by le: counts 2, 5, 5 pass and 2, 5, 4 fail.
            foreach (var b in buckets)
            {
                Assert.True(b.Value >= previous, $"{f.Name}: buckets must be cumulative");
                previous = b.Value;
            }
            Assert.Equal("+Inf", buckets[^1].Labels["le"]);
            // Single throws if the series has no count or more than one.
            double count = series.Single(s => s.Name == f.Name + "_count").Value;
            Assert.Equal(count, buckets[^1].Value);
            Assert.Single(series, s => s.Name == f.Name + "_sum");
        }
    }

    /// <summary>The value of the one sample of <paramref name="name"/> whose labels include <paramref name="labels"/>; 0 when none.</summary>
    public static double Value(this Dictionary<string, PrometheusFamily> families, string name, params (string Key, string Value)[] labels)
    {
        var family = FamilyOf(families, name);
        if (family is null) return 0;
        // If the given labels fit several samples, their values are added: 2 and 3 give 5. The
        // name check keeps a histogram's buckets, sum and count apart.
        return family.Samples.Where(s => s.Name == name && labels.All(l => s.Labels.GetValueOrDefault(l.Key) == l.Value)).Sum(s => s.Value);
    }
}
