/*
 * Steps one ragdoll pile in two worlds, one made of components on a Runner and one by direct
 * Jitter2 calls, and compares their cost. RagdollLayout supplies the parts, places and leans to
 * both, so a change to the scene, step or damping on one side has to be matched on the other or
 * the ratio compares different work. Run warms both worlds, times them in turn, then counts
 * allocations in separate loops, and passes only if both targets hold. BuildRaw makes the bare
 * world, where GroupFilter reads the Group tag on each limb.
 */
using System.Diagnostics;
using System.Numerics;
using Heartstring.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Heartstring.Bench.Physics;

/// <summary>
/// The physics step of 20 eleven-part ragdolls dropped on a ground box, through our adapter
/// (bodies, colliders, joints as components; poses written back to transforms) against the same
/// bodies built in Jitter2 alone. Both step in turn in one run, sleep off so every step works.
/// Targets: adapter/Jitter median at most 1.15, and no managed allocation per step once settled.
/// </summary>
public sealed class RagdollPileBench : IBench
{
    /// <summary>
    /// Allocation is counted after Warmup and Measured have run: 700 steps of 0.02 s, or 14
    /// simulated seconds.
    /// </summary>
    private const int Ragdolls = 20, Warmup = 100, Measured = 600, AllocSteps = 300;
    private const float H = 0.02f;

    public string Name => "PhysicsRagdolls";

    public bool Run(TextWriter output)
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
        var ground = runner.Create("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
        for (int i = 0; i < Ragdolls; i++) RagdollLayout.Build(runner, i);
        var adapter = runner.Physics;
        adapter.ApplyChanges();
        adapter.JitterWorld.AllowDeactivation = false;

        using var raw = BuildRaw();

        var tAdapter = new double[Measured];
        var tRaw = new double[Measured];
        for (int i = 0; i < Warmup; i++) { adapter.Step(H); raw.Step(H, false); }
        for (int i = 0; i < Measured; i++)
        {
            // The middle timestamp ends one step and starts the other, so both samples of a pair
            // are taken under nearly the same machine load.
            long a = Stopwatch.GetTimestamp();
            adapter.Step(H);
            long b = Stopwatch.GetTimestamp();
            raw.Step(H, false);
            long c = Stopwatch.GetTimestamp();
            tAdapter[i] = (b - a) * 1000.0 / Stopwatch.Frequency;
            tRaw[i] = (c - b) * 1000.0 / Stopwatch.Frequency;
        }

        // This counter sees the current thread only, so work handed to other threads would go
        // uncounted; raw.Step is told not to use them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocSteps; i++) adapter.Step(H);
        double adapterBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocSteps;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < AllocSteps; i++) raw.Step(H, false);
        double rawBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocSteps;

        double ma = Median(tAdapter), mr = Median(tRaw), ratio = ma / mr;
        output.WriteLine($"{Ragdolls} ragdolls x {RagdollLayout.Parts.Length} capsules, {adapter.BodyCount} bodies, step {H} s, single thread, {Measured} steps after {Warmup}");
        output.WriteLine($"adapter median  {ma:F3} ms/step");
        output.WriteLine($"Jitter2 median  {mr:F3} ms/step");
        output.WriteLine($"ratio           {ratio:F3} (target <= 1.15)");
        output.WriteLine($"allocated       {adapterBytes:F1} B/step adapter, {rawBytes:F1} B/step Jitter2 alone, over {AllocSteps} settled steps (target 0)");
        // Jitter2's own bytes are reported but not judged.
        return ratio <= 1.15 && adapterBytes == 0;
    }

    private static double Median(double[] v)
    {
        // Sorts a copy, leaving the caller's samples in step order. Needs at least one sample; for
        // 600 it averages sorted entries 299 and 300.
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }

    private sealed class Group(int id) { public readonly int Id = id; }

    private sealed class GroupFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            // True lets the pair collide. Limbs sharing an Id are rejected, while limbs of
            // ragdolls 3 and 4 pass, as does the ground, which carries no Group.
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            return !(sa.RigidBody.Tag is Group ga && sb.RigidBody.Tag is Group gb && ga.Id == gb.Id);
        }
    }

    /// <summary>The same scene in plain Jitter2: capsules at their centres of mass, same joints, masses and damping.</summary>
    private static World BuildRaw()
    {
        var world = new World { Gravity = PhysicsSettings.DefaultGravity, SubstepCount = PhysicsWorld.Substeps, AllowDeactivation = false };
        world.BroadPhaseFilter = new GroupFilter();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 2, 200));
        // Two units high and centred at -1, the box has its top face at y = 0.
        ground.Position = new JVector(0, -1, 0);
        ground.MotionType = MotionType.Static;

        // Share of spin removed for a rate of 0.25 per second: 0.005 / 1.005, about 0.004975. It
        // depends on H.
        float angularDamping = 0.25f * H / (1f + 0.25f * H);
        var parts = RagdollLayout.Parts;
        // Reused for each ragdoll and indexed by part, so a parent must come before its children
        // in Parts; otherwise the lookup finds null or the previous ragdoll's body.
        var bodies = new JBody[parts.Length];
        for (int r = 0; r < Ragdolls; r++)
        {
            var group = new Group(r + 1);
            var place = RagdollLayout.Place(r);
            var lean = RagdollLayout.Lean(r);
            for (int i = 0; i < parts.Length; i++)
            {
                var p = parts[i];
                var b = world.CreateRigidBody();
                b.Tag = group;
                // Height includes both round caps, but CapsuleShape takes the straight section:
                // height 0.5 and radius 0.1 leave 0.3.
                float length = p.Height - 2 * p.Radius;
                RigidBodyShape shape = new CapsuleShape(p.Radius, length);
                // Jitter2's capsule lies along Y; a quarter turn of -90° about Z carries +Y to +X.
                if (p.Axis == CapsuleAxis.X)
                    shape = new TransformedShape(shape, JVector.Zero, JMatrix.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)));
                b.AddShape(shape);
                // Comes after AddShape because the inertia is worked out from the attached shapes,
                // scaled to mass 1.
                b.SetMassInertia(1f);
                b.Damping = (0f, angularDamping);
                b.Position = place + Vector3.Transform(p.Origin + p.Center, lean);
                b.Orientation = lean;
                bodies[i] = b;
                if (p.Parent < 0) continue;
                var parent = bodies[p.Parent];
                // The joint sits at the part's origin, not at the capsule centre used for the
                // body's position.
                var anchor = place + Vector3.Transform(p.Origin, lean);
                var axis = Vector3.Transform(p.JointAxis, lean);
                if (p.Kind == LimbJointKind.Hinge)
                {
                    // As the adapter builds it: the limb's limits, turned into the parent's turn against the limb.
                    _ = new HingeJoint(world, b, parent, anchor, axis, AngularLimit.FromDegree(-p.Max, -p.Min), JointDrive.None);
                    continue;
                }
                // The socket pins the anchor, the cone bounds the swing away from the axis, and
                // the twist limit bounds rotation about it.
                world.CreateConstraint<BallSocket>(b, parent).Initialize(anchor);
                world.CreateConstraint<ConeLimit>(b, parent).Initialize(axis, AngularLimit.FromDegree(0, p.Swing));
                world.CreateConstraint<TwistAngle>(b, parent).Initialize(axis, axis, AngularLimit.FromDegree(p.Min, p.Max));
            }
        }
        return world;
    }
}
