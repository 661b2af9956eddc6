/*
 * Serves registered byte arrays over a real loopback socket, so download code can be tested
 * against whole, truncated and chunked responses. The constructor finds a port and starts a
 * background accept loop, which hands each request to its own task. Handle counts the request,
 * looks up its route and writes the body in the chosen way. Routes and counts are shared between
 * the test thread and those tasks, hence the concurrent dictionaries. Register a path before
 * requesting it, since an unknown path gets a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace SprigoRecycle.Engine.Tests.Content;

/// <summary>A tiny HTTP server on 127.0.0.1 that serves fixed bodies and counts the requests per path.</summary>
internal sealed class BundleServer : IDisposable
{
    public enum Delivery
    {
        /// <summary>With its Content-Length, in full.</summary>
        Whole,
        /// <summary>Announces the full length, sends half and drops the connection.</summary>
        CutOff,
        /// <summary>Chunked, with no Content-Length.</summary>
        Chunked,
    }

    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, (byte[] body, Delivery delivery, int status)> _routes = new();
    /// <summary>
    /// Keyed by absolute path with its leading slash, the same form the route table uses.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _requests = new();

    public BundleServer()
    {
        // HttpListener cannot bind port 0: take a port the system says is free, and another when a
        // neighbour took it first.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            // The probe must release the port before the listener can bind it, which leaves a
            // short gap for another process to take it.
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl);
            try
            {
                _listener.Start();
                // Four failed starts are swallowed and retried with a new port; the fifth escapes
                // to the caller.
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>
    /// Slashes are normalised, so "v2" and "/v2" name the same route, and serving a path again
    /// replaces its earlier answer.
    /// </summary>
    public void Serve(string path, byte[] body, Delivery delivery = Delivery.Whole) => _routes["/" + path.TrimStart('/')] = (body, delivery, 200);

    /// <summary>
    /// The body is empty, so the response carries a length of 0 with the given status.
    /// </summary>
    public void Answer(string path, int status) => _routes["/" + path.TrimStart('/')] = ([], Delivery.Whole, status);

    public int Requests(string path) => _requests.TryGetValue("/" + path.TrimStart('/'), out var n) ? n : 0;

    public int TotalRequests
    {
        get
        {
            int total = 0;
            foreach (var kv in _requests) total += kv.Value;
            return total;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Counted before the route lookup, so requests answered with 404 are included too.
        _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
        var response = context.Response;
        try
        {
            if (!_routes.TryGetValue(path, out var route))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.StatusCode = route.status;
            response.ContentType = "application/octet-stream";
            switch (route.delivery)
            {
                case Delivery.Whole:
                    response.ContentLength64 = route.body.Length;
                    response.OutputStream.Write(route.body);
                    response.Close();
                    break;
                case Delivery.CutOff:
                    response.ContentLength64 = route.body.Length;
                    response.OutputStream.Write(route.body, 0, route.body.Length / 2);
                    response.OutputStream.Flush();
                    // Abort drops the connection with the promised length unmet: a 101-byte body
                    // announces 101 bytes and sends 50.
                    response.Abort();
                    break;
                case Delivery.Chunked:
                    response.SendChunked = true;
                    // A 2500-byte body goes out as writes of 1024, 1024 and 452 bytes.
                    for (int at = 0; at < route.body.Length; at += 1024)
                        response.OutputStream.Write(route.body, at, Math.Min(1024, route.body.Length - at));
                    response.Close();
                    break;
            }
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the client hung up (it refuses oversized bodies): nothing to do
            response.Abort();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
