using System.Globalization;

namespace SprigoRecycle.Game.App;

/// <summary>
/// The game's command-line options, read once at start; the data folder and the device identifier
/// come from here. A value follows its option or joins it with '=' ("--data-dir=/tmp/x").
/// </summary>
public sealed class GameOptions
{
    public bool Headless;
    /// <summary>Seconds of play per run during which the bot catches; null: no bot.</summary>
    public float? AutoplaySeconds;
    /// <summary>The bot buys the first revive it is offered (when the leaves are there) instead of declining.</summary>
    public bool AutoplayRevive;
    /// <summary>After each run the bot goes back to the menu and looks at it a moment before playing again.</summary>
    public bool AutoplayToMenu;
    /// <summary>Wall-clock seconds after which the game quits; null: never.</summary>
    public float? QuitAfterSeconds;
    public string? ScreenshotPath;
    public string? DataDir;
    public string? DeviceId;
    public int? Seed;
    /// <summary>The game server to use; null: none yet (the game plays offline until the login exists).</summary>
    public string? ServerUrl;
    /// <summary>Quit (exit code 0) once the first game-over pop-up shows its buttons.</summary>
    public bool ExitAfterGameOver;
    /// <summary>The simulated store's private key (PEM) for a standalone server; the embedded server's pair is made in the data folder.</summary>
    public string? StoreKeyFile;
    /// <summary>How the simulated store answers purchases: "ask" (its window), or "buy", "fail", "cancel" at once.</summary>
    public string SimulatedStore = "ask";
    /// <summary>How the simulated ads behave: "play" (the card), "fail" or "unavailable".</summary>
    public string SimulatedAds = "play";
    /// <summary>Print a histogram of frame times and the share of frames over 16.7 ms at exit.</summary>
    public bool FrameStats;
    /// <summary>A run record to play back (in the window) or to replay and print the outcome of (headless).</summary>
    public string? ReplayFile;
    /// <summary>A folder where each finished run's record is written (run-N-SEED.srr); null: none.</summary>
    public string? RecordDir;
    /// <summary>The record read from <see cref="ReplayFile"/>, for the window to play back.</summary>
    public Simulation.RunRecord? Playback;
    public bool ShowHelp;

    public const string Usage =
        "usage: SprigoRecycle [--headless] [--autoplay SECONDS] [--quit-after SECONDS]\n" +
        "                     [--screenshot PATH] [--data-dir DIR] [--device-id ID] [--seed N]\n" +
        "                     [--server-url URL] [--exit-after-game-over] [--frame-stats] [--store-key PEM]\n" +
        "                     [--simulated-store ask|buy|fail|cancel] [--simulated-ads play|fail|unavailable]\n" +
        "                     [--replay FILE] [--record-dir DIR] [--autoplay-revive] [--autoplay-to-menu]";

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a readable message on bad input.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        args = SplitJoinedValues(args);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--autoplay": options.AutoplaySeconds = Seconds(arg, Value(args, ref i)); break;
                case "--quit-after": options.QuitAfterSeconds = Seconds(arg, Value(args, ref i)); break;
                case "--screenshot": options.ScreenshotPath = Value(args, ref i); break;
                case "--data-dir": options.DataDir = Value(args, ref i); break;
                case "--device-id": options.DeviceId = Value(args, ref i); break;
                case "--seed": options.Seed = Integer(arg, Value(args, ref i)); break;
                case "--server-url": options.ServerUrl = Url(arg, Value(args, ref i)); break;
                case "--exit-after-game-over": options.ExitAfterGameOver = true; break;
                case "--store-key": options.StoreKeyFile = Value(args, ref i); break;
                case "--simulated-store": options.SimulatedStore = OneOf(arg, Value(args, ref i), "ask", "buy", "fail", "cancel"); break;
                case "--simulated-ads": options.SimulatedAds = OneOf(arg, Value(args, ref i), "play", "fail", "unavailable"); break;
                case "--frame-stats": options.FrameStats = true; break;
                case "--replay": options.ReplayFile = Value(args, ref i); break;
                case "--record-dir": options.RecordDir = Value(args, ref i); break;
                case "--autoplay-revive": options.AutoplayRevive = true; break;
                case "--autoplay-to-menu": options.AutoplayToMenu = true; break;
                case "-h": case "--help": options.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        return options;
    }

    // "--name=value" becomes "--name", "value"; a flag given a value stays whole and is refused as unknown.
    private static List<string> SplitJoinedValues(IReadOnlyList<string> args)
    {
        var list = new List<string>(args.Count);
        foreach (var arg in args)
        {
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2 && ValueOptions.Contains(arg[..equals]))
            {
                list.Add(arg[..equals]);
                list.Add(arg[(equals + 1)..]);
            }
            else list.Add(arg);
        }
        return list;
    }

    private static readonly HashSet<string> ValueOptions =
        ["--autoplay", "--quit-after", "--screenshot", "--data-dir", "--device-id", "--seed", "--server-url", "--store-key",
         "--simulated-store", "--simulated-ads", "--replay", "--record-dir"];

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
            throw new ArgumentException($"option '{args[i]}' needs a value");
        return args[++i];
    }

    private static float Seconds(string option, string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || float.IsNaN(seconds) || float.IsInfinity(seconds) || seconds < 0f)
            throw new ArgumentException($"option '{option}' needs a number of seconds, not '{text}'");
        return seconds;
    }

    private static string Url(string option, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"option '{option}' needs an http or https address, not '{text}'");
        return text;
    }

    private static string OneOf(string option, string text, params string[] allowed)
    {
        if (Array.IndexOf(allowed, text) < 0)
            throw new ArgumentException($"option '{option}' needs one of {string.Join(", ", allowed)}, not '{text}'");
        return text;
    }

    private static int Integer(string option, string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new ArgumentException($"option '{option}' needs a whole number, not '{text}'");
        return value;
    }
}
