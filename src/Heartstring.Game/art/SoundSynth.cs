using Heartstring.Engine;

/// <summary>
/// The game's sound effects, synthesized when the mixer is made (the program ships no sound
/// files) as mono samples at 44.1 kHz. Short, soft, toy-like; the same name always gives the
/// same samples. The hits and misses are in <see cref="HitSounds"/>, the win screen's in
/// <see cref="WinSounds"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Samples -1..1 of a sound in <see cref="SoundNames"/>.</summary>
    public static float[] Samples(string soundName) => soundName switch
    {
        SoundNames.BowCreak => Creak(),
        SoundNames.Twang => Twang(),
        SoundNames.Thunk => Thunk(),
        SoundNames.RopeWhirr => Whirr(),
        SoundNames.Puff => Puff(),
        SoundNames.Kiss => Kiss(),
        SoundNames.CoinTick => Tick(),
        SoundNames.Click => Click(),
        SoundNames.HitSpark => HitSounds.Spark(),
        SoundNames.MissWhoosh => HitSounds.Whoosh(),
        SoundNames.BadSting => HitSounds.Sting(),
        SoundNames.StormRumble => HitSounds.Rumble(),
        SoundNames.ObstacleBreak => HitSounds.Break(),
        SoundNames.WinJingle => WinSounds.Jingle(),
        SoundNames.WinJingleBig => WinSounds.BigJingle(),
        SoundNames.EnvelopeOpen => WinSounds.Envelope(),
        SoundNames.CardRise => WinSounds.Card(),
        SoundNames.CountUp => WinSounds.CountUp(),
        SoundNames.StarPop => WinSounds.Star(),
        SoundNames.WorldComplete => WinSounds.Fanfare(),
        _ => throw new ArgumentOutOfRangeException(nameof(soundName), soundName, $"Unknown sound; the known ones are {string.Join(", ", SoundNames.All)}."),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float Env(float t, float attack, float length) =>
        t < attack ? t / attack : MathF.Max(0f, 1f - (t - attack) / MathF.Max(length - attack, 1e-4f));

    // Wood rubbing: filtered noise in friction pulses over a groan, at full strength within a
    // few milliseconds so the pull is heard over the music at once.
    private static float[] Creak()
    {
        var s = Buffer(0.38f);
        var rng = new EngineRandom(11);
        float low = 0f, phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.08f * (rng.Value * 2f - 1f - low);
            float pulse = 0.35f + 0.65f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.Tau * 32f * t + 1.2f)), 4f);
            phase += MathF.Tau * (210f + 40f * t) / SampleRate;
            float groan = MathF.Sin(phase) * 0.35f + MathF.Sin(phase * 2.01f) * 0.2f + MathF.Sin(phase * 3.02f) * 0.1f;
            s[i] = (low * 2.2f * pulse + groan * pulse) * Env(t, 0.006f, 0.38f) * 1.45f;
        }
        return s;
    }

    // A plucked string (Karplus-Strong) that bends down a little as it rings.
    private static float[] Twang()
    {
        var s = Buffer(0.45f);
        var rng = new EngineRandom(5);
        int period = SampleRate / 150;
        var line = new float[period * 2];
        for (int i = 0; i < period; i++) line[i] = rng.Value * 2f - 1f;
        int len = period;
        float prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int k = i % len;
            float v = line[k];
            float next = 0.5f * (v + line[(k + 1) % len]) * 0.994f;
            line[k] = next;
            if (i % (SampleRate / 24) == 0 && i > 0 && len < line.Length - 1) len++; // the pitch sags
            prev += 0.6f * (v - prev);
            float t = (float)i / SampleRate;
            s[i] = prev * 0.6f * Env(t, 0.002f, 0.45f);
        }
        return s;
    }

    // A dull hit into something soft: a tone falling fast from 300 to 120 Hz with its octave, a
    // woody knock over it and a short click. Pitched above where small speakers give out, so the
    // hit is felt on a laptop too.
    private static float[] Thunk()
    {
        var s = Buffer(0.2f);
        var rng = new EngineRandom(3);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += MathF.Tau * (120f + 180f * MathF.Exp(-t * 35f)) / SampleRate;
            float body = (MathF.Sin(phase) + 0.4f * MathF.Sin(2f * phase)) * MathF.Exp(-t * 24f);
            float knock = MathF.Sin(MathF.Tau * 640f * t) * MathF.Exp(-t * 70f) * 0.35f;
            float click = (rng.Value * 2f - 1f) * MathF.Exp(-t * 400f) * 0.45f;
            s[i] = (body * 0.62f + knock + click) * 0.65f;
        }
        return s;
    }

    // A rope running out: a soft buzzing flutter that speeds up as it goes, with only a little
    // air in it (a long hiss reads as noise, not rope).
    private static float[] Whirr()
    {
        var s = Buffer(0.5f);
        var rng = new EngineRandom(17);
        float low = 0f, band = 0f, tone = 0f, flutter = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = rng.Value * 2f - 1f;
            low += 0.12f * (n - low);
            band += 0.3f * (low - band);
            tone += (140f + 120f * t) / SampleRate;
            flutter += (22f + 40f * t) / SampleRate;
            float buzz = MathF.Sin(MathF.Tau * tone) * 0.6f + MathF.Sin(MathF.Tau * tone * 2f) * 0.3f + MathF.Sin(MathF.Tau * tone * 3f) * 0.15f;
            float beat = 0.45f + 0.55f * MathF.Pow(0.5f + 0.5f * MathF.Sin(MathF.Tau * flutter), 2f);
            s[i] = (buzz * 0.5f + (low - band) * 1.2f) * beat * Env(t, 0.04f, 0.5f) * 0.6f;
        }
        return s;
    }

    // A soft puff of air: low-passed noise with a quick swell.
    private static float[] Puff()
    {
        var s = Buffer(0.32f);
        var rng = new EngineRandom(23);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.06f * (rng.Value * 2f - 1f - low);
            s[i] = low * 3.2f * Env(t, 0.03f, 0.32f) * 0.6f;
        }
        return s;
    }

    // A kiss: a short bright smack and a small falling "mwah".
    private static float[] Kiss()
    {
        var s = Buffer(0.22f);
        var rng = new EngineRandom(29);
        float phase = 0f, high = 0f, prevN = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float n = rng.Value * 2f - 1f;
            high = 0.7f * (high + n - prevN);
            prevN = n;
            float smack = high * MathF.Exp(-t * 90f) * 0.7f;
            phase += MathF.Tau * (900f - 1500f * t) / SampleRate;
            float mwah = MathF.Sin(phase) * MathF.Exp(-t * 18f) * (t > 0.02f ? 0.35f : 0f);
            s[i] = (smack + mwah) * 0.8f;
        }
        return s;
    }

    // A bright coin tick: two bell partials with a fast decay.
    private static float[] Tick()
    {
        var s = Buffer(0.16f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float bell = MathF.Sin(MathF.Tau * 1760f * t) * 0.6f + MathF.Sin(MathF.Tau * 2640f * t) * 0.3f + MathF.Sin(MathF.Tau * 3520f * t) * 0.1f;
            s[i] = bell * MathF.Exp(-t * 30f) * MathF.Min(1f, t * 2000f) * 0.45f;
        }
        return s;
    }

    // A soft interface click.
    private static float[] Click()
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = MathF.Sin(MathF.Tau * 1000f * t) * MathF.Exp(-t * 90f) * MathF.Min(1f, t * 3000f) * 0.5f;
        }
        return s;
    }
}
