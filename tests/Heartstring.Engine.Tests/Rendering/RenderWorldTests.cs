/*
 * Tests which renderers and lighting the render world lists, and how a renderer's shape is placed
 * in the world. Components enter and leave the lists as they and their objects are switched on and
 * off, mostly without a step in between. Add gives the mesh tests a common red capsule renderer,
 * and the lighting test uses its own component.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;
using Xunit;

namespace Heartstring.Engine.Tests.Rendering;

public class RenderWorldTests
{
    private static MeshRenderer Add(SceneObject o)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Capsule;
        r.Size = new Vector3(0.5f, 2f, 0.5f);
        r.Colour = new Vector4(1, 0, 0, 1);
        return r;
    }

    [Fact]
    public void Renderers_are_listed_while_effective_and_leave_on_disable_deactivate_and_destroy()
    {
        using var runner = TestWorld.New();
        var world = runner.Render;
        var a = runner.Create("A"); var b = runner.Create("B"); var c = runner.Create("C");
        var ra = Add(a); var rb = Add(b); var rc = Add(c);
        // No step has run yet, so renderers are listed as soon as they are added.
        Assert.Equal(3, world.Meshes.Count);
        rb.Enabled = false;
        Assert.DoesNotContain(rb, world.Meshes);
        c.SetActive(false);
        // Deactivating the object drops its renderer although the renderer itself is still
        // enabled.
        Assert.Equal(new[] { ra }, world.Meshes);
        rb.Enabled = true;
        c.SetActive(true);
        a.Destroy();
        // Destroying is checked after a step, whereas disabling and deactivating are checked at
        // once.
        runner.Step(1f / 60f);
        Assert.Equal(2, world.Meshes.Count);
        Assert.Contains(rb, world.Meshes);
        Assert.Contains(rc, world.Meshes);
        // Removal swaps the last one in; every listed renderer must still be found by its slot.
        rc.Enabled = false;
        // With swapping, the list is rc, rb once a has gone, and disabling rc moves rb from slot 1
        // to slot 0. Removing rb then works only if its stored slot was updated by that move.
        rb.Enabled = false;
        Assert.Empty(world.Meshes);
    }

    [Fact]
    public void Clones_of_a_template_register_on_their_own_and_detached_templates_draw_nothing()
    {
        using var runner = TestWorld.New();
        // Built with the constructor and not through the runner, so the figure belongs to no world
        // and its renderer must stay unlisted.
        var root = new SceneObject("Figure");
        var part = new SceneObject("Arm");
        part.Transform.SetParent(root.Transform, keepWorld: false);
        Add(part);
        var template = new Template("figure", root);
        Assert.Empty(runner.Render.Meshes);
        var one = runner.Instantiate(template);
        var two = runner.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var meshes = runner.Render.Meshes;
        Assert.Equal(2, meshes.Count);
        Assert.NotSame(meshes[0], meshes[1]);
        // The arm sits at the figure's origin and its renderer has no offset, so its centre is
        // exactly where the second clone was placed.
        Assert.Equal(new Vector3(5, 0, 0), two.FindDeep("Arm")!.GetComponent<MeshRenderer>()!.WorldCentre);
        _ = one;
    }

    [Fact]
    public void Shape_matrix_applies_size_turn_and_offset_before_the_object()
    {
        using var runner = TestWorld.New();
        var o = runner.Create("Limb");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2);
        var r = Add(o);
        r.Offset = new Vector3(0, 1, 0);
        r.Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var m = r.ShapeToWorld();
        // The offset is scaled with the object but not turned by the shape's own turn: 1 x 2 + 2
        // gives y 4.
        Assert.Equal(new Vector3(1, 4, 3), Vector3.Transform(Vector3.Zero, m));
        // The capsule's long (Y) axis now lies along -X, twice as long for the object's scale.
        var tip = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
        // The point (0, 0.5, 0) is sized to (0, 1, 0), turned to (-1, 0, 0) and offset to (-1, 1,
        // 0). The object then doubles it to (-2, 2, 0) and moves it to (-1, 4, 3).
        Assert.Equal(-1f, tip.X, 4);
        Assert.Equal(4f, tip.Y, 4);
    }

    [Fact]
    public void The_scene_lighting_in_use_follows_its_component()
    {
        using var runner = TestWorld.New();
        Assert.Null(runner.Render.Lighting);
        var o = runner.Create("Light");
        var light = o.AddComponent<SceneLighting>();
        Assert.Same(light, runner.Render.Lighting);
        // Deactivating the object must clear the lighting at once, without a step, so that no
        // inactive component stays in use.
        o.SetActive(false);
        Assert.Null(runner.Render.Lighting);
    }
}
