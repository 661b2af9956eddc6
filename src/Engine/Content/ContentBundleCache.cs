using System.Globalization;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Engine.Content;

/// <summary>
/// The cached content-bundle download. A bundle is kept in "bundles/bundle-VERSION.zip" in the data
/// folder. <see cref="LoadAsync"/> uses a valid cached copy of the asked version without any request;
/// otherwise it downloads the archive into a temporary file beside it, checks it
/// (<see cref="ContentBundleReader"/>) and only then moves it into place and deletes the other
/// versions. A failed, cut-off, oversized or invalid download leaves no file behind and the cached
/// copies as they were. Failures come back as a <see cref="ContentBundleResult"/> with a message and
/// are logged; nothing is thrown at the caller.
/// <para>
/// On the main thread: <c>await cache.LoadAsync(...)</c> inside a component continues on the main
/// thread (the world posts continuations to its dispatcher), or <see cref="Load"/> posts the
/// result to a dispatcher explicitly. The download and the checks run on the thread pool.
/// </para>
/// </summary>
public sealed class ContentBundleCache : IDisposable
{
    public const string FolderName = "bundles";
    private const string FilePrefix = "bundle-";
    private const string FileExtension = ".zip";
    private const string PartialExtension = ".part";

    private readonly ILog _log;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    public ContentBundleCache(DataFolder dataFolder, ILog log, HttpClient? http = null, ContentBundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Limits = limits ?? ContentBundleLimits.Default;
        CacheFolder = Path.Combine(dataFolder.Path, FolderName);
        _ownsHttp = http is null;
        _http = http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string CacheFolder { get; }
    public ContentBundleLimits Limits { get; }

    public string PathForVersion(uint version) =>
        Path.Combine(CacheFolder, FilePrefix + version.ToString(CultureInfo.InvariantCulture) + FileExtension);

    /// <summary>The bundle of <paramref name="version"/>: from the cache when a valid copy is there, else from <paramref name="url"/>.</summary>
    public Task<ContentBundleResult> LoadAsync(string url, uint version, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Task.Run(() => LoadGuardedAsync(url, version, cancellationToken), CancellationToken.None);
    }

    /// <summary>Like <see cref="LoadAsync"/>, then runs <paramref name="onCompleted"/> on the main thread through <paramref name="dispatcher"/>.</summary>
    public void Load(string url, uint version, MainThreadDispatcher dispatcher, Action<ContentBundleResult> onCompleted, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(onCompleted);
        _ = PostWhenDoneAsync(LoadAsync(url, version, cancellationToken), dispatcher, onCompleted);
    }

    private static async Task PostWhenDoneAsync(Task<ContentBundleResult> load, MainThreadDispatcher dispatcher, Action<ContentBundleResult> onCompleted)
    {
        // LoadAsync reports every failure as a result, so this await doesn't throw
        var result = await load.ConfigureAwait(false);
        dispatcher.Post(() => onCompleted(result));
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
        _oneAtATime.Dispose();
    }

    private async Task<ContentBundleResult> LoadGuardedAsync(string url, uint version, CancellationToken cancellationToken)
    {
        await _oneAtATime.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        try
        {
            var result = await LoadCoreAsync(url, version, cancellationToken).ConfigureAwait(false);
            if (result.Succeeded) _log.Info($"Content bundle {version} ready ({(result.FromCache ? "cached" : "downloaded")}, {result.Bundle!.SpriteCount} sprites).");
            else _log.Warn($"Content bundle {version}: {result.Error}");
            return result;
        }
        catch (Exception ex)
        {
            _log.Error(ex, $"Content bundle {version} could not be loaded");
            return ContentBundleResult.Failure(version, "The content bundle could not be loaded: " + ex.Message);
        }
        finally
        {
            _oneAtATime.Release();
        }
    }

    private async Task<ContentBundleResult> LoadCoreAsync(string url, uint version, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(CacheFolder);
        var target = PathForVersion(version);
        if (File.Exists(target))
        {
            var cached = ReadFile(target, version);
            if (cached.Succeeded)
            {
                DeleteOtherVersions(target);
                return ContentBundleResult.Success(cached.Bundle!, fromCache: true);
            }
            _log.Warn($"Cached content bundle {version} is unusable ({cached.Error}); downloading it again.");
            File.Delete(target);
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return ContentBundleResult.Failure(version, "The content bundle address is not an http or https URL.");

        var partial = Path.Combine(CacheFolder, FilePrefix + version.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N") + PartialExtension);
        try
        {
            var downloadError = await DownloadAsync(uri, partial, cancellationToken).ConfigureAwait(false);
            if (downloadError is not null) return ContentBundleResult.Failure(version, downloadError);

            var downloaded = ReadFile(partial, version);
            if (!downloaded.Succeeded) return downloaded;

            File.Move(partial, target, overwrite: true);
            DeleteOtherVersions(target);
            return downloaded;
        }
        finally
        {
            TryDelete(partial);
        }
    }

    /// <summary>Downloads <paramref name="uri"/> into <paramref name="path"/>; returns null on success, else why not.</summary>
    private async Task<string?> DownloadAsync(Uri uri, string path, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Limits.DownloadTimeout);
        var token = timeout.Token;
        long max = Limits.MaxDownloadBytes;
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return $"The download failed: the server answered {(int)response.StatusCode} {response.ReasonPhrase}.";
            var declared = response.Content.Headers.ContentLength;
            if (declared > max) return $"The download is too large ({declared} bytes; at most {max}).";

            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            var buffer = new byte[81920];
            long received = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                received += read;
                if (received > max) return $"The download is too large (more than {max} bytes).";
                await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
            if (declared is long expected && received != expected)
                return $"The download was cut off ({received} of {expected} bytes).";
            await file.FlushAsync(token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            return null;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return $"The download took longer than {Limits.DownloadTimeout.TotalSeconds:0} s.";
        }
        catch (OperationCanceledException)
        {
            return "The download was cancelled.";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return "The download failed: " + ex.Message;
        }
    }

    private ContentBundleResult ReadFile(string path, uint version)
    {
        var length = new FileInfo(path).Length;
        if (length > Limits.MaxDownloadBytes)
            return ContentBundleResult.Failure(version, $"The content bundle is too large ({length} bytes; at most {Limits.MaxDownloadBytes}).");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ContentBundleReader.Read(stream, version, Limits);
    }

    /// <summary>Deletes every cached bundle and left-over partial download except <paramref name="keep"/>.</summary>
    private void DeleteOtherVersions(string keep)
    {
        foreach (var file in Directory.EnumerateFiles(CacheFolder, FilePrefix + "*"))
        {
            if (string.Equals(file, keep, StringComparison.Ordinal)) continue;
            if (!file.EndsWith(FileExtension, StringComparison.Ordinal) && !file.EndsWith(PartialExtension, StringComparison.Ordinal)) continue;
            if (!TryDelete(file)) _log.Warn($"Old content bundle '{Path.GetFileName(file)}' could not be deleted.");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
