namespace SprigoRecycle.Game.Backend;

/// <summary>The backend keys under which the records travel.</summary>
public static class RecordKeys
{
    // Title data.
    public const string ExtraData = "ExtraData";
    public const string GameEvents = "GameEvents";
    public const string Quiz = "Quiz";
    public const string Quests = "Quests";
    public const string StatsVersions = "StatsVersions";
    public const string ActiveStore = "ActiveStore";
    /// <summary>The operator's switch for game events: "true" lets the player see and play them.</summary>
    public const string CanPlayEvents = "CanPlayEvents";

    // Per-player data.
    public const string NameChanges = "NameChanges";
    public const string Skin = "Skin";
    public const string Email = "Email";
    public const string Registered = "Registered";
    public const string GameEventsProgress = "GameEventsProgress";
    public const string QuestsSetProgress = "QuestsSetProgress";
    public const string QuizSetProgress = "QuizSetProgress";
    public const string Tester = "Tester";

    // ExtraData keys.
    public const string GameVersion = "GameVersion";
    public const string BundleVersion = "BundleVersion";
    public const string BannedWords = "BannedWords";

    // Cloud functions whose results are records.
    public const string GetServerData = "getServerData";
    public const string GetExternalProfile = "getExternalProfile";

    /// <summary>Title-data values that are JSON arrays are parsed inside this object.</summary>
    internal static string Wrap(string listKey, string value) => "{\"" + listKey + "\":" + value + "}";
}
