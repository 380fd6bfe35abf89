using Heartstring.Desktop.Audio;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// --record-audio: the game's mixed sound, in game time, as a WAV file. Each sound starts in the
/// recording at the frame it was played in, the sound switch silences it, and the program writes
/// it headless.
/// </summary>
public class AudioRecordingTests
{
    private const float Frame = LaunchOptions.HeadlessFrameTime;

    private static void Frames(Runner runner, AudioRecorder recorder, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runner.Step(Frame);
            recorder.Advance(runner.Clock.UnscaledDeltaTime);
        }
    }

    /// <summary>The samples of a 16-bit mono WAV at the recorder's rate, after checking its header.</summary>
    private static short[] ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));
        Assert.Equal(1, BitConverter.ToInt16(b, 22));
        Assert.Equal(AudioRecorder.SampleRate, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        int data = BitConverter.ToInt32(b, 40);
        Assert.Equal(b.Length - 44, data);
        var samples = new short[data / 2];
        Buffer.BlockCopy(b, 44, samples, 0, data);
        return samples;
    }

    private static int At(double seconds) => (int)Math.Round(seconds * AudioRecorder.SampleRate);

    private static int Loudest(short[] s, double from, double to)
    {
        int peak = 0;
        for (int i = At(from); i < Math.Min(s.Length, At(to)); i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
        return peak;
    }

    [Fact]
    public void A_sound_starts_in_the_recording_at_the_frame_it_was_played_in_and_none_plays_while_sound_is_off()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameArt.Register(runner);
        var path = Path.Combine(GameWorld.TempFolder(), "clicks.wav");
        var recorder = new AudioRecorder(runner, path);
        var audio = runner.Services.Audio;
        Frames(runner, recorder, 30);
        audio.Play(SoundNames.Click);
        audio.Play(SoundNames.Click); // the same sound twice in a frame is one sound
        Frames(runner, recorder, 30);
        audio.Enabled = false;
        audio.Play(SoundNames.Thunk);
        Frames(runner, recorder, 30);
        recorder.Dispose();

        var s = ReadWav(path);
        Assert.InRange(s.Length, At(90 * Frame) - 1, At(90 * Frame) + 1);
        Assert.Equal(0, Loudest(s, 0, 0.5));
        int onset = Array.FindIndex(s, v => v != 0);
        Assert.InRange(onset, At(0.5), At(0.5 + 0.002));
        float clickPeak = SoundSynth.Samples(SoundNames.Click).Max(MathF.Abs);
        Assert.InRange(Loudest(s, 0.5, 1.0) / 32767f, clickPeak * 0.9f, clickPeak * 1.01f);
        Assert.Equal(0, Loudest(s, 1.0, 1.5));
        Assert.Contains("    0.500  click  1.00  1.00", File.ReadAllLines(AudioRecorder.CuesPath(path)));
        Assert.Contains(world.Lines, l => l.Value.StartsWith(AudioRecorder.SummaryPrefix) && l.Value.Contains("0 samples clipped"));
    }

    [Fact]
    public void The_games_sound_switch_stops_the_music_and_brings_it_back()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.Start(runner, new LaunchOptions());
        var path = Path.Combine(GameWorld.TempFolder(), "music.wav");
        var recorder = new AudioRecorder(runner, path);
        Frames(runner, recorder, 60);
        SLS.Data.Settings.SoundEnabled.Value = false;
        runner.Services.Audio.Play(SoundNames.Twang);
        Frames(runner, recorder, 60);
        SLS.Data.Settings.SoundEnabled.Value = true;
        Frames(runner, recorder, 60);
        recorder.Dispose();

        var s = ReadWav(path);
        Assert.True(Loudest(s, 0.1, 1.0) > 300, "no music before the switch");
        Assert.Equal(0, Loudest(s, 1.0, 2.0));
        Assert.True(Loudest(s, 2.0, 3.0) > 300, "no music once the sound is on again");
    }

    [Fact]
    public void The_program_records_a_headless_run_with_each_shot_heard_at_its_cue_and_refuses_a_file_it_cannot_write()
    {
        var dir = GameWorld.TempFolder();
        var path = Path.Combine(dir, "run.wav");
        var error = new StringWriter();
        int code = App.Run(new[] { "--headless", "--autoplay", "--frames", "150", "--data-dir", dir, "--record-audio", path }, new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        Assert.True(code == 0, error.ToString());
        var s = ReadWav(path);
        Assert.InRange(s.Length, At(2.5) - 1, At(2.5) + 1);
        var shots = new List<double>();
        foreach (var line in File.ReadAllLines(AudioRecorder.CuesPath(path)))
        {
            var cue = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (cue[0] != "#" && (cue[1] == SoundNames.Twang || cue[1] == SoundNames.Thunk)) shots.Add(double.Parse(cue[0], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(shots.Count >= 2, $"the built-in player shot nothing in 2.5 s ({shots.Count} releases and hits)");
        // The music plays throughout; a release or a hit stands out above it from its cue on.
        foreach (var t in shots)
            Assert.True(Loudest(s, t, t + 0.05) > 1.5 * Loudest(s, t - 0.05, t), $"nothing louder at the cue at {t:0.000} s");
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains(AudioRecorder.SummaryPrefix));

        var notAFolder = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        var nowhere = Path.Combine(notAFolder, "run.wav");
        error = new StringWriter();
        code = App.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir, "--record-audio", nowhere }, new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        Assert.Equal(App.BadOptions, code);
        Assert.StartsWith($"Heartstring: --record-audio cannot write '{nowhere}'", error.ToString());
    }
}
