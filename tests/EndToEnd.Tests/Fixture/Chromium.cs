/*
 * Starts chromedriver as a child process, opens one browser session on it and turns each action
 * into an HTTP request. StartAsync is the way to get an instance, and DisposeAsync must follow to
 * end the processes and remove the profile. Page elements are named by CSS selector; FindAsync
 * looks up the element's id anew for each action, so no id goes stale between pages.
 * ChromiumFactAttribute skips a test when Missing gives a reason, which keeps StartAsync from
 * running without a driver.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SprigoRecycle.EndToEnd.Tests.Fixture;

/// <summary>
/// Debian's Chromium, headless, driven through chromedriver's WebDriver protocol (plain HTTP, no
/// client library). chromedriver picks its own free port and reports it.
/// </summary>
public sealed partial class Chromium : IAsyncDisposable
{
    /// <summary>
    /// The property name WebDriver uses for an element reference; FindAsync reads the id under it,
    /// so it must match exactly.
    /// </summary>
    private const string ElementKey = "element-6066-11e4-a52e-4f735466cecf";
    private readonly Process _driver;
    private readonly HttpClient _http;
    private readonly string _session;
    private readonly string _profile;

    private Chromium(Process driver, HttpClient http, string session, string profile)
    {
        _driver = driver;
        _http = http;
        _session = session;
        _profile = profile;
    }

    public static string? Browser => Find("chromium", "chromium-browser", "google-chrome");
    public static string? Driver => Find("chromedriver");
    public static string? Missing => Browser is null || Driver is null
        ? "Chromium is not installed (apt-get install -y chromium chromium-driver): the browser test is skipped"
        : null;

    private static string? Find(params string[] names)
    {
        // Directories are the outer loop, so PATH order beats name order: google-chrome in the
        // first directory wins over chromium in the second.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            foreach (var name in names)
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>
    /// Needs Driver to be found, so check Missing first.
    /// </summary>
    public static async Task<Chromium> StartAsync()
    {
        var start = new ProcessStartInfo(Driver!, "--port=0") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var driver = Process.Start(start)!;
        int port = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (port == 0)
        {
            // A null line means that chromedriver closed its output, usually by exiting. The wait
            // covers a driver that stays silent, the deadline one that keeps printing without
            // naming a port.
            var line = await driver.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            if (line is null || DateTime.UtcNow > deadline) throw new InvalidOperationException("chromedriver did not start");
            var m = PortLine().Match(line);
            if (m.Success) port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Both pipes must be drained for as long as the driver runs, or it would block once a pipe
        // is full.
        _ = driver.StandardOutput.ReadToEndAsync();
        _ = driver.StandardError.ReadToEndAsync();
        // A new profile for each instance keeps cookies and settings of one test out of another.
        string profile = Directory.CreateTempSubdirectory("sprigo-chromium-").FullName;
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
        var args = new List<string> { "--headless=new", "--disable-gpu", "--no-first-run", "--no-default-browser-check",
            "--disable-background-networking", "--disable-extensions", "--disable-sync", "--disable-dev-shm-usage",
            "--user-data-dir=" + profile };
        // Chromium does not start as root with its sandbox on. The effective user id catches a
        // root account that goes by another name.
        if (Environment.UserName == "root" || Geteuid() == 0) args.Add("--no-sandbox");
        var created = await http.PostAsync("session", Json(new
        {
            capabilities = new { alwaysMatch = new Dictionary<string, object>
            {
                ["browserName"] = "chrome",
                ["goog:chromeOptions"] = new { binary = Browser, args },
                // An element a click brings (the page a form's answer loads) is looked for until it
                // is there, up to 5 s, rather than once while the page may still be loading.
                ["timeouts"] = new Dictionary<string, int> { ["implicit"] = 5000 },
            } },
        }));
        // Read before the status is checked, so the driver's own explanation gets into the
        // exception.
        var body = await created.Content.ReadFromJsonAsync<JsonElement>();
        if (!created.IsSuccessStatusCode) throw new InvalidOperationException("chromedriver refused the session: " + body);
        return new Chromium(driver, http, body.GetProperty("value").GetProperty("sessionId").GetString()!, profile);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();

    public Task GoAsync(string url) => CommandAsync(HttpMethod.Post, "url", new { url });

    /// <summary>
    /// Returns the id of the first match. When nothing matches within the session's implicit wait
    /// of 5 s, the driver answers with an error and CommandAsync throws.
    /// </summary>
    public async Task<string> FindAsync(string css)
    {
        var value = await CommandAsync(HttpMethod.Post, "element", new { @using = "css selector", value = css });
        return value.GetProperty(ElementKey).GetString()!;
    }

    /// <summary>
    /// The keys are added to what the field already holds; it is not cleared first.
    /// </summary>
    public async Task TypeAsync(string css, string text) =>
        await CommandAsync(HttpMethod.Post, $"element/{await FindAsync(css)}/value", new { text });

    /// <summary>
    /// The empty object is needed: WebDriver expects a JSON body on each POST, even without
    /// parameters.
    /// </summary>
    public async Task ClickAsync(string css) => await CommandAsync(HttpMethod.Post, $"element/{await FindAsync(css)}/click", new { });

    public async Task<string> TextAsync(string css) => (await CommandAsync(HttpMethod.Get, $"element/{await FindAsync(css)}/text", null)).GetString()!;

    public async Task<string> TitleAsync() => (await CommandAsync(HttpMethod.Get, "title", null)).GetString()!;

    /// <summary>
    /// Sends one command within the session and returns the answer's value, which is JSON null for
    /// commands without a result. An error status becomes an exception holding the driver's answer.
    /// </summary>
    private async Task<JsonElement> CommandAsync(HttpMethod method, string path, object? body)
    {
        using var request = new HttpRequestMessage(method, $"session/{_session}/{path}");
        if (body is not null) request.Content = Json(body);
        using var response = await _http.SendAsync(request);
        var answer = await response.Content.ReadFromJsonAsync<JsonElement>();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"WebDriver {path}: {answer}");
        return answer.GetProperty("value");
    }

    // chromedriver reads no chunked bodies: send each with its length.
    private static StringContent Json(object body) =>
        new(JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// The order matters: ending the session closes the browser, the kill takes what is left of the
    /// process tree, and only then can the profile be deleted without files in use. The exceptions
    /// caught here are dropped so that the later steps still run.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try { await _http.DeleteAsync($"session/{_session}"); } catch (HttpRequestException) { }
        _http.Dispose();
        try { _driver.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _driver.Dispose();
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Takes the number from the driver's start line: "on port 41237" gives 41237.
    /// </summary>
    [GeneratedRegex(@"on port (\d+)")]
    private static partial Regex PortLine();
}

/// <summary>A test that needs Chromium; skipped, saying so, where it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // A Skip text that is not null makes xunit report the test as skipped with that reason.
        if (Chromium.Missing is { } why) Skip = why;
    }
}
