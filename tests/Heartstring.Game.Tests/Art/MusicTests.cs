using Heartstring.Engine;

namespace Heartstring.Game.Tests.Art;

/// <summary>
/// The worlds' music: each track is stereo, runs half a minute or more before it repeats, keeps
/// its weight in the mids (what small speakers play) and loops without a seam; the level's world
/// picks the track, and a world without one falls back to the first world's, saying so.
/// </summary>
public class MusicTests
{
    private const int Rate = MusicSynth.SampleRate;

    // Each track is made once for all the tests here: making one takes a good part of a second.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, float[]> Made = new();

    private static float[] Track(string world) => Made.GetOrAdd(world, MusicSynth.Track);

    public static TheoryData<string> Worlds()
    {
        var d = new TheoryData<string>();
        foreach (var w in MusicSongs.Worlds) d.Add(w);
        return d;
    }

    [Theory]
    // The meter of the low band itself: a tone under it is nearly all low, one over it nearly none.
    [InlineData(40, 0.9, 1.0)]
    [InlineData(1000, 0.0, 0.001)]
    public void The_low_band_share_tells_a_bass_tone_from_a_mid_one(double hz, double least, double most)
    {
        var s = new float[2 * Rate];
        for (int i = 0; i < Rate; i++) s[2 * i] = s[2 * i + 1] = (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        Assert.InRange(Heartstring.Desktop.Audio.BandShare.Below(s, Rate, 80), least, most);
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Each_track_is_long_stereo_weighted_in_the_mids_and_loops_without_a_seam(string world)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var s = MusicSynth.Track(world);
        var made = clock.Elapsed.TotalSeconds;
        Made.TryAdd(world, s);
        int frames = s.Length / 2;
        Assert.True(frames >= 30 * Rate, $"{world}: {frames / (double)Rate:0.0} s before it repeats");
        double share = Heartstring.Desktop.Audio.BandShare.Below(s, Rate, 80);
        Assert.True(share <= 0.25, $"{world}: {share:P1} of its energy below 80 Hz");
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        // The two speakers differ (instruments stand apart), and the loop's seam is no bigger a step than the track takes anyway.
        double side = 0;
        float biggestStep = 0;
        for (int i = 0; i < frames; i++)
        {
            side += Math.Abs(s[2 * i] - s[2 * i + 1]);
            if (i > 0) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[2 * i] - s[2 * i - 2]));
        }
        Assert.True(side / frames > 0.01, $"{world}: the speakers hardly differ");
        Assert.True(MathF.Abs(s[0] - s[^2]) <= biggestStep, $"{world}: a click where the loop comes round");
        Assert.Equal(s, MusicSynth.Track(world));
        Console.WriteLine($"{world}: {frames / (double)Rate:0.0} s, {share:P1} below 80 Hz, peak {peak:0.00}, made in {made:0.00} s");
    }

    [Fact]
    public void Each_world_has_a_track_of_its_own()
    {
        var tracks = MusicSongs.Worlds.Select(w => Track(w)[..(2 * Rate)]).ToList();
        for (int a = 0; a < tracks.Count; a++)
            for (int b = a + 1; b < tracks.Count; b++)
                Assert.NotEqual(tracks[a], tracks[b]);
        Assert.Contains("night", Assert.Throws<ArgumentOutOfRangeException>(() => MusicSynth.Track("lava")).Message);
    }

    [Fact]
    public void The_levels_world_picks_the_music_and_a_world_without_one_falls_back_clearly()
    {
        using var w = GameWorld.InMemory();
        var runner = w.Runner;
        GameArt.Register(runner);
        var audio = runner.Services.Audio;
        GameArt.PlayWorldMusic(runner, "snow");
        Assert.Equal(SoundNames.MusicFor("snow"), audio.Music);
        GameArt.PlayWorldMusic(runner, "");
        Assert.Equal(SoundNames.MusicFor("meadow"), audio.Music);
        Assert.DoesNotContain(w.Lines, l => l.Level == LogLevel.Warning);
        GameArt.PlayWorldMusic(runner, "lava");
        GameArt.PlayWorldMusic(runner, "lava");
        Assert.Equal(SoundNames.MusicFor("meadow"), audio.Music);
        var warning = Assert.Single(w.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"lava\"", warning.Value);
        Assert.Contains("meadow music plays instead", warning.Value);
    }

    [Fact]
    public void A_level_starts_its_worlds_music()
    {
        using var w = GameWorld.InMemory();
        var runner = w.Runner;
        GameBoot.Start(runner, new LaunchOptions { Level = 8 });
        for (int i = 0; i < 5; i++) runner.Step(GameWorld.Frame);
        Assert.Equal(SoundNames.MusicFor("autumn"), runner.Services.Audio.Music);
        GameC.Instance!.NextLevel();
        runner.Step(GameWorld.Frame);
        Assert.Equal(SoundNames.MusicFor("autumn"), runner.Services.Audio.Music);
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void A_pulls_creak_stands_3_dB_over_the_music_in_its_first_50_ms_wherever_it_falls(string world)
    {
        var music = Track(world);
        var creak = SoundSynth.Samples(SoundNames.BowCreak);
        int n = Rate / 20;
        double sum = 0;
        for (int i = 0; i < n; i++) sum += creak[i] * creak[i];
        // In the middle the mixer gives the creak to both speakers at its own level.
        double creakRms = Math.Sqrt(sum / n) * BowController.CreakVolume;
        double loudest = 0;
        int frames = music.Length / 2;
        for (int start = 0; start < frames; start += n / 2)
        {
            double m = 0;
            for (int i = 0; i < n; i++)
            {
                int k = 2 * ((start + i) % frames);
                m += music[k] * music[k] + music[k + 1] * music[k + 1];
            }
            loudest = Math.Max(loudest, Math.Sqrt(m / (2 * n)) * GameArt.MusicVolume);
        }
        double over = 20 * Math.Log10(creakRms / loudest);
        Assert.True(over >= 3, $"{world}: the creak is only {over:0.0} dB over the music's loudest 50 ms");
        Console.WriteLine($"{world}: creak {over:0.0} dB over the loudest 50 ms of music");
    }
}
