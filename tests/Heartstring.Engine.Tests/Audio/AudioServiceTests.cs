/*
 * Checks the engine's audio service from the caller's side, and the encoder that turns float
 * samples into WAV bytes. Each service test makes its own runner and puts a recording fake where
 * the real output would go, then compares the calls that got through with the calls it made. What
 * the service drops, clamps or replays therefore shows up as a difference between the two lists.
 * The encoder test needs no runner and reads the header and samples back at their byte offsets.
 */
using Heartstring.Engine.Tests.Core;
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// The names the fake claims to have. A test that expects a sound to play must use one of
    /// these, and the missing-sound test relies on "boing" not being here.
    /// </summary>
    private static readonly string[] Known = { "click", "coin_tick", "thunk" };

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<(string, float, float)> Played = new();
        /// <summary>
        /// Filled in step with Played, so the same index in both lists is the same call.
        /// </summary>
        public readonly List<(float Pan, float Delay)> Placed = new();
        public int Stops;
        public bool Has(string soundName) => Array.IndexOf(Known, soundName) >= 0;
        public readonly List<string?> Music = new();
        public void Play(string soundName, float volume, float pitch, float pan, float delay)
        {
            Played.Add((soundName, volume, pitch));
            Placed.Add((pan, delay));
        }
        /// <summary>
        /// A null entry records the music being stopped. The volume is dropped, so no test here
        /// checks it.
        /// </summary>
        public void SetMusic(string? soundName, float volume) => Music.Add(soundName);
        public void StopEffects() => Stops++;
    }

    [Fact]
    public void Audio_plays_through_the_output_only_while_enabled_and_is_silent_without_one()
    {
        using var runner = TestWorld.New();
        var audio = runner.Services.Audio;
        audio.Play("click"); // no output: nothing to fail
        var output = new FakeOutput();
        audio.Output = output;
        // Volume 2 is above the range and arrives as 1, while the pitch of 1.5 passes unchanged.
        audio.Play("coin_tick", 2f, 1.5f);
        audio.Enabled = false;
        // Dropped rather than held back: only the later "thunk" appears in the final list.
        audio.Play("thunk");
        Assert.Equal(1, output.Stops); // what was sounding is cut too
        audio.Enabled = true;
        audio.Play("thunk");
        Assert.Equal(new[] { ("coin_tick", 1f, 1.5f), ("thunk", 1f, 1f) }, output.Played);
    }

    [Fact]
    public void A_sound_repeated_in_a_frame_reaches_the_output_once_unless_it_waits_another_while()
    {
        using var runner = TestWorld.New();
        var audio = runner.Services.Audio;
        var output = new FakeOutput();
        audio.Output = output;
        audio.Play("coin_tick", 1f, 1f, pan: -0.5f);
        // Same name, frame and delay as the call before, so it is dropped although pitch and pan
        // differ; the first call's pan of -0.5 is the one kept.
        audio.Play("coin_tick", 1f, 1.1f, pan: 0.5f);
        audio.Play("coin_tick", 1f, 1.2f, delay: 0.04f);
        audio.Play("coin_tick", 1f, 1.3f, delay: 0.08f);
        audio.Play("coin_tick", 1f, 1.4f, delay: 0.08f);
        Assert.Equal(new[] { (-0.5f, 0f), (0f, 0.04f), (0f, 0.08f) }, output.Placed);
        // A new frame lets the same name with no delay through again, making the fourth entry.
        runner.Step(1f / 60f);
        audio.Play("coin_tick");
        Assert.Equal(4, output.Placed.Count);
        foreach (var (pan, delay) in new[] { (1.5f, 0f), (float.NaN, 0f), (0f, -0.1f), (0f, float.PositiveInfinity) })
            Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("click", 1f, 1f, pan, delay));
    }

    [Fact]
    public void The_music_follows_the_switch_and_reaches_an_output_that_comes_later()
    {
        using var runner = TestWorld.New();
        var audio = runner.Services.Audio;
        audio.PlayMusic("thunk", 0.3f);
        var output = new FakeOutput();
        audio.Output = output;
        audio.Enabled = false;
        audio.Enabled = true;
        audio.StopMusic();
        // In order: the track handed over when the output is attached, the stop on disabling, the
        // same track on enabling, and the stop from StopMusic.
        Assert.Equal(new[] { "thunk", null, "thunk", null }, output.Music);
    }

    [Fact]
    public void A_missing_sound_is_warned_about_once_and_bad_volume_or_pitch_throw()
    {
        using var runner = TestWorld.New();
        var audio = runner.Services.Audio;
        audio.Output = new FakeOutput();
        int warnings = 0;
        runner.Log.LineWritten += l => { if (l.Level == LogLevel.Warning && l.Value.Contains("boing")) warnings++; };
        audio.Play("boing");
        audio.Play("boing");
        Assert.Equal(1, warnings);
        // Too loud is clamped, but a negative or NaN volume throws, as does a pitch of zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("click", -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("click", 1f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("click", float.NaN));
    }

    [Fact]
    public void Wave_encoding_writes_a_16_bit_mono_pcm_file_that_clamps_and_refuses_odd_rates()
    {
        var wav = Wave.Encode(new[] { 0f, 0.5f, -2f, 1f }, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));                 // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));                 // mono
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // Four samples of two bytes each.
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        // 0.5 × 32767 = 16383.5 is rounded to 16384, not cut off, and -2 is clamped to -1, giving
        // -32767 rather than -32768.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, new[] { BitConverter.ToInt16(wav, 44), BitConverter.ToInt16(wav, 46), BitConverter.ToInt16(wav, 48), BitConverter.ToInt16(wav, 50) });
        Assert.Throws<ArgumentOutOfRangeException>(() => Wave.Encode(new float[4], 4000));
    }
}
