/*
 * Checks how ContentLibrary builds object trees from JSON documents that place other templates. A
 * test takes a fresh library from Library(), adds documents by name, then asks GetTemplate for the
 * outer one and inspects its Root directly, with no runner involved. Overrides under "set" must
 * reach only the placed copy, so the tests also read a sibling copy or the source template
 * afterwards.
 */
namespace Heartstring.Engine.Tests.Content;

public class PlacementTests
{
    // A library that also knows a template built in code, "walker".
    private static ContentLibrary Library()
    {
        var lib = new ContentLibrary();
        lib.RegisterBuilder("walker", () =>
        {
            var root = new SceneObject("Walker");
            // Speed and Title are the baseline: the level overrides Speed only, so "code" must
            // survive in the copy.
            root.AddComponent(new ContentWalker { Speed = 1, Title = "code" });
            var head = new SceneObject("Head");
            head.SetParent(root);
            head.AddComponent<ContentTarget>();
            return root;
        });
        return lib;
    }

    [Fact]
    public void Placing_a_code_built_template_with_overrides_changes_only_the_copy()
    {
        var lib = Library();
        // Girl's Target names Boy, who is written after her, so the path can only be resolved once
        // the later child exists.
        lib.AddDocument("level", """
        { "root": { "children": [
            { "place": "walker", "name": "Girl", "id": "g", "position": [4, 0, -40],
              "set": { "ContentWalker": { "Speed": 3, "Pattern": ["Run", "Run"], "Target": "Boy/Head" },
                       "Head:ContentTarget": { "Colour": "pink" } },
              "children": [ { "name": "Hat" } ] },
            { "place": "walker", "name": "Boy" },
            { "name": "Pointer", "components": { "ContentWalker": { "_objectLookAt": { "ref": "g" } } } } ] } }
        """);
        var root = lib.GetTemplate("level").Root;
        var girl = root.Find("Girl")!;
        var boy = root.Find("Boy")!;
        var gw = girl.GetComponent<ContentWalker>()!;
        Assert.Equal((3f, "code"), (gw.Speed, gw.Title));
        Assert.Equal(new[] { Gait.Run, Gait.Run }, gw.Pattern);
        Assert.Equal(new System.Numerics.Vector3(4, 0, -40), girl.Transform.LocalPosition);
        Assert.Equal("pink", girl.Find("Head")!.GetComponent<ContentTarget>()!.Colour);
        Assert.NotNull(girl.Find("Hat"));
        // Boy comes from the same template with no "set", so an override that leaked out of Girl's
        // copy would show in these three checks.
        Assert.Equal("none", boy.Find("Head")!.GetComponent<ContentTarget>()!.Colour);
        Assert.Equal(1f, boy.GetComponent<ContentWalker>()!.Speed);
        Assert.Empty(boy.GetComponent<ContentWalker>()!.Pattern);
        // The path "Boy/Head" leads to an object, yet the member receives the ContentTarget
        // component on it.
        Assert.Same(boy.Find("Head")!.GetComponent<ContentTarget>(), gw.Target);
        Assert.Same(girl, root.Find("Pointer")!.GetComponent<ContentWalker>()!.LookAt); // ids reach placed copies
        Assert.Equal(1f, lib.GetTemplate("walker").Root.GetComponent<ContentWalker>()!.Speed); // the template is untouched
    }

    [Fact]
    public void Placed_documents_keep_their_own_references_remapped_to_each_copy()
    {
        var lib = Library();
        // "A" is a path from the root of this document. Once placed twice there is an A under P1
        // and another under P2, and each B must point to its own.
        lib.AddDocument("pair", """
        { "root": { "name": "Pair", "children": [
            { "name": "A", "components": { "ContentTarget": {} } },
            { "name": "B", "components": { "ContentWalker": { "Target": "A", "Stride": { "label": "mine" } } } } ] } }
        """);
        lib.AddDocument("level", """
        { "root": { "children": [
            { "place": "pair", "name": "P1" },
            { "place": "pair", "name": "P2", "set": { "B:ContentWalker": { "Stride": { "label": "other" } } } } ] } }
        """);
        var root = lib.GetTemplate("level").Root;
        foreach (var name in new[] { "P1", "P2" })
        {
            var p = root.Find(name)!;
            Assert.Same(p.Find("A")!.GetComponent<ContentTarget>(), p.Find("B")!.GetComponent<ContentWalker>()!.Target);
        }
        Assert.Equal("mine", root.Find("P1/B")!.GetComponent<ContentWalker>()!.Stride.label);
        Assert.Equal("other", root.Find("P2/B")!.GetComponent<ContentWalker>()!.Stride.label);
        // P2's override replaced the label inside Stride, so a Stride shared with the template
        // would read "other" here.
        Assert.Equal("mine", lib.GetTemplate("pair").Root.Find("B")!.GetComponent<ContentWalker>()!.Stride.label);
    }

    [Fact]
    public void A_second_component_of_a_type_is_written_and_overridden_by_its_number()
    {
        var lib = Library();
        // The plain type name means the first component and "#2" the second, in the order written.
        lib.AddDocument("two", """{ "root": { "components": { "ContentTarget": { "Colour": "a" }, "ContentTarget#2": { "Colour": "b" } } } }""");
        lib.AddDocument("level", """{ "root": { "children": [ { "place": "two", "name": "T", "set": { "ContentTarget#2": { "Colour": "c" } } } ] } }""");
        var t = lib.GetTemplate("level").Root.Find("T")!;
        var list = new List<ContentTarget>();
        t.GetComponents(list);
        // Overriding "#2" turns "b" into "c" and leaves the first at "a".
        Assert.Equal(new[] { "a", "c" }, list.Select(c => c.Colour));
    }
}
