/*
 * Checks the synthesised sounds and the audio service that plays them. The synthesis tests take
 * names from SoundNames.All and read the WAV bytes and raw samples straight from SoundSynth. The
 * playback tests build a Runner, take its Audio service and give it a FakeOutput, which records
 * what reaches it instead of making a noise.
 */
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Rendering;

public class SoundTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundNames.All) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_a_short_audible_unclipped_16_bit_mono_wav(string name)
    {
        // The offsets below are those of a plain 44-byte PCM header: the size at byte 4 leaves out
        // the first 8 bytes, and the one at 40 counts sample data alone.
        var wav = SoundSynth.Wav(name);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));                 // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));                 // mono
        Assert.Equal(SoundSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        var s = SoundSynth.Samples(name);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03f, 1f);
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // The floor catches a silent sound, and the ceiling of 1 catches samples that would clip
        // in 16 bits.
        Assert.InRange(peak, 0.05f, 1f);
        // A second synthesis must give the same bytes, so a sound may not vary from call to call.
        Assert.Equal(wav, SoundSynth.Wav(name));
    }

    [Fact]
    public void Unknown_sound_names_say_which_exist()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Samples("boing"));
        Assert.Contains(SoundNames.Twang, e.Message);
    }

    private sealed class FakeOutput : IAudioOutput
    {
        public readonly List<(string, float, float)> Played = new();
        /// <summary>
        /// Answers from SoundNames.All, so "boing" counts as missing in the warning test.
        /// </summary>
        public bool Has(string soundName) => Array.IndexOf(SoundNames.All, soundName) >= 0;
        public void Play(string soundName, float volume, float pitch) => Played.Add((soundName, volume, pitch));
    }

    [Fact]
    public void Audio_plays_through_the_output_only_while_enabled_and_is_silent_without_one()
    {
        using var runner = new Runner(new RunnerOptions { RethrowHookErrors = true, EchoToStandardError = false });
        var audio = runner.Services.Audio;
        audio.Play(SoundNames.Click); // no output: nothing to fail
        var output = new FakeOutput();
        audio.Output = output;
        audio.Play(SoundNames.CoinTick, 2f, 1.5f);
        audio.Enabled = false;
        audio.Play(SoundNames.Thunk);
        audio.Enabled = true;
        audio.Play(SoundNames.Thunk);
        // The requested volume 2 arrives as 1 while pitch 1.5 passes unchanged. One Thunk is
        // listed because the call made while disabled is dropped, not held back for later.
        Assert.Equal(new[] { (SoundNames.CoinTick, 1f, 1.5f), (SoundNames.Thunk, 1f, 1f) }, output.Played);
    }

    [Fact]
    public void A_missing_sound_is_warned_about_once_and_bad_volume_or_pitch_throw()
    {
        using var runner = new Runner(new RunnerOptions { RethrowHookErrors = true, EchoToStandardError = false });
        var audio = runner.Services.Audio;
        audio.Output = new FakeOutput();
        int warnings = 0;
        runner.Log.LineWritten += l => { if (l.Level == LogLevel.Warning && l.Value.Contains("boing")) warnings++; };
        audio.Play("boing");
        audio.Play("boing");
        Assert.Equal(1, warnings);
        // Volume above 1 is capped, but a negative or NaN volume or a zero pitch is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play(SoundNames.Click, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play(SoundNames.Click, 1f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play(SoundNames.Click, float.NaN));
    }
}
