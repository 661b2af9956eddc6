/*
 * Launches the built game as a child process, lets its bot play one run against the shared server,
 * and then checks that run from three sides: the exit code, the account read back from the server,
 * and the game's own log. RunGameAsync starts the process and gathers its output, GameDll finds
 * the assembly to start, and Statistic reads one value from the login answer. The account is read
 * only after the process has ended, since the checks compare final values. Device id and data
 * folder are new each time, so no earlier run can add to the score or the leaves.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SprigoRecycle.EndToEnd.Tests.Fixture;

namespace SprigoRecycle.EndToEnd.Tests.RunEnd;

/// <summary>
/// The game as a player's machine runs it, headless, against a standalone server process: one
/// run played by the bot (tutorial first, then 30 s of catching, then losing and declining the
/// revive) ends the game once it is saved, and the account holds that run exactly once.
/// </summary>
[Collection(StandaloneServerCollection.Name)]
public sealed class HeadlessRunTests(StandaloneServer server)
{
    /// <summary>
    /// Covers the whole life of the process, start-up and tutorial included, not just the 30
    /// seconds of catching.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(3);

    [Fact]
    public async Task A_headless_autoplay_run_exits_after_its_game_over_and_counts_once()
    {
        string device = "runend-headless-" + Guid.NewGuid().ToString("N");
        string dataDir = Path.Combine(Path.GetTempPath(), "sprigo-runend-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (exitCode, output) = await RunGameAsync("--headless", "--autoplay", "30", "--exit-after-game-over",
                "--server-url", server.BaseUrl.ToString().TrimEnd('/'), "--device-id", device, "--data-dir", dataDir, "--seed", "11");
            Assert.True(exitCode == 0, $"exit code {exitCode}\n{output}");

            using var client = server.NewClient();
            // With creation off, this login fails if the game never made the account, instead of
            // returning an empty one.
            var login = (await client.DeviceLoginAsync(device, createAccount: false)).Ok();
            var info = login.GetProperty("InfoResult");
            long score = Statistic(info, "Score");
            long twr = Statistic(info, "TWR");
            // A wallet without GL counts as 0 leaves, which the range below accepts only for a
            // score under 25.
            long leaves = info.GetProperty("VirtualCurrency").TryGetProperty("GL", out var gl) ? gl.GetInt64() : 0;

            Assert.True(score >= 20, $"the bot caught for 30 s but scored {score}\n{output}");
            Assert.Equal(score, twr); // one run: the total recycled is that run's score, once
            // The divisions drop their remainders before multiplying. A score of 120 gives 120 /
            // 25 * 15 = 60 as the lower bound, and 120 / 50 * 50 = 100 more for an upper bound of
            // 160.
            Assert.InRange(leaves, score / 25 * 15, score / 50 * 50 + score / 25 * 15);
            // the game's own account of the run, from its log in the data folder: one lost run, matching the server
            string log = await File.ReadAllTextAsync(Path.Combine(dataDir, "log.txt"));
            var lost = Regex.Matches(log, @"Run (\d+) lost: score (\d+),.* golden leaves (\d+)");
            // Fails when the log holds no lost run as well as when it holds two.
            var run = Assert.Single(lost);
            Assert.Equal("1", run.Groups[1].Value);
            Assert.Equal(score, long.Parse(run.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(leaves, long.Parse(run.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            // If the game never created the folder, Delete throws DirectoryNotFoundException,
            // which is an IOException, so the first failure is not hidden by this one.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static long Statistic(JsonElement info, string name)
    {
        foreach (var stat in info.GetProperty("Statistics").EnumerateArray())
            if (stat.GetProperty("StatisticName").GetString() == name) return stat.GetProperty("Value").GetInt64();
        // A missing statistic reads as 0, so an unsaved Score fails the minimum of 20.
        return 0;
    }

    private static async Task<(int ExitCode, string Output)> RunGameAsync(params string[] args)
    {
        // Redirected streams and a changed environment both need UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(GameDll());
        foreach (var a in args) start.ArgumentList.Add(a);
        // The null audio driver and the offscreen video driver let the game start on a machine
        // without sound or display.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["SDL_VIDEODRIVER"] = "offscreen";
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        // The handlers for the two streams can run at the same time on pool threads, and
        // StringBuilder is not thread-safe, hence the lock. Null data marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        // Both streams are read while the game runs; a full pipe would block its writes and it
        // might never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(RunLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Child processes are killed too. Assert.Fail then throws, so the code below runs only
            // after a normal exit.
            process.Kill(entireProcessTree: true);
            lock (output) Assert.Fail($"The game did not exit within {RunLimit}\n{output}");
        }
        // This overload also waits for the output handlers to finish, so the text is complete when
        // it is returned.
        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>src/Game/bin/&lt;configuration of this assembly&gt;/net10.0/SprigoRecycle.dll of this repository.</summary>
    private static string GameDll()
    {
        // Follows the configuration recorded in the test assembly, so a Release test run starts
        // the Release game; without that entry it is Debug.
        var configuration = typeof(HeadlessRunTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "BuildConfiguration")?.Value ?? "Debug";
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var dll = Path.Combine(folder.FullName, "src", "Game", "bin", configuration, "net10.0", "SprigoRecycle.dll");
            // The project file marks the repository root. Once it is found the search ends, and a
            // missing dll is reported as a missing build.
            if (File.Exists(Path.Combine(folder.FullName, "src", "Game", "Game.csproj")))
                return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build the game first ({configuration}): {dll} is missing.", dll);
        }
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}.");
    }
}
