using Heartstring.Engine;

/// <summary>Hands the game's sprites, sounds and music to the runner, where the window finds them.</summary>
public static class GameArt
{
    /// <summary>The music sits under the effects.</summary>
    public const float MusicVolume = 0.42f;

    public static void Register(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        foreach (var name in SpriteNames.Painted)
            runner.Art.AddSprite(name, k => SpriteArt.Paint(name, k));
        foreach (var name in SymbolArt.Names)
            runner.Art.AddSprite(name, k => SymbolArt.Paint(name, k));
        foreach (var name in SoundNames.All)
            runner.Art.AddSound(name, SoundSynth.SampleRate, () => SoundSynth.Samples(name));
        // Stereo and long: a mixer makes each track when it is first asked for.
        foreach (var song in MusicSongs.All)
        {
            var world = song.World;
            runner.Art.AddSound(SoundNames.MusicFor(world), MusicSynth.SampleRate, () => MusicSynth.Track(world), channels: 2);
        }
    }

    /// <summary>
    /// Plays <paramref name="world"/>'s track as the music (a crossfade from the one before). A
    /// level that names no world is in the first one; a named world with no track of its own gets
    /// the first world's, and the log says so once. The sound switch silences and resumes it.
    /// </summary>
    public static void PlayWorldMusic(Runner runner, string world)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var track = string.IsNullOrEmpty(world) ? MusicSongs.All[0] : MusicSongs.Find(world);
        if (track == null)
        {
            track = MusicSongs.All[0];
            if (runner.Instances.GetOrAdd(() => new MissingMusic()).Worlds.Add(world ?? ""))
                runner.Log.Warning($"No music for the world \"{world}\"; the {track.World} music plays instead. Worlds with music: {string.Join(", ", MusicSongs.Worlds)}.");
        }
        runner.Services.Audio.PlayMusic(SoundNames.MusicFor(track.World), MusicVolume);
    }

    /// <summary>How far the music steps back while the win screen celebrates (about -9 dB), so the jingles are heard in their own key.</summary>
    public const float DuckedMusic = 0.35f;

    /// <summary>Lowers the music under the win screen's sounds; the next level start brings it back.</summary>
    public static void DuckMusic(Runner runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var audio = runner.Services.Audio;
        if (audio.Music != null) audio.PlayMusic(audio.Music, MusicVolume * DuckedMusic);
    }

    // The worlds already reported as having no music, so each is reported once a run.
    private sealed class MissingMusic
    {
        public readonly HashSet<string> Worlds = new(StringComparer.Ordinal);
    }
}
