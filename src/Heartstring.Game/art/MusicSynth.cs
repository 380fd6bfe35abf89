using Heartstring.Engine;

/// <summary>
/// The music: one stereo loop per world, written by <see cref="MusicSongs"/> as a short score
/// (tempo, key, sixteen bars of chords, which instruments play) and played here by small
/// synthesized instruments. A track lasts 30 s or more before it repeats; every note is written
/// round the end of the buffer into its start, so the loop has no seam. The weight sits in the
/// mids: the bass is pitched above 80 Hz with strong overtones, the kick is a soft knock, and a
/// gentle high-pass takes off what rumble is left, because small speakers drop it anyway.
/// Making a track takes a good part of a second, so the mixer asks for it on a worker thread.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = SoundSynth.SampleRate;
    /// <summary>The loudness every track is brought to (RMS of both speakers), before the music volume.</summary>
    public const float TrackRms = 0.14f;
    /// <summary>No track's sample goes past this, whatever its loudness asks.</summary>
    public const float TrackPeak = 0.9f;

    /// <summary>The stereo samples (left, right interleaved) of <paramref name="world"/>'s track.</summary>
    public static float[] Track(string world)
    {
        var song = MusicSongs.Find(world)
            ?? throw new ArgumentOutOfRangeException(nameof(world), world, $"No music for this world; the worlds with music are {string.Join(", ", MusicSongs.Worlds)}.");
        var score = new Score(song);
        song.Write(score);
        return score.Finish();
    }

    /// <summary>Seconds a track of <paramref name="song"/> lasts before it repeats.</summary>
    public static float Length(MusicSong song) => song.Bars * 4 * 60f / song.Bpm;

    internal static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);
}

/// <summary>A world's song: its tempo, key and chords, and how it is played (<see cref="Write"/>).</summary>
public sealed record MusicSong(string World, float Bpm, int Bars, int Seed, Action<Score> Write);

/// <summary>
/// The buffer a song is written into, in beats: each instrument adds a note at a beat, with a
/// length, a loudness and a place between the speakers.
/// </summary>
public sealed class Score
{
    private const int Rate = MusicSynth.SampleRate;
    private const int Table = 4096;
    private static readonly float[] SineTable = MakeTable();

    private readonly float[] _left, _right;
    private readonly int _frames;

    public Score(MusicSong song)
    {
        Song = song;
        BeatSeconds = 60f / song.Bpm;
        _frames = (int)(MusicSynth.Length(song) * Rate);
        _left = new float[_frames];
        _right = new float[_frames];
        Random = new EngineRandom(song.Seed);
    }

    public MusicSong Song { get; }
    public float BeatSeconds { get; }
    public EngineRandom Random { get; }
    public int Beats => Song.Bars * 4;

    private static float[] MakeTable()
    {
        var t = new float[Table + 1];
        for (int i = 0; i <= Table; i++) t[i] = MathF.Sin(MathF.Tau * i / Table);
        return t;
    }

    // sin(2π·phase) for a phase in turns, from the table.
    private static float Sin(float phase)
    {
        phase -= MathF.Floor(phase);
        float x = phase * Table;
        int i = (int)x;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
    }

    private float _panOf = float.NaN, _panLeft, _panRight;

    private void Add(int frame, float value, float pan)
    {
        int at = frame % _frames;
        if (at < 0) at += _frames;
        if (pan != _panOf)
        {
            // Equal power, as in the mixer.
            float a = (pan + 1f) * MathF.PI / 4f;
            _panOf = pan;
            _panLeft = MathF.Cos(a) * 1.41421356f;
            _panRight = MathF.Sin(a) * 1.41421356f;
        }
        _left[at] += value * _panLeft;
        _right[at] += value * _panRight;
    }

    private int Frame(float beat) => (int)(beat * BeatSeconds * Rate);

    /// <summary>Partials: (multiple of the frequency, loudness, extra decay per second).</summary>
    private void Tone(float beat, int note, float seconds, float amp, float pan, float attack, float decay, ReadOnlySpan<(float Mul, float Amp, float Decay)> partials, float vibrato = 0f)
    {
        int start = Frame(beat), n = (int)(seconds * Rate);
        float f = MusicSynth.Frequency(note);
        Span<float> phase = stackalloc float[partials.Length];
        Span<float> fade = stackalloc float[partials.Length];
        Span<float> fadeStep = stackalloc float[partials.Length];
        for (int p = 0; p < partials.Length; p++)
        {
            fade[p] = partials[p].Amp;
            fadeStep[p] = MathF.Exp(-partials[p].Decay / Rate);
        }
        // Decays as running products: one multiply a sample instead of an exponential.
        float body = 1f, bodyStep = MathF.Exp(-decay / Rate);
        float tail = 0.03f * Rate;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / attack) * body * MathF.Min(1f, (n - i) / tail);
            body *= bodyStep;
            float wobble = vibrato > 0 ? 1f + vibrato * Sin(5.5f * t) * MathF.Min(1f, t * 2f) : 1f;
            float v = 0f;
            for (int p = 0; p < partials.Length; p++)
            {
                phase[p] += f * partials[p].Mul * wobble / Rate;
                v += Sin(phase[p]) * fade[p];
                fade[p] *= fadeStep[p];
            }
            Add(start + i, v * env * amp, pan);
        }
    }

    // ---- instruments -------------------------------------------------------------------------

    /// <summary>A soft plucked string.</summary>
    public void Pluck(float beat, int note, float amp, float pan, float seconds = 0.9f) =>
        Tone(beat, note, seconds, amp, pan, 0.003f, 4.5f, stackalloc[] { (1f, 1f, 0f), (2f, 0.35f, 3f), (3f, 0.12f, 6f) });

    /// <summary>A small bell (music box, celesta).</summary>
    public void Bell(float beat, int note, float amp, float pan, float seconds = 1.4f) =>
        Tone(beat, note, seconds, amp, pan, 0.002f, 2.6f, stackalloc[] { (1f, 1f, 0f), (2.76f, 0.3f, 4f), (5.4f, 0.12f, 9f), (4f, 0.08f, 2f) });

    /// <summary>A wooden bar struck (marimba).</summary>
    public void Marimba(float beat, int note, float amp, float pan, float seconds = 0.7f) =>
        Tone(beat, note, seconds, amp, pan, 0.002f, 6f, stackalloc[] { (1f, 1f, 0f), (4f, 0.3f, 18f), (10f, 0.06f, 40f) });

    /// <summary>A warm electric piano.</summary>
    public void Keys(float beat, int note, float amp, float pan, float seconds = 1.2f) =>
        Tone(beat, note, seconds, amp, pan, 0.004f, 2.2f, stackalloc[] { (1f, 1f, 0f), (2f, 0.45f, 5f), (7f, 0.1f, 30f), (3f, 0.1f, 3f) });

    /// <summary>A breathy whistled or fluted lead with a little vibrato.</summary>
    public void Flute(float beat, int note, float amp, float pan, float seconds) =>
        Tone(beat, note, seconds, amp, pan, 0.06f, 0.6f, stackalloc[] { (1f, 1f, 0f), (2f, 0.18f, 0f), (3f, 0.06f, 0f) }, vibrato: 0.006f);

    /// <summary>A plucked steel string: bright, then mellow (a guitar, a ukulele).</summary>
    public void Guitar(float beat, int note, float amp, float pan, float seconds = 0.8f) =>
        Tone(beat, note, seconds, amp, pan, 0.002f, 3.5f, stackalloc[] { (1f, 1f, 0f), (2f, 0.6f, 4f), (3f, 0.4f, 7f), (4f, 0.25f, 10f), (5f, 0.12f, 14f) });

    /// <summary>A held chord tone, soft at both ends, spread across the speakers by two voices a hair apart in pitch.</summary>
    public void Pad(float beat, int note, float beats, float amp)
    {
        float seconds = beats * BeatSeconds;
        ReadOnlySpan<(float, float, float)> soft = stackalloc[] { (1f, 1f, 0f), (2f, 0.35f, 0f), (3f, 0.15f, 0f), (4f, 0.06f, 0f) };
        Tone(beat, note, seconds, amp, -0.6f, seconds * 0.3f, 0.2f, soft);
        Tone(beat, note, seconds, amp, 0.6f, seconds * 0.3f, 0.2f, stackalloc[] { (1.003f, 1f, 0f), (2.006f, 0.35f, 0f), (3.009f, 0.15f, 0f), (4.01f, 0.06f, 0f) });
    }

    /// <summary>
    /// A bass note, raised by octaves until it sounds above 80 Hz and carried by its overtones,
    /// so a laptop's speakers still play the line.
    /// </summary>
    public void Bass(float beat, int note, float beats, float amp)
    {
        while (MusicSynth.Frequency(note) < 82f) note += 12;
        Tone(beat, note, beats * BeatSeconds * 0.95f, amp, 0f, 0.01f, 1.8f, stackalloc[] { (1f, 0.8f, 0f), (2f, 0.7f, 1f), (3f, 0.45f, 2f), (4f, 0.2f, 3f) });
    }

    /// <summary>A soft knock of a kick: a short tone falling from 180 to 95 Hz.</summary>
    public void Kick(float beat, float amp)
    {
        int start = Frame(beat), n = (int)(0.18f * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += (95f + 85f * MathF.Exp(-t * 30f)) / Rate;
            Add(start + i, Sin(phase) * MathF.Exp(-t * 22f) * MathF.Min(1f, t * 800f) * amp, 0f);
        }
    }

    /// <summary>Noise through a band (a snare, a clap, a shaker, a brush): <paramref name="bright"/> 0 dull to 1 hiss.</summary>
    public void Noise(float beat, float amp, float pan, float seconds, float bright, float decay)
    {
        int start = Frame(beat), n = (int)(seconds * Rate);
        float low = 0f, band = 0f;
        float k = 0.05f + 0.6f * bright;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float w = Random.Value * 2f - 1f;
            low += k * (w - low);
            band += 0.3f * (low - band);
            float v = bright > 0.5f ? w - low : low - band;
            Add(start + i, v * MathF.Exp(-t * decay) * MathF.Min(1f, t * 1500f) * amp * 2f, pan);
        }
    }

    /// <summary>A short struck pitch (woodblock, conga, clip-clop).</summary>
    public void Knock(float beat, float hz, float amp, float pan, float decay)
    {
        int start = Frame(beat), n = (int)(Math.Min(0.4f, 6f / decay) * Rate);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += hz * (1f + 0.15f * MathF.Exp(-t * 40f)) / Rate;
            Add(start + i, Sin(phase) * MathF.Exp(-t * decay) * MathF.Min(1f, t * 2000f) * amp, pan);
        }
    }

    /// <summary>Sleigh bells: a bright jingle of high partials shaken by noise.</summary>
    public void Jingle(float beat, float amp, float pan)
    {
        int start = Frame(beat), n = (int)(0.25f * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float ring = Sin(5200f * t) * 0.5f + Sin(7100f * t) * 0.35f + Sin(9300f * t) * 0.2f;
            float shake = 0.6f + 0.4f * (Random.Value * 2f - 1f);
            Add(start + i, ring * shake * MathF.Exp(-t * 16f) * MathF.Min(1f, t * 600f) * amp, pan);
        }
    }

    // ---- finishing ----------------------------------------------------------------------------

    /// <summary>High-passes, brings the track to <see cref="MusicSynth.TrackRms"/> (or as near as its peak allows) and interleaves it.</summary>
    public float[] Finish()
    {
        HighPass(_left);
        HighPass(_right);
        double sum = 0;
        for (int i = 0; i < _frames; i++) sum += _left[i] * _left[i] + _right[i] * _right[i];
        float rms = (float)Math.Sqrt(sum / (2.0 * _frames));
        float peak = 0f;
        for (int i = 0; i < _frames; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(_left[i]), MathF.Abs(_right[i])));
        float gain = rms > 0 ? MathF.Min(MusicSynth.TrackRms / rms, MusicSynth.TrackPeak / peak) : 1f;
        var s = new float[2 * _frames];
        for (int i = 0; i < _frames; i++)
        {
            s[2 * i] = _left[i] * gain;
            s[2 * i + 1] = _right[i] * gain;
        }
        return s;
    }

    // A second-order high-pass at 70 Hz, run once round the loop first so it enters the start
    // as it leaves the end.
    private static void HighPass(float[] x)
    {
        const double f0 = 70, q = 0.707;
        double w = 2 * Math.PI * f0 / Rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double v = x[i];
                double y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
                if (pass == 1) x[i] = (float)y;
            }
    }
}
