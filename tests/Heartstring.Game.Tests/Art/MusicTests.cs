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

    public static TheoryData<string> Worlds()
    {
        var d = new TheoryData<string>();
        foreach (var w in MusicSongs.Worlds) d.Add(w);
        return d;
    }

    /// <summary>The share of a track's energy (both speakers) below 80 Hz: a fourth-order low-pass, twice round the loop.</summary>
    internal static double LowShare(float[] stereo)
    {
        double low = 0, all = 0;
        for (int c = 0; c < 2; c++)
        {
            var lp = new[] { LowPass(0.5412), LowPass(1.3066) };
            int n = stereo.Length / 2;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                {
                    double x = stereo[2 * i + c], y = lp[1].Next(lp[0].Next(x));
                    if (pass == 0) continue;
                    low += y * y;
                    all += x * x;
                }
        }
        return low / all;
    }

    private static Biquad LowPass(double q)
    {
        double w = 2 * Math.PI * 80 / Rate, alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
        return new Biquad((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    private sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        private double _x1, _x2, _y1, _y2;
        public double Next(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void Each_track_is_long_stereo_weighted_in_the_mids_and_loops_without_a_seam(string world)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var s = MusicSynth.Track(world);
        var made = clock.Elapsed.TotalSeconds;
        int frames = s.Length / 2;
        Assert.True(frames >= 30 * Rate, $"{world}: {frames / (double)Rate:0.0} s before it repeats");
        double share = LowShare(s);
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
        var tracks = MusicSongs.Worlds.Select(w => MusicSynth.Track(w)[..(2 * Rate)]).ToList();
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
}
