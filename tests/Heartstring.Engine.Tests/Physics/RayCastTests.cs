/*
 * Casts rays down a fixed lane of colliders and checks what is struck, at what distance, and which
 * rays are refused. Lane sets up the objects one behind another along -Z, so the name of the
 * struck object tells which nearer ones the ray passed over. Length, mask, trigger flag, layer and
 * enabled state each decide whether a collider counts. The caller disposes the runner that Lane
 * returns.
 */
using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

public class RayCastTests
{
    /// <summary>Along -Z from the origin: a trigger at 3, a tied character at 5, a body at 10, a static wall at 20.</summary>
    private static Runner Lane()
    {
        var r = NewRunner();
        var trigger = r.Create("Trigger");
        trigger.Transform.Position = new Vector3(0, 0, -3);
        var tc = trigger.AddComponent<BoxCollider>();
        tc.IsTrigger = true;
        var tied = Box(r, "Tied", new Vector3(0, 0, -5), Vector3.One, kinematic: true);
        tied.Layer = PhysicsSettings.TiedCharacterLayer;
        var target = Box(r, "Target", new Vector3(0, 0, -10), Vector3.One, kinematic: true);
        target.Layer = PhysicsSettings.BodyPartLayer;
        var wall = r.Create("Wall");
        wall.Layer = PhysicsSettings.GroundLayer;
        wall.Transform.Position = new Vector3(0, 0, -20);
        wall.Transform.LocalScale = new Vector3(1, 1, 4); // a unit box stretched to 4 deep
        wall.AddComponent<BoxCollider>();
        return r;
    }

    /// <summary>
    /// Distances are to near faces: unit boxes give half a unit less than their centre, and the
    /// wall, 4 deep at 20, gives 18. Length 9 stops short of the target's face at 9.5. The default
    /// mask passes the tied character at 4.5, and no object lies on the arrow layer.
    /// </summary>
    [Theory]
    [InlineData(100f, PhysicsSettings.DefaultRaycastMask, false, "Target", 9.5f)]
    [InlineData(9f, PhysicsSettings.DefaultRaycastMask, false, null, 0f)]
    [InlineData(100f, PhysicsSettings.DefaultRaycastMask, true, "Trigger", 2.5f)]
    [InlineData(100f, 1 << PhysicsSettings.TiedCharacterLayer, false, "Tied", 4.5f)]
    [InlineData(100f, 1 << PhysicsSettings.GroundLayer, false, "Wall", 18f)]
    [InlineData(100f, 1 << PhysicsSettings.ArrowLayer, false, null, 0f)]
    public void A_ray_respects_length_mask_and_triggers(float length, int mask, bool hitTriggers, string? struck, float distance)
    {
        using var r = Lane();
        // The direction has length 2 on purpose: distances must come out in world units, 9.5 for
        // the target and not 4.75.
        bool hit = r.Physics.CastRay(Vector3.Zero, new Vector3(0, 0, -2), length, out var h, mask, hitTriggers);
        Assert.Equal(struck != null, hit);
        if (struck == null) return;
        Assert.Equal(struck, h.Collider.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -distance), h.Point);
        // The normal faces back along the ray, towards the origin.
        Assert.Equal(1f, h.Normal.Z, 3);
    }

    [Fact]
    public void A_hit_names_its_body_and_a_ray_starting_inside_a_collider_passes_it()
    {
        using var r = Lane();
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out var h));
        Assert.Same(h.Collider.Object.GetComponent<RigidBody>(), h.RigidBody);
        // Starts at the target's centre, so the target is passed and the wall behind it is struck.
        Assert.True(r.Physics.CastRay(new Vector3(0, 0, -10), -Vector3.UnitZ, 100, out h));
        Assert.Equal("Wall", h.Collider.Object.Name);
        // The wall has a collider but no RigidBody, so the hit carries none.
        Assert.Null(h.RigidBody);
    }

    [Fact]
    public void A_character_moved_onto_the_tied_layer_is_passed_by()
    {
        using var r = Lane();
        var target = r.FindByName("Target")!;
        // Stepping first means the layer changes on a body the simulation already holds, and the
        // cast follows without another step.
        r.Step(Frame);
        target.Layer = PhysicsSettings.TiedCharacterLayer;
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out var h));
        Assert.Equal("Wall", h.Collider.Object.Name);
        // Back on a layer the default mask includes, the target can now be passed only because its
        // collider is disabled.
        target.Layer = PhysicsSettings.BodyPartLayer;
        target.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(r.Physics.CastRay(Vector3.Zero, -Vector3.UnitZ, 100, out h));
        Assert.Equal("Wall", h.Collider.Object.Name);
    }

    [Fact]
    public void Bad_rays_are_refused_with_the_value()
    {
        using var r = Lane();
        // A zero vector gives no direction to follow; the message must name the argument. A
        // negative length and an origin that is not a number are refused with the same exception
        // type.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.Physics.CastRay(Vector3.Zero, Vector3.Zero, 10, out _));
        Assert.Contains("direction", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Physics.CastRay(Vector3.Zero, Vector3.UnitX, -1, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Physics.CastRay(new Vector3(float.NaN, 0, 0), Vector3.UnitX, 1, out _));
    }
}
