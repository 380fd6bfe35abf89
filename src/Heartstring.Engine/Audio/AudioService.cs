namespace Heartstring.Engine;

/// <summary>The window's sound output; headless runs have none and stay silent.</summary>
public interface IAudioOutput
{
    /// <summary>Whether the named sound exists in this output.</summary>
    bool Has(string soundName);

    void Play(string soundName, float volume, float pitch);
}

/// <summary>
/// Short sound effects by name (the ones registered in <see cref="Runner.Art"/>). The master switch
/// <see cref="Enabled"/> is what the settings screen binds; with it off nothing plays.
/// Without an output (headless, or a machine with no sound device) playing is a quiet no-op.
/// </summary>
public sealed class AudioService
{
    private readonly Log _log;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    internal AudioService(Log log) => _log = log;

    /// <summary>Master on/off.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Set by the window when it has a sound device.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Every accepted play request (name, volume, pitch), with or without an output; tests listen here.</summary>
    public event Action<string, float, float>? Played;

    /// <summary>Plays a sound once. Volume 0..1, pitch is a speed factor (1 = as made, 2 = an octave up).</summary>
    public void Play(string soundName, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(soundName);
        if (!(volume >= 0)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume is 0 or more (1 = full).");
        if (!(pitch > 0)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "Pitch is a speed factor above 0 (1 = as made).");
        if (!Enabled) return;
        var output = Output;
        if (output != null)
        {
            if (output.Has(soundName)) output.Play(soundName, MathF.Min(volume, 1f), pitch);
            else if (_reportedMissing.Add(soundName)) _log.Warning($"No sound named \"{soundName}\"; the game registers its sounds at boot.");
        }
        Played?.Invoke(soundName, volume, pitch);
    }
}
