using Heartstring.Desktop.Audio;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Program;

/// <summary>
/// The mixer's limiter and music crossfade, the queue to the sound device, and the loudness meter
/// that judges the mix.
/// </summary>
public class MixerTests
{
    private const int Rate = SoftwareMixer.SampleRate;

    private static float[] Render(SoftwareMixer mixer, double seconds)
    {
        var all = new float[2 * (int)(seconds * Rate)];
        for (int at = 0; at < all.Length; at += 2048) mixer.Render(all.AsSpan(at, Math.Min(2048, all.Length - at)));
        return all;
    }

    private static float[] Sine(double hz, double seconds, float amplitude, bool left = true, bool right = true)
    {
        var s = new float[2 * (int)(seconds * Rate)];
        for (int i = 0; i < s.Length / 2; i++)
        {
            float v = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
            if (left) s[2 * i] = v;
            if (right) s[2 * i + 1] = v;
        }
        return s;
    }

    [Fact]
    public void A_pile_of_loud_sounds_is_held_under_the_ceiling_and_quiet_ones_pass_unchanged()
    {
        var art = new ArtRegistry();
        art.AddSound("boom", Rate, () => { var s = Sine(110, 0.5, 1f, right: false); var m = new float[s.Length / 2]; for (int i = 0; i < m.Length; i++) m[i] = s[2 * i]; return m; });
        art.AddSound("tick", Rate, () => { var m = new float[Rate / 10]; m[100] = 0.5f; m[101] = -0.3f; return m; });
        var mixer = new SoftwareMixer(art, atOnce: true);
        for (int i = 0; i < 12; i++) mixer.Play("boom", 1f, 1f + i * 0.01f, pan: i % 2 == 0 ? -1f : 1f, delay: i * 0.003f);
        var loud = Render(mixer, 1.0);
        Assert.Equal(0, mixer.Clipped);
        Assert.True(mixer.Peak <= SoftwareMixer.Ceiling + 1e-5f, $"peak {mixer.Peak}");
        Assert.True(mixer.DeepestLimit > 10f, $"the limiter turned down only {mixer.DeepestLimit} dB");
        Assert.True(loud.Max(MathF.Abs) > 0.95f * SoftwareMixer.Ceiling, "the limiter took more than it needed");

        // Once the gain is back, a quiet click comes out sample for sample, one look-ahead late.
        var quiet = new SoftwareMixer(art, atOnce: true);
        quiet.Play("tick", 1f, 1f);
        var s2 = Render(quiet, 0.05);
        Assert.Equal(0.5f, s2[2 * (100 + SoftwareMixer.LookAhead)], 5);
        Assert.Equal(-0.3f, s2[2 * (101 + SoftwareMixer.LookAhead) + 1], 5);
        Assert.Equal(0f, quiet.DeepestLimit);
    }

    [Fact]
    public void A_new_track_crossfades_in_at_even_power_and_the_old_one_is_gone_after_the_fade()
    {
        var art = new ArtRegistry();
        // One track in the left speaker, the other in the right, so each can be followed alone.
        art.AddSound("a", Rate, () => { var s = new float[2 * Rate]; for (int i = 0; i < Rate; i++) s[2 * i] = 0.5f; return s; }, channels: 2);
        art.AddSound("b", Rate, () => { var s = new float[2 * Rate]; for (int i = 0; i < Rate; i++) s[2 * i + 1] = 0.5f; return s; }, channels: 2);
        var mixer = new SoftwareMixer(art, atOnce: true);
        mixer.SetMusic("a", 1f);
        Render(mixer, 1.0);
        mixer.SetMusic("a", 1f); // the same track again: no restart, no fade
        var steady = Render(mixer, 0.1);
        Assert.All(Enumerable.Range(0, steady.Length / 2), i => Assert.Equal(0.5f, steady[2 * i], 4));
        // A lower volume for the same track glides there over a few tenths of a second, no step.
        mixer.SetMusic("a", 0.5f);
        var glide = Render(mixer, 0.5);
        float biggestStep = 0f;
        for (int i = 1; i < glide.Length / 2; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(glide[2 * i] - glide[2 * i - 2]));
        Assert.True(biggestStep < 0.001f, $"the volume stepped by {biggestStep}");
        Assert.Equal(0.25f, glide[^2], 4);
        mixer.SetMusic("a", 1f);
        Render(mixer, 0.5);
        mixer.SetMusic("b", 1f);
        var fade = Render(mixer, SoftwareMixer.Crossfade + 0.1);
        for (double t = 0.1; t < SoftwareMixer.Crossfade; t += 0.2)
        {
            int i = (int)(t * Rate);
            float l = fade[2 * i], r = fade[2 * i + 1];
            Assert.InRange(l * l + r * r, 0.25f * 0.97f, 0.25f * 1.03f);
        }
        int end = fade.Length / 2 - 1;
        Assert.Equal(0f, fade[2 * end], 4);
        Assert.Equal(0.5f, fade[2 * end + 1], 4);
        mixer.SetMusic(null, 1f);
        var off = Render(mixer, 0.1);
        Assert.Equal(0f, off[^1]);
        Assert.Null(mixer.Music);
    }

    [Fact]
    public void Music_made_on_a_worker_thread_comes_in_when_ready_and_a_mono_sound_is_not_music()
    {
        var art = new ArtRegistry();
        var gate = new ManualResetEventSlim();
        art.AddSound("slow", Rate, () => { gate.Wait(); var s = new float[2 * Rate]; Array.Fill(s, 0.25f); return s; }, channels: 2);
        art.AddSound("effect", Rate, () => new float[100]);
        var mixer = new SoftwareMixer(art);
        mixer.SetMusic("slow", 1f);
        Assert.Equal(0f, Render(mixer, 0.2).Max(MathF.Abs));
        Assert.Equal("slow", mixer.Music);
        gate.Set();
        // A busy machine may keep the worker waiting a while.
        Assert.True(SpinWait.SpinUntil(() => mixer.MusicReady("slow"), 60_000), "the track was never made");
        var after = Render(mixer, 1.0);
        Assert.Equal(0.25f, after[^1], 4);
        mixer.SetMusic("effect", 1f);
        Assert.Null(mixer.Music);
    }

    [Theory]
    // Full-scale 1 kHz in both speakers reads 0 LUFS, in one -3.01; 20 dB down reads 20 LU less;
    // the weighting leaves 1 kHz as it is and takes 9 dB off 30 Hz (ffmpeg's ebur128 reads the same).
    [InlineData(997, 1f, true, 0.0)]
    [InlineData(997, 1f, false, -3.01)]
    [InlineData(997, 0.1f, true, -20.0)]
    [InlineData(30, 1f, true, -9.0)]
    public void The_meter_reads_known_tones_as_the_broadcast_meters_do(double hz, float amplitude, bool both, double lufs)
    {
        var s = Sine(hz, 5.0, amplitude, left: true, right: both);
        double got = LoudnessMeter.Measure(s, Rate);
        Assert.InRange(got, lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void The_meter_gates_out_silence_and_the_quiet_tail()
    {
        // 3 s of tone, then 10 s of silence and 3 s 30 dB down: both are gated away.
        var loud = Sine(997, 3, 0.5f);
        var quiet = Sine(997, 3, 0.5f * 0.0316f);
        var all = loud.Concat(new float[2 * 10 * Rate]).Concat(quiet).ToArray();
        // Only the blocks that straddle the tone's end pull it down a little.
        Assert.InRange(LoudnessMeter.Measure(all, Rate) - LoudnessMeter.Measure(loud, Rate), -0.3, 0);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(new float[2 * Rate], Rate));
    }

    [Fact]
    public void The_device_queue_waits_for_its_margin_plays_in_order_drops_the_oldest_after_a_hitch_and_holds_more_after_running_dry()
    {
        var q = new DeviceQueue();
        var chunk = new float[2 * 1024];
        int next = 0;
        void Write(int chunks)
        {
            for (int c = 0; c < chunks; c++)
            {
                for (int i = 0; i < 1024; i++) chunk[2 * i] = chunk[2 * i + 1] = next++;
                q.Write(chunk);
            }
        }
        var out_ = new float[2 * 512];
        Write(1);
        q.Read(out_);
        Assert.All(out_, v => Assert.Equal(0f, v)); // under the margin: silence, and nothing taken
        Assert.Equal(1024, q.Queued);
        Assert.Equal(0, q.Starved);
        Write(1);
        q.Read(out_);
        Assert.Equal(0f, out_[0]);
        Assert.Equal(511f, out_[^1]);
        // A long hitch: far more written than the device took. The oldest go, the newest stay.
        Write(16);
        int queued = q.Queued;
        Assert.InRange(queued, DeviceQueue.StartMargin, q.Most);
        q.Read(out_);
        Assert.Equal(next - queued, (int)out_[0]);
        // Run dry: what is left is played, then silence, counted; next time it holds more first.
        var big = new float[2 * 16384];
        q.Read(big);
        Assert.Equal(next - 1, (int)big[2 * (queued - 512 - 1)]);
        Assert.Equal(16384 - (queued - 512), q.Starved);
        Assert.Equal(DeviceQueue.StartMargin * 3 / 2, q.Margin);
        Write(2);
        q.Read(out_);
        Assert.All(out_, v => Assert.Equal(0f, v));
        Write(1);
        q.Read(out_);
        Assert.NotEqual(0f, out_[^1]);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_its_sounds_are_made()
    {
        var art = new ArtRegistry();
        art.AddSound("tick", Rate, () => new float[Rate / 4]);
        art.AddSound("loop", Rate, () => new float[2 * Rate], channels: 2);
        var mixer = new SoftwareMixer(art, atOnce: true);
        mixer.SetMusic("loop", 0.5f);
        var buffer = new float[2 * 735];
        mixer.Render(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++)
        {
            if (f % 7 == 0) mixer.Play("tick", 0.5f, 1.1f, pan: 0.3f, delay: 0.02f);
            if (f == 100) mixer.StopEffects();
            mixer.Render(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
