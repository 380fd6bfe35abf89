using Heartstring.Engine.Tests.Core;
using System.Numerics;

namespace Heartstring.Engine.Tests.Content;

public class LoaderTests
{
    /// <summary>
    /// Without a library the document stands alone; pass one in when it has to refer to others.
    /// </summary>
    private static Template Load(string json, string name = "doc", ContentLibrary? lib = null)
    {
        lib ??= new ContentLibrary();
        lib.AddDocument(name, json);
        return lib.GetTemplate(name);
    }

    [Fact]
    public void Objects_and_every_kind_of_field_value_load()
    {
        var t = Load("""
        {
          "root": {
            "name": "Level", "tag": "Lvl", "layer": 3,
            "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
            "children": [
              { "name": "Stage1", "children": [
                  { "name": "Girl", "id": "girl1", "active": false, "components": { "ContentTarget": { "Colour": "pink" } } } ] },
              { "name": "Walker", "components": { "ContentWalker": {
                  "Speed": 2.5, "Steps": 7, "Loud": true, "Title": "hi", "Gait": "Run",
                  "Offset": [1, 0, -1], "Facing": [0, 180, 0], "Colour": "#FF000080", "Tint": [0, 1, 0, 1],
                  "Pattern": ["Walk", "Run"], "Weights": [0.5, 1.5],
                  "Stride": { "length": 3, "beats": [1, 2] },
                  "Strides": [ { "label": "a" }, { "label": "b" } ],
                  "_objectLookAt": "Stage1/Girl", "Target": { "ref": "girl1" },
                  "Anchor": { "ref": "girl1" }, "Marker": "Stage1/Girl:ContentTarget",
                  "Level": 4
              } } }
            ]
          }
        }
        """);
        // A single number for "scale" applies to the three axes, so 2 becomes (2, 2, 2).
        var root = t.Root;
        Assert.Equal(("Level", "Lvl", 3), (root.Name, root.Tag, root.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), root.Transform.LocalScale);

        // Paths start below the root, so "Level" is not part of them. The object is found although
        // it is inactive.
        var girl = root.Find("Stage1/Girl")!;
        Assert.False(girl.ActiveSelf);
        var w = root.Find("Walker")!.GetComponent<ContentWalker>()!;
        Assert.Equal((2.5f, 7, true, "hi", Gait.Run), (w.Speed, w.Steps, w.Loud, w.Title, w.Gait));
        Assert.Equal(new Vector3(1, 0, -1), w.Offset);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(-Vector3.UnitZ, w.Facing)) < 1e-4f, "180 degrees about Y turns forward round");
        // The last two hex digits are the alpha: 80 is 128 of 255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), w.Colour);
        Assert.Equal((0f, 1f, 0f, 1f), (w.Tint.R, w.Tint.G, w.Tint.B, w.Tint.A));
        Assert.Equal(new[] { Gait.Walk, Gait.Run }, w.Pattern);
        Assert.Equal(new[] { 0.5f, 1.5f }, w.Weights);
        Assert.Equal((3f, "default"), (w.Stride.length, w.Stride.label)); // omitted fields keep their defaults
        Assert.Equal(new[] { 1, 2 }, w.Stride.beats);
        Assert.Equal(new[] { "a", "b" }, w.Strides.Select(s => s.label));
        // The field's type decides what a reference yields. Naming the same girl by path or by id
        // gives the object itself here, her component for Target and her transform for Anchor. The
        // private field is written under its own name and read through LookAt.
        Assert.Same(girl, w.LookAt);
        Assert.Same(girl.GetComponent<ContentTarget>(), w.Target);
        Assert.Same(girl.Transform, w.Anchor);
        // The part after the colon names the component to take from the object at that path.
        Assert.Same(girl.GetComponent<ContentTarget>(), w.Marker);
        Assert.Equal(4, w.Level);
    }

    [Fact]
    public void Euler_rotation_turns_about_y_by_the_given_degrees()
    {
        var t = Load("""{ "root": { "rotation": [0, 90, 0] } }""");
        // +90 about Y turns forward (-Z) to -X, as a right-handed, Y-up rotation does.
        Assert.True(Vector3.Distance(-Vector3.UnitX, t.Root.Transform.Forward) < 1e-4f, $"forward was {t.Root.Transform.Forward}");
    }

    [Fact]
    public void References_inside_an_instance_point_to_the_instance()
    {
        var t = Load("""
        { "root": { "children": [
            { "name": "Girl", "components": { "ContentTarget": {} } },
            { "name": "W", "components": { "ContentWalker": { "Target": "Girl" } } } ] } }
        """);
        using var r = TestWorld.New();
        var copy = r.Instantiate(t);
        // The reference must be carried over to the copy. If it still pointed into the template,
        // instances would share one target that is not in the scene.
        Assert.Same(copy.Find("Girl")!.GetComponent<ContentTarget>(), copy.Find("W")!.GetComponent<ContentWalker>()!.Target);
    }

    [Fact]
    public void A_scene_document_builds_several_roots_with_paths_from_them()
    {
        var lib = new ContentLibrary();
        lib.AddDocument("scene", """
        { "objects": [
            { "name": "A", "components": { "ContentWalker": { "Target": "B/Inner" } } },
            { "name": "B", "children": [ { "name": "Inner", "components": { "ContentTarget": {} } } ] } ] }
        """);
        var roots = lib.BuildScene("scene");
        Assert.Equal(new[] { "A", "B" }, roots.Select(o => o.Name));
        Assert.Same(roots[1].Find("Inner")!.GetComponent<ContentTarget>(), roots[0].GetComponent<ContentWalker>()!.Target);
        Assert.All(roots, o => Assert.Null(o.Scene)); // detached until a scene takes them
        Assert.NotSame(roots[0], lib.BuildScene("scene")[0]); // each build is fresh
    }

    [Fact]
    public void Template_fields_name_other_documents_which_load_on_demand()
    {
        var lib = new ContentLibrary();
        lib.AddDocument("coin", """{ "root": { "name": "Coin" } }""");
        lib.AddDocument("spawner", """{ "root": { "components": { "ContentWalker": { "Spawn": "coin", "Spawns": ["coin", "coin"] } } } }""");
        var w = lib.GetTemplate("spawner").Root.GetComponent<ContentWalker>()!;
        // The field holds the library's own template, not a copy, so spawners that name "coin"
        // share it.
        Assert.Same(lib.GetTemplate("coin"), w.Spawn);
        Assert.Equal(2, w.Spawns.Count);
        Assert.Same(lib.GetTemplate("spawner"), lib.GetTemplate("spawner")); // built once
    }

    [Fact]
    public void The_levels_marker_takes_the_index_order()
    {
        var lib = new ContentLibrary();
        lib.AddDocument("L1", """{ "root": { "name": "L1" } }""");
        lib.AddDocument("L2", """{ "root": { "name": "L2" } }""");
        // The index lists the levels in the opposite order to that in which they were added, so
        // the two orders cannot be confused.
        lib.SetIndex("""{ "levels": ["L2", "L1"] }""");
        lib.AddDocument("main", """{ "root": { "components": { "ContentWalker": { "Spawns": "@levels" } } } }""");
        var w = lib.GetTemplate("main").Root.GetComponent<ContentWalker>()!;
        Assert.Equal(new[] { "L2", "L1" }, w.Spawns.Select(s => s.Name));
    }

    [Fact]
    public void Lazy_levels_are_named_with_the_scene_and_built_at_their_first_use()
    {
        // The helper library has to hold the same documents and index as the main one, so both
        // come from this function. L2 has an unknown component, which must stay unnoticed until
        // the level is built.
        static ContentLibrary Levels()
        {
            var l = new ContentLibrary();
            l.AddDocument("L1", """{ "root": { "name": "L1" } }""");
            l.AddDocument("L2", """{ "root": { "name": "L2", "components": { "NoSuchComponent": {} } } }""");
            l.SetIndex("""{ "levels": ["L1", "L2"] }""");
            return l;
        }
        var lib = Levels();
        int helpers = 0;
        // This hands over the factory but does not call it; the count stays at 0 until
        // PrebuildLazyLevels.
        lib.BuildLevelsLazily(() => { Interlocked.Increment(ref helpers); return Levels(); }, TimeSpan.FromMilliseconds(1));
        lib.AddDocument("main", """{ "root": { "components": { "ContentWalker": { "Spawns": "@levels" } } } }""");
        // The scene loads in spite of the faulty L2, because the list is filled with names whose
        // templates are not yet built.
        var spawns = lib.GetTemplate("main").Root.GetComponent<ContentWalker>()!.Spawns;
        Assert.Equal(new[] { "L1", "L2" }, spawns.Select(s => s.Name));
        Assert.All(spawns, s => Assert.False(s.IsBuilt));
        Assert.Equal(0, Volatile.Read(ref helpers));
        // Reading Root builds the level in place, and asking the library for it gives the same
        // object.
        Assert.Same(lib.GetTemplate("L1").Root, spawns[0].Root);
        // Building a level sets nothing else building; asking does, on one other thread, once.
        Assert.Equal(0, Volatile.Read(ref helpers));
        lib.PrebuildLazyLevels();
        // The second call must not start another helper.
        lib.PrebuildLazyLevels();
        // The helper starts on another thread, so the test waits up to five seconds for it. The
        // short sleep then gives a surplus helper time to show up in the count.
        SpinWait.SpinUntil(() => Volatile.Read(ref helpers) == 1, 5000);
        Thread.Sleep(50);
        Assert.Equal(1, Volatile.Read(ref helpers));
        // A level that does not load says so where it is first used, with the loader's own words.
        var e = Assert.Throws<ContentError>(() => spawns[1].Root);
        Assert.Contains("NoSuchComponent", e.Message);

        // A level the index names but no document holds is still named with the scene.
        lib.SetIndex("""{ "levels": ["L1", "L3"] }""");
        // A new name is needed, because "main" is already built and would come back with the old
        // list.
        lib.AddDocument("main2", """{ "root": { "components": { "ContentWalker": { "Spawns": "@levels" } } } }""");
        Assert.Contains("no template is called 'L3'", Assert.Throws<ContentError>(() => lib.GetTemplate("main2")).Message);
    }
}
