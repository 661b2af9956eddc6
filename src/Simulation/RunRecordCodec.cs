using System.Buffers;
using System.IO.Compression;

namespace SprigoRecycle.Simulation;

/// <summary>
/// The record's bytes: "SRR" and a format byte, then a Brotli stream of varints — the simulation
/// version, the seed, the flags, the counts, each frame's duration as the zigzag difference from
/// the one before (a steady frame rate costs a fraction of a bit per frame once compressed), and
/// each input as the frames since the one before, its kind and its value. Decoding checks every
/// length against hard caps before it reads, so garbage is refused quickly and never throws.
/// </summary>
public static class RunRecordCodec
{
    public const byte FormatVersion = 1;
    /// <summary>The most bytes an encoded record may have.</summary>
    public const int MaxRecordBytes = 256 * 1024;
    /// <summary>The most frames of a record: about 4.6 hours at 60 frames a second.</summary>
    public const int MaxFrames = 1_000_000;
    public const int MaxInputs = 200_000;
    /// <summary>The longest frame a record may hold, in milliseconds (the game never steps more than 100).</summary>
    public const int MaxFrameMilliseconds = 1000;

    private const int HeaderLength = 4;
    private const int MaxPayloadBytes = 64 + MaxFrames * 2 + MaxInputs * 7;

    public static byte[] Encode(RunRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        int bound = 64 + record.FrameMilliseconds.Length * 5 + record.Inputs.Length * 7;
        byte[] payload = ArrayPool<byte>.Shared.Rent(bound);
        try
        {
            var w = new Writer(payload);
            w.UInt((ulong)(uint)record.Version);
            w.UInt(record.Seed);
            w.UInt(record.Tutorial ? 1UL : 0UL);
            w.UInt((ulong)record.FrameMilliseconds.Length);
            w.UInt((ulong)record.Inputs.Length);
            int previous = 0;
            foreach (int ms in record.FrameMilliseconds)
            {
                w.Int(ms - previous);
                previous = ms;
            }
            int lastFrame = 0;
            foreach (var input in record.Inputs)
            {
                w.UInt((ulong)(uint)(input.Frame - lastFrame));
                lastFrame = input.Frame;
                w.Byte((byte)input.Kind);
                w.Byte(input.Value);
            }
            int maxCompressed = BrotliEncoder.GetMaxCompressedLength(w.Length);
            var output = new byte[HeaderLength + maxCompressed];
            output[0] = (byte)'S';
            output[1] = (byte)'R';
            output[2] = (byte)'R';
            output[3] = FormatVersion;
            if (!BrotliEncoder.TryCompress(payload.AsSpan(0, w.Length), output.AsSpan(HeaderLength), out int written, quality: 9, window: 22))
                throw new InvalidOperationException("The record could not be compressed.");
            Array.Resize(ref output, HeaderLength + written);
            return output;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(payload);
        }
    }

    /// <summary>Reads a record; false with the reason for anything that is not a well-formed record within the caps.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out RunRecord? record, out string error)
    {
        record = null;
        if (bytes.Length > MaxRecordBytes) { error = $"record is longer than {MaxRecordBytes} bytes"; return false; }
        if (bytes.Length < HeaderLength || bytes[0] != 'S' || bytes[1] != 'R' || bytes[2] != 'R') { error = "not a run record"; return false; }
        if (bytes[3] != FormatVersion) { error = $"record format {bytes[3]} is not supported"; return false; }
        byte[] payload = ArrayPool<byte>.Shared.Rent(MaxPayloadBytes);
        try
        {
            int length;
            try
            {
                if (!BrotliDecoder.TryDecompress(bytes[HeaderLength..], payload.AsSpan(0, MaxPayloadBytes), out length))
                { error = "record does not decompress within the size cap"; return false; }
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
            {
                error = "record does not decompress";
                return false;
            }
            return TryRead(payload.AsSpan(0, length), out record, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(payload);
        }
    }

    private static bool TryRead(ReadOnlySpan<byte> payload, out RunRecord? record, out string error)
    {
        record = null;
        var r = new Reader(payload);
        if (!r.UInt(out ulong version) || version > int.MaxValue) { error = "bad simulation version"; return false; }
        if (!r.UInt(out ulong seed)) { error = "bad seed"; return false; }
        if (!r.UInt(out ulong flags) || flags > 1) { error = "bad flags"; return false; }
        if (!r.UInt(out ulong frameCount) || frameCount > MaxFrames) { error = $"more than {MaxFrames} frames"; return false; }
        if (!r.UInt(out ulong inputCount) || inputCount > MaxInputs) { error = $"more than {MaxInputs} inputs"; return false; }
        // Every frame takes at least one byte and every input three: a short payload cannot claim more.
        if ((ulong)r.Remaining < frameCount + inputCount * 3) { error = "record is cut short"; return false; }
        var frames = new int[(int)frameCount];
        int previous = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            if (!r.Int(out long delta)) { error = "record is cut short in its frames"; return false; }
            long ms = previous + delta;
            if (ms < 0 || ms > MaxFrameMilliseconds) { error = $"frame {i} lasts {ms} ms"; return false; }
            frames[i] = previous = (int)ms;
        }
        var inputs = new RunInput[(int)inputCount];
        long frame = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            if (!r.UInt(out ulong gap) || !r.Byte(out byte kind) || !r.Byte(out byte value)) { error = "record is cut short in its inputs"; return false; }
            frame += (long)Math.Min(gap, (ulong)int.MaxValue);
            if (frame > (long)frameCount) { error = $"input {i} comes after the last frame"; return false; }
            if (kind < (byte)RunInputKind.Switch || kind > (byte)RunInputKind.End) { error = $"input {i} has an unknown kind {kind}"; return false; }
            inputs[i] = new RunInput((int)frame, (RunInputKind)kind, value);
        }
        if (r.Remaining != 0) { error = "record has bytes after its end"; return false; }
        record = new RunRecord((int)version, seed, flags == 1, frames, inputs);
        error = "";
        return true;
    }

    private ref struct Writer(Span<byte> buffer)
    {
        private readonly Span<byte> buffer = buffer;
        public int Length { get; private set; }

        public void Byte(byte b) => buffer[Length++] = b;

        public void UInt(ulong v)
        {
            while (v >= 0x80)
            {
                buffer[Length++] = (byte)(v | 0x80);
                v >>= 7;
            }
            buffer[Length++] = (byte)v;
        }

        public void Int(long v) => UInt((ulong)((v << 1) ^ (v >> 63)));
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position;

        public readonly int Remaining => data.Length - position;

        public bool Byte(out byte b)
        {
            if (position >= data.Length) { b = 0; return false; }
            b = data[position++];
            return true;
        }

        public bool UInt(out ulong v)
        {
            v = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (position >= data.Length) return false;
                byte b = data[position++];
                if (shift == 63 && b > 1) return false;
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return true;
            }
            return false;
        }

        public bool Int(out long v)
        {
            if (!UInt(out ulong u)) { v = 0; return false; }
            v = (long)(u >> 1) ^ -(long)(u & 1);
            return true;
        }
    }
}
