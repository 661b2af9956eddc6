/*
 * Serves players the public side of content: content URLs, news and stores as registered
 * operations, and the files themselves through ServeAsync. ResolveContentUrl only builds an
 * address and does not check that the content exists; a missing key shows up as a 404 on download.
 * News and stores come from the title cache, whereas downloads go to the database each time, first
 * for metadata and then, if the client's copy is stale, for the data.
 */
using SprigoRecycle.Server.Api;
using SprigoRecycle.Server.Economy;
using SprigoRecycle.Server.Hosting;
using SprigoRecycle.Server.Storage;
using SprigoRecycle.Server.Title;

namespace SprigoRecycle.Server.Content;

/// <summary>Content URLs and downloads, news and stores.</summary>
public sealed class ContentOperations(Database db, ServerSettings settings, TitleCache cache)
{
    public void Register(OperationTable ops)
    {
        ops.Add<ResolveContentUrlRequest, UrlAnswer>("ResolveContentUrl", ResolveContentUrl);
        ops.Add<ReadNewsRequest, NewsAnswer>("ReadNews", ReadNews);
        ops.Add<ReadStoreRequest, StoreAnswer>("ReadStore", ReadStore);
    }

    private Task<object> ResolveContentUrl(ApiCall call)
    {
        string key = call.Body.RequiredString("Key", 300);
        if (!ContentKeys.IsValid(key)) throw new ApiException(ApiError.Invalid("Key", "is not a content key"));
        // Never from the request's Host header, which the caller chooses: the configured public URL,
        // else the address the connection actually reached.
        string baseUrl = settings.PublicUrl ?? OwnAddress(call.Http);
        // The key needs no URL escaping, since IsValid allows only ASCII letters, digits, dots,
        // underscores, hyphens and slashes.
        return Task.FromResult<object>(new UrlAnswer($"{baseUrl}/content/{key}"));
    }

    private static string OwnAddress(HttpContext http)
    {
        var ip = http.Connection.LocalIpAddress;
        if (ip is null) return "http://localhost";
        // An IPv6 address needs brackets in a URL, or its colons would run into the port: ::1 on
        // port 8080 becomes [::1]:8080.
        string host = ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"{http.Request.Scheme}://{host}:{http.Connection.LocalPort}";
    }

    private async Task<object> ReadNews(ApiCall call)
    {
        // Absent means 10; the upper bound is the cache's own limit, so a request cannot ask for
        // more than that.
        int count = (int)(call.Body.Long("Count", 1, TitleCache.MaxNews) ?? 10);
        return new NewsAnswer(await cache.NewestNewsAsync(count));
    }

    private async Task<object> ReadStore(ApiCall call)
    {
        string storeId = call.Body.RequiredString("StoreId", 200);
        var store = await cache.StoreAsync(storeId) ?? throw new ApiException(ApiError.NotFound("Store"));
        // The store goes out as nested JSON, but the marketing data stays a string holding JSON
        // text, which the client parses itself.
        return new { Store = System.Text.Json.Nodes.JsonNode.Parse(store.StoreJson), MarketingData = store.MarketingJson };
    }

    /// <summary>
    /// A plain GET of content, with its type and two validators (an ETag and Last-Modified) so a
    /// client keeps its copy and asks again only whether it changed (304 Not Modified).
    /// </summary>
    public async Task ServeAsync(HttpContext http, string key)
    {
        // A malformed key gets the same 404 as a missing one, without a database query.
        if (!ContentKeys.IsValid(key))
        {
            await Answers.WriteErrorAsync(http, ApiError.NotFound("Content"));
            return;
        }
        var info = await db.ReadAsync(c => ContentStore.InfoAsync(c, key));
        if (info is not { } meta)
        {
            await Answers.WriteErrorAsync(http, ApiError.NotFound("Content"));
            return;
        }
        // For example, a change time of 255 ms and a length of 16 bytes give the tag "ff-10", both
        // parts in hexadecimal.
        string etag = ContentValidators.ETag(meta.UpdatedAt, meta.Length);
        var modified = DateTimeOffset.FromUnixTimeMilliseconds(meta.UpdatedAt);
        // The validators are set before the comparison so that a 304 carries them as well as a
        // full answer.
        http.Response.Headers.ETag = etag;
        http.Response.Headers.LastModified = ContentValidators.HttpDate(modified);
        // Lets a client store its copy but makes it revalidate before each reuse.
        http.Response.Headers.CacheControl = "no-cache";
        if (ContentValidators.NotModified(http.Request, etag, modified))
        {
            http.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        var content = await db.ReadAsync(c => ContentStore.GetAsync(c, key));
        // The data is read separately from the metadata, so the row may have been deleted in
        // between.
        if (content is null)
        {
            await Answers.WriteErrorAsync(http, ApiError.NotFound("Content"));
            return;
        }
        http.Response.ContentType = content.Value.ContentType;
        // Taken from the bytes just read, not from the earlier metadata, so it matches the body
        // written next.
        http.Response.ContentLength = content.Value.Data.Length;
        await http.Response.Body.WriteAsync(content.Value.Data);
    }
}
