/*
 * Splits arguments into positional words and named options, and remembers which options a command
 * has looked at. The constructor does all the parsing; Flag, Option and Required then mark names
 * in a shared set, and RejectUnused reports whatever was given but not marked. A command must
 * therefore read all the options it knows before it calls RejectUnused, and call that before it
 * changes anything.
 */
namespace SprigoRecycle.Tools.Operator;

/// <summary>Words and "--name value" options of one command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Names that take no value. A valueless option missing from this set would swallow the next
    /// argument.
    /// </summary>
    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "--help", "--json", "--merge", "--new", "--force", "--postgres" };
    private readonly Dictionary<string, string> options = new(StringComparer.Ordinal);
    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    public CommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A single dash doesn't make an option, so the -50 of "grant ID -50" stays a word.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2)
            {
                // Splits at the first equals sign: --title=a=b gives --title the value a=b.
                var equals = arg.IndexOf('=');
                if (equals > 0)
                {
                    Add(arg[..equals], arg[(equals + 1)..]);
                }
                else if (Flags.Contains(arg))
                {
                    Add(arg, "true");
                }
                else
                {
                    if (i + 1 >= args.Count)
                        throw new InputException($"{arg} needs a value.");
                    Add(arg, args[++i]);
                }
            }
            else
            {
                Words.Add(arg);
            }
        }
    }

    public List<string> Words { get; } = new();

    /// <summary>
    /// Unlike Flag, leaves the option unmarked, so RejectUnused would still report it.
    /// </summary>
    public bool Has(string name) => options.ContainsKey(name);

    /// <summary>A flag without a value (such as --json), counted as used.</summary>
    public bool Flag(string name)
    {
        used.Add(name);
        return options.ContainsKey(name);
    }

    /// <summary>
    /// Null means not given; "--title=" gives an empty string, which Required lets through.
    /// </summary>
    public string? Option(string name)
    {
        used.Add(name);
        return options.TryGetValue(name, out var value) ? value : null;
    }

    public string Required(string name, string what) =>
        Option(name) ?? throw new InputException($"{name} is missing: {what}.");

    public string Word(int index, string what) =>
        index < Words.Count ? Words[index] : throw new InputException($"Missing {what}.");

    /// <summary>Fails on options the command didn't ask for (a typo must not go unnoticed).</summary>
    public void RejectUnused()
    {
        foreach (var name in options.Keys)
        {
            if (!used.Contains(name))
                throw new InputException($"Unknown option {name} for this command.");
        }
    }

    private void Add(string name, string value)
    {
        if (!options.TryAdd(name, value))
            throw new InputException($"{name} is given twice.");
    }
}
