using System.Numerics;
using Heartstring.Engine;
using static Heartstring.Engine.Tests.Physics.PhysicsFixture;

namespace Heartstring.Engine.Tests.Physics;

[Collection(AllocationMeasurements.Name)]
public class PhysicsAllocationTests
{
    [Fact]
    public void Steps_with_triggers_contacts_kinematic_drive_and_rays_allocate_nothing_once_settled()
    {
        using var r = NewRunner();
        Ground(r);
        var volume = r.Create("Volume");
        volume.Transform.Position = new Vector3(0, 2, 0);
        var v = volume.AddComponent<BoxCollider>();
        v.Size = new Vector3(6, 4, 6);
        v.IsTrigger = true;
        volume.AddComponent<HookRecorder>();
        var rig = Box(r, "Rig", new Vector3(0, 2, 0), Vector3.One, kinematic: true);
        var stuck = Box(r, "StuckArrow", new Vector3(0, 2, 0.4f), new Vector3(0.1f, 0.1f, 1));
        stuck.GetComponent<BoxCollider>()!.IsTrigger = true;
        stuck.AddComponent<FixedJoint>().ConnectedBody = rig.GetComponent<RigidBody>();
        for (int i = 0; i < 5; i++) Box(r, $"Crate{i}", new Vector3(3 + i * 1.5f, 0.5f, 0), Vector3.One);

        float x = 0;
        void Frame()
        {
            x = x > 2 ? -2 : x + 0.01f; // the rig keeps moving inside the volume
            rig.Transform.Position = new Vector3(x, 2, 0);
            r.Physics.Step(PhysicsFixture.Frame);
            r.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _);
        }
        for (int i = 0; i < 300; i++) Frame();
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Limp chains of capsules over a new ground, each of its own group: apart, every part lands
    /// on the ground and crossed pairs of chains land on each other; side by side, all lean on
    /// their neighbours in one island.
    /// </summary>
    private static List<SceneObject> Chains(Runner r, int chains, bool sideBySide = false, bool ground = true)
    {
        var made = new List<SceneObject>();
        if (ground) made.Add(Ground(r));
        for (int k = 0; k < chains; k++)
        {
            SceneObject? parent = null;
            for (int i = 0; i < 4; i++)
            {
                var o = r.Create($"Chain{k}.{i}", parent);
                o.Layer = PhysicsSettings.BodyPartLayer;
                o.Transform.Position = sideBySide ? new Vector3(1.2f * i - 2, 2, 40 + 0.6f * k)
                    : k % 2 == 0 ? new Vector3(6f * k + 1.2f * i - 2, 2, 0)
                    : new Vector3(6f * (k - 1), 3, 1.2f * i - 2);
                var c = o.AddComponent<CapsuleCollider>();
                c.Axis = CapsuleAxis.X;
                c.Radius = 0.3f;
                c.Height = 1.4f;
                o.AddComponent<RigidBody>().Group = 100 + k;
                if (parent != null)
                {
                    var j = o.AddComponent<LimbJoint>();
                    j.ConnectedBody = parent.GetComponent<RigidBody>();
                    j.Anchor = new Vector3(-0.6f, 0, 0);
                    j.Axis = Vector3.UnitX;
                }
                if (i == 0) made.Add(o);
                parent = o;
            }
        }
        return made;
    }

    /// <summary>
    /// Where a level's contacts land in Jitter's table depends on the shape ids (one counter for
    /// the whole process, so on everything made before) and on a hash seeded per process: each
    /// offset is another draw of that placement (the table's shards, when only the warming's
    /// own records sized them, grew in play in about seven runs of these cases in ten).
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(513)]
    [InlineData(200000)]
    public void New_bodies_falling_on_a_new_ground_allocate_nothing_once_the_world_has_seen_such_a_fall(int idsTakenBefore)
    {
        Jitter2.World.RequestId(idsTakenBefore);
        using var r = NewRunner();
        List<SceneObject> Level() => [.. Chains(r, 8), .. Chains(r, 16, sideBySide: true, ground: false)];
        // Two such falls first grow what a world grows once: the step's own lists and queues, as
        // long as the most contacts begun and islands put to sleep in one step.
        for (int fall = 0; fall < 2; fall++)
        {
            var level = Level();
            for (int i = 0; i < 200; i++) r.Physics.Step(Frame);
            foreach (var o in level) o.Destroy();
            r.Step(Frame);
        }

        // The next levels' new bodies and ground join; their first contacts come in play. Each
        // level takes new ids, so each is a draw of its own.
        var played = new List<long>();
        for (int next = 0; next < 6; next++)
        {
            var level = Level();
            r.Physics.Step(Frame);
            using (QuietCount.Begin())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 200; i++) r.Physics.Step(Frame);
                played.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            foreach (var o in level) o.Destroy();
            r.Step(Frame);
        }
        Assert.Equal(new long[played.Count], played);
    }

    [Fact]
    public void A_fresh_world_putting_many_resting_bodies_to_sleep_at_once_allocates_nothing()
    {
        using var r = NewRunner();
        Ground(r);
        var crates = new List<RigidBody>();
        for (int i = 0; i < 40; i++) crates.Add(Box(r, $"Crate{i}", new Vector3(3f * (i % 8), 0.5f, 3f * (i / 8)), Vector3.One).GetComponent<RigidBody>()!);
        for (int i = 0; i < 5; i++) r.Physics.Step(Frame); // they join and settle on the ground
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++) r.Physics.Step(Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(crates.TrueForAll(c => !c.IsAwake), "the crates fell asleep");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_fresh_world_where_many_resting_bodies_leap_off_the_ground_at_once_allocates_nothing()
    {
        using var r = NewRunner();
        Ground(r);
        var crates = new List<RigidBody>();
        for (int i = 0; i < 60; i++) crates.Add(Box(r, $"Crate{i}", new Vector3(3f * (i % 8), 0.5f, 3f * (i / 8)), Vector3.One).GetComponent<RigidBody>()!);
        for (int i = 0; i < 5; i++) r.Physics.Step(Frame); // they join and settle on the ground
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Every contact with the ground ends in one step and every box leaves its bounds in the tree.
        foreach (var c in crates) c.Velocity = new Vector3(0, 30, 0);
        for (int i = 0; i < 20; i++) r.Physics.Step(Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(crates.TrueForAll(c => c.Transform.Position.Y > 3), "the crates left the ground");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_body_that_twenty_others_land_on_at_once_allocates_nothing_once_the_world_has_seen_such_a_landing()
    {
        using var r = NewRunner();
        Ground(r);
        RigidBody Heap()
        {
            var slab = Box(r, "Slab", new Vector3(0, 0.1f, 0), new Vector3(5, 0.2f, 4));
            for (int i = 0; i < 20; i++) Box(r, $"Piece{i}", new Vector3(i % 5 - 2, 0.5f, i / 5 - 1.5f), new Vector3(0.5f), parent: slab);
            return slab.GetComponent<RigidBody>()!;
        }
        var first = Heap();
        for (int i = 0; i < 100; i++) r.Physics.Step(Frame);
        first.Object.Destroy();
        r.Step(Frame);

        // A new slab and new pieces (new sets of contacts) join in the air.
        var slab = Heap();
        r.Physics.Step(Frame);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) r.Physics.Step(Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(slab.Transform.Position.Y is > 0f and < 0.2f, "the slab lies on the ground under the pieces");
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A row of crates side by side, and a row of smaller ones landing on it, make one island of
    /// over a hundred bodies; then the middle crate of the lower row is switched off, and Jitter
    /// walks both halves to find them apart. Seen in a level's heap of limp characters and broken
    /// pieces, the first time so large an island formed.
    /// </summary>
    [Fact]
    public void A_heap_growing_into_one_island_of_over_a_hundred_crates_and_parting_allocates_nothing()
    {
        using var r = NewRunner();
        Ground(r);
        (List<SceneObject> Lower, List<SceneObject> Upper) Rows(int width)
        {
            var rows = (Lower: new List<SceneObject>(), Upper: new List<SceneObject>());
            for (int i = 0; i < width; i++)
            {
                rows.Lower.Add(Box(r, $"Lower{i}", new Vector3(i, 0.5f, 0), Vector3.One));
                rows.Upper.Add(Box(r, $"Upper{i}", new Vector3(i, 1.5f, 0), new Vector3(0.9f)));
            }
            return rows;
        }
        // A small heap first: the world has seen crates land on crates.
        var small = Rows(4);
        for (int i = 0; i < 60; i++) r.Physics.Step(Frame);
        foreach (var o in small.Lower.Concat(small.Upper)) o.Destroy();
        r.Step(Frame);

        const int width = 60;
        var (lower, _) = Rows(width);
        r.Physics.Step(Frame); // they join
        var middle = lower[width / 2].GetComponent<RigidBody>()!;
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int largest = 0;
        for (int i = 0; i < 60; i++)
        {
            r.Physics.Step(Frame);
            foreach (var island in r.Physics.JitterWorld.Islands) largest = Math.Max(largest, island.Bodies.Count);
        }
        middle.Object.SetActive(false);
        int afterwards = 0;
        for (int i = 0; i < 20; i++) r.Physics.Step(Frame);
        foreach (var island in r.Physics.JitterWorld.Islands) afterwards = Math.Max(afterwards, island.Bodies.Count);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(largest > 100, $"the heap became one island (largest {largest})");
        Assert.True(afterwards < largest / 2 + 5, $"the heap fell in two ({afterwards} of {largest})");
        Assert.True(bytes == 0, $"{bytes} B");
    }

    [Fact]
    public void Switching_bodies_and_static_colliders_off_and_on_and_rebuilding_shapes_allocate_nothing_once_warm()
    {
        using var r = NewRunner();
        Ground(r);
        // Two arrows of a pair made ahead: a kinematic body with a trigger off its centre, and a
        // dynamic one with a box and a capsule lying along X on a child (a shape placed and turned).
        var pair = r.Create("Pair");
        var first = Box(r, "First", new Vector3(0, 3, 0), new Vector3(0.2f), kinematic: true, parent: pair);
        first.GetComponent<BoxCollider>()!.IsTrigger = true;
        first.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, -2);
        var second = Box(r, "Second", new Vector3(2, 3, 0), new Vector3(0.5f), parent: pair);
        var limb = r.Create("Limb", second);
        limb.Transform.LocalPosition = new Vector3(0, 1, 0);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Axis = CapsuleAxis.X;
        var body = second.GetComponent<RigidBody>()!;
        var wall = r.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1, -6);
        var wallBox = wall.AddComponent<BoxCollider>(); // static: a body of its own in Jitter

        void Cycle()
        {
            wallBox.Enabled = !wallBox.Enabled;
            pair.SetActive(false);
            r.Step(Frame);
            pair.Transform.Position = Vector3.Zero;
            body.IsKinematic = !body.IsKinematic;
            pair.SetActive(true);
            r.Step(Frame);
            capsule.Enabled = false; // a collider leaving and joining a live body rebuilds its shapes
            r.Step(Frame);
            capsule.Enabled = true;
            r.Step(Frame);
            r.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _, hitTriggers: true);
        }
        for (int i = 0; i < 4; i++) Cycle();
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(2, r.Physics.BodyCount);
    }

    /// <summary>
    /// Arrows made ahead with their joints switched off stick in limbs of a jointed body. Riding,
    /// a stick makes nothing; welded, it costs the weld's two constraints, which Jitter makes anew
    /// for every pair of bodies (about 56 B each), while neither body's set of constraints grows.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2 * 64)]
    public void An_arrow_sticking_in_a_limb_costs_nothing_riding_and_only_the_welds_two_constraints_welded(bool rides, long most)
    {
        using var r = NewRunner();
        var hips = Box(r, "Hips", new Vector3(0, 2, -10), Vector3.One, kinematic: true);
        var arms = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var arm = Box(r, "Arm" + i, new Vector3(i * 2 - 3, 2, -10), new Vector3(0.3f, 1, 0.3f), kinematic: true);
            var limb = arm.AddComponent<LimbJoint>();
            limb.ConnectedBody = hips.GetComponent<RigidBody>();
            arms.Add(arm);
        }
        var arrows = new List<FixedJoint>();
        for (int i = 0; i < 4; i++)
        {
            var arrow = Box(r, "Arrow" + i, new Vector3(i * 2 - 3, 2, -9), new Vector3(0.2f, 0.2f, 1));
            arrow.GetComponent<BoxCollider>()!.IsTrigger = true;
            arrow.GetComponent<RigidBody>()!.UseGravity = false;
            var hold = new FixedJoint { Enabled = false, AnchorAtOwnBody = true, RidesConnectedBody = rides };
            arrow.AddComponent(hold);
            arrows.Add(hold);
        }
        for (int i = 0; i < 5; i++) r.Step(Frame);

        long Stick(FixedJoint hold, SceneObject arm)
        {
            using var quiet = QuietCount.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            hold.ConnectedBody = arm.GetComponent<RigidBody>();
            hold.Enabled = true;
            r.Step(Frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(hold.IsHolding);
            return bytes;
        }

        // The first stick also loads the hold's code; the others are what play costs.
        for (int i = 0; i < arrows.Count; i++)
        {
            long bytes = Stick(arrows[i], arms[i]);
            if (i > 0) Assert.InRange(bytes, 0, most);
        }
        // A pair used again: each arrow lets go and sticks in the next limb.
        for (int i = 0; i < arrows.Count; i++)
        {
            arrows[i].Enabled = false;
            r.Step(Frame);
            Assert.InRange(Stick(arrows[i], arms[(i + 1) % arms.Count]), 0, most);
        }
    }
}
