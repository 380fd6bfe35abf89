using Heartstring.Engine;

namespace Heartstring.Desktop.Audio;

/// <summary>Takes the mixed sound as it is made: the sound device, a recording.</summary>
public interface ISoundSink
{
    /// <summary>The next frames of the mix, left and right interleaved at <see cref="SoftwareMixer.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> stereo);

    /// <summary>A sound started (or the music changed) at <paramref name="cue"/>'s moment in the mix.</summary>
    void Cue(in SoundCue cue);
}

/// <summary>
/// A sound as the mix heard it: <see cref="Seconds"/> into the mix (a delayed sound at the moment
/// it starts), its volume, pitch and place between the speakers; the music as "music:NAME" or
/// "music:off".
/// </summary>
public readonly record struct SoundCue(double Seconds, string Sound, float Volume, float Pitch, float Pan);

/// <summary>
/// The game's sound output: one <see cref="SoftwareMixer"/> whose samples go, frame by frame, to
/// every sink (the sound device, a recording), so what is heard and what is recorded are the same
/// samples. <see cref="Advance"/> once a frame with the frame's unscaled length renders that much
/// sound; it allocates nothing.
/// </summary>
public sealed class GameSound : IAudioOutput, IDisposable
{
    private const int Chunk = 1024;

    private readonly AudioService _service;
    private readonly SoftwareMixer _mixer;
    private readonly List<ISoundSink> _sinks = new(2);
    private readonly float[] _buffer = new float[Chunk * 2];
    private double _owed;
    private float _musicVolume;

    /// <summary>
    /// Makes the mixer (its sounds on worker threads, or all at once with <paramref name="atOnce"/>;
    /// see <see cref="SoftwareMixer"/>) and becomes the runner's sound output.
    /// </summary>
    public GameSound(Runner runner, bool atOnce = false)
    {
        ArgumentNullException.ThrowIfNull(runner);
        _mixer = new SoftwareMixer(runner.Art, atOnce);
        _service = runner.Services.Audio;
        _service.Output = this;
    }

    public SoftwareMixer Mixer => _mixer;

    /// <summary>Seconds of sound made so far.</summary>
    public double Seconds => _mixer.Rendered / (double)SoftwareMixer.SampleRate;

    public void Add(ISoundSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        _sinks.Add(sink);
    }

    public bool Has(string soundName) => _mixer.Has(soundName);

    public void Play(string soundName, float volume, float pitch, float pan, float delay)
    {
        _mixer.Play(soundName, volume, pitch, pan, delay);
        var cue = new SoundCue(Seconds + delay, soundName, volume, pitch, pan);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Cue(cue);
    }

    /// <summary>Changes the music; a new track, or the same one at a new volume, is cued.</summary>
    public void SetMusic(string? soundName, float volume)
    {
        bool same = soundName == _mixer.Music && (soundName == null || volume == _musicVolume);
        _mixer.SetMusic(soundName, volume);
        _musicVolume = volume;
        if (same) return;
        var cue = new SoundCue(Seconds, soundName != null ? "music:" + soundName : "music:off", volume, 1f, 0f);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Cue(cue);
    }

    public void StopEffects() => _mixer.StopEffects();

    /// <summary>Mixes the next <paramref name="seconds"/> of sound and hands it to every sink.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0)) return;
        _owed += seconds * (double)SoftwareMixer.SampleRate;
        while (_owed >= 1.0)
        {
            int frames = (int)Math.Min(Chunk, Math.Floor(_owed));
            var span = _buffer.AsSpan(0, frames * 2);
            _mixer.Render(span);
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(span);
            _owed -= frames;
        }
    }

    /// <summary>Gives the runner's sound output back (the sinks are closed by their owners).</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_service.Output, this)) _service.Output = null;
    }
}
