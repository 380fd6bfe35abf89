using Heartstring.Engine;

/// <summary>
/// The sounds of winning, made by <see cref="SoundSynth"/>: two jingles of bells (a short one,
/// and a longer one with a sparkle on top for a perfect level), the envelope's paper flap, the
/// card rising out of it, the soft tick of a count going up, a star popping in, and a fanfare
/// for a finished world.
/// </summary>
internal static class WinSounds
{
    private const int Rate = SoundSynth.SampleRate;

    private static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    // A bell-like note added into s: a round tone with two overtones, struck and ringing away.
    private static void Bell(float[] s, float at, int note, float amp, float ring)
    {
        float f = Frequency(note);
        int start = (int)(at * Rate);
        for (int i = 0; start + i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t * 500f) * MathF.Exp(-t * ring);
            if (env < 1e-4f && t > 0.05f) break;
            float v = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t) * MathF.Exp(-t * 6f)
                + 0.12f * MathF.Sin(MathF.Tau * 3.01f * f * t) * MathF.Exp(-t * 10f);
            s[start + i] += v * env * amp;
        }
    }

    /// <summary>Up a major arpeggio to a ringing chord: about 1.3 s.</summary>
    public static float[] Jingle()
    {
        var s = new float[(int)(1.3f * Rate)];
        int[] run = { 72, 76, 79 };
        for (int i = 0; i < run.Length; i++) Bell(s, i * 0.11f, run[i], 0.28f, 7f);
        foreach (var n in new[] { 72, 79, 84 }) Bell(s, 0.34f, n, 0.2f, 3.2f);
        Bell(s, 0.34f, 60, 0.12f, 3f);
        return s;
    }

    /// <summary>A longer run up to a held chord with a sparkle of high notes over it: about 2.4 s.</summary>
    public static float[] BigJingle()
    {
        var s = new float[(int)(2.4f * Rate)];
        int[] run = { 67, 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++) Bell(s, i * 0.1f, run[i], 0.26f, 6f);
        foreach (var n in new[] { 72, 76, 79, 84 }) Bell(s, 0.5f, n, 0.16f, 2f);
        Bell(s, 0.5f, 60, 0.12f, 2f);
        for (int i = 0; i < 10; i++) Bell(s, 0.62f + i * 0.075f, i % 2 == 0 ? 88 : 91, 0.09f * (1f - i / 12f), 9f);
        return s;
    }

    /// <summary>A paper flap turning over: a swish of air rising, with a crinkle at its start.</summary>
    public static float[] Envelope()
    {
        var s = new float[(int)(0.42f * Rate)];
        var rng = new EngineRandom(61);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = rng.Value * 2f - 1f;
            float k = 0.05f + 0.25f * MathF.Min(1f, t / 0.3f);
            low += k * (n - low);
            band += 0.2f * (low - band);
            float swish = (low - band) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.42f)) * 2.2f;
            float crinkle = n * MathF.Exp(-t * 120f) * 0.35f;
            s[i] = (swish + crinkle) * 0.55f;
        }
        return s;
    }

    /// <summary>The card rising: a soft chime gliding up an octave and ringing on.</summary>
    public static float[] Card()
    {
        var s = new float[(int)(0.75f * Rate)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 660f * MathF.Pow(2f, MathF.Min(1f, t / 0.28f));
            phase += MathF.Tau * f / Rate;
            float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 5f);
            s[i] = (MathF.Sin(phase) + 0.25f * MathF.Sin(phase * 2f)) * env * 0.38f;
        }
        Bell(s, 0.28f, 88, 0.16f, 6f);
        return s;
    }

    /// <summary>A star popping in: a quick upward blip into a bright ding; raise its pitch star by star.</summary>
    public static float[] Star()
    {
        var s = new float[(int)(0.45f * Rate)];
        float phase = 0f;
        for (int i = 0; i < 0.06f * Rate; i++)
        {
            float t = (float)i / Rate;
            phase += MathF.Tau * (700f + 9000f * t) / Rate;
            s[i] += MathF.Sin(phase) * MathF.Min(1f, t * 800f) * (1f - t / 0.06f) * 0.25f;
        }
        Bell(s, 0.04f, 88, 0.3f, 7f);
        Bell(s, 0.04f, 95, 0.1f, 10f);
        return s;
    }

    /// <summary>A finished world: brassy chords climbing to a held major chord, bells on top. About 2.2 s.</summary>
    public static float[] Fanfare()
    {
        var s = new float[(int)(2.2f * Rate)];
        (float At, int[] Notes, float Hold)[] stabs =
        {
            (0f, new[] { 67, 71, 74 }, 0.16f), (0.2f, new[] { 67, 71, 74 }, 0.16f), (0.4f, new[] { 69, 72, 76 }, 0.16f),
            (0.62f, new[] { 72, 76, 79 }, 1.4f),
        };
        foreach (var (at, notes, hold) in stabs)
            foreach (var n in notes) Brass(s, at, n, 0.11f, hold);
        Bell(s, 0.62f, 84, 0.14f, 2.5f);
        Bell(s, 0.74f, 88, 0.1f, 3f);
        Bell(s, 0.86f, 91, 0.08f, 3.5f);
        return s;
    }

    // A soft brass tone: the harmonics of a sawtooth swelling in, a little vibrato as it holds.
    private static void Brass(float[] s, float at, int note, float amp, float hold)
    {
        float f = Frequency(note);
        int start = (int)(at * Rate), n = (int)((hold + 0.15f) * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.025f) * (t < hold ? 1f - 0.2f * t / MathF.Max(hold, 0.01f) : MathF.Max(0f, 0.8f * (1f - (t - hold) / 0.15f)));
            float wobble = 1f + 0.004f * MathF.Sin(MathF.Tau * 5f * t) * MathF.Min(1f, t * 3f);
            float v = 0f;
            for (int h = 1; h <= 6; h++) v += MathF.Sin(MathF.Tau * f * h * wobble * t) / h * (h == 1 ? 1f : MathF.Min(1f, t * 40f / h));
            s[start + i] += v * env * amp;
        }
    }

    /// <summary>A tiny bright tick for a count stepping up; raise its pitch as the count goes.</summary>
    public static float[] CountUp()
    {
        var s = new float[(int)(0.06f * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            s[i] = (MathF.Sin(MathF.Tau * 2100f * t) * 0.7f + MathF.Sin(MathF.Tau * 3150f * t) * 0.3f) * MathF.Exp(-t * 70f) * MathF.Min(1f, t * 3000f) * 0.42f;
        }
        return s;
    }
}
