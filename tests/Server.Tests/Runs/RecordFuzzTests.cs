using System.Diagnostics;
using System.Net;
using SprigoRecycle.Server.Tests.Support;
using SprigoRecycle.Simulation;

namespace SprigoRecycle.Server.Tests.Runs;

/// <summary>
/// Mutations of a valid record sent through the real server: every answer is a refusal or a save,
/// never a server error, and each comes back within a bounded time.
/// </summary>
public class RecordFuzzTests
{
    private const int Mutations = 1200;

    [Theory, MemberData(nameof(TestHost.Providers), MemberType = typeof(TestHost))]
    public async Task Mutated_records_never_break_the_server(string provider)
    {
        await using var host = await TestHost.StartAsync(provider, RecordedRuns.Verified);
        var p = await host.LoginDeviceAsync();
        var run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 25, revives: 1, pauseEvery: 700, seed: 7);
        byte[] valid = run.Bytes;
        var random = new Random(1225);
        var statuses = new Dictionary<HttpStatusCode, int>();
        var slowest = TimeSpan.Zero;
        var accepted = new List<int>();
        for (int i = 0; i < Mutations; i++)
        {
            byte[] mutated = Mutate(valid, run.Record, random, i);
            var watch = Stopwatch.StartNew();
            var answer = await p.FunctionAsync("saveGameOverData", RecordedRuns.Save(p, run, mutated));
            watch.Stop();
            if (watch.Elapsed > slowest) slowest = watch.Elapsed;
            statuses[answer.Status] = statuses.GetValueOrDefault(answer.Status) + 1;
            Assert.True(answer.Status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"mutation {i}: {answer.Status} {answer.Text}");
            Assert.DoesNotContain("   at ", answer.Text);
            if (answer.Status == HttpStatusCode.OK)
            {
                accepted.Add(i % 8);
                // A mutation that ends in the very state the save claims (a switch's value rewritten to
                // the kind it held, a record that decodes to the same frames) is the same run.
                run = await RecordedRuns.PlayAsync(host, p, catchSeconds: 25, revives: 1, pauseEvery: 700, seed: 7);
            }
        }
        // No hang: even on a loaded machine every answer comes well within this.
        Assert.True(slowest < TimeSpan.FromSeconds(30), $"the slowest answer took {slowest}");
        Console.WriteLine($"record fuzz {provider}: mutations={Mutations} slowest-ms={slowest.TotalMilliseconds:0} statuses="
                          + string.Join(",", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}:{s.Value}"))
                          + " accepted-kinds=" + string.Join(",", accepted.GroupBy(k => k).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}")));
    }

    /// <summary>Byte-level damage for most, and records re-encoded with damaged frames or inputs for the rest.</summary>
    private static byte[] Mutate(byte[] valid, RunRecord record, Random random, int i)
    {
        var bytes = (byte[])valid.Clone();
        switch (i % 8)
        {
            case 0: bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8)); return bytes;
            case 1: bytes[random.Next(bytes.Length)] = (byte)random.Next(256); return bytes;
            case 2: return bytes[..random.Next(bytes.Length)];
            case 3:
            {
                int at = random.Next(bytes.Length);
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                return [.. bytes[..at], .. junk, .. bytes[at..]];
            }
            case 4:
            {
                var frames = (int[])record.FrameMilliseconds.Clone();
                for (int n = random.Next(1, 5); n > 0; n--) frames[random.Next(frames.Length)] = random.Next(-5, 1100);
                return RunRecordCodec.Encode(record.With(frames: frames));
            }
            case 5:
            {
                var inputs = (RunInput[])record.Inputs.Clone();
                int k = random.Next(inputs.Length);
                inputs[k] = inputs[k] with { Frame = Math.Max(0, inputs[k].Frame + random.Next(-3, 4)), Value = (byte)random.Next(256) };
                return RunRecordCodec.Encode(record.With(inputs: inputs));
            }
            case 6:
            {
                var inputs = record.Inputs.ToList();
                int k = random.Next(inputs.Count);
                if (random.Next(2) == 0) inputs.RemoveAt(k);
                else inputs.Insert(k, new RunInput(inputs[k].Frame, (RunInputKind)random.Next(1, 6), (byte)random.Next(5)));
                return RunRecordCodec.Encode(record.With(inputs: inputs.ToArray()));
            }
            default:
            {
                var header = (byte[])bytes.Clone();
                header[random.Next(Math.Min(8, header.Length))] = (byte)random.Next(256);
                return header;
            }
        }
    }
}
