namespace SprigoRecycle.Engine.Content;

/// <summary>The outcome of loading a content bundle: the bundle, or a message saying why there is none.</summary>
public sealed class ContentBundleResult
{
    private ContentBundleResult(uint version, ContentBundle? bundle, string? error, bool fromCache)
    {
        Version = version;
        Bundle = bundle;
        Error = error;
        FromCache = fromCache;
    }

    public uint Version { get; }
    public ContentBundle? Bundle { get; }

    /// <summary>Why loading failed; null on success.</summary>
    public string? Error { get; }

    /// <summary>True when the bundle came from the device's cache without a download.</summary>
    public bool FromCache { get; }

    public bool Succeeded => Bundle is not null;

    internal static ContentBundleResult Success(ContentBundle bundle, bool fromCache) => new(bundle.Version, bundle, null, fromCache);
    internal static ContentBundleResult Failure(uint version, string error) => new(version, null, error, false);

    public override string ToString() => Succeeded ? $"bundle {Version} ({(FromCache ? "cached" : "downloaded")})" : $"bundle {Version} failed: {Error}";
}
