namespace Heartstring.Engine;

/// <summary>
/// The pictures and sounds a game brings, by name: a painter for each sprite (the window paints
/// them into its atlas at start) and the samples of each sound (the window loads them into its
/// sound device). The game registers its own at boot; the registry knows two sprites of its own,
/// <see cref="Circle"/> (what an unknown name is drawn as) and <see cref="Panel"/> (a rounded
/// rectangle the interface draws at any size with crisp corners). Registering a name again
/// replaces what it had.
/// </summary>
public sealed class ArtRegistry
{
    /// <summary>White disc: the default particle and the fallback for a name nobody registered.</summary>
    public const string Circle = "circle";
    /// <summary>White rounded rectangle; an image with this sprite keeps round corners at any size.</summary>
    public const string Panel = "panel";

    private readonly Dictionary<string, Action<SpriteCanvas>> _painters = new(StringComparer.Ordinal);
    private readonly List<string> _spriteNames = new();
    private readonly Dictionary<string, SoundSamples> _sounds = new(StringComparer.Ordinal);
    private readonly List<string> _soundNames = new();

    public ArtRegistry()
    {
        var centre = new System.Numerics.Vector2(0.5f);
        var white = System.Numerics.Vector4.One;
        AddSprite(Circle, k => k.Fill(p => Shapes.Circle(p, centre, 0.47f), white));
        AddSprite(Panel, k => k.Fill(p => Shapes.RoundBox(p, centre, new System.Numerics.Vector2(0.47f), 0.16f), white));
    }

    /// <summary>Sprite names in the order they were first registered.</summary>
    public IReadOnlyList<string> SpriteNames => _spriteNames;

    /// <summary>Sound names in the order they were first registered.</summary>
    public IReadOnlyList<string> SoundNames => _soundNames;

    public void AddSprite(string name, Action<SpriteCanvas> painter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(painter);
        if (!_painters.ContainsKey(name)) _spriteNames.Add(name);
        _painters[name] = painter;
    }

    /// <summary>
    /// Adds a sound made on demand (a mixer asks once, when it first needs it): mono, or with
    /// <paramref name="channels"/> 2 stereo samples interleaved left, right.
    /// </summary>
    public void AddSound(string name, int sampleRate, Func<float[]> samples, int channels = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        Wave.CheckSampleRate(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A sound is mono (1) or stereo (2).");
        if (!_sounds.ContainsKey(name)) _soundNames.Add(name);
        _sounds[name] = new SoundSamples(sampleRate, samples, channels);
    }

    public bool HasSprite(string name) => _painters.ContainsKey(name);

    public bool HasSound(string name) => _sounds.ContainsKey(name);

    /// <summary>Paints the named sprite onto the canvas; false (canvas untouched) when no such sprite is registered.</summary>
    public bool Paint(string name, SpriteCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!_painters.TryGetValue(name, out var painter)) return false;
        painter(canvas);
        return true;
    }

    /// <summary>The named sound's samples (-1..1; see <see cref="SoundChannels"/>) and their rate; made anew on each call.</summary>
    public (float[] Samples, int SampleRate) Sound(string name)
    {
        if (!_sounds.TryGetValue(name, out var s))
            throw new KeyNotFoundException($"No sound named \"{name}\"; registered sounds: {string.Join(", ", _soundNames)}.");
        return (s.Make(), s.SampleRate);
    }

    /// <summary>1 for a mono sound, 2 for one whose samples interleave left and right.</summary>
    public int SoundChannels(string name) => _sounds.TryGetValue(name, out var s)
        ? s.Channels
        : throw new KeyNotFoundException($"No sound named \"{name}\"; registered sounds: {string.Join(", ", _soundNames)}.");

    private readonly record struct SoundSamples(int SampleRate, Func<float[]> Make, int Channels);
}
