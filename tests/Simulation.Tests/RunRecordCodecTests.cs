/*
 * Checks that RunRecordCodec brings a RunRecord back unchanged, keeps long runs small and answers
 * damaged bytes with a reason instead of an exception. Good records come from a RunBot's run or
 * are built by hand. Varints and Compressed write the encoding independently of the codec, a
 * four-byte header followed by a Brotli payload, so that Garbage can put a faulty payload in a
 * valid wrapping and reach the checks behind decompression.
 */
namespace SprigoRecycle.Simulation.Tests;

public class RunRecordCodecTests
{
    private static RunRecord Played(ulong seed, float catchSeconds = 20f, int revives = 1, int pauseEvery = 900)
    {
        var bot = new RunBot { catchSeconds = catchSeconds, revives = revives, pauseEvery = pauseEvery };
        return bot.Play(seed).Recorder!.ToRecord();
    }

    /// <summary>
    /// Compares part by part, so the frames and inputs are matched by content and a failure points
    /// at the part that differs.
    /// </summary>
    private static void AssertSame(RunRecord expected, RunRecord actual)
    {
        Assert.Equal(expected.Version, actual.Version);
        Assert.Equal(expected.Seed, actual.Seed);
        Assert.Equal(expected.Tutorial, actual.Tutorial);
        Assert.Equal(expected.FrameMilliseconds, actual.FrameMilliseconds);
        Assert.Equal(expected.Inputs, actual.Inputs);
    }

    [Theory]
    [InlineData(1UL, 5f)]
    [InlineData(ulong.MaxValue, 30f)]
    [InlineData(0x1234_5678_9ABC_DEF0UL, 90f)]
    public void A_played_record_comes_back_the_same(ulong seed, float catchSeconds)
    {
        var record = Played(seed, catchSeconds);
        // The codec's own reason is passed as the assertion message, so a failed decode explains
        // itself.
        Assert.True(RunRecordCodec.TryDecode(RunRecordCodec.Encode(record), out var back, out var error), error);
        AssertSame(record, back!);
    }

    [Fact]
    public void Uneven_frames_and_every_input_kind_come_back_the_same()
    {
        var frames = new[] { 0, 100, 1, 17, 16, 99, 0, 0, 33 };
        // Two inputs share frame 0 and must keep their order. The End at frame 9 equals the frame
        // count, one past the last index. This record is only encoded, never replayed, so it need
        // not be a playable run.
        var inputs = new[]
        {
            new RunInput(0, RunInputKind.Switch, 3), new RunInput(0, RunInputKind.Switch, RunInput.OtherKind),
            new RunInput(2, RunInputKind.Pause), new RunInput(5, RunInputKind.Resume),
            new RunInput(7, RunInputKind.Revive), new RunInput(9, RunInputKind.End),
        };
        var record = new RunRecord(SimulationVersion.Current, 42, true, frames, inputs);
        Assert.True(RunRecordCodec.TryDecode(RunRecordCodec.Encode(record), out var back, out var error), error);
        AssertSame(record, back!);
    }

    [Fact]
    public void Ten_minutes_of_play_take_a_few_kilobytes()
    {
        var bot = new RunBot { catchSeconds = 600f, revives = 2, pauseEvery = 3000 };
        var record = bot.Play(7, maxFrames: 60 * 60 * 10).Recorder!.ToRecord();
        // At 60 frames a second this is nine of the ten minutes. Without it, a run that ended
        // early would pass the size check below for the wrong reason.
        Assert.True(record.FrameCount >= 60 * 60 * 9);
        Assert.InRange(RunRecordCodec.Encode(record).Length, 1, 8 * 1024);
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        var good = RunRecordCodec.Encode(Played(3));
        var wrongFormat = (byte[])good.Clone();
        wrongFormat[3] = 99;
        var flipped = (byte[])good.Clone();
        // XOR with a non-zero value changes the byte whatever it held, which a plain assignment
        // would not ensure.
        flipped[good.Length / 2] ^= 0x5A;
        var random = new byte[4096];
        new Random(5).NextBytes(random);
        // A valid header lets the random bytes get past the header check.
        random[0] = (byte)'S'; random[1] = (byte)'R'; random[2] = (byte)'R'; random[3] = RunRecordCodec.FormatVersion;
        // In the hand-made payloads the third number holds the flags, the fourth the frame count
        // and the fifth the input count; frames and then inputs follow. A frame of 5 s is written
        // as 10,000, twice its milliseconds.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "header only", good[..4] },
            { "not a record", "{\"score\":25}"u8.ToArray() },
            { "another format", wrongFormat },
            { "cut short", good[..(good.Length / 2)] },
            { "one byte short", good[..^1] },
            { "a flipped byte", flipped },
            { "random after the header", random },
            { "oversized", new byte[RunRecordCodec.MaxRecordBytes + 1] },
            { "payload claiming a billion frames", Compressed(Varints(1, 1, 0, 1_000_000_000, 0)) },
            { "payload claiming more inputs than bytes", Compressed(Varints(1, 1, 0, 0, 100_000)) },
            { "an input after the last frame", Compressed([.. Varints(1, 1, 0, 1, 1), 34, 5, 1, 0]) },
            { "an unknown input kind", Compressed([.. Varints(1, 1, 0, 1, 1), 34, 0, 77, 0]) },
            { "a frame of 5 s", Compressed([.. Varints(1, 1, 0, 1, 0), .. Varints(10_000)]) },
            { "bytes after the end", Compressed([.. Varints(1, 1, 0, 0, 0), 7]) },
            { "an overlong varint", Compressed([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]) },
            { "bad flags", Compressed(Varints(1, 1, 2, 0, 0)) },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_is_refused_with_a_reason_and_never_throws(string what, byte[] bytes)
    {
        Assert.False(RunRecordCodec.TryDecode(bytes, out var record, out var error), what);
        Assert.Null(record);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_thousand_random_mutations_of_a_record_never_throw()
    {
        var good = RunRecordCodec.Encode(Played(11));
        // The fixed seed repeats the same mutations in each run, so a failure can be reproduced.
        var random = new Random(17);
        for (int i = 0; i < 1000; i++)
        {
            var bytes = (byte[])good.Clone();
            int edits = random.Next(1, 4);
            for (int e = 0; e < edits; e++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // About a quarter of the copies are also cut, possibly down to zero bytes.
            if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length)];
            // Some mutations still decode. Replaying those must give an outcome too, not an
            // exception.
            if (RunRecordCodec.TryDecode(bytes, out var record, out _))
                Assert.NotNull(RunReplayer.Replay(record!));
        }
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow: 300
    /// becomes 0xAC, 0x02. Values below 128 take one byte.
    /// </summary>
    private static byte[] Varints(params long[] values)
    {
        var bytes = new List<byte>();
        foreach (long value in values)
        {
            ulong v = (ulong)value;
            while (v >= 0x80) { bytes.Add((byte)(v | 0x80)); v >>= 7; }
            bytes.Add((byte)v);
        }
        return bytes.ToArray();
    }

    private static byte[] Compressed(byte[] payload)
    {
        // Sized for the worst case plus the header, so compression cannot run out of room; the
        // unused tail is cut off on return.
        var output = new byte[4 + System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(payload.Length)];
        output[0] = (byte)'S'; output[1] = (byte)'R'; output[2] = (byte)'R'; output[3] = RunRecordCodec.FormatVersion;
        Assert.True(System.IO.Compression.BrotliEncoder.TryCompress(payload, output.AsSpan(4), out int written));
        return output[..(4 + written)];
    }
}
