/*
 * Runs the game's assembly as a child dotnet process on a record file and checks its exit code and
 * standard output. ReplayAsync does the launching and returns both; each test writes its own
 * temporary file, passes the path and deletes the file afterwards. Standard output is kept as raw
 * bytes, so two runs can be compared without decoding.
 */
using System.Diagnostics;
using SprigoRecycle.Game.App;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Game.Tests.Gameplay;

/// <summary>
/// The game's <c>--replay FILE --headless</c> in fresh processes: a record the game made prints
/// the same bytes each time, and the same outcome as the replay inside this process.
/// </summary>
public class ReplayProcessTests
{
    [Fact]
    public async Task A_record_replayed_in_two_fresh_processes_prints_the_same_bytes()
    {
        var arcade = RecordedRunTests.PlayInTheGame(13);
        byte[] bytes = arcade.Score.RunRecordBytes!;
        string file = Path.Combine(Path.GetTempPath(), "sprigo-replay-" + Guid.NewGuid().ToString("N") + ".run");
        try
        {
            await File.WriteAllBytesAsync(file, bytes);
            var first = await ReplayAsync(file);
            var second = await ReplayAsync(file);

            Assert.Equal(0, first.exitCode);
            Assert.Equal(first.output, second.output);
            Assert.True(RunRecordCodec.TryDecode(bytes, out var record, out _));
            // Only the line endings are normalised, because a child process on Windows may end its
            // line with a carriage return as well.
            Assert.Equal(RunReplayer.Replay(record!).ToCanonicalText() + "\n", System.Text.Encoding.UTF8.GetString(first.output).Replace("\r\n", "\n"));
            Assert.Contains($"score={arcade.Score.currentScore} ", System.Text.Encoding.UTF8.GetString(first.output));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("garbage", 2)]
    [InlineData("missing", 2)]
    [InlineData("forged", 3)]
    public async Task A_bad_record_is_refused_with_its_own_exit_code(string what, int exitCode)
    {
        string file = Path.Combine(Path.GetTempPath(), "sprigo-replay-" + Guid.NewGuid().ToString("N") + ".run");
        try
        {
            // For "missing" neither branch writes anything, so the path stays absent; File.Delete
            // accepts that in the cleanup.
            if (what == "garbage") await File.WriteAllTextAsync(file, "not a record");
            if (what == "forged")
            {
                // The real encoder writes this record, so its bytes are well formed and it is the
                // content that gets refused: code 3, against 2 for garbage or no file.
                var record = new RunRecord(SimulationVersion.Current, 1, false, new[] { 17, 17 }, new[] { new RunInput(1, RunInputKind.Revive) });
                await File.WriteAllBytesAsync(file, RunRecordCodec.Encode(record));
            }
            var result = await ReplayAsync(file);
            Assert.Equal(exitCode, result.exitCode);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static async Task<(int exitCode, byte[] output)> ReplayAsync(string file)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(GameApp).Assembly.Location);
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(file);
        start.ArgumentList.Add("--headless");
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        // Both pipes are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        // A replay that hangs fails the test after 60 seconds with a cancellation exception.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        // Output can still be in the pipe when the process has exited, so the copy must finish
        // before ToArray.
        await copy;
        await errors;
        return (process.ExitCode, output.ToArray());
    }
}
