using Heartstring.Engine;

/// <summary>
/// The sounds of shots that go well or badly, made by <see cref="SoundSynth"/>: the spark of an
/// arrow striking, the whoosh of one that misses, the sting of a bad pair and the rumble of its
/// storm cloud, and an obstacle breaking. Their weight stays above 80 Hz like the music's.
/// </summary>
internal static class HitSounds
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>A bright crackle with a short zing: the spark where an arrow sticks.</summary>
    public static float[] Spark()
    {
        var s = new float[(int)(0.16f * Rate)];
        var rng = new EngineRandom(71);
        float prev = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = rng.Value * 2f - 1f;
            float crackle = (n - prev) * MathF.Exp(-t * 55f) * (rng.Value < 0.35f ? 1f : 0.3f);
            prev = n;
            phase += MathF.Tau * (1800f + 1400f * MathF.Exp(-t * 40f)) / Rate;
            float zing = MathF.Sin(phase) * MathF.Exp(-t * 30f);
            s[i] = (crackle * 0.45f + zing * 0.35f) * MathF.Min(1f, t * 4000f);
        }
        return s;
    }

    /// <summary>A soft whoosh of air, rising and falling: an arrow flying past everything.</summary>
    public static float[] Whoosh()
    {
        var s = new float[(int)(0.4f * Rate)];
        var rng = new EngineRandom(73);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float x = t / 0.4f;
            float k = 0.04f + 0.22f * MathF.Sin(MathF.PI * x);
            low += k * (rng.Value * 2f - 1f - low);
            band += 0.3f * (low - band);
            s[i] = (low - band) * MathF.Pow(MathF.Sin(MathF.PI * x), 1.5f) * 1.9f;
        }
        return s;
    }

    /// <summary>A sad two-note "wah-wah" falling a half step, the tone closing as it sags.</summary>
    public static float[] Sting()
    {
        var s = new float[(int)(0.85f * Rate)];
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            bool second = t >= 0.26f;
            float local = second ? t - 0.26f : t;
            float f = second ? 277.2f * (1f - 0.03f * MathF.Min(1f, local / 0.5f)) * (1f + 0.012f * MathF.Sin(MathF.Tau * 6f * local)) : 293.7f;
            phase += MathF.Tau * f / Rate;
            // The "wah": the upper harmonics open at each note's start and close as it goes.
            float open = second ? MathF.Exp(-local * 3.5f) : MathF.Exp(-local * 6f);
            float v = 0f;
            for (int h = 1; h <= 6; h++) v += MathF.Sin(phase * h) / h * (h == 1 ? 1f : open);
            float env = MathF.Min(1f, local * 80f) * (second ? MathF.Max(0f, 1f - local / 0.59f) : MathF.Max(0f, 1f - local / 0.3f));
            s[i] += v * env * 0.42f;
        }
        return s;
    }

    /// <summary>Thunder far off: a crack, then a rolling rumble of the low mids.</summary>
    public static float[] Rumble()
    {
        var s = new float[(int)(1.0f * Rate)];
        var rng = new EngineRandom(79);
        float low = 0f, lower = 0f, roll = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = rng.Value * 2f - 1f;
            low += 0.05f * (n - low);       // under about 350 Hz
            lower += 0.013f * (low - lower); // under about 90 Hz, taken away below
            if (i % 2205 == 0) roll = 0.6f + 0.4f * rng.Value;
            float body = (low - lower) * 4.5f * roll * MathF.Min(1f, t * 12f) * MathF.Exp(-t * 2.6f);
            float crack = n * MathF.Exp(-t * 60f) * 0.3f;
            s[i] = (body + crack) * 0.8f;
        }
        return s;
    }

    /// <summary>Something wooden giving way: a crack, a crunch and a few pieces falling after.</summary>
    public static float[] Break()
    {
        var s = new float[(int)(0.55f * Rate)];
        var rng = new EngineRandom(83);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float n = rng.Value * 2f - 1f;
            low += 0.2f * (n - low);
            band += 0.08f * (low - band);
            float crunch = (low - band) * MathF.Exp(-t * 14f) * 1.4f;
            float crack = n * MathF.Exp(-t * 90f) * 0.6f;
            s[i] = (crunch + crack) * 0.6f;
        }
        // Pieces landing: short knocks at scattered moments.
        for (int k = 0; k < 5; k++)
        {
            int at = (int)((0.12f + 0.08f * k + 0.03f * rng.Value) * Rate);
            float hz = 380f + 300f * rng.Value;
            for (int i = 0; i < 0.05f * Rate && at + i < s.Length; i++)
            {
                float t = (float)i / Rate;
                s[at + i] += MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 70f) * 0.25f * (1f - k / 6f);
            }
        }
        return s;
    }
}
