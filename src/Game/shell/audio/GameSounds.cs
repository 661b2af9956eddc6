using SprigoRecycle.Engine.Services;

namespace SprigoRecycle.Game.Shell.Audio;

/// <summary>
/// The game's clips, synthesised at start: a short cheerful looping menu tune, a soft waterfall
/// loop and the effects. Names are the sound manager's clip names.
/// </summary>
public static class GameSounds
{
    /// <summary>Every clip as WAV bytes, by clip name.</summary>
    public static Dictionary<string, byte[]> Build() => new()
    {
        ["mainMusic"] = MainMusic().ToWav(),
        ["waterfall"] = Waterfall().ToWav(),
        ["point"] = Point().ToWav(),
        ["pointFail"] = PointFail().ToWav(),
        ["newHighscore"] = NewHighscore().ToWav(),
        ["lifeUp"] = LifeUp().ToWav(),
        ["gameOver"] = GameOver().ToWav(),
        ["buttonRegular"] = ButtonRegular().ToWav(),
        ["buttonPlay"] = ButtonPlay().ToWav(),
    };

    /// <summary>The names of every clip <see cref="Build"/> makes.</summary>
    public static readonly string[] ClipNames =
        ["mainMusic", "waterfall", "point", "pointFail", "newHighscore", "lifeUp", "gameOver", "buttonRegular", "buttonPlay"];

    /// <summary>
    /// Registers the clips with an audio output that would play them and lacks one of them; returns
    /// how long it took (synthesis and decoding), or null when nothing was needed.
    /// </summary>
    public static double? EnsureRegistered(IAudio audio)
    {
        if (!audio.AcceptsClips || Array.TrueForAll(ClipNames, audio.HasClip)) return null;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Made on a worker thread during start-up when that is done; otherwise made now.
        foreach (var (name, wav) in Interlocked.Exchange(ref prepared, null) ?? Build()) audio.RegisterClip(name, wav);
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static Dictionary<string, byte[]>? prepared;

    /// <summary>
    /// Starts synthesising the clips on a worker thread while the window opens and the player logs
    /// in, so the first main scene only registers them.
    /// </summary>
    public static void PrepareInBackground() => _ = Task.Run(() => Volatile.Write(ref prepared, Build()));

    // 112 beats a minute, four bars of four beats in C major: C, A minor, F, G, and a loop that
    // ends where it starts (every note dies away inside the loop).
    private const float Beat = 60f / 112f;

    public static Synth MainMusic()
    {
        var s = new Synth(16 * Beat);
        int[][] chords = { new[] { 48, 52, 55 }, new[] { 45, 52, 57 }, new[] { 41, 48, 53 }, new[] { 43, 50, 55 } };
        int[] bass = { 36, 33, 29, 31 };
        // Melody in eighth notes (0 = rest), two per beat.
        int[] melody =
        {
            72, 0, 76, 79, 76, 0, 74, 72,
            69, 0, 72, 76, 74, 72, 69, 0,
            65, 0, 69, 72, 77, 76, 74, 72,
            74, 0, 71, 74, 79, 0, 77, 74,
        };
        for (int bar = 0; bar < 4; bar++)
        {
            float barStart = bar * 4 * Beat;
            s.Tone(barStart, 2 * Beat, Synth.Note(bass[bar]), 0.30f, Synth.Wave.Triangle, decay: 0.6f);
            s.Tone(barStart + 2 * Beat, 2 * Beat - 0.02f, Synth.Note(bass[bar] + 7), 0.24f, Synth.Wave.Triangle, decay: 0.6f);
            for (int beat = 1; beat < 4; beat += 2)
                foreach (int note in chords[bar])
                    s.Tone(barStart + beat * Beat, Beat * 0.9f, Synth.Note(note), 0.07f, Synth.Wave.SoftSquare, decay: 0.15f);
        }
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] == 0) continue;
            float start = i * Beat / 2f;
            // The last notes are cut to end inside the loop, so it joins without a click.
            float length = Math.Min(Beat * 0.9f, 16 * Beat - start - 0.01f);
            s.Tone(start, length, Synth.Note(melody[i]), 0.22f, Synth.Wave.Triangle, decay: 0.25f, vibrato: 0.004f);
            // A quiet bell an octave up gives the tune its sparkle.
            s.Tone(start, Beat * 0.5f, Synth.Note(melody[i] + 12), 0.05f, Synth.Wave.Sine, decay: 0.1f);
        }
        // Softly compressed, so the tune sits at a comfortable level without its peaks clipping.
        return s.SoftClip(1.8f).Normalize(0.85f);
    }

    public static Synth Waterfall()
    {
        const float seconds = 4.5f;
        const float fadeSeconds = 0.5f;
        var s = new Synth(seconds);
        var random = new Random(7);
        // A soft hiss for the falling water over a low rumble for the pool below.
        s.Noise(0f, seconds, 0.22f, 0.55f, random);
        s.Noise(0f, seconds, 0.55f, 0.93f, random);
        s.Noise(0f, seconds, 0.45f, 0.99f, random);
        var buf = s.Samples;
        // Gentle surges whose period divides the loop, so the swell carries on across the seam.
        const float loop = seconds - fadeSeconds;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            buf[i] *= 0.85f + 0.15f * MathF.Sin(2f * MathF.PI * t * 2f / loop);
        }
        // Crossfade the last half second into the start so the loop has no seam.
        int fade = (int)(fadeSeconds * Synth.SampleRate);
        var tail = new float[fade];
        Array.Copy(buf, buf.Length - fade, tail, 0, fade);
        for (int i = 0; i < fade; i++)
        {
            float k = (float)i / fade;
            buf[i] = buf[i] * k + tail[i] * (1f - k);
        }
        var looped = new Synth(loop);
        Array.Copy(buf, looped.Samples, looped.Length);
        return looped.Normalize(0.35f);
    }

    public static Synth Point()
    {
        var s = new Synth(0.18f);
        s.Tone(0f, 0.07f, Synth.Note(84), 0.5f, Synth.Wave.SoftSquare, decay: 0.05f);
        s.Tone(0.06f, 0.12f, Synth.Note(91), 0.5f, Synth.Wave.SoftSquare, decay: 0.06f);
        return s.Normalize(0.95f);
    }

    public static Synth PointFail()
    {
        var s = new Synth(0.35f);
        s.Tone(0f, 0.34f, 330f, 0.6f, Synth.Wave.Square, decay: 0.15f, glideTo: 150f);
        s.Tone(0f, 0.34f, 332f, 0.3f, Synth.Wave.Triangle, decay: 0.15f, glideTo: 152f);
        return s.Normalize(0.9f);
    }

    public static Synth NewHighscore()
    {
        var s = new Synth(0.9f);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.5f : 0.12f;
            s.Tone(i * 0.1f, len + 0.05f, Synth.Note(notes[i]), 0.45f, Synth.Wave.SoftSquare, decay: i == 3 ? 0.25f : 0.08f);
            s.Tone(i * 0.1f, len + 0.05f, Synth.Note(notes[i] + 12), 0.12f, Synth.Wave.Sine, decay: 0.1f);
        }
        return s.Normalize(0.95f);
    }

    public static Synth LifeUp()
    {
        var s = new Synth(0.5f);
        s.Tone(0f, 0.25f, Synth.Note(67), 0.45f, Synth.Wave.Triangle, decay: 0.2f, glideTo: Synth.Note(79));
        s.Tone(0.2f, 0.3f, Synth.Note(88), 0.35f, Synth.Wave.Sine, decay: 0.12f);
        s.Tone(0.28f, 0.2f, Synth.Note(91), 0.25f, Synth.Wave.Sine, decay: 0.08f);
        return s.Normalize(0.95f);
    }

    public static Synth GameOver()
    {
        var s = new Synth(1.2f);
        int[] notes = { 67, 63, 60 };
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == 2 ? 0.75f : 0.25f;
            s.Tone(i * 0.22f, len, Synth.Note(notes[i]), 0.45f, Synth.Wave.Triangle, decay: i == 2 ? 0.4f : 0.15f, vibrato: i == 2 ? 0.01f : 0f);
            s.Tone(i * 0.22f, len, Synth.Note(notes[i] - 12), 0.25f, Synth.Wave.Sine, decay: 0.3f);
        }
        return s.Normalize(0.95f);
    }

    public static Synth ButtonRegular()
    {
        var s = new Synth(0.08f);
        s.Tone(0f, 0.07f, 900f, 0.5f, Synth.Wave.Sine, decay: 0.02f, attack: 0.002f, glideTo: 600f);
        s.Noise(0f, 0.015f, 0.2f, 0.3f, new Random(3), decay: 0.004f);
        return s.Normalize(0.8f);
    }

    public static Synth ButtonPlay()
    {
        var s = new Synth(0.22f);
        s.Tone(0f, 0.2f, Synth.Note(72), 0.5f, Synth.Wave.SoftSquare, decay: 0.07f, glideTo: Synth.Note(84));
        s.Tone(0.05f, 0.16f, Synth.Note(88), 0.2f, Synth.Wave.Sine, decay: 0.05f);
        return s.Normalize(0.9f);
    }
}
