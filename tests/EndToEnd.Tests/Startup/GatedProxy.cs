/*
 * Listens on a loopback port and passes each request on to the server named in StartAsync, unless
 * its operation is closed, in which case it answers 503 without contacting that server. A test
 * uses BaseUrl in place of the server's address, then switches operations with Close and OpenAll.
 * ForwardAsync looks at the closed operations on every request, on the web host's threads, while
 * the test changes them from its own, hence the concurrent dictionary.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace SprigoRecycle.EndToEnd.Tests.Startup;

/// <summary>
/// A loopback hop in front of the real server that passes every request through, except the
/// operations a test closes: those answer 503 at once, as a server that went away behind a
/// proxy does. Lets a test make several start-up requests fail together, deterministically.
/// </summary>
public sealed class GatedProxy : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient upstream;
    /// <summary>
    /// Used as a set: only the keys count. Names are case-sensitive and come without the "/api/"
    /// prefix.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> closed = new(StringComparer.Ordinal);

    private GatedProxy(WebApplication app, HttpClient upstream)
    {
        this.app = app;
        this.upstream = upstream;
    }

    /// <summary>
    /// Empty until StartAsync has read the address really in use.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public void Close(params string[] operations)
    {
        // Only requests that have not yet passed the check are affected; one already forwarded
        // runs to its end.
        foreach (var operation in operations) closed[operation] = true;
    }

    public void OpenAll() => closed.Clear();

    public static async Task<GatedProxy> StartAsync(string serverUrl)
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, which is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var proxy = new GatedProxy(app, new HttpClient { BaseAddress = new Uri(serverUrl) });
        app.Run(proxy.ForwardAsync);
        await app.StartAsync();
        proxy.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return proxy;
    }

    private async Task ForwardAsync(HttpContext http)
    {
        string path = http.Request.Path.Value ?? "/";
        // "/api/DeviceLogin" gives "DeviceLogin"; a path outside "/api/" gives an empty name.
        string operation = path.StartsWith("/api/", StringComparison.Ordinal) ? path["/api/".Length..] : "";
        if (closed.ContainsKey(operation))
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), path + http.Request.QueryString);
        // A chunked body has no ContentLength, and null > 0 is false, so POST is tested by name to
        // keep such bodies.
        if (http.Request.ContentLength > 0 || http.Request.Method == "POST")
        {
            var body = new MemoryStream();
            await http.Request.Body.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
            if (http.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        // Authorization and the content type are the only request headers passed on.
        if (http.Request.Headers.Authorization.Count > 0)
            request.Headers.TryAddWithoutValidation("Authorization", http.Request.Headers.Authorization.ToString());
        // An error status does not throw here, so the server's own refusals reach the caller
        // unchanged.
        using var answer = await upstream.SendAsync(request);
        http.Response.StatusCode = (int)answer.StatusCode;
        // Status and type must be set before the body, as the first write sends the headers.
        if (answer.Content.Headers.ContentType is { } contentType) http.Response.ContentType = contentType.ToString();
        await answer.Content.CopyToAsync(http.Response.Body);
    }

    public async ValueTask DisposeAsync()
    {
        // The host stops before the upstream client goes, because requests still in progress use
        // it.
        await app.StopAsync();
        await app.DisposeAsync();
        upstream.Dispose();
    }
}
