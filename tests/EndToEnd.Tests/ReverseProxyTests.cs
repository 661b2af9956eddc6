using System.Net;
using System.Net.Sockets;
using System.Text;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests;

/// <summary>
/// The server behind a real nginx, with nginx as its one known proxy: the per-address limit counts
/// each player's own address, and a client reaching the server directly cannot choose its address
/// with a forged <c>X-Forwarded-For</c>.
/// </summary>
public sealed class ReverseProxyTests
{
    private const int PerAddress = 8;

    /// <summary>A client whose connections leave from <paramref name="source"/> (a loopback address of its own).</summary>
    private static HttpClient ClientFrom(string source, Uri baseUrl) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(15) };

    private static async Task<HttpStatusCode> LoginAsync(HttpClient client, string? forwardedFor = null)
    {
        string body = $$"""{"DeviceId":"e2e-proxy-{{Guid.NewGuid():N}}","CreateAccount":true,"TitleId":"{{ContractClient.TitleId}}"}""";
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/DeviceLogin") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<List<HttpStatusCode>> LoginsAsync(HttpClient client, int count, Func<int, string?>? forwardedFor = null)
    {
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < count; i++) answers.Add(await LoginAsync(client, forwardedFor?.Invoke(i)));
        return answers;
    }

    [NginxFact]
    public async Task The_limit_sees_each_players_address_through_nginx_and_ignores_forged_headers_from_elsewhere()
    {
        using var folder = new ServerFolder();
        var adminKey = StandaloneServer.RandomKey();
        await using var server = await StandaloneServer.StartAsync(folder, adminKey, null,
            $"--RateLimiting:PerAddressPerMinute={PerAddress}", $"--Proxies:Known={Nginx.UpstreamSource}");
        await using var nginx = await Nginx.StartAsync(server.BaseUrl);

        // Two players behind the proxy: the first uses up its own limit, the second still has all of its.
        using var first = ClientFrom("127.0.0.3", nginx.BaseUrl);
        using var second = ClientFrom("127.0.0.4", nginx.BaseUrl);
        var firsts = await LoginsAsync(first, PerAddress + 1);
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, PerAddress), HttpStatusCode.TooManyRequests], firsts);
        Assert.Equal(HttpStatusCode.OK, await LoginAsync(second));
        // A header sent through the proxy is followed by the address nginx saw: the server believes only that one.
        Assert.Equal(HttpStatusCode.TooManyRequests, await LoginAsync(first, forwardedFor: "198.51.100.1"));

        // A client straight at the server is no known proxy: each forged address is ignored, its own counts.
        using var direct = ClientFrom("127.0.0.5", server.BaseUrl);
        var directs = await LoginsAsync(direct, PerAddress + 1, i => $"198.51.100.{i + 10}");
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, PerAddress), HttpStatusCode.TooManyRequests], directs);
    }
}
