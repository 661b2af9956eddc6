namespace SprigoRecycle.Game.Shell.Audio;

/// <summary>Small building blocks for the game's synthesised sounds: tones with envelopes, mixed into a buffer.</summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly float[] buffer;

    public Synth(float seconds) => buffer = new float[(int)(seconds * SampleRate)];

    public float[] Samples => buffer;
    public int Length => buffer.Length;

    public enum Wave { Sine, Triangle, Square, SoftSquare }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> seconds: a quick attack, then an exponential decay
    /// (<paramref name="decay"/> seconds to about a third) and a short release at the end.
    /// <paramref name="glideTo"/> slides the pitch over the note's length.
    /// </summary>
    public void Tone(float start, float length, float frequency, float volume, Wave wave = Wave.Sine,
        float decay = 0.3f, float attack = 0.005f, float? glideTo = null, float vibrato = 0f)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        const float release = 0.02f;
        for (int i = 0; i < count; i++)
        {
            int at = from + i;
            if (at < 0 || at >= buffer.Length) continue;
            float t = (float)i / SampleRate;
            float f = glideTo is { } end ? frequency + (end - frequency) * (t / length) : frequency;
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            phase += f / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s = wave switch
            {
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Square => p < 0.5f ? 1f : -1f,
                // A square with its edges rounded: a brighter tone than a sine that isn't harsh.
                Wave.SoftSquare => MathF.Tanh(3f * MathF.Sin(2f * MathF.PI * p)) * 0.8f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            float tail = length - t;
            if (tail < release) env *= tail / release;
            buffer[at] += s * env * volume;
        }
    }

    /// <summary>Adds filtered noise: <paramref name="smoothing"/> near 1 keeps only the low rumble.</summary>
    public void Noise(float start, float length, float volume, float smoothing, Random random, float decay = float.PositiveInfinity)
    {
        int from = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            int at = from + i;
            if (at >= buffer.Length) break;
            float t = (float)i / SampleRate;
            low += (1f - smoothing) * ((float)(random.NextDouble() * 2 - 1) - low);
            float env = float.IsPositiveInfinity(decay) ? 1f : MathF.Exp(-t / decay);
            buffer[at] += low * env * volume;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    /// <summary>
    /// Gentle compression: the signal scaled to full range and bent by tanh, so loud passages are
    /// held back and quiet ones kept; <paramref name="drive"/> 1 is mild, 3 is strong.
    /// </summary>
    public Synth SoftClip(float drive)
    {
        Normalize(1f);
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(drive * buffer[i]) / norm;
        return this;
    }

    public Synth Normalize(float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = Math.Max(max, MathF.Abs(s));
        if (max <= 0f) return this;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return this;
    }

    public byte[] ToWav() => Wav.Encode(buffer, SampleRate);
}
