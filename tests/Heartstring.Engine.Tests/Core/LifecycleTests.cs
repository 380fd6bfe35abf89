/*
 * Checks when component hooks run, when destruction takes effect, and how instantiating a template
 * copies its tree. Hook tests let a Probe write each hook into a Journal and compare the whole
 * sequence. Create and enable run inside the call that brings a component to life, while start and
 * frame wait for Step. The copy tests, including those in CloneRecordTests, check that references
 * into the template's own tree are redirected to the copy.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_hooks_of_an_instantiated_hierarchy_run_inside_the_call_and_before_any_start()
    {
        using var r = TestWorld.New();
        var journal = new Journal();
        // Objects made with new belong to no world yet, so adding probes here runs no hook and the
        // journal is still empty at Instantiate.
        var root = new SceneObject("root");
        root.AddComponent(new Probe { Journal = journal, Label = "a" });
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent(new Probe { Journal = journal, Label = "b" });
        var template = new Template("t", root);

        r.Instantiate(template);
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, journal);

        r.Step(1 / 60f);
        // Both starts come before either frame hook, so a component's first frame can rely on its
        // neighbours having started.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable", "a.start", "b.start", "a.frame", "b.frame" }, journal);
        Assert.Equal(ComponentState.Attached, template.Root.GetComponent<Probe>()!.State); // the template itself never runs
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated()
    {
        using var r = TestWorld.New();
        var journal = new Journal();
        var o = new SceneObject("o");
        // Must come before Add, so that the object enters the scene inactive and its create hook
        // is held back.
        o.SetActive(false);
        o.AddComponent(new Probe { Journal = journal });
        r.ActiveScene.Add(o);
        r.Frames(2);
        Assert.Empty(journal);

        o.SetActive(true);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.frame" }, journal);
    }

    [Fact]
    public void Deactivation_disables_components_and_ends_their_routines_for_good()
    {
        using var r = TestWorld.New();
        var o = r.Create("host");
        var probe = o.AddComponent<Probe>();
        var log = new List<string>();
        var routine = probe.StartRoutine(TestWorld.Record(log, "r", null, null, null));
        r.Step(1 / 60f);

        o.SetActive(false);
        Assert.False(routine.IsRunning);
        Assert.Contains("p.disable", probe.Journal);
        o.SetActive(true);
        r.Frames(3);
        // The routine had reached "r:0" when its host was switched off. Three more frames add
        // nothing, so switching the host on again does not resume it.
        Assert.Equal(new[] { "r:begin", "r:0" }, log);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_then_reads_as_null()
    {
        using var r = TestWorld.New();
        var o = r.Create("doomed");
        var probe = o.AddComponent<Probe>();
        r.Step(1 / 60f);

        o.Destroy();
        Assert.True(probe != null);
        // Destroy only marks the object: until the next Step it is alive and does not compare
        // equal to null.
        Assert.True(o.IsAlive);
        r.Step(1 / 60f);
        // The reference itself still points to the component; only the comparison says null. That
        // is why the journal can be read through it below.
        Assert.True(probe == null);
        Assert.True(o == null);
        Assert.Equal("p.destroy", probe!.Journal[^1]);
        Assert.Equal("p.disable", probe.Journal[^2]);
        Assert.Null(r.FindFirst<Probe>());
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_next_frame_before_its_first_frame_hook()
    {
        using var r = TestWorld.New();
        var journal = new Journal();
        var o = r.Create("o");
        // The probe is added from inside a running frame hook, so its create and enable run at
        // once but its start has to wait for the next Step.
        o.AddComponent(new Spawner { OnFirstFrame = () => o.AddComponent(new Probe { Journal = journal }) });
        r.Step(1 / 60f);
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);
        r.Step(1 / 60f);
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.frame" }, journal);
    }

    [Fact]
    public void A_component_toggled_before_its_start_starts_once_and_a_later_toggle_never_starts_it_again()
    {
        using var r = TestWorld.New();
        var journal = new Journal();
        var probe = r.Create("o").AddComponent(new Probe { Journal = journal });
        // Switching off and on before the first Step records disable and enable, but must neither
        // lose the pending start nor queue a second one.
        probe.Enabled = false;
        probe.Enabled = true;
        r.Step(1 / 60f);
        probe.Enabled = false;
        probe.Enabled = true;
        r.Step(1 / 60f);
        Assert.Equal(new[] { "p.create", "p.enable", "p.disable", "p.enable", "p.start", "p.frame", "p.disable", "p.enable", "p.frame" }, journal);
    }

    private sealed class Spawner : Component
    {
        public Action? OnFirstFrame;
        /// <summary>
        /// Cleared after its first call, so later frames do not add another probe.
        /// </summary>
        protected internal override void OnFrame() { OnFirstFrame?.Invoke(); OnFirstFrame = null; }
    }

    [Fact]
    public void Lookup_searches_self_then_active_children_depth_first()
    {
        using var r = TestWorld.New();
        var root = r.Create("root");
        var a = r.Create("a", root);
        var a1 = r.Create("a1", a);
        var b = r.Create("b", root);
        var inA1 = a1.AddComponent(new Probe { Label = "a1" });
        b.AddComponent(new Probe { Label = "b" });

        // a1 lies two levels down and b only one, yet a1 is found first because the whole branch
        // under a is searched before b.
        Assert.Same(inA1, root.GetComponentInChildren<Probe>());
        // Switching off a hides a1 as well, although a1 itself was never switched off.
        a.SetActive(false);
        Assert.Equal("b", root.GetComponentInChildren<Probe>()!.Label);
        Assert.Equal("a1", root.GetComponentInChildren<Probe>(includeInactive: true)!.Label);
    }

    [Fact]
    public void Instantiation_remaps_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var r = TestWorld.New();
        var outside = r.Create("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var linker = root.AddComponent<Linker>();
        // Inner and Items point into the template's tree and must follow the copy; Outer points
        // outside it and must stay as it is.
        linker.Inner = child.Transform;
        linker.Outer = outside;
        linker.Items = new List<SceneObject> { child };
        linker.Numbers = new List<int> { 1, 2 };

        var copy = r.Instantiate(new Template("t", root));
        var l2 = copy.GetComponent<Linker>()!;
        Assert.Same(copy.Find("child")!.Transform, l2.Inner);
        Assert.Same(outside, l2.Outer);
        Assert.Same(copy.Find("child"), l2.Items![0]);
        // The list must be a new one with equal contents, or a change in the copy would reach the
        // template.
        Assert.NotSame(linker.Numbers, l2.Numbers);
        Assert.Equal(linker.Numbers, l2.Numbers);
    }

    private sealed class Linker : Component
    {
        public Transform? Inner;
        public SceneObject? Outer;
        public List<SceneObject>? Items;
        public List<int>? Numbers;
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        using var r = TestWorld.New();
        var parent = r.Create("parent");
        parent.Transform.Position = new(10, 0, 0);
        // The quarter turn makes the parent's axes differ from the world's, so a conversion that
        // only handled the offset would fail.
        parent.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        var o = r.Create("o");
        o.Transform.Position = new(1, 2, 3);

        o.Transform.SetParent(parent.Transform, keepWorld: true);
        AssertNear(new(1, 2, 3), o.Transform.Position);

        // Without a parent, local and world placement are the same, so this brings the local
        // position back to (1, 2, 3) for the next case.
        o.Transform.SetParent(null, keepWorld: true);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        AssertNear(new(1, 2, 3), o.Transform.LocalPosition);
        // The turn takes (1, 2, 3) to (3, 2, -1), and the parent's offset of 10 along X makes it
        // (13, 2, -1).
        AssertNear(parent.Transform.TransformPoint(new(1, 2, 3)), o.Transform.Position);
        // Forward is -Z; a quarter turn about +Y takes it to -X.
        AssertNear(new(-1, 0, 0), parent.Transform.Forward);
    }

    /// <summary>
    /// Rotations in single precision leave small rounding errors, so positions are compared by
    /// distance instead of exactly.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
        => Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class CloneRecordTests
{
    /// <summary>
    /// Neither a component nor a scene object, so it tests how ordinary classes held in a
    /// component's fields are copied.
    /// </summary>
    public sealed class Spot { public string Name = ""; public float Weight; public SceneObject? Marker; }

    private sealed class Holder : Component
    {
        public List<Spot> Spots = new();
        public Spot Main = new();
    }

    [Fact]
    public void Plain_records_are_copied_with_their_copy_and_keep_references_remapped()
    {
        using var r = TestWorld.New();
        var root = new SceneObject("root");
        var marker = new SceneObject("marker");
        marker.SetParent(root);
        var h = root.AddComponent<Holder>();
        h.Spots.Add(new Spot { Name = "a", Weight = 2, Marker = marker });
        // Main and the first list entry are deliberately the same object, to see whether the copy
        // keeps that sharing.
        h.Main = h.Spots[0];

        var copy = r.Instantiate(new Template("t", root)).GetComponent<Holder>()!;
        Assert.NotSame(h.Spots[0], copy.Spots[0]);
        Assert.Equal("a", copy.Spots[0].Name);
        Assert.Same(copy.Object.Find("marker"), copy.Spots[0].Marker);
        Assert.Same(copy.Spots[0], copy.Main); // one record shared inside the template stays one in the copy
        // Changing the copy and then reading the template shows that the two records are separate.
        copy.Spots[0].Weight = 5;
        Assert.Equal(2, h.Spots[0].Weight);
    }
}
