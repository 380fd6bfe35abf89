namespace Heartstring.Engine;

/// <summary>The sound output a window or a recorder installs; headless runs have none and stay silent.</summary>
public interface IAudioOutput
{
    /// <summary>Whether the named sound exists in this output.</summary>
    bool Has(string soundName);

    /// <summary>
    /// Starts a sound <paramref name="delay"/> seconds from now (0: at once), at a place between
    /// the left (-1) and the right (1) speaker.
    /// </summary>
    void Play(string soundName, float volume, float pitch, float pan, float delay);

    /// <summary>Loops the named sound under everything from now on, or stops the loop with null.</summary>
    void SetMusic(string? soundName, float volume);

    /// <summary>Silences every effect sounding or waiting to start.</summary>
    void StopEffects();
}

/// <summary>
/// Short sound effects by name (the ones registered in <see cref="Runner.Art"/>) and one looping
/// music sound. The master switch <see cref="Enabled"/> is what the settings screen binds; with it
/// off no effect starts, the music stops and the effects already sounding are cut, and switching
/// it on again brings the music back. A sound asked for again in the frame it already started in,
/// with the same delay, reaches the output once (two puffs of one couple are one puff). Without an
/// output (headless, or a machine with no sound device) playing is a quiet no-op.
/// </summary>
public sealed class AudioService
{
    private readonly Log _log;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    private readonly Clock _clock;
    // Sounds sent to the output in the current frame: one sound twice at one instant would only sound as one, twice as loud.
    private readonly List<(string Name, float Delay)> _sentThisFrame = new(32);
    private long _sentFrame = -1;

    internal AudioService(Log log, Clock clock)
    {
        _log = log;
        _clock = clock;
    }

    private bool _enabled = true;
    private IAudioOutput? _output;
    private string? _music;
    private float _musicVolume;

    /// <summary>Master on/off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) _output?.StopEffects();
            SendMusic();
        }
    }

    /// <summary>Set by the window when it has a sound device (or by a recorder); it is told the music at once.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            _output = value;
            SendMusic();
        }
    }

    /// <summary>The looping music sound, heard while <see cref="Enabled"/>; null for none.</summary>
    public string? Music => _music;

    public float MusicVolume => _musicVolume;

    /// <summary>Loops <paramref name="soundName"/> as the music (volume 0..1), in place of any music before.</summary>
    public void PlayMusic(string soundName, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        if (!(volume >= 0)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume is 0 or more (1 = full).");
        _music = soundName;
        _musicVolume = MathF.Min(volume, 1f);
        SendMusic();
    }

    public void StopMusic()
    {
        _music = null;
        SendMusic();
    }

    private bool FirstThisFrame(string soundName, float delay)
    {
        if (_clock.FrameCount != _sentFrame)
        {
            _sentFrame = _clock.FrameCount;
            _sentThisFrame.Clear();
        }
        for (int i = 0; i < _sentThisFrame.Count; i++)
            if (_sentThisFrame[i].Delay == delay && string.Equals(_sentThisFrame[i].Name, soundName, StringComparison.Ordinal)) return false;
        _sentThisFrame.Add((soundName, delay));
        return true;
    }

    private void SendMusic()
    {
        var output = _output;
        if (output == null) return;
        var name = _enabled ? _music : null;
        if (name != null && !output.Has(name))
        {
            if (_reportedMissing.Add(name)) _log.Warning($"No sound named \"{name}\" for the music; the game registers its sounds at boot.");
            name = null;
        }
        output.SetMusic(name, _musicVolume);
    }

    /// <summary>Every accepted play request (name, volume, pitch), with or without an output, repeats in a frame included; tests listen here.</summary>
    public event Action<string, float, float>? Played;

    /// <summary>
    /// Plays a sound once. Volume 0..1, pitch is a speed factor (1 = as made, 2 = an octave up),
    /// pan places it from the left speaker (-1) to the right (1), and a delay in seconds of sound
    /// (not of scaled game time) holds its start back, so a run of sounds can be spaced evenly.
    /// </summary>
    public void Play(string soundName, float volume = 1f, float pitch = 1f, float pan = 0f, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        if (!(volume >= 0)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume is 0 or more (1 = full).");
        if (!(pitch > 0)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "Pitch is a speed factor above 0 (1 = as made).");
        if (!(pan >= -1f && pan <= 1f)) throw new ArgumentOutOfRangeException(nameof(pan), pan, "Pan is -1 (left) to 1 (right).");
        if (!(delay >= 0f && delay < 60f)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is 0 to 60 seconds.");
        if (!Enabled) return;
        var output = _output;
        if (output != null)
        {
            if (!output.Has(soundName))
            {
                if (_reportedMissing.Add(soundName)) _log.Warning($"No sound named \"{soundName}\"; the game registers its sounds at boot.");
            }
            else if (FirstThisFrame(soundName, delay)) output.Play(soundName, MathF.Min(volume, 1f), pitch, pan, delay);
        }
        Played?.Invoke(soundName, volume, pitch);
    }
}
