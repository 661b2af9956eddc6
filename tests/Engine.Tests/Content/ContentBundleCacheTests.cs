/*
 * Tests the bundle cache end to end: real HTTP downloads from a BundleServer into a temporary data
 * folder, then loads that should or should not touch the network. Each test registers bodies on
 * the server, loads a URL with a version number, and checks the result, the request count and the
 * files left in the cache folder. The request counts prove where a result came from, independently
 * of its FromCache flag. The server, folder, log and HTTP client are fields, so several caches
 * made within one test share them, which is how a restart is simulated.
 */
using SprigoRecycle.Engine.Content;
using SprigoRecycle.Engine.Services;
using Delivery = SprigoRecycle.Engine.Tests.Content.BundleServer.Delivery;

namespace SprigoRecycle.Engine.Tests.Content;

public sealed class ContentBundleCacheTests : IDisposable
{
    private readonly BundleServer _server = new();
    private readonly DataFolder _folder = DataFolder.CreateTemporary();
    private readonly MemoryLog _log = new();
    private readonly HttpClient _http = new();
    private readonly byte[] _avatarV1 = TestBundles.Png(1);
    private readonly byte[] _avatarV2 = TestBundles.Png(2);

    /// <summary>
    /// The server and client go first, so neither is still active while the folder is deleted. An
    /// IOException from the deletion is ignored, as a leftover temporary folder should not fail a
    /// test.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _http.Dispose();
        try { Directory.Delete(_folder.Path, recursive: true); } catch (IOException) { }
    }

    private ContentBundleCache NewCache(ContentBundleLimits? limits = null) => new(_folder, _log, _http, limits);

    /// <summary>
    /// Returns the exact bytes served, so a test can compare them with the file in the cache.
    /// </summary>
    private byte[] ServeVersion1()
    {
        var bytes = TestBundles.Bundle(("AvatarBag", _avatarV1), ("MedalGold", TestBundles.Png(9)));
        _server.Serve("v1/bundleAndroid", bytes);
        return bytes;
    }

    /// <summary>
    /// Sorted ordinally because Directory.GetFiles promises no order. Listing the whole folder also
    /// exposes leftover partial downloads.
    /// </summary>
    private string[] CacheFiles(ContentBundleCache cache) =>
        Directory.GetFiles(cache.CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public async Task The_first_use_downloads_and_a_later_use_of_the_same_version_reads_the_cache()
    {
        ServeVersion1();
        // The first cache is disposed before the second is made, so the later hit can only come
        // from disk and not from memory.
        using (var cache = NewCache())
        {
            var first = await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1);
            Assert.True(first.Succeeded, first.Error);
            Assert.False(first.FromCache);
            Assert.True(first.Bundle!.TryGetSpriteBytes("AvatarBag", out var png));
            Assert.Equal(_avatarV1, png.ToArray());
        }
        Assert.Equal(1, _server.Requests("v1/bundleAndroid"));

        using var restarted = NewCache();
        var second = await restarted.LoadAsync(_server.Url("v1/bundleAndroid"), 1);
        Assert.True(second.Succeeded, second.Error);
        Assert.True(second.FromCache);
        Assert.True(second.Bundle!.HasSprite("MedalGold"));
        // Still one request in total: the second load did not ask the server at all.
        Assert.Equal(1, _server.Requests("v1/bundleAndroid"));
        Assert.Equal(["bundle-1.zip"], CacheFiles(restarted));
    }

    [Fact]
    public async Task A_missing_sprite_is_reported_absent_and_an_unloaded_bundle_has_none()
    {
        ServeVersion1();
        using var cache = NewCache();
        var bundle = (await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1)).Bundle!;

        Assert.False(bundle.HasSprite("AvatarFish"));
        Assert.False(bundle.TryGetSpriteBytes("AvatarFish", out var none));
        Assert.True(none.IsEmpty);
        Assert.False(bundle.HasSprite("avatarbag")); // names are exact
        Assert.False(bundle.HasSprite(""));
        Assert.False(bundle.HasSprite(null));

        // After disposal the bundle answers lookups as if it were empty instead of throwing.
        bundle.Dispose();
        Assert.True(bundle.IsUnloaded);
        Assert.False(bundle.HasSprite("AvatarBag"));
        Assert.False(bundle.TryGetSpriteBytes("AvatarBag", out _));
    }

    [Fact]
    public async Task A_new_version_is_downloaded_and_replaces_the_old_copy()
    {
        ServeVersion1();
        _server.Serve("v2/bundleAndroid", TestBundles.Bundle(("AvatarBag", _avatarV2), ("AvatarFish", TestBundles.Png(3))));
        using var cache = NewCache();
        Assert.True((await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1)).Succeeded);

        var next = await cache.LoadAsync(_server.Url("v2/bundleAndroid"), 2);

        Assert.True(next.Succeeded, next.Error);
        Assert.False(next.FromCache);
        Assert.Equal(2u, next.Bundle!.Version);
        Assert.True(next.Bundle.TryGetSpriteBytes("AvatarBag", out var png));
        Assert.Equal(_avatarV2, png.ToArray());
        Assert.True(next.Bundle.HasSprite("AvatarFish"));
        // Version 1 was cached under its own file name, so this also shows that storing version 2
        // removed it.
        Assert.Equal(["bundle-2.zip"], CacheFiles(cache));
        Assert.Equal(1, _server.Requests("v2/bundleAndroid"));
    }

    /// <summary>
    /// Each string picks a case in the switch of the test below; a name without a case there would
    /// register no route and so act like "not found".
    /// </summary>
    public static TheoryData<string> FailedDownloads => new()
    {
        "cut off mid-body", "archive cut short", "oversized with length", "oversized chunked",
        "not found", "server error", "entry climbing out", "folder entry", "not a zip",
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_download_leaves_no_file_and_keeps_the_cached_version(string failure)
    {
        var v1 = ServeVersion1();
        // Version 1 must fit under this limit of 16384 bytes too: its two images are 72 bytes
        // each, plus the manifest and zip overhead.
        var limits = new ContentBundleLimits { MaxDownloadBytes = 16 * 1024 };
        using var cache = NewCache(limits);
        Assert.True((await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1)).Succeeded);

        var good = TestBundles.Bundle(("AvatarBag", _avatarV2));
        // The image alone is 65536 + 8 bytes and is stored uncompressed, so the archive is about
        // four times the limit.
        var big = TestBundles.Bundle(("AvatarBag", TestBundles.Png(2, size: 64 * 1024)));
        switch (failure)
        {
            case "cut off mid-body": _server.Serve("v2", good, Delivery.CutOff); break;
            // The length header matches the shortened body, so the transfer itself succeeds and
            // only the check of the archive can catch the damage.
            case "archive cut short": _server.Serve("v2", good[..(good.Length / 2)]); break;
            case "oversized with length": _server.Serve("v2", big); break;
            // No length is announced, so the limit has to be enforced while the body is being
            // read.
            case "oversized chunked": _server.Serve("v2", big, Delivery.Chunked); break;
            // No route is registered for v2, so the server answers 404.
            case "not found": break;
            case "server error": _server.Answer("v2", 500); break;
            case "entry climbing out": _server.Serve("v2", TestBundles.Zip(("manifest.json", TestBundles.Utf8(TestBundles.Manifest("evil"))), ("../evil.png", TestBundles.Png(6)))); break;
            case "folder entry": _server.Serve("v2", TestBundles.Zip(("manifest.json", TestBundles.Utf8(TestBundles.Manifest("AvatarBag"))), ("AvatarBag.png", TestBundles.Png(6)), ("extra/", []))); break;
            case "not a zip": _server.Serve("v2", TestBundles.Png(7, size: 500)); break;
        }

        var result = await cache.LoadAsync(_server.Url("v2"), 2);

        Assert.False(result.Succeeded);
        Assert.Null(result.Bundle);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        // One request means that a failure is not retried within the same load.
        Assert.Equal(1, _server.Requests("v2"));
        Assert.Equal(["bundle-1.zip"], CacheFiles(cache));
        // The cached file is byte for byte what the server sent, and the failed load left it
        // untouched.
        Assert.Equal(v1, File.ReadAllBytes(cache.PathForVersion(1)));
        // The search starts one level above the data folder, so a file written through "../" would
        // be found as well.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_folder.Path)!, "evil.png", SearchOption.AllDirectories));
        Assert.Contains(_log.Entries, e => e.level is LogLevel.Warn or LogLevel.Error);

        // the old copy is still there to be used
        var old = await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1);
        Assert.True(old.FromCache);
        Assert.Equal(1, _server.Requests("v1/bundleAndroid"));
    }

    [Fact]
    public async Task A_damaged_cached_copy_is_downloaded_again()
    {
        ServeVersion1();
        using var cache = NewCache();
        Assert.True((await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1)).Succeeded);
        // Three bytes cannot be a zip archive, so the cached file exists but fails to open as a
        // bundle.
        File.WriteAllBytes(cache.PathForVersion(1), [1, 2, 3]);

        var again = await cache.LoadAsync(_server.Url("v1/bundleAndroid"), 1);

        Assert.True(again.Succeeded, again.Error);
        Assert.False(again.FromCache);
        Assert.Equal(2, _server.Requests("v1/bundleAndroid"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/bundle")]
    [InlineData("not a url")]
    public async Task Only_http_addresses_are_fetched(string url)
    {
        using var cache = NewCache();
        var result = await cache.LoadAsync(url, 1);
        Assert.False(result.Succeeded);
        // The total is checked, not one path, since a rejected address has no path on this server.
        Assert.Equal(0, _server.TotalRequests);
    }

    [Fact]
    public async Task The_dispatcher_form_delivers_the_result_inside_a_frame_on_the_stepping_thread()
    {
        ServeVersion1();
        using var cache = NewCache();
        var world = TestWorld.Create();
        ContentBundleResult? delivered = null;
        int deliveredOn = -1;

        cache.Load(_server.Url("v1/bundleAndroid"), 1, world.Dispatcher, r => { delivered = r; deliveredOn = Environment.CurrentManagedThreadId; });
        // Waits until the finished download has queued its callback; stepping earlier would
        // deliver nothing.
        await WaitUntilAsync(() => world.Dispatcher.Pending > 0);
        Assert.Null(delivered);

        world.Step(1f / 60f);

        Assert.NotNull(delivered);
        Assert.True(delivered.Succeeded, delivered.Error);
        // There is no await between the step and this line, so the current thread is still the one
        // that stepped.
        Assert.Equal(Environment.CurrentManagedThreadId, deliveredOn);
    }

    /// <summary>
    /// Polls up to 2000 times with 5 ms pauses, so it gives up after roughly ten seconds or more.
    /// The final assertion turns a timeout into a readable failure.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        for (int i = 0; i < 2000 && !condition(); i++) await Task.Delay(5);
        Assert.True(condition(), "the download never completed");
    }
}
