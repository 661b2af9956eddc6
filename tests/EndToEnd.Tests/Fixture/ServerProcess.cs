using System.Diagnostics;
using System.Net;
using System.Reflection;
using System.Text;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// The standalone server started the way an operator starts it: <c>dotnet SprigoRecycle.Server.dll</c>
/// with its settings on the command line, on a loopback port, with a SQLite file of its own.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly SemaphoreSlim lineArrived = new(0);
    private int stopped;

    private ServerProcess(Process process)
    {
        this.process = process;
        // A test host that dies without disposing its fixtures must not leave the server behind.
        AppDomain.CurrentDomain.ProcessExit += KillOnExit;
    }

    /// <summary>The address the server reported after binding port 0.</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Everything the server has written to stdout and stderr so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public bool HasExited => process.HasExited;

    /// <summary>Starts the server on a loopback port of the system's choosing and waits for <c>GET /health</c>.</summary>
    public static Task<ServerProcess> StartAsync(string databaseFile, string workFolder,
        IReadOnlyDictionary<string, string> environment, params string[] settings) =>
        StartAsync(["--Storage:Provider=Sqlite", $"--Storage:ConnectionString=Data Source={databaseFile}", .. settings],
            workFolder, environment);

    /// <summary>
    /// Starts the server with the given command-line settings (storage included); for a
    /// connection string that holds a password, pass it in the environment instead.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyList<string> settings, string workFolder,
        IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ServerDll());
        // Port 0: the system picks a free port as the server binds, and the server says which.
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        foreach (var setting in settings)
            start.ArgumentList.Add(setting);
        // The server's own files (the mail outbox) stay in the test's folder, not the user's data folder.
        if (!settings.Any(s => s.StartsWith("--Storage:DataFolder", StringComparison.Ordinal)) && !environment.ContainsKey("Storage__DataFolder"))
            start.ArgumentList.Add("--Storage:DataFolder=" + workFolder);
        // These tests speak the contract's saves, which carry no run record; the record's replay is
        // tested against the server in its own tests.
        if (!settings.Any(s => s.StartsWith("--Runs:RequireRecord", StringComparison.Ordinal)) && !environment.ContainsKey("Runs__RequireRecord"))
            start.ArgumentList.Add("--Runs:RequireRecord=false");
        // What an operator's shell would not carry: the test runner's own hosting settings.
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("ASPNETCORE_HTTP_PORTS");
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        var process = new Process { StartInfo = start };
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.Append(e.Data);
        process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        if (!process.Start())
            throw new InvalidOperationException("dotnet did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            server.BaseUrl = await server.WaitForAddressAsync();
            await server.WaitUntilHealthyAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private const string ListeningLine = "sprigo-server listening on ";

    /// <summary>The address the server reports once it has bound its port.</summary>
    private async Task<Uri> WaitForAddressAsync()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < StartLimit)
        {
            var text = Output;
            int at = text.IndexOf(ListeningLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                int end = text.IndexOfAny(['\r', '\n'], at);
                if (end > at) return new Uri(text[(at + ListeningLine.Length)..end].Trim().TrimEnd('/') + "/");
            }
            if (process.HasExited)
                throw new InvalidOperationException($"The server exited with code {process.ExitCode} while starting:\n{text}");
            await lineArrived.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
        throw new TimeoutException($"The server did not report its address within {StartLimit.TotalSeconds} s:\n{Output}");
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
        using var answer = await http.GetAsync("health");
        if (answer.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"GET /health answered {(int)answer.StatusCode}:\n{Output}");
    }

    /// <summary>Stops the server and everything it started; bounded.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        AppDomain.CurrentDomain.ProcessExit -= KillOnExit;
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                using var limit = new CancellationTokenSource(StopLimit);
                await process.WaitForExitAsync(limit.Token);
            }
        }
        catch (InvalidOperationException)
        {
            // never started, or already gone
        }
        finally
        {
            process.Dispose();
        }
    }

    private void KillOnExit(object? sender, EventArgs e)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.AppendLine(line);
        lineArrived.Release();
    }

    /// <summary>
    /// src/Server/bin/&lt;configuration of this assembly&gt;/net10.0/SprigoRecycle.Server.dll of this
    /// repository; the test project's reference to the server builds it.
    /// </summary>
    private static string ServerDll()
    {
        var configuration = typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BuildConfiguration")?.Value ?? "Debug";
        var repository = RepositoryRoot();
        var dll = Path.Combine(repository, "src", "Server", "bin", configuration, "net10.0", "SprigoRecycle.Server.dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException($"Build the server first ({configuration}): {dll} is missing.", dll);
        return dll;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "src", "Server", "Server.csproj")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}.");
    }
}
