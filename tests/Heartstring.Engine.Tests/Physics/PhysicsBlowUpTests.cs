using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Physics;

/// <summary>
/// A body the solver loses (its state no longer a number, as a stretched ragdoll's can become)
/// must not end the game at the next step (it threw out of the step and ended the program): it
/// is built afresh where it last stood and goes on falling from rest, and the log says so once.
/// </summary>
public class PhysicsBlowUpTests
{
    [Fact]
    public void A_body_whose_state_is_lost_is_put_back_where_it_last_stood_and_the_world_steps_on()
    {
        using var r = PhysicsFixture.NewRunner();
        var lines = new List<LogLine>();
        r.Log.LineWritten += lines.Add;
        PhysicsFixture.Ground(r);
        var body = r.Create("Limb");
        body.Transform.Position = new Vector3(0, 3, 0);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.5f;
        var rb = body.AddComponent<RigidBody>();
        PhysicsFixture.Box(r, "Other", new Vector3(0.5f, 3, 0), new Vector3(1, 1, 1));
        r.Step(PhysicsFixture.Frame);
        var before = body.Transform.Position;

        rb.Body!.Velocity = new Vector3(float.NaN, 0, 0);
        for (int i = 0; i < 10; i++) r.Step(PhysicsFixture.Frame);

        var p = body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the body went to {p}");
        Assert.True(Vector3.Distance(p, before) < 1.5f, $"the body moved from {before} to {p}");
        Assert.True(rb.Velocity.Length() < 10f, $"the body flies at {rb.Velocity}");
        Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Value.Contains("'Limb'"));
    }
}
