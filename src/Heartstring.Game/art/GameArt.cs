using Heartstring.Engine;

/// <summary>Hands the game's sprites, sounds and music to the runner, where the window finds them.</summary>
public static class GameArt
{
    /// <summary>The music sits well under the effects.</summary>
    public const float MusicVolume = 0.35f;

    public static void Register(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        foreach (var name in SpriteNames.Painted)
            runner.Art.AddSprite(name, k => SpriteArt.Paint(name, k));
        foreach (var name in SymbolArt.Names)
            runner.Art.AddSprite(name, k => SymbolArt.Paint(name, k));
        foreach (var name in SoundNames.All)
            runner.Art.AddSound(name, SoundSynth.SampleRate, () => SoundSynth.Samples(name));
        runner.Art.AddSound(SoundNames.Music, SoundSynth.SampleRate, MusicSynth.Loop, channels: 2);
    }

    /// <summary>Starts the music loop; the sound switch silences and resumes it.</summary>
    public static void StartMusic(Runner runner) => runner.Services.Audio.PlayMusic(SoundNames.Music, MusicVolume);
}
