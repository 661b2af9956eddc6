/*
 * Looks options up by exact name in the raw argument array, without a parsing pass or kept state.
 * The numeric readers go through String, fall back only when it finds nothing, and throw
 * ArgumentException when the text does not parse or is out of range.
 */
namespace SprigoRecycle.Tools.Bench;

/// <summary>Reads "--name value" options of the server bench.</summary>
internal static class BenchArgs
{
    public static int Int(string[] args, string name, int fallback)
    {
        var text = String(args, name);
        if (text is null) return fallback;
        return int.TryParse(text, out var value) && value > 0
            ? value
            : throw new ArgumentException($"{name} needs a positive whole number, not '{text}'");
    }

    public static int Int0(string[] args, string name, int fallback)
    {
        var text = String(args, name);
        if (text is null) return fallback;
        return int.TryParse(text, out var value) && value >= 0
            ? value
            : throw new ArgumentException($"{name} needs a whole number from 0, not '{text}'");
    }

    public static int Signed(string[] args, string name, int fallback)
    {
        var text = String(args, name);
        if (text is null) return fallback;
        return int.TryParse(text, out var value)
            ? value
            : throw new ArgumentException($"{name} needs a whole number, not '{text}'");
    }

    public static string? String(string[] args, string name)
    {
        // Stops one short of the end so that args[i + 1] exists, which makes a name in last place
        // count as absent. The first match wins: "--reads 5 --reads 9" gives "5".
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    /// <summary>Every value given to a repeatable option.</summary>
    public static string[] All(string[] args, string name)
    {
        var values = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) values.Add(args[i + 1]);
        return values.ToArray();
    }

    /// <summary>
    /// Searches the whole array, last place included, since a flag carries no value.
    /// </summary>
    public static bool Flag(string[] args, string name) => Array.IndexOf(args, name) >= 0;
}
