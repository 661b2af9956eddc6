/*
 * Fetches one news picture through a test host, then repeats the request with the validators from
 * the first answer. GetAsync sends back the saved ETag or Last-Modified and expects 304 with an
 * empty body, until an admin upload replaces the picture and both conditions must give 200 again.
 */
using System.Net;
using System.Net.Http.Headers;
using SprigoRecycle.Server.Tests.Support;

namespace SprigoRecycle.Server.Tests.Content;

/// <summary>News pictures carry their type and validators, so a game downloads each picture once.</summary>
public class ContentValidatorTests
{
    /// <summary>
    /// The upload further down uses this path without the /content/ prefix as its key; both must
    /// name the same picture, or the change would not be seen.
    /// </summary>
    private const string Picture = "/content/Images/News/news_river.png";

    [Fact]
    public async Task A_picture_is_sent_once_then_answered_not_modified_until_it_changes()
    {
        await using var host = await TestHost.StartAsync("Sqlite");
        using var first = await host.Client.GetAsync(Picture);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("image/png", first.Content.Headers.ContentType!.MediaType);
        var etag = first.Headers.ETag!;
        var modified = first.Content.Headers.LastModified!.Value;

        Assert.Equal(HttpStatusCode.NotModified, (await GetAsync(host, r => r.Headers.IfNoneMatch.Add(etag))).StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, (await GetAsync(host, r => r.Headers.IfModifiedSince = modified)).StatusCode);
        using var notModified = await GetAsync(host, r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // HTTP dates hold whole seconds, so the clock has to move on before the upload for the new
        // Last-Modified to be later than the saved one.
        host.Clock.Advance(TimeSpan.FromSeconds(5));
        (await host.AdminAsync("PutContent", new { Key = "Images/News/news_river.png", Base64 = Convert.ToBase64String(new byte[] { 137, 80, 78, 71, 1 }) })).AssertOk();
        using var changed = await GetAsync(host, r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
        Assert.Equal(5, (await changed.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(host, r => r.Headers.IfModifiedSince = modified)).StatusCode);
    }

    /// <summary>
    /// Builds a new request on each call, because HttpClient refuses to send the same
    /// HttpRequestMessage twice.
    /// </summary>
    private static Task<HttpResponseMessage> GetAsync(TestHost host, Action<HttpRequestMessage> headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Picture);
        headers(request);
        return host.Client.SendAsync(request);
    }
}
