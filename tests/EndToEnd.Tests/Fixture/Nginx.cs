using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// Debian's nginx as a reverse proxy in front of one server, in a folder of its own: it listens on
/// a loopback port, passes every request on from <see cref="UpstreamSource"/> and appends the
/// client's address to <c>X-Forwarded-For</c>, as a production proxy is set up.
/// </summary>
public sealed class Nginx : IAsyncDisposable
{
    /// <summary>The address nginx connects to the server from (a loopback address apart from the clients').</summary>
    public static readonly IPAddress UpstreamSource = IPAddress.Parse("127.0.0.2");

    private readonly Process _process;
    private readonly string _folder;

    private Nginx(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseUrl { get; }

    public static string? Binary =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin")
            .Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    public static string? Missing => Binary is null
        ? "nginx is not installed (apt-get install -y nginx-light): the reverse-proxy test is skipped"
        : null;

    public static async Task<Nginx> StartAsync(Uri upstream)
    {
        // nginx cannot report a port it was given 0 for: take a free one and try again if it is gone meanwhile.
        for (int attempt = 0; ; attempt++)
        {
            string folder = Directory.CreateTempSubdirectory("sprigo-nginx-").FullName;
            int port = FreePort();
            File.WriteAllText(Path.Combine(folder, "nginx.conf"), Config(folder, port, upstream));
            var start = new ProcessStartInfo(Binary!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log") })
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            var nginx = new Nginx(process, folder, port);
            if (await nginx.WaitListeningAsync()) return nginx;
            string log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
            await nginx.DisposeAsync();
            if (attempt == 2) throw new InvalidOperationException("nginx did not start:\n" + log);
        }
    }

    private static string Config(string folder, int port, Uri upstream) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{folder}}/nginx.pid;
        events { worker_connections 128; }
        http {
          access_log off;
          client_body_temp_path {{folder}}/body;
          proxy_temp_path {{folder}}/proxy;
          fastcgi_temp_path {{folder}}/fastcgi;
          uwsgi_temp_path {{folder}}/uwsgi;
          scgi_temp_path {{folder}}/scgi;
          server {
            listen 127.0.0.1:{{port}};
            location / {
              proxy_pass {{upstream.GetLeftPart(UriPartial.Authority)}};
              proxy_bind {{UpstreamSource}};
              proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
              proxy_set_header Host $host;
            }
          }
        }
        """;

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private async Task<bool> WaitListeningAsync()
    {
        for (int i = 0; i < 500 && !_process.HasExited; i++)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, BaseUrl.Port);
                // Something else may hold the port: then nginx fails to bind and exits.
                await Task.Delay(100);
                return !_process.HasExited;
            }
            catch (SocketException) { await Task.Delay(10); }
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Runs only where nginx is installed; says why it is skipped otherwise.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Missing is { } why) Skip = why;
    }
}
