using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using SprigoRecycle.Engine;
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.News;

/// <summary>Pictures of the news, fetched from their download address and shown by sprite name.</summary>
public interface INewsPictures
{
    /// <summary>Later, on the main thread: the sprite name of the picture at <paramref name="url"/>, or the failure (the block keeps its placeholder).</summary>
    void Fetch(string url, Action<string> onReady, Action onFailed);
}

/// <summary>
/// Keeps each picture in the data folder with its validator: a picture held is shown from the
/// disk, and asked for again only with If-None-Match / If-Modified-Since (once per start), so the
/// server answers 304 and nothing is downloaded twice. Only http and https addresses are fetched,
/// only PNG or JPEG answers of at most 4 MB are kept.
/// </summary>
public sealed class CachedNewsPictures : INewsPictures, IDisposable
{
    public const long MaxBytes = 4 * 1024 * 1024;
    private readonly HttpClient http;
    private readonly string folder;
    private readonly Action<Action> post;
    private readonly IPictureRegistry? registry;
    private readonly ILog log;
    private readonly Dictionary<string, string> checkedThisRun = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>Downloads made (not answered from the disk); tests read it.</summary>
    public int Downloads;

    public CachedNewsPictures(string folder, Action<Action> post, IPictureRegistry? registry, ILog log, HttpMessageHandler? handler = null)
    {
        this.folder = folder;
        this.post = post;
        this.registry = registry;
        this.log = log;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = TimeSpan.FromSeconds(15);
    }

    public static string SpriteName(string url) => "news:" + Hash(url);

    public void Fetch(string url, Action<string> onReady, Action onFailed)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            post(onFailed);
            return;
        }
        string name = SpriteName(url);
        lock (gate)
        {
            if (checkedThisRun.ContainsKey(url))
            {
                post(() => onReady(name));
                return;
            }
        }
        _ = FetchAsync(uri, name, onReady, onFailed);
    }

    private async Task FetchAsync(Uri uri, string name, Action<string> onReady, Action onFailed)
    {
        string picture = Path.Combine(folder, Hash(uri.ToString()) + ".img");
        string validator = picture + ".etag";
        try
        {
            Directory.CreateDirectory(folder);
            byte[]? held = File.Exists(picture) ? await File.ReadAllBytesAsync(picture) : null;
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (held is not null && File.Exists(validator))
            {
                var lines = (await File.ReadAllTextAsync(validator)).Split('\n');
                if (lines.Length > 0 && EntityTagHeaderValue.TryParse(lines[0], out var tag)) request.Headers.IfNoneMatch.Add(tag);
                if (lines.Length > 1 && DateTimeOffset.TryParse(lines[1], out var since)) request.Headers.IfModifiedSince = since;
            }
            byte[] bytes;
            using (var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead))
            {
                if (response.StatusCode == HttpStatusCode.NotModified && held is not null) bytes = held;
                else if (!response.IsSuccessStatusCode || !IsPicture(response) || response.Content.Headers.ContentLength > MaxBytes)
                    throw new InvalidDataException("the answer was " + (int)response.StatusCode + " " + response.Content.Headers.ContentType);
                else
                {
                    bytes = await response.Content.ReadAsByteArrayAsync();
                    if (bytes.Length > MaxBytes) throw new InvalidDataException("the picture is too large");
                    Interlocked.Increment(ref Downloads);
                    await File.WriteAllBytesAsync(picture, bytes);
                    await File.WriteAllTextAsync(validator, (response.Headers.ETag?.ToString() ?? "") + "\n" +
                        (response.Content.Headers.LastModified?.ToString("R") ?? ""));
                }
            }
            lock (gate) checkedThisRun[uri.ToString()] = name;
            post(() =>
            {
                registry?.Register(name, bytes);
                onReady(name);
            });
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Info("A news picture could not be fetched: " + e.Message);
            post(onFailed);
        }
    }

    private static bool IsPicture(HttpResponseMessage response) =>
        response.Content.Headers.ContentType?.MediaType is "image/png" or "image/jpeg";

    private static string Hash(string url) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();

    public void Dispose() => http.Dispose();
}
