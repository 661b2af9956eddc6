using System.Globalization;

namespace SprigoRecycle.EndToEnd.Tests.Faults;

/// <summary>
/// The fault and abuse suite's figures: each part adds its own "name=value" pairs to the file that
/// SPRIGO_FAULT_FIGURES names (scripts/test.sh prints them as one line at the end of the run).
/// </summary>
public static class FaultFigures
{
    private static readonly object Gate = new();

    public static void Add(string part, params (string Name, object Value)[] figures)
    {
        var text = part + ": " + string.Join(" ", figures.Select(f => f.Name + "=" + Convert.ToString(f.Value, CultureInfo.InvariantCulture)));
        var file = Environment.GetEnvironmentVariable("SPRIGO_FAULT_FIGURES");
        if (string.IsNullOrEmpty(file)) return;
        lock (Gate) File.AppendAllText(file, text + Environment.NewLine);
    }

    /// <summary>A count from the environment (the test script may ask for more or fewer), else the default.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
