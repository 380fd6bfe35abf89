/*
 * Plays sounds through a running game, records the mix with an AudioRecorder and checks the
 * finished WAV sample by sample, along with the cue list beside it. The tests that drive the
 * runner themselves build a world, a GameSound on its runner and a recorder on both, move them
 * forward with Frames, and dispose the recorder before ReadWav opens the file. Expected positions
 * come from counted frames, turned into sample indexes by At and searched by Loudest. The last
 * test goes through App.Run instead and reads the same files from its data folder.
 */
using Heartstring.Desktop.Audio;
using Heartstring.Desktop.CommandLine;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// --record-audio: the game's mix, in game time, as a stereo WAV file. Each sound starts in the
/// recording at the frame it was played in (or its delay later), on the side it was placed, the
/// sound switch silences it, the speakers get the very same samples, and the program writes it
/// headless.
/// </summary>
public class AudioRecordingTests
{
    /// <summary>
    /// The expected times rest on this being a sixtieth of a second: 30 frames are 0.5 s and 120
    /// are 2 s.
    /// </summary>
    private const float Frame = LaunchOptions.HeadlessFrameTime;
    private const int Rate = SoftwareMixer.SampleRate;

    /// <summary>
    /// Moves the game and then the mix by the same game time. The step comes first because the
    /// clock's delta is that of the step just taken.
    /// </summary>
    private static void Frames(Runner runner, GameSound sound, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runner.Step(Frame);
            sound.Advance(runner.Clock.UnscaledDeltaTime);
        }
    }

    /// <summary>The left and right samples of a 16-bit stereo WAV at the mixer's rate, after checking its header.</summary>
    internal static (short[] Left, short[] Right) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size counts what follows its own eight bytes of tag and length.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));
        Assert.Equal(2, BitConverter.ToInt16(b, 22));
        Assert.Equal(Rate, BitConverter.ToInt32(b, 24));
        // Bytes per second: two channels of two bytes make four bytes a frame.
        Assert.Equal(Rate * 4, BitConverter.ToInt32(b, 28));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        int data = BitConverter.ToInt32(b, 40);
        // The samples must start right after a 44-byte header and run to the end of the file, with
        // no other chunk between or behind.
        Assert.Equal(b.Length - 44, data);
        var samples = new short[data / 2];
        // BlockCopy counts in bytes, so the length is data and not samples.Length.
        Buffer.BlockCopy(b, 44, samples, 0, data);
        var left = new short[samples.Length / 2];
        var right = new short[samples.Length / 2];
        for (int i = 0; i < left.Length; i++) { left[i] = samples[2 * i]; right[i] = samples[2 * i + 1]; }
        return (left, right);
    }

    private static int At(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Highest absolute sample from the first time up to, but not including, the second. The window
    /// is cut at the end of the recording, and an empty one reads 0. The cast to int matters
    /// because Math.Abs on a short of -32768 would throw.
    /// </summary>
    private static int Loudest(short[] s, double from, double to)
    {
        int peak = 0;
        for (int i = At(from); i < Math.Min(s.Length, At(to)); i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
        return peak;
    }

    [Fact]
    public void A_sound_starts_at_its_frame_or_its_delay_later_on_its_side_and_none_plays_while_sound_is_off()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameArt.Register(runner);
        var path = Path.Combine(GameWorld.TempFolder(), "clicks.wav");
        // With atOnce no sound waits for a worker thread, so an onset depends on game time alone.
        using var sound = new GameSound(runner, atOnce: true);
        var recorder = new AudioRecorder(runner, sound, path);
        var audio = runner.Services.Audio;
        Frames(runner, sound, 30);
        audio.Play(SoundNames.Click, pan: -1f);
        audio.Play(SoundNames.Click, pan: -1f); // the same sound twice in a frame is one sound
        Frames(runner, sound, 30);
        // Played after 60 frames, at 1.0 s, so its delay puts it at 1.25 s.
        audio.Play(SoundNames.Click, pan: 1f, delay: 0.25f);
        Frames(runner, sound, 30);
        // From here, at 1.5 s, to the end at 2.0 s both sides must be silent, though a thunk is
        // asked for.
        audio.Enabled = false;
        audio.Play(SoundNames.Thunk);
        Frames(runner, sound, 30);
        recorder.Dispose();

        var (left, right) = ReadWav(path);
        Assert.InRange(left.Length, At(120 * Frame) - 1, At(120 * Frame) + 1);
        Assert.Equal(0, Loudest(left, 0, 0.5));
        int onset = Array.FindIndex(left, v => v != 0);
        // The onset may come up to 2 ms after the cue but not before it.
        Assert.InRange(onset, At(0.5), At(0.5 + 0.002));
        // Hard left is the left speaker alone, as loud as the sound was made (equal power: x√2 at one side).
        Assert.Equal(0, Loudest(right, 0, 1.0));
        float clickPeak = SoundSynth.Samples(SoundNames.Click).Max(MathF.Abs) * MathF.Sqrt(2f);
        // The upper bound also guards against the second click being added to the first, which
        // would double the level.
        Assert.InRange(Loudest(left, 0.5, 1.0) / 32767f, clickPeak * 0.9f, clickPeak * 1.01f);
        int late = Array.FindIndex(right, v => v != 0);
        Assert.InRange(late, At(1.25), At(1.25 + 0.002));
        Assert.Equal(0, Loudest(left, 1.0, 2.0));
        Assert.Equal(0, Loudest(right, 1.5, 2.0));
        var cues = File.ReadAllLines(AudioRecorder.CuesPath(path));
        // The first column is when the sound starts, delay included, hence 1.250 below for a sound
        // asked for at 1.0 s; the last column is its pan.
        Assert.Contains("    0.500  click  1.00  1.00  -1.00", cues);
        Assert.Contains("    1.250  click  1.00  1.00  1.00", cues);
        Assert.Contains(world.Lines, l => l.Value.StartsWith(AudioRecorder.SummaryPrefix) && l.Value.Contains("0 samples clipped"));
    }

    [Fact]
    public void The_games_sound_switch_cuts_music_and_effects_and_brings_the_music_back()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.Start(runner, new LaunchOptions());
        var path = Path.Combine(GameWorld.TempFolder(), "music.wav");
        using var sound = new GameSound(runner, atOnce: true);
        var recorder = new AudioRecorder(runner, sound, path);
        Frames(runner, sound, 60);
        runner.Services.Audio.Play(SoundNames.RopeWhirr);
        // Two frames let the whirr get going, so that the switch, at frame 62, has an effect to
        // cut as well as the music.
        Frames(runner, sound, 2);
        // The switch is thrown through the saved setting rather than Audio.Enabled, so the path
        // from the setting to the mix is tested too.
        SLS.Data.Settings.SoundEnabled.Value = false;
        runner.Services.Audio.Play(SoundNames.Twang);
        // 62 + 58 frames make 120, so the sound comes back at exactly 2.0 s, where the silent
        // window below ends.
        Frames(runner, sound, 58);
        SLS.Data.Settings.SoundEnabled.Value = true;
        Frames(runner, sound, 60);
        recorder.Dispose();

        var (left, _) = ReadWav(path);
        // 300 of 32767 is about one percent of full scale: enough to tell music from silence
        // without fixing its level.
        Assert.True(Loudest(left, 0.5, 1.0) > 300, "no music before the switch");
        // Within a few hundredths of a second of the switch, the rope's whirr and the music are gone.
        Assert.Equal(0, Loudest(left, 62 * Frame + 0.03, 2.0));
        Assert.True(Loudest(left, 2.5, 3.0) > 300, "no music once the sound is on again");
    }

    [Fact]
    public void The_speakers_get_the_same_samples_as_the_recording()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.Start(runner, new LaunchOptions());
        var path = Path.Combine(GameWorld.TempFolder(), "both.wav");
        using var sound = new GameSound(runner, atOnce: true);
        var device = new DeviceQueue();
        var speakers = new List<float>();
        // Added before the first frame, as the recorder is, so that sample 0 is the same moment in
        // both and they can be compared index by index.
        sound.Add(new QueueSink(device));
        var recorder = new AudioRecorder(runner, sound, path);
        var buffer = new float[2 * 512];
        for (int f = 0; f < 90; f++)
        {
            // Thunks at frames 5, 25, 45 and so on, ticks at 15, 35, 55, each off centre, so that
            // swapped channels would show.
            if (f % 20 == 5) runner.Services.Audio.Play(SoundNames.Thunk, 1f, 1f, pan: 0.6f);
            if (f % 20 == 15) runner.Services.Audio.Play(SoundNames.CoinTick, 0.7f, 1.2f, pan: -0.4f, delay: 0.01f);
            Frames(runner, sound, 1);
            // The device's thread takes what is queued as it plays.
            while (device.Queued >= device.Margin + 512)
            {
                // A block is taken only while at least the margin stays behind, so the queue does
                // not run dry and put silence between the samples.
                device.Read(buffer);
                speakers.AddRange(buffer);
            }
        }
        recorder.Dispose();
        var (left, right) = ReadWav(path);
        // The list holds two floats a frame, so more than Rate of them is over half a second of
        // sound.
        Assert.True(speakers.Count > Rate, $"the speakers got only {speakers.Count / 2} frames");
        Assert.Equal(0, device.Starved);
        // Goes by the speakers' count, since the tail of the recording is still in the queue.
        for (int i = 0; i < speakers.Count / 2; i++)
        {
            Assert.Equal(left[i], Quantise(speakers[2 * i]));
            Assert.Equal(right[i], Quantise(speakers[2 * i + 1]));
        }
        // Two silent streams would also be equal, so the scene must have been heard.
        Assert.True(Loudest(left, 0, 1.5) > 1000, "the scene was silent");
    }

    /// <summary>
    /// The 16-bit value the recording should hold for a mixed sample: 1.0 gives 32767, -1.2 is
    /// clamped to -32767, and 0.5 gives 16383.5, which rounds to the even 16384.
    /// </summary>
    private static short Quantise(float x) => (short)Math.Clamp((int)MathF.Round(x * 32767f), -32767, 32767);

    /// <summary>
    /// Passes the mix on to the queue as the speakers' sink and ignores the cues, which only the
    /// recording needs here.
    /// </summary>
    private sealed class QueueSink(DeviceQueue queue) : ISoundSink
    {
        public void Write(ReadOnlySpan<float> stereo) => queue.Write(stereo);
        public void Cue(in SoundCue cue) { }
    }

    [Fact]
    public void The_program_records_a_headless_run_with_each_shot_heard_at_its_cue_and_refuses_a_file_it_cannot_write()
    {
        var dir = GameWorld.TempFolder();
        var path = Path.Combine(dir, "run.wav");
        var error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        int code = App.Run(new[] { "--headless", "--autoplay", "--frames", "150", "--data-dir", dir, "--record-audio", path }, new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        Assert.True(code == 0, error.ToString());
        var (s, _) = ReadWav(path);
        // 150 frames at the headless frame time are 2.5 s, give or take a sample of rounding.
        Assert.InRange(s.Length, At(2.5) - 1, At(2.5) + 1);
        var shots = new List<double>();
        foreach (var line in File.ReadAllLines(AudioRecorder.CuesPath(path)))
        {
            var cue = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Heading lines start with a lone #. In the others the first field is the time,
            // written with a point whatever the machine's culture, and the second is the sound's
            // name.
            if (cue[0] != "#" && (cue[1] == SoundNames.Twang || cue[1] == SoundNames.Thunk)) shots.Add(double.Parse(cue[0], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.True(shots.Count >= 2, $"the built-in player shot nothing in 2.5 s ({shots.Count} releases and hits)");
        // The music plays throughout (alone until the first pull); a release or a hit stands out above it from its cue on.
        int music = Loudest(s, 0.1, 0.5);
        Assert.True(music > 300, "no music");
        foreach (var t in shots)
            Assert.True(Loudest(s, t, t + 0.05) > 1.5 * music, $"nothing louder than the music at the cue at {t:0.000} s");
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "log.txt")), l => l.Contains(AudioRecorder.SummaryPrefix));

        // A plain file where a folder is needed makes the path unwritable for any user, which
        // folder permissions would not do for an administrator.
        var notAFolder = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(notAFolder, "");
        var nowhere = Path.Combine(notAFolder, "run.wav");
        error = new StringWriter();
        EventAggregator.UseOwnHubInThisFlow(); // the program empties the hub it starts on: not another test's
        code = App.Run(new[] { "--headless", "--frames", "1", "--data-dir", dir, "--record-audio", nowhere }, new StringWriter(), error);
        EventAggregator.UseOwnHubInThisFlow();
        Assert.Equal(App.BadOptions, code);
        Assert.StartsWith($"Heartstring: --record-audio cannot write '{nowhere}'", error.ToString());
    }
}
