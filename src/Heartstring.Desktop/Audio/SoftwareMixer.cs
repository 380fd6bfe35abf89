using Heartstring.Engine;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// Mixes the game's sounds in our own code, into mono float samples at one rate: every effect
/// that plays is a voice read at its pitch (resampled by straight-line interpolation) and
/// scaled by its volume, and the music loops underneath. Keeps the loudest mixed sample and
/// counts the samples that went past full scale, which the writer then clamps. Rendering
/// allocates nothing; a sound's samples are made once, when it first plays.
/// </summary>
public sealed class SoftwareMixer
{
    /// <summary>Effects sounding at once; a new one past this replaces the one that has played longest.</summary>
    public const int MaxVoices = 32;

    private readonly ArtRegistry _art;
    private readonly Dictionary<string, float[]> _samples = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _rates = new(StringComparer.Ordinal);
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;
    private Voice _music;
    private bool _musicOn;

    private struct Voice
    {
        public float[] Samples;
        public double Position;
        public double Step;
        public float Volume;
        public long Started;
    }

    public SoftwareMixer(ArtRegistry art, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(art);
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is 8000 to 192000 Hz.");
        _art = art;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Samples rendered so far.</summary>
    public long Rendered { get; private set; }

    /// <summary>The loudest mixed sample so far, before clamping (1 is full scale).</summary>
    public float Peak { get; private set; }

    /// <summary>Mixed samples that went past full scale.</summary>
    public long Clipped { get; private set; }

    public bool Has(string soundName) => _art.HasSound(soundName);

    /// <summary>Starts an effect at the next sample rendered.</summary>
    public void Play(string soundName, float volume, float pitch)
    {
        if (!Load(soundName, out var samples, out int rate)) return;
        int slot = _voiceCount < MaxVoices ? _voiceCount++ : Oldest();
        _voices[slot] = new Voice { Samples = samples, Step = pitch * (double)rate / SampleRate, Volume = volume, Started = Rendered };
    }

    /// <summary>Loops <paramref name="soundName"/> (from its start, unless it is the loop already playing), or stops the loop with null.</summary>
    public void SetMusic(string? soundName, float volume)
    {
        if (soundName == null || !Load(soundName, out var loop, out int rate) || loop.Length == 0)
        {
            _musicOn = false;
            return;
        }
        if (!_musicOn || !ReferenceEquals(_music.Samples, loop)) _music = new Voice { Samples = loop, Step = (double)rate / SampleRate };
        _musicOn = true;
        _music.Volume = volume;
    }

    /// <summary>Mixes the next <c>into.Length</c> samples.</summary>
    public void Render(Span<float> into)
    {
        into.Clear();
        for (int v = _voiceCount - 1; v >= 0; v--)
        {
            if (Mix(ref _voices[v], into, loop: false)) continue;
            _voices[v] = _voices[--_voiceCount];
            _voices[_voiceCount] = default;
        }
        if (_musicOn) Mix(ref _music, into, loop: true);
        for (int i = 0; i < into.Length; i++)
        {
            float a = MathF.Abs(into[i]);
            if (a > Peak) Peak = a;
            if (a > 1f) Clipped++;
        }
        Rendered += into.Length;
    }

    // Adds the voice into the buffer; false once a one-shot has run out.
    private static bool Mix(ref Voice voice, Span<float> into, bool loop)
    {
        var s = voice.Samples;
        int n = s.Length;
        double pos = voice.Position;
        for (int i = 0; i < into.Length; i++)
        {
            if (pos >= n)
            {
                if (!loop) { voice.Position = pos; return false; }
                pos -= n;
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float next = k + 1 < n ? s[k + 1] : loop ? s[0] : 0f;
            into[i] += (s[k] + (next - s[k]) * frac) * voice.Volume;
            pos += voice.Step;
        }
        voice.Position = pos;
        return pos < n || loop;
    }

    private int Oldest()
    {
        int oldest = 0;
        for (int i = 1; i < _voiceCount; i++)
            if (_voices[i].Started < _voices[oldest].Started) oldest = i;
        return oldest;
    }

    private bool Load(string name, out float[] samples, out int rate)
    {
        if (_samples.TryGetValue(name, out samples!))
        {
            rate = _rates[name];
            return true;
        }
        rate = 0;
        if (!_art.HasSound(name)) return false;
        (samples, rate) = _art.Sound(name);
        _samples[name] = samples;
        _rates[name] = rate;
        return true;
    }
}
