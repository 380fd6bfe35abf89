/*
 * Lets an arrow strike a body part and records the haptic pulses, expecting one with vibration on
 * and none with it off.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Extras;

public class HapticsTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_arrow_striking_a_body_part_pulses_while_vibration_is_on(bool vibration, int pulses)
    {
        using var world = new ShootingWorld();
        var felt = new List<float>();
        // Subscribed before the arrow exists, so no pulse can be missed.
        world.Runner.Services.Haptics.Pulsed += felt.Add;
        world.Runner.Services.Haptics.Enabled = vibration;
        var part = world.Part(new Vector3(0, 0, -10), "Chest");
        var o = world.Runner.Create("Arrow");
        o.Layer = PhysicsSettings.ArrowLayer;
        // Starting on the part makes the trigger overlap at once, within the cap of five frames.
        o.Transform.Position = part.Transform.Position;
        o.AddComponent<RigidBody>().UseGravity = false;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.4f);
        var arrow = o.AddComponent<Arrow>();
        world.StepUntil(() => arrow.IsAttached, "the arrow sticking", cap: 5);
        // Extra frames would expose a repeated pulse.
        world.Step(3);
        Assert.Equal(pulses, felt.Count);
        if (pulses > 0) Assert.Equal(Arrow.HitPulse, felt[0]);
    }
}
