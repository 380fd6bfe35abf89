/*
 * Drives a rope, two particle effects, a path follower and a camera through 200 uneven steps and
 * requires that the calling thread allocates no managed memory meanwhile. The scene is built and
 * run for 30 frames first, so that set-up and first-use allocations fall before the counter is
 * read. Inside the measured loop the components are stepped by direct calls, not through the
 * runner, so the count covers just those calls.
 */
using System.Numerics;
using Heartstring.Engine.Tests.Core;

namespace Heartstring.Engine.Tests.Effects;

/// <summary>The per-frame work of ropes, effects, path followers and cameras allocates nothing.</summary>
[Collection(AllocationMeasurements.Name)]
public class FrameAllocationTests
{
    [Fact]
    public void Stepping_ropes_effects_followers_and_camera_conversions_allocates_nothing()
    {
        using var r = TestWorld.New();
        var a = r.Create("a");
        var b = r.Create("b");
        b.Transform.Position = new Vector3(20, 0, -30);
        var ropeObject = new SceneObject("rope");
        var rope = ropeObject.AddComponent<Rope>();
        rope.StartAnchor = a.Transform;
        rope.EndAnchor = b.Transform;
        rope.RestLength = 40f;
        var cursor = ropeObject.AddComponent<RopeLengthCursor>();
        r.ActiveScene.Add(ropeObject);

        var confetti = AddEffect(a, ParticleEffectTests.Confetti);
        confetti.Looping = true;
        var streaks = AddEffect(a, e =>
        {
            e.Looping = true; e.Rate = 30f; e.Lifetime = 0.5f; e.Shape = EmitterShape.Sphere; e.ShapeRadius = 6f;
            e.StartSpeed = 0f; e.ConstantVelocity = new Vector3(0f, 0f, 40f); e.StretchWithVelocity = 0.05f; e.Space = SimulationSpace.Local;
        });

        var path = r.Create("path").AddComponent<SplinePath>();
        path.Points.AddRange(new[] { Vector3.Zero, new Vector3(10, 0, -10), new Vector3(0, 0, -40), new Vector3(-20, 5, -60) });
        var rig = r.Create("rig").AddComponent<PathFollower>();
        rig.Path = path;
        rig.speed = 20f;
        rig.EndBehaviour = PathEnd.PingPong;
        var camera = rig.Object.AddComponent<Camera>();

        r.Frames(30);
        float length = 40f;
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Twenty steps of +2 and then twenty of -2 swing the length from 40 to 80 and back,
            // five times in 200 steps, so the rope both grows and shrinks while measured.
            length += i % 40 < 20 ? 2f : -2f;
            cursor.ChangeLength(length);
            float dt = i % 3 == 0 ? 1 / 30f : 1 / 60f;
            rope.Simulate(dt);
            confetti.Simulate(dt);
            streaks.Simulate(dt);
            rig.OnFrame();
            var ray = camera.ScreenPointToRay(new Vector2(100, 300));
            _ = camera.WorldToScreenPoint(ray.GetPoint(30));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty pass: a dead effect or a bare two-point rope would also allocate
        // nothing.
        Assert.True(confetti.AliveCount > 0 && streaks.AliveCount > 0 && rope.PointCount > 2);
    }

    private static ParticleEffect AddEffect(SceneObject parent, Action<ParticleEffect> setup)
    {
        var o = new SceneObject("fx");
        var e = o.AddComponent<ParticleEffect>();
        setup(e);
        // Set before SetParent, because joining a live parent enables the effect, and that is when
        // PlayOnEnable is read.
        e.PlayOnEnable = true;
        o.SetParent(parent, keepWorld: false);
        return e;
    }
}
