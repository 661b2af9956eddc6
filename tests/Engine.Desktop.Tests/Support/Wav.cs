/*
 * Writes a 44-byte WAV header and then the samples of a sine tone. The header comes first, so its
 * sizes are computed from the sample count.
 */
namespace SprigoRecycle.Engine.Desktop.Tests.Support;

/// <summary>Makes a small PCM WAV file in memory: a mono 16-bit sine tone.</summary>
internal static class Wav
{
    public static byte[] Tone(float seconds = 0.05f, int rate = 22050, float hz = 440f)
    {
        // The cast rounds down: 0.05 s at 22050 Hz is 1102.5, giving 1102 samples and 2204 data
        // bytes.
        int samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * hz * MathF.Tau / rate) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
