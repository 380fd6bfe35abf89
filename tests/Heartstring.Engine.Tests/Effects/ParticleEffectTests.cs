/*
 * Checks particle effects by running them in a fresh test world with chosen time steps and reading
 * AliveCount, the play state and single particles. Most tests go through Effect, which configures
 * a component and then adds its object to the active scene, so play-on-enable has already emitted
 * when the helper returns. The expected numbers follow from lifetime, rate and step length, so
 * changing a frame count or step means working them out again. Confetti is also used by the frame
 * allocation test, which turns it into a loop.
 */
using System.Numerics;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>A burst that uses every random choice: spread, speed, size, palette, spin, gravity.</summary>
    internal static void Confetti(ParticleEffect e)
    {
        // With no rate, particles come from bursts alone. When a caller sets Looping, the 0.1
        // second cycle asks for 60 each time, so two bursts make 120 and the third finds room for
        // just 8 of the 128.
        e.Looping = false; e.Duration = 0.1f; e.Rate = 0f; e.BurstCount = 60; e.MaxParticles = 128;
        e.Lifetime = 2.5f; e.LifetimeVariation = 0.3f; e.Spread = 35f; e.StartSpeed = 9f; e.SpeedVariation = 0.4f;
        e.Gravity = new Vector3(0f, -9f, 0f); e.Drag = 1.2f; e.SizeVariation = 0.3f;
        e.Palette = new[] { new Vector4(1f, 0.3f, 0.45f, 1f), new Vector4(0.3f, 0.8f, 1f, 1f) };
        e.RandomRotation = true; e.Spin = 360f; e.SpinVariation = 360f;
    }

    private static ParticleEffect Effect(Runner r, Action<ParticleEffect> setup, bool active = true)
    {
        var o = new SceneObject("fx");
        var e = o.AddComponent<ParticleEffect>();
        // Setup must come before the object joins the scene: a burst count set after going live
        // would miss the first burst.
        setup(e);
        if (!active) o.SetActive(false);
        r.ActiveScene.Add(o);
        return e;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_every_particle_dies_at_its_lifetime()
    {
        using var r = TestWorld.New();
        var e = Effect(r, e => { e.BurstCount = 10; e.Lifetime = 1f; e.Duration = 0.5f; });
        Assert.Equal(10, e.AliveCount); // play-on-enable bursts inside going live
        Assert.True(e.IsPlaying);
        // Nine steps reach 0.9 s, past the 0.5 s duration but short of the 1 s lifetime, so
        // emission has ended with all ten alive. Two more reach 1.1 s, clear of rounding at
        // exactly 1 s.
        r.Frames(9, 0.1f);
        Assert.Equal(10, e.AliveCount);
        Assert.False(e.IsEmitting);
        r.Frames(2, 0.1f);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    /// <summary>
    /// Emitted count is burst size times cycles started, plus rate times emitting time. In the last
    /// row three bursts of 2 give 6 and 10 a second for 2.5 seconds gives 25, together 31.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 20f, 1.0f, 3f, 20)]  // 20 a second for one second, then quiet
    [InlineData(false, 5, 0f, 1.0f, 3f, 5)]    // one burst only
    [InlineData(true, 3, 0f, 0.5f, 1.6f, 12)]  // a burst at 0, 0.5, 1.0 and 1.5
    [InlineData(true, 2, 10f, 1.0f, 2.5f, 31)] // bursts at 0, 1, 2 and 10 a second throughout
    public void Emission_counts_follow_rate_bursts_and_cycles(bool looping, int burst, float rate, float duration, float seconds, int emitted)
    {
        using var r = TestWorld.New();
        var e = Effect(r, e =>
        {
            e.Looping = looping; e.BurstCount = burst; e.Rate = rate; e.Duration = duration;
            // Nothing dies within the run and the pool never fills, so AliveCount equals the
            // number emitted.
            e.Lifetime = 100f; e.MaxParticles = 256;
        });
        // Rounded, not truncated, since a quotient such as 1.6 / 0.05 may land just under 32 and
        // lose a frame.
        int frames = (int)MathF.Round(seconds / 0.05f);
        r.Frames(frames, 0.05f);
        Assert.Equal(emitted, e.AliveCount);
        Assert.Equal(looping, e.IsEmitting);
    }

    [Fact]
    public void Stopping_keeps_or_clears_particles_and_disabling_clears_and_replays_on_enable()
    {
        using var r = TestWorld.New();
        var e = Effect(r, e => { e.BurstCount = 4; e.Looping = true; e.Lifetime = 5f; });
        e.Stop();
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        Assert.Equal(4, e.AliveCount);
        // Three seconds stay inside the 5 s lifetime, so the count can change here only through
        // new emission.
        r.Frames(30, 0.1f);
        Assert.Equal(4, e.AliveCount); // a stopped loop bursts no more
        // Playing after a plain stop bursts again on top of the survivors: 4 + 4 = 8.
        e.Play();
        Assert.Equal(8, e.AliveCount);
        e.Play(); // already playing: no second burst
        Assert.Equal(8, e.AliveCount);
        e.Stop(clear: true);
        Assert.False(e.IsPlaying);

        e.Play();
        Assert.Contains(e, ParticleEffect.AllOf(r));
        // Disabling drops the particles and takes the effect out of the runner's list. Enabling
        // lists it again and starts afresh with one burst of 4, not the earlier state.
        e.Object.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.AliveCount);
        Assert.DoesNotContain(e, ParticleEffect.AllOf(r));
        e.Object.SetActive(true);
        Assert.Equal(4, e.AliveCount);
        Assert.Contains(e, ParticleEffect.AllOf(r));

        e.PlayOnEnable = false;
        e.Object.SetActive(false);
        e.Object.SetActive(true);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Particles_grow_change_colour_fall_and_spin_over_their_life()
    {
        using var r = TestWorld.New();
        var e = Effect(r, e =>
        {
            e.BurstCount = 1; e.Lifetime = 2f; e.StartSpeed = 0f; e.Gravity = new Vector3(0, -10, 0);
            e.StartSize = 1f; e.EndSize = 3f; e.StartColour = new Vector4(1, 0, 0, 1); e.EndColour = new Vector4(0, 0, 1, 0);
            e.Spin = 90f;
        });
        // Ten steps of 0.1 s bring the particle to 1 s of its 2 s life, so each blended value sits
        // halfway: size 1 + (3 - 1) * 0.5 = 2.
        r.Frames(10, 0.1f);
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.NormalisedAge, 4);
        Assert.Equal(2f, p.Size, 4);
        Assert.True(Vector4.Distance(new Vector4(0.5f, 0, 0.5f, 0.5f), p.Colour) < 1e-4f);
        Assert.Equal(-10f, p.Velocity.Y, 3);
        // The exact fall is -5, but stepping gives -4.5 or -5.5 depending on whether position or
        // velocity is advanced first; the range admits both.
        Assert.InRange(p.Position.Y, -5.6f, -4.4f);
        // Spin is given in degrees per second while Rotation is in radians: 90 degrees for 1 s is
        // pi / 2.
        Assert.Equal(MathF.PI / 2f, p.Rotation, 3);
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay()
    {
        using var r = TestWorld.New();
        var local = Effect(r, e => { e.BurstCount = 1; e.StartSpeed = 0f; e.Lifetime = 5f; e.Space = SimulationSpace.Local; });
        var world = Effect(r, e => { e.BurstCount = 1; e.StartSpeed = 0f; e.Lifetime = 5f; });
        // Both particles exist at the origin before the objects move, and with no start speed any
        // later shift comes from the object alone.
        r.Step(0.1f);
        local.Transform.Position = new Vector3(5, 0, 0);
        world.Transform.Position = new Vector3(5, 0, 0);
        r.Step(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(local.Particles[0]));
        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
    }

    [Fact]
    public void The_pool_caps_emission_and_time_scale_zero_freezes_all_but_unscaled_effects()
    {
        using var r = TestWorld.New();
        var capped = Effect(r, e => { e.BurstCount = 100; e.MaxParticles = 16; });
        Assert.Equal(16, capped.AliveCount);

        var scaled = Effect(r, e => { e.BurstCount = 1; e.Lifetime = 0.5f; });
        var unscaled = Effect(r, e => { e.BurstCount = 1; e.Lifetime = 0.5f; e.UnscaledTime = true; });
        r.Clock.TimeScale = 0f;
        // One second of real time passes, twice the lifetime. The scaled effect sees none of it
        // and keeps its particle; the unscaled one outlives its burst.
        r.Frames(10, 0.1f);
        Assert.Equal(1, scaled.AliveCount);
        Assert.Equal(0, unscaled.AliveCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run builds its own world, so equal results mean the random sequence restarts with
        // the world. Positions are compared exactly, without a tolerance.
        Vector3[] Run()
        {
            using var r = TestWorld.New();
            var e = Effect(r, Confetti);
            r.Frames(20);
            var at = new Vector3[e.AliveCount];
            for (int i = 0; i < at.Length; i++) at[i] = e.Particles[i].Position;
            return at;
        }
        var first = Run();
        // Two empty arrays would compare equal, so the first run must have left particles.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Playing_an_effect_plays_the_effects_below_it_but_not_those_switched_off()
    {
        using var r = TestWorld.New();
        var cloud = Effect(r, e => { e.PlayOnEnable = false; e.BurstCount = 3; });
        // PlayOnEnable is off, so any particles can only come from the parent's Play call. The
        // active flag is set before parenting, so a switched-off effect never goes live.
        ParticleEffect Below(SceneObject parent, bool active)
        {
            var o = new SceneObject("below");
            var e = o.AddComponent<ParticleEffect>();
            e.PlayOnEnable = false;
            e.BurstCount = 2;
            o.SetActive(active);
            o.SetParent(parent, keepWorld: false);
            return e;
        }
        // The holder has no effect of its own, which shows that Play reaches past plain objects to
        // deeper descendants.
        var holder = new SceneObject("holder");
        holder.SetParent(cloud.Object, keepWorld: false);
        var spark = Below(holder, true);
        var off = Below(cloud.Object, false);
        cloud.Play();
        Assert.Equal((3, 2, 0), (cloud.AliveCount, spark.AliveCount, off.AliveCount));
    }

    [Fact]
    public void Bad_counts_are_refused()
    {
        using var r = TestWorld.New();
        var e = Effect(r, _ => { });
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Emit(-1));
        // A component that was never attached to an object refuses to emit even a valid count.
        Assert.Throws<InvalidOperationException>(() => new ParticleEffect().Emit(1));
    }
}
