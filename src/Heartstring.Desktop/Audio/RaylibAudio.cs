using Heartstring.Engine;
using Raylib_cs;

namespace Heartstring.Desktop.Audio;

/// <summary>
/// Plays the sounds the game registered through the sound device. Each sound has a few voices so a
/// burst (coin ticks) overlaps instead of cutting itself off. The music is one sound played again
/// each time it ends (<see cref="Update"/>, once a frame). Without a device (a headless server, a
/// machine with no sound card) it reports that once and the game stays silent.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int Voices = 4;

    private readonly Dictionary<string, Voice> _sounds = new(StringComparer.Ordinal);
    private readonly AudioService _service;
    private readonly bool _device;
    private Voice? _music;

    private sealed class Voice
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[Voices - 1];
        public int Next;
    }

    public RaylibAudio(Runner runner)
    {
        _service = runner.Services.Audio;
        _device = QuietAudioStart.Open();
        if (!_device)
        {
            runner.Log.Warning("There is no sound device; the game plays silent.");
            return;
        }
        foreach (var name in runner.Art.SoundNames)
        {
            var (samples, rate) = runner.Art.Sound(name);
            var wave = Raylib.LoadWaveFromMemory(".wav", Engine.Wave.Encode(samples, rate));
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) continue;
            var v = new Voice { Main = sound };
            for (int i = 0; i < v.Aliases.Length; i++) v.Aliases[i] = Raylib.LoadSoundAlias(sound);
            _sounds[name] = v;
        }
        _service.Output = this;
    }

    public bool HasDevice => _device;

    public bool Has(string soundName) => _sounds.ContainsKey(soundName);

    public void Play(string soundName, float volume, float pitch)
    {
        if (!_sounds.TryGetValue(soundName, out var v)) return;
        int slot = v.Next;
        v.Next = (v.Next + 1) % Voices;
        var s = slot == 0 ? v.Main : v.Aliases[slot - 1];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void SetMusic(string? soundName, float volume)
    {
        if (!_device) return;
        Voice? next = soundName != null && _sounds.TryGetValue(soundName, out var v) ? v : null;
        if (_music != null && !ReferenceEquals(_music, next)) Raylib.StopSound(_music.Main);
        _music = next;
        if (_music == null) return;
        Raylib.SetSoundVolume(_music.Main, volume);
        Raylib.SetSoundPitch(_music.Main, 1f);
        if (!Raylib.IsSoundPlaying(_music.Main)) Raylib.PlaySound(_music.Main);
    }

    /// <summary>Starts the music over when it has played to its end.</summary>
    public void Update()
    {
        if (_music != null && !Raylib.IsSoundPlaying(_music.Main)) Raylib.PlaySound(_music.Main);
    }

    public void Dispose()
    {
        if (ReferenceEquals(_service.Output, this)) _service.Output = null;
        if (!_device) return;
        foreach (var v in _sounds.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
