using Heartstring.Engine;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// The game's one mixer, in our own code: interleaved stereo float samples at
/// <see cref="SampleRate"/>. Every effect that plays is a voice read at its pitch (resampled by
/// straight-line interpolation), scaled by its volume and placed between the speakers by its pan;
/// a voice may wait a while before it starts. The music is a stereo loop underneath; a new
/// track fades in over the old one as that fades out. Last comes a limiter that looks a little
/// ahead and turns the whole mix down just enough that no sample passes <see cref="Ceiling"/>,
/// so nothing ever clips. Rendering allocates nothing: an effect's samples are made when the
/// mixer is made, a music track's on a worker thread the first time it is asked for (the mix
/// goes on without it until it is ready), or at once when the mixer is told to wait for music.
/// </summary>
public sealed class SoftwareMixer
{
    public const int SampleRate = 44100;
    /// <summary>Effects sounding or waiting at once; a new one past this replaces the one that started longest ago.</summary>
    public const int MaxVoices = 48;
    /// <summary>
    /// The loudest sample the limiter lets through: -2 dBFS, so that even between the samples
    /// (where a converter's smoothing peaks higher on the crackles and puffs) the mix stays
    /// under -1 dBFS.
    /// </summary>
    public const float Ceiling = 0.794f;
    /// <summary>Seconds one music track takes to give way to the next.</summary>
    public const float Crossfade = 1.5f;
    /// <summary>Seconds the music takes to come in when none was playing.</summary>
    public const float MusicFadeIn = 0.4f;
    /// <summary>Seconds music and effects take to fall silent when they are switched off (no click).</summary>
    public const float Cut = 0.02f;
    /// <summary>Frames the limiter looks ahead; the mix comes out this much later (about 1 ms).</summary>
    public const int LookAhead = 48;
    private const float Sqrt2 = 1.41421356f;
    // The music's volume moves by at most this a frame: from full to silent in 0.3 s.
    private const float VolumeGlide = 1f / (0.3f * SampleRate);

    private readonly ArtRegistry _art;
    private readonly bool _atOnce;
    // Filled on a worker thread and handed over whole: until then effects are skipped.
    private Dictionary<string, Loaded>? _effects;
    private readonly Dictionary<string, Task<Loaded>> _music = new(StringComparer.Ordinal);
    // Music tracks asked for, the latest last; only the last few keep their samples.
    private readonly List<string> _recentMusic = new(KeptTracks + 1);
    private const int KeptTracks = 2;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _voiceCount;
    private Track _current;
    private Track _leaving;
    private string? _pending;
    private float _pendingVolume;
    private readonly Limiter _limiter = new();

    private readonly record struct Loaded(float[] Samples, int Rate, int Channels);

    private struct Voice
    {
        public float[] Samples;
        public double Position;
        public double Step;
        public float Left, Right;
        public long StartAt;
        /// <summary>Frames left of the cut-off fade; -1 while it plays on.</summary>
        public int Fading;
    }

    private struct Track
    {
        public string? Name;
        public float[] Samples;
        public double Position;
        public double Step;
        public float Volume;
        /// <summary>Where <see cref="Volume"/> is heading: a change of volume glides, it never steps.</summary>
        public float TargetVolume;
        /// <summary>0 silent .. 1 full; moves by <see cref="Rate"/> each frame.</summary>
        public float Level;
        public float Rate;
    }

    /// <summary>
    /// A mixer over <paramref name="art"/>'s sounds. Its mono sounds are the effects, all made
    /// on a worker thread now, so the first frame does not wait for them; its stereo ones are
    /// music, made on a worker thread when first asked for. With <paramref name="atOnce"/>
    /// both are made at once instead, so a recording is the same every run.
    /// </summary>
    public SoftwareMixer(ArtRegistry art, bool atOnce = false)
    {
        ArgumentNullException.ThrowIfNull(art);
        _art = art;
        _atOnce = atOnce;
        var names = art.SoundNames.Where(n => art.SoundChannels(n) == 1).ToArray();
        if (atOnce) _effects = LoadEffects(art, names);
        else Task.Run(() => Volatile.Write(ref _effects, LoadEffects(art, names)));
    }

    private static Dictionary<string, Loaded> LoadEffects(ArtRegistry art, string[] names)
    {
        var effects = new Dictionary<string, Loaded>(StringComparer.Ordinal);
        foreach (var name in names) effects[name] = Load(art, name);
        return effects;
    }

    /// <summary>Whether the effects are made (at once with <c>atOnce</c>, else soon after the mixer).</summary>
    public bool EffectsReady => Volatile.Read(ref _effects) != null;

    /// <summary>Frames (one sample per speaker) rendered so far.</summary>
    public long Rendered { get; private set; }

    /// <summary>The loudest sample so far, as written (1 is full scale).</summary>
    public float Peak { get; private set; }

    /// <summary>Samples that went past full scale (the limiter keeps this at 0).</summary>
    public long Clipped { get; private set; }

    /// <summary>The most the limiter has turned the mix down, in dB (0 when it never had to).</summary>
    public float DeepestLimit => _limiter.Deepest < 1f ? -20f * MathF.Log10(_limiter.Deepest) : 0f;

    /// <summary>The music track now sounding or about to (null for none).</summary>
    public string? Music => _pending ?? _current.Name;

    /// <summary>Whether the named music track's samples are made.</summary>
    public bool MusicReady(string name) => _music.TryGetValue(name, out var t) && t.IsCompletedSuccessfully;

    public bool Has(string soundName) => _art.HasSound(soundName);

    /// <summary>The loudest sample of an effect as it was made (0 for one not made, or music).</summary>
    public float OwnPeak(string soundName)
    {
        var effects = Volatile.Read(ref _effects);
        if (effects == null || !effects.TryGetValue(soundName, out var sound)) return 0f;
        float peak = 0f;
        foreach (var v in sound.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Starts an effect <paramref name="delay"/> seconds after the next frame rendered.</summary>
    public void Play(string soundName, float volume, float pitch, float pan = 0f, float delay = 0f)
    {
        var effects = Volatile.Read(ref _effects);
        if (effects == null || !effects.TryGetValue(soundName, out var sound)) return;
        int slot = _voiceCount < MaxVoices ? _voiceCount++ : Oldest();
        // Equal power across the speakers, as loud in the middle as at either side.
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        _voices[slot] = new Voice
        {
            Samples = sound.Samples,
            Step = pitch * (double)sound.Rate / SampleRate,
            Left = volume * MathF.Cos(angle) * Sqrt2,
            Right = volume * MathF.Sin(angle) * Sqrt2,
            StartAt = Rendered + (long)Math.Round(delay * (double)SampleRate),
            Fading = -1,
        };
    }

    /// <summary>Fades every effect out at once and drops the ones still waiting to start.</summary>
    public void StopEffects()
    {
        for (int v = _voiceCount - 1; v >= 0; v--)
        {
            if (_voices[v].StartAt > Rendered) Remove(v);
            else if (_voices[v].Fading < 0) _voices[v].Fading = CutFrames;
        }
    }

    private static int CutFrames => (int)(Cut * SampleRate);

    /// <summary>
    /// Loops the named stereo track as the music: the track already playing keeps its place
    /// (only its volume follows, gliding there over up to 0.3 s), another one crossfades in over
    /// it once its samples are made;
    /// null fades the music out quickly.
    /// </summary>
    public void SetMusic(string? soundName, float volume)
    {
        if (soundName != null && _current.Name == soundName && _current.Rate >= 0)
        {
            _current.TargetVolume = volume;
            _pending = null;
            return;
        }
        if (soundName == null || !_art.HasSound(soundName) || _art.SoundChannels(soundName) != 2)
        {
            _pending = null;
            FadeOutCurrent(Cut);
            return;
        }
        _pending = soundName;
        _pendingVolume = volume;
        _recentMusic.Remove(soundName);
        _recentMusic.Add(soundName);
        if (!_music.TryGetValue(soundName, out var load))
        {
            ForgetOldMusic();
            var art = _art;
            _music[soundName] = load = _atOnce
                ? Task.FromResult(Load(art, soundName))
                : Task.Run(() => Load(art, soundName));
        }
        StartPendingWhenReady();
    }

    // A track is half a minute of stereo samples (about 12 MB): keep only the latest few, and
    // never the ones sounding.
    private void ForgetOldMusic()
    {
        for (int i = 0; i < _recentMusic.Count - KeptTracks; i++)
        {
            var name = _recentMusic[i];
            if (name == _current.Name || name == _leaving.Name || name == _pending) continue;
            _music.Remove(name);
            _recentMusic.RemoveAt(i--);
        }
    }

    private void FadeOutCurrent(float seconds)
    {
        if (_current.Name == null) return;
        // A track already leaving is cut short by the one leaving now.
        _leaving = _current;
        _leaving.Rate = -1f / (seconds * SampleRate);
        _current = default;
    }

    private void StartPendingWhenReady()
    {
        if (_pending == null || !_music.TryGetValue(_pending, out var load) || !load.IsCompleted) return;
        var name = _pending;
        _pending = null;
        if (!load.IsCompletedSuccessfully) return; // a fault in making it: the game goes on without music
        var track = load.Result;
        bool fromSilence = _current.Name == null && _leaving.Name == null;
        FadeOutCurrent(Crossfade);
        _current = new Track
        {
            Name = name,
            Samples = track.Samples,
            Step = (double)track.Rate / SampleRate,
            Volume = _pendingVolume,
            TargetVolume = _pendingVolume,
            Level = 0f,
            Rate = 1f / ((fromSilence ? MusicFadeIn : Crossfade) * SampleRate),
        };
    }

    /// <summary>Mixes the next <c>into.Length / 2</c> frames, left and right interleaved.</summary>
    public void Render(Span<float> into)
    {
        if ((into.Length & 1) != 0) throw new ArgumentException("A stereo buffer holds pairs of samples.", nameof(into));
        into.Clear();
        StartPendingWhenReady();
        for (int v = _voiceCount - 1; v >= 0; v--)
            if (!MixVoice(ref _voices[v], into)) Remove(v);
        if (_leaving.Name != null && !MixTrack(ref _leaving, into)) _leaving = default;
        if (_current.Name != null && !MixTrack(ref _current, into)) _current = default;
        _limiter.Process(into);
        for (int i = 0; i < into.Length; i++)
        {
            float a = MathF.Abs(into[i]);
            if (a > Peak) Peak = a;
            if (a > 1f) Clipped++;
        }
        Rendered += into.Length / 2;
    }

    // Adds the voice into the buffer; false once it has played out or faded off.
    private bool MixVoice(ref Voice voice, Span<float> into)
    {
        int frames = into.Length / 2;
        long first = voice.StartAt - Rendered;
        if (first >= frames) return true;
        var s = voice.Samples;
        int n = s.Length;
        double pos = voice.Position;
        int cut = CutFrames;
        for (int i = (int)Math.Max(0, first); i < frames; i++)
        {
            if (pos >= n || voice.Fading == 0) return false;
            int k = (int)pos;
            float frac = (float)(pos - k);
            float next = k + 1 < n ? s[k + 1] : 0f;
            float x = s[k] + (next - s[k]) * frac;
            if (voice.Fading > 0) x *= voice.Fading-- / (float)cut;
            into[2 * i] += x * voice.Left;
            into[2 * i + 1] += x * voice.Right;
            pos += voice.Step;
        }
        voice.Position = pos;
        return pos < n && voice.Fading != 0;
    }

    // Adds the looping track into the buffer with its fade; false once it has faded out.
    private static bool MixTrack(ref Track t, Span<float> into)
    {
        var s = t.Samples;
        int n = s.Length / 2;
        if (n == 0) return false;
        int frames = into.Length / 2;
        double pos = t.Position;
        for (int i = 0; i < frames; i++)
        {
            if (t.Rate != 0f)
            {
                t.Level += t.Rate;
                if (t.Level >= 1f) { t.Level = 1f; t.Rate = 0f; }
                else if (t.Level <= 0f) return false;
            }
            while (pos >= n) pos -= n;
            int k = (int)pos;
            float frac = (float)(pos - k);
            int k2 = k + 1 < n ? k + 1 : 0;
            if (t.Volume != t.TargetVolume)
                t.Volume = t.Volume < t.TargetVolume ? MathF.Min(t.TargetVolume, t.Volume + VolumeGlide) : MathF.Max(t.TargetVolume, t.Volume - VolumeGlide);
            // Equal-power fades, so a crossfade does not dip in the middle.
            float gain = t.Volume * MathF.Sin(t.Level * (MathF.PI / 2f));
            into[2 * i] += (s[2 * k] + (s[2 * k2] - s[2 * k]) * frac) * gain;
            into[2 * i + 1] += (s[2 * k + 1] + (s[2 * k2 + 1] - s[2 * k + 1]) * frac) * gain;
            pos += t.Step;
        }
        t.Position = pos;
        return true;
    }

    private void Remove(int v)
    {
        _voices[v] = _voices[--_voiceCount];
        _voices[_voiceCount] = default;
    }

    private int Oldest()
    {
        int oldest = 0;
        for (int i = 1; i < _voiceCount; i++)
            if (_voices[i].StartAt < _voices[oldest].StartAt) oldest = i;
        return oldest;
    }

    private static Loaded Load(ArtRegistry art, string name)
    {
        var (samples, rate) = art.Sound(name);
        return new Loaded(samples, rate, art.SoundChannels(name));
    }
}
