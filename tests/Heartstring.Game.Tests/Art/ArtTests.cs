/*
 * Checks the painted sprites, synthesised sounds and particle presets that the game makes in code.
 * The two name sources feed the theories, so each listed sprite or sound runs as a case of its
 * own, straight against the painter or synthesiser with no world. The registration and preset
 * tests instead build an in-memory world and must call GameArt.Register on its runner before they
 * look anything up in its art.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Art;

public class ArtTests
{
    public static TheoryData<string> Sprites()
    {
        var d = new TheoryData<string>();
        foreach (var n in SpriteNames.Painted) d.Add(n);
        return d;
    }

    public static TheoryData<string> Sounds()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundNames.All) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_named_sprite_paints_a_shape_inside_its_cell(string name)
    {
        var k = new SpriteCanvas(64);
        Assert.True(SpriteArt.Paint(name, k));
        // Rejects a cell left almost blank as well as one filled nearly edge to edge, since Paint
        // returning true says nothing about what was drawn.
        Assert.InRange(k.Coverage(), 0.03f, 0.97f);
        // A border row stays clear so neighbouring atlas cells do not bleed into each other.
        for (int i = 0; i < 64; i++)
        {
            Assert.True(k[i, 0].W < 0.05f && k[i, 63].W < 0.05f && k[0, i].W < 0.05f && k[63, i].W < 0.05f, $"{name} touches the cell's edge near {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_short_audible_unclipped_and_the_same_each_time(string name)
    {
        var s = SoundSynth.Samples(name);
        float seconds = s.Length / (float)SoundSynth.SampleRate;
        // Length is the sample count over the sample rate, so a sound of one and a half times
        // SampleRate samples lasts 1.5 s, the most allowed outside the two named here.
        Assert.InRange(seconds, 0.03f, name is SoundNames.WinJingleBig or SoundNames.WorldComplete ? 2.5f : 1.5f); // the jingles and the fanfare are the longest
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.05f, 1f);
        // Synthesises the sound a second time and compares sample by sample, so unseeded
        // randomness in a sound would fail here.
        Assert.Equal(s, SoundSynth.Samples(name));
    }

    [Fact]
    public void Unknown_names_are_refused_and_booting_registers_every_sprite_and_sound()
    {
        Assert.False(SpriteArt.Paint("no_such_sprite", new SpriteCanvas(16)));
        Assert.Contains(SoundNames.Twang, Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Samples("boing")).Message);

        using var w = GameWorld.InMemory();
        GameArt.Register(w.Runner);
        // Reflection picks up each public constant of SpriteNames, so a newly added name that is
        // not registered fails without this test being edited.
        foreach (var f in typeof(SpriteNames).GetFields())
            if (f.IsLiteral) Assert.True(w.Runner.Art.HasSprite((string)f.GetValue(null)!), f.Name);
        // World songs are not in SoundNames.All, so their names are appended to make the full
        // expected list.
        Assert.Equal(SoundNames.All.Concat(MusicSongs.Worlds.Select(SoundNames.MusicFor)), w.Runner.Art.SoundNames);
        Assert.Equal(SoundSynth.Samples(SoundNames.Kiss), w.Runner.Art.Sound(SoundNames.Kiss).Samples);
    }

    [Theory]
    [InlineData(EffectPresets.PuffName)]
    [InlineData(EffectPresets.BigPuffName)]
    [InlineData(EffectPresets.SparkleName)]
    [InlineData(EffectPresets.GlitterName)]
    [InlineData(EffectPresets.HeartsName)]
    [InlineData(EffectPresets.ConfettiName)]
    [InlineData(EffectPresets.LightningName)]
    [InlineData(EffectPresets.WindStreaksName)]
    [InlineData(SpriteNames.EmojiLove)]
    public void Every_preset_plays_a_registered_sprite_within_its_pool_and_waits_until_asked(string preset)
    {
        using var w = GameWorld.InMemory();
        GameArt.Register(w.Runner);
        var host = w.Runner.Create("character");
        var e = EffectPresets.Create(preset, host);
        Assert.Same(host.Transform, e.Transform.Parent);
        Assert.Equal(preset, e.Object.Name);
        Assert.False(e.IsPlaying);

        e.Play();
        // Particles appear only as the world steps, so the count is read after a few frames, not
        // straight after Play.
        w.Steps(5);
        Assert.True(e.AliveCount > 0, $"{preset} shows nothing five frames in");
        Assert.InRange(e.AliveCount, 1, e.MaxParticles);
        Assert.True(w.Runner.Art.HasSprite(e.Sprite), $"{preset} uses the unregistered sprite {e.Sprite}");
        foreach (var p in e.Particles) Assert.True(p.Size > 0f && float.IsFinite(p.Position.X));

        // With playOnEnable the effect must already be emitting, without a Play call or a step.
        var shown = EffectPresets.Create(preset, host, "shown", playOnEnable: true);
        Assert.True(shown.IsEmitting);
        Assert.Contains("fireworks", Assert.Throws<ArgumentException>(() => EffectPresets.Apply("fireworks", e)).Message);
    }
}
