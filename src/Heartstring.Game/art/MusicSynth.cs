/// <summary>
/// The music: a light ten-second loop made at start, a plucked arpeggio over a soft bass through
/// C, A minor, F and G, with a faint shaker on the off-beats. Every note is written round the
/// end of the buffer into its start, so the loop has no seam.
/// </summary>
public static class MusicSynth
{
    public const float BeatsPerMinute = 96f;
    public const int Bars = 4;

    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, // C
        new[] { 57, 60, 64 }, // A minor
        new[] { 53, 57, 60 }, // F
        new[] { 55, 59, 62 }, // G
    };

    // Chord tones of the eight eighth notes of a bar; 3 is the root an octave up.
    private static readonly int[] Arpeggio = { 0, 1, 2, 3, 2, 1, 2, 1 };

    /// <summary>The loop, the same in both speakers (left and right interleaved).</summary>
    public static float[] Loop()
    {
        var mono = MonoLoop();
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        return stereo;
    }

    private static float[] MonoLoop()
    {
        int rate = SoundSynth.SampleRate;
        float beat = 60f / BeatsPerMinute;
        var s = new float[(int)(Bars * 4 * beat * rate)];
        var rng = new Heartstring.Engine.EngineRandom(41);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            for (int e = 0; e < 8; e++)
            {
                int at = (int)((bar * 4 + e * 0.5f) * beat * rate);
                int tone = Arpeggio[e];
                int note = (tone == 3 ? chord[0] + 12 : chord[tone]) + 12;
                Pluck(s, at, Frequency(note), e == 0 ? 0.17f : 0.13f, 5f, 0.9f);
                if (e % 2 == 1) Shaker(s, at, rng, 0.025f);
            }
            for (int half = 0; half < 2; half++)
                Bass(s, (int)((bar * 4 + half * 2) * beat * rate), Frequency(chord[0] - 24), 0.2f, 1.8f * beat);
        }
        return s;
    }

    private static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    private static void Pluck(float[] s, int start, float frequency, float amplitude, float decay, float seconds)
    {
        int rate = SoundSynth.SampleRate;
        int length = (int)(seconds * rate);
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / rate;
            float tone = MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * frequency * t) + 0.08f * MathF.Sin(MathF.Tau * 3f * frequency * t);
            s[(start + i) % s.Length] += tone * MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f) * amplitude;
        }
    }

    private static void Bass(float[] s, int start, float frequency, float amplitude, float seconds)
    {
        int rate = SoundSynth.SampleRate;
        int length = (int)(seconds * rate);
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / rate;
            float swell = MathF.Min(1f, t * 30f) * MathF.Max(0f, 1f - t / seconds);
            float tone = MathF.Sin(MathF.Tau * frequency * t) + 0.2f * MathF.Sin(MathF.Tau * 2f * frequency * t);
            s[(start + i) % s.Length] += tone * swell * amplitude;
        }
    }

    private static void Shaker(float[] s, int start, Heartstring.Engine.EngineRandom rng, float amplitude)
    {
        int rate = SoundSynth.SampleRate;
        int length = (int)(0.05f * rate);
        float prev = 0f;
        for (int i = 0; i < length; i++)
        {
            float t = (float)i / rate;
            float n = rng.Value * 2f - 1f;
            float high = n - prev;
            prev = n;
            s[(start + i) % s.Length] += high * MathF.Exp(-t * 80f) * amplitude;
        }
    }
}
