using SprigoRecycle.Server.Accounts.Recovery;

namespace SprigoRecycle.Server.Hosting;

/// <summary>Every setting of the server, read once from configuration. Defaults are documented in docs/server.md.</summary>
public sealed class ServerSettings
{
    public string TitleId { get; init; } = "sprigo-recycle";
    public string StorageProvider { get; init; } = "Sqlite";
    public string ConnectionString { get; init; } = "";
    /// <summary>Where ranks, limits and cache changes are shared: null in this process alone, else a Redis configuration.</summary>
    public string? RedisConfiguration { get; init; }
    /// <summary>Addresses of the reverse proxies whose X-Forwarded-For is believed.</summary>
    public IReadOnlyList<System.Net.IPAddress> KnownProxies { get; init; } = [];
    /// <summary>How much of a SQLite file is read through a memory map (the rest through each connection's cache).</summary>
    public long SqliteMmapBytes { get; init; } = 128L * 1024 * 1024;
    /// <summary>The page cache of SQLite's one writer connection (resident memory once filled).</summary>
    public long SqliteWriterCacheBytes { get; init; } = Storage.SqliteStorage.DefaultWriterCacheBytes;
    /// <summary>How often SQLite's write-ahead log is copied back into the file.</summary>
    public int SqliteCheckpointMilliseconds { get; init; } = 100;
    /// <summary>How large SQLite's write-ahead log grows before it is started over (writers wait for that moment).</summary>
    public int SqliteLogRestartMegabytes { get; init; } = 256;
    public string SeedPath { get; init; } = "";
    public string? AdminKey { get; init; }
    /// <summary>The public key (PEM or Base64 SubjectPublicKeyInfo) whose receipts the server accepts; none: every receipt is refused.</summary>
    public string? ReceiptPublicKey { get; init; }
    public string? PublicUrl { get; init; }
    public long MaxBodyBytes { get; init; } = 64 * 1024;
    public long MaxAdminBodyBytes { get; init; } = 64L * 1024 * 1024;
    public double BodyIdleSeconds { get; init; } = 2;
    public TimeSpan BodyIdle => TimeSpan.FromSeconds(Math.Max(0.1, BodyIdleSeconds));
    public int PerAddressPerMinute { get; init; } = 600;
    public int PerAccountPerMinute { get; init; } = 300;
    public int FailedLoginsPerAccount { get; init; } = 5;
    public int FailedLoginWindowMinutes { get; init; } = 15;
    public double LoginAccountMaxDelaySeconds { get; init; } = 4;
    public double LoginAddressMaxDelaySeconds { get; init; } = 900;
    public double SessionHours { get; init; } = 24;
    public long GrantDailyLimit { get; init; } = 9000;
    public int VideoLengthSeconds { get; init; } = 15;
    public int VideoTokenLifetimeMinutes { get; init; } = 60;
    public long StoreVideoReward { get; init; } = 300;
    public double ScoreSecondsPerItem { get; init; } = 0.4;
    public long ScoreAllowance { get; init; } = 20;
    public long MaxStatisticValue { get; init; } = 1_000_000_000;
    /// <summary>A save must carry its run's record, which the server replays; off, saves are only bounded by the run window.</summary>
    public bool RequireRunRecord { get; init; } = true;
    public int MaxRunRecordBytes { get; init; } = 32 * 1024;
    /// <summary>How much longer than the server's clock a run may have played (the run starts on the device before its start call arrives).</summary>
    public double RunClockSlackSeconds { get; init; } = 2;
    /// <summary>A record may span no longer than its run has been open (off inside the game, whose player owns the database anyway).</summary>
    public bool CheckRunRealTime { get; init; } = true;
    /// <summary>How long a rank read waits for the rank index's build after a start before it counts in the database instead (0: never waits).</summary>
    public TimeSpan RankIndexWait { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Records of older simulation versions are refused as too old (0: every version this build replays).</summary>
    public int OldestSimulationVersion { get; init; }
    /// <summary>Where the server keeps its files (the default SQLite file, the mail outbox).</summary>
    public string DataFolder { get; init; } = "";
    /// <summary>The avatar URL of an avatar item is this prefix followed by the item id; the game uses the same prefix.</summary>
    public string AvatarUrlPrefix { get; init; } = DefaultAvatarUrlPrefix;
    /// <summary>Avatars every player has without owning them.</summary>
    public IReadOnlyList<string> DefaultAvatars { get; init; } = ["AvatarSprigo", "AvatarSmogglor"];
    public MailSettings Mail { get; init; } = new();
    public int RecoveryPerAddressPerHour { get; init; } = 3;
    public int RecoveryPerAccountPerHour { get; init; } = 3;
    public double RecoveryLinkHours { get; init; } = 1;
    /// <summary>The game starts this server itself: its address lasts only while the game runs.</summary>
    public bool Embedded { get; init; }

    public const string DefaultAvatarUrlPrefix = "https://avatars.sprigorecycle.invalid/";
    public long BonusLifeStreak { get; init; } = 10;
    public long MinBonusLifeStreak { get; init; } = 7;
    public double QuestClaimGraceMinutes { get; init; } = 120;
    public double QuizAttemptMinutes { get; init; } = 60;
    public int AdminPerMinute { get; init; } = 1200;
    public int AdminWrongKeysPerMinute { get; init; } = 10;
    public bool MetricsEnabled { get; init; } = true;

    /// <summary>The database for the log: the SQLite file, or the connection string without its password.</summary>
    public string DatabaseDescription => Describe(StorageProvider, ConnectionString);

    /// <summary>Where the default SQLite file lives when Storage:DataFolder is not set: the user's data folder, never the working folder.</summary>
    public static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            throw new SettingsException("No user data folder is known (HOME is not set): set Storage:DataFolder or Storage:ConnectionString.");
        return Path.Combine(root, "sprigo-server");
    }


    /// <summary>Where the server's own files go (the mail outbox): the data folder, else the per-user default, else the working folder.</summary>
    private static string FilesFolder(IConfiguration config)
    {
        if (NonEmpty(config["Storage:DataFolder"]) is { } configured) return Path.GetFullPath(configured);
        try { return DefaultDataFolder(); }
        catch (SettingsException) { return Directory.GetCurrentDirectory(); }
    }

    private static List<System.Net.IPAddress> Proxies(string? text) =>
        (text ?? "").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries)
            .Select(p => System.Net.IPAddress.TryParse(p, out var a) ? a
                : throw new InvalidOperationException($"Proxies:Known: \"{p}\" is not an IP address"))
            .ToList();

    private static string? SharedStateRedis(IConfiguration config)
    {
        string provider = config["SharedState:Provider"] ?? "InProcess";
        if (provider.Equals("InProcess", StringComparison.OrdinalIgnoreCase)) return null;
        if (!provider.Equals("Redis", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("SharedState:Provider must be InProcess or Redis");
        return NonEmpty(config["SharedState:Redis"])
               ?? throw new InvalidOperationException("SharedState:Provider is Redis: set SharedState:Redis to the Redis address (host:port)");
    }

    public static ServerSettings From(IConfiguration config)
    {
        string provider = config["Storage:Provider"] ?? "Sqlite";
        string connection = config["Storage:ConnectionString"] ?? "";
        if (connection.Length == 0 && provider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
        {
            string dataFolder = Path.GetFullPath(NonEmpty(config["Storage:DataFolder"]) ?? DefaultDataFolder());
            Directory.CreateDirectory(dataFolder);
            connection = "Data Source=" + Path.Combine(dataFolder, "sprigo-server.db");
        }
        string filesFolder = FilesFolder(config);
        var d = new ServerSettings();
        return new ServerSettings
        {
            TitleId = config["Title:Id"] ?? d.TitleId,
            StorageProvider = provider,
            ConnectionString = connection,
            RedisConfiguration = SharedStateRedis(config),
            KnownProxies = Proxies(config["Proxies:Known"]),
            SqliteMmapBytes = config.GetValue("Storage:SqliteMmapMegabytes", d.SqliteMmapBytes / 1048576) * 1048576,
            SqliteWriterCacheBytes = config.GetValue("Storage:SqliteWriterCacheMegabytes", d.SqliteWriterCacheBytes / 1048576) * 1048576,
            SqliteCheckpointMilliseconds = config.GetValue("Storage:SqliteCheckpointMilliseconds", d.SqliteCheckpointMilliseconds),
            SqliteLogRestartMegabytes = config.GetValue("Storage:SqliteLogRestartMegabytes", d.SqliteLogRestartMegabytes),
            SeedPath = config["Seed:Path"] ?? Path.Combine(AppContext.BaseDirectory, "seed"),
            AdminKey = AdminKeySource.Read(config),
            ReceiptPublicKey = NonEmpty(config["Purchases:ReceiptPublicKey"]) ?? ReadKeyFile(config["Purchases:ReceiptPublicKeyFile"]),
            PublicUrl = NonEmpty(config["Server:PublicUrl"])?.TrimEnd('/'),
            MaxBodyBytes = config.GetValue("Limits:MaxBodyBytes", d.MaxBodyBytes),
            MaxAdminBodyBytes = config.GetValue("Limits:MaxAdminBodyBytes", d.MaxAdminBodyBytes),
            BodyIdleSeconds = config.GetValue("Limits:BodyIdleSeconds", d.BodyIdleSeconds),
            PerAddressPerMinute = config.GetValue("RateLimiting:PerAddressPerMinute", d.PerAddressPerMinute),
            PerAccountPerMinute = config.GetValue("RateLimiting:PerAccountPerMinute", d.PerAccountPerMinute),
            FailedLoginsPerAccount = config.GetValue("RateLimiting:FailedLoginsPerAccount", d.FailedLoginsPerAccount),
            FailedLoginWindowMinutes = config.GetValue("RateLimiting:FailedLoginWindowMinutes", d.FailedLoginWindowMinutes),
            LoginAccountMaxDelaySeconds = config.GetValue("RateLimiting:LoginAccountMaxDelaySeconds", d.LoginAccountMaxDelaySeconds),
            LoginAddressMaxDelaySeconds = config.GetValue("RateLimiting:LoginAddressMaxDelaySeconds", d.LoginAddressMaxDelaySeconds),
            SessionHours = config.GetValue("Sessions:LifetimeHours", d.SessionHours),
            GrantDailyLimit = config.GetValue("Grants:DailyLimit", d.GrantDailyLimit),
            VideoLengthSeconds = config.GetValue("Videos:LengthSeconds", d.VideoLengthSeconds),
            VideoTokenLifetimeMinutes = config.GetValue("Videos:TokenLifetimeMinutes", d.VideoTokenLifetimeMinutes),
            StoreVideoReward = config.GetValue("Videos:StoreReward", d.StoreVideoReward),
            ScoreSecondsPerItem = config.GetValue("Scores:SecondsPerItem", d.ScoreSecondsPerItem),
            ScoreAllowance = config.GetValue("Scores:Allowance", d.ScoreAllowance),
            RequireRunRecord = config.GetValue("Runs:RequireRecord", d.RequireRunRecord),
            MaxRunRecordBytes = config.GetValue("Runs:MaxRecordBytes", d.MaxRunRecordBytes),
            RunClockSlackSeconds = config.GetValue("Runs:ClockSlackSeconds", d.RunClockSlackSeconds),
            CheckRunRealTime = config.GetValue("Runs:CheckRealTime", d.CheckRunRealTime),
            RankIndexWait = TimeSpan.FromSeconds(Math.Max(0, config.GetValue("Leaderboards:IndexWaitSeconds", d.RankIndexWait.TotalSeconds))),
            OldestSimulationVersion = config.GetValue("Runs:OldestSimulationVersion", d.OldestSimulationVersion),
            DataFolder = filesFolder,
            AvatarUrlPrefix = NonEmpty(config["Avatars:UrlPrefix"]) ?? d.AvatarUrlPrefix,
            DefaultAvatars = NonEmpty(config["Avatars:Defaults"])?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                             ?? d.DefaultAvatars,
            Mail = MailSettings.Read(config, filesFolder),
            RecoveryPerAddressPerHour = config.GetValue("Recovery:PerAddressPerHour", d.RecoveryPerAddressPerHour),
            RecoveryPerAccountPerHour = config.GetValue("Recovery:PerAccountPerHour", d.RecoveryPerAccountPerHour),
            RecoveryLinkHours = config.GetValue("Recovery:LinkHours", d.RecoveryLinkHours),
            Embedded = config.GetValue("Server:Embedded", false),
            AdminPerMinute = config.GetValue("RateLimiting:AdminPerMinute", d.AdminPerMinute),
            AdminWrongKeysPerMinute = config.GetValue("RateLimiting:AdminWrongKeysPerMinute", d.AdminWrongKeysPerMinute),
            MetricsEnabled = config.GetValue("Metrics:Enabled", d.MetricsEnabled),
            BonusLifeStreak = config.GetValue("Scores:BonusLifeStreak", d.BonusLifeStreak),
            MinBonusLifeStreak = config.GetValue("Scores:MinBonusLifeStreak", d.MinBonusLifeStreak),
            QuestClaimGraceMinutes = config.GetValue("Quests:ClaimGraceMinutes", d.QuestClaimGraceMinutes),
            QuizAttemptMinutes = config.GetValue("Quiz:AttemptMinutes", d.QuizAttemptMinutes),
        };
    }

    private static string Describe(string provider, string connection)
    {
        var parts = new System.Data.Common.DbConnectionStringBuilder();
        try { parts.ConnectionString = connection; }
        catch (ArgumentException) { return provider + " (a connection string that does not parse)"; }
        if (provider.Equals("Sqlite", StringComparison.OrdinalIgnoreCase))
        {
            string file = parts.TryGetValue("Data Source", out var ds) ? Convert.ToString(ds, System.Globalization.CultureInfo.InvariantCulture) ?? ""
                : parts.TryGetValue("DataSource", out var ds2) ? Convert.ToString(ds2, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
            return "SQLite file " + (file.Length == 0 || file == ":memory:" ? file : Path.GetFullPath(file));
        }
        var safe = new System.Data.Common.DbConnectionStringBuilder();
        foreach (string k in parts.Keys)
            if (!k.Contains("password", StringComparison.OrdinalIgnoreCase) && !k.Equals("pwd", StringComparison.OrdinalIgnoreCase))
                safe[k] = parts[k];
        return "PostgreSQL " + safe.ConnectionString;
    }

    private static string? ReadKeyFile(string? path) =>
        string.IsNullOrWhiteSpace(path) ? null : NonEmpty(File.ReadAllText(path));

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
