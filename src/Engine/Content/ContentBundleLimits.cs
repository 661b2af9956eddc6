namespace SprigoRecycle.Engine.Content;

/// <summary>Bounds on a downloaded content bundle; anything beyond them is refused.</summary>
public sealed record ContentBundleLimits
{
    public static readonly ContentBundleLimits Default = new();

    /// <summary>Largest archive accepted, as downloaded.</summary>
    public long MaxDownloadBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Most entries (files) the archive may hold.</summary>
    public int MaxEntries { get; init; } = 1024;

    /// <summary>Largest total of the entries' uncompressed sizes (this is what ends up in memory).</summary>
    public long MaxUncompressedBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>How long a whole download (headers and body) may take.</summary>
    public TimeSpan DownloadTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
