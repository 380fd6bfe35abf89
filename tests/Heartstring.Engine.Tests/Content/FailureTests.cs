/*
 * Loads faulty documents through a ContentLibrary and checks the problems that the resulting
 * ContentError holds. Fail builds a fresh library, adds the helper documents and then the bad one,
 * and hands back the error for the test to inspect. The table covers single mistakes; the later
 * tests cover several mistakes in one file, and mistakes in documents placed by others, where a
 * problem of the placed file comes together with one for the placement. The last test goes through
 * scene loading and shows that a failure leaves the running scene as it was.
 */
using Heartstring.Engine.Tests.Core;
namespace Heartstring.Engine.Tests.Content;

/// <summary>Each way a document can be wrong, reported with the file, the object path, the field and the line.</summary>
public class FailureTests
{
    /// <summary>
    /// The bad document gets an explicit path, while the helpers go by their name plus ".json", as
    /// in "broken.json". AddDocument is outside the assertion, so a document must be accepted as it
    /// is added, even when it is not valid JSON, and fail when its template is asked for.
    /// </summary>
    private static ContentError Fail(string json, params (string Name, string Json)[] others)
    {
        var lib = new ContentLibrary();
        foreach (var (n, j) in others) lib.AddDocument(n, j);
        lib.AddDocument("bad", json, "levels/bad.json");
        return Assert.Throws<ContentError>(() => lib.GetTemplate("bad"));
    }

    /// <summary>
    /// Lines count from 1, so each \n before the mistake adds one. An object without a name appears
    /// as "Object", and a child's path goes through its parents, as in "Object/X". A field inside a
    /// component is written "ContentWalker.Speed", with an index for list items, as in
    /// "ContentWalker.Strides[0].lenght". Mistakes that belong to no object have an empty path and
    /// field, and a document that places itself has no line either, hence 0.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Cases => new()
    {
        // json, message fragment, object path, field, line
        { "{ \"root\": { \"name\": \"A\",\n  \"children\": [ { \"name\": \"B\" } \n ] ", "not valid JSON", "", "", 3 },
        { "{ \"root\": {\n \"components\": { \"NoSuchThing\": {} } } }", "unknown component 'NoSuchThing'", "Object", "NoSuchThing", 2 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": {\n \"speed\": 1 } } } }", "did you mean 'Speed'", "W", "ContentWalker.speed", 2 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": {\n\n \"Steps\": \"many\" } } } }", "expected a number, found \"many\"", "W", "ContentWalker.Steps", 3 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Steps\": 1.5 } } } }", "whole number", "W", "ContentWalker.Steps", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Gait\": \"Fly\" } } } }", "expected one of Gait Walk, Run", "W", "ContentWalker.Gait", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Colour\": \"#GG0000\" } } } }", "expected a colour", "W", "ContentWalker.Colour", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Offset\": [1, 2] } } } }", "expected [x, y, z]", "W", "ContentWalker.Offset", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Strides\": [ { \"lenght\": 2 } ] } } } }", "Stride has no field or property 'lenght'", "W", "ContentWalker.Strides[0].lenght", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Fixed\": 2 } } } }", "readonly", "W", "ContentWalker.Fixed", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Happened\": 2 } } } }", "callback", "W", "ContentWalker.Happened", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Target\": \"Stage1/Nobody\" } } } }", "no object at path 'Stage1/Nobody'", "W", "ContentWalker.Target", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Target\": { \"ref\": \"ghost\" } } } } }", "no object has id 'ghost'", "W", "ContentWalker.Target", 1 },
        { "{ \"root\": { \"name\": \"W\", \"id\": \"w\", \"components\": { \"ContentWalker\": { \"Marker\": { \"ref\": \"w:ContentWalker\" } } } } }", "does not fit a field of type IContentMarker", "W", "ContentWalker.Marker", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Target\": \".\" } } } }", "'W' has no ContentTarget component", "W", "ContentWalker.Target", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Spawn\": \"nowhere\" } } } }", "no template is called 'nowhere'", "W", "ContentWalker.Spawn", 1 },
        { "{ \"root\": { \"children\": [\n { \"place\": \"nowhere\", \"name\": \"X\" } ] } }", "no template is called 'nowhere'", "Object/X", "place", 2 },
        { "{ \"root\": { \"children\": [ { \"place\": \"plain\", \"set\": { \"ContentWalker\": { \"Speed\": 1 } } } ] } }", "'Plain' has no ContentWalker component", "Object/Plain", "set.ContentWalker", 1 },
        { "{ \"root\": { \"children\": [ { \"name\": \"A\", \"id\": \"x\" }, { \"name\": \"B\", \"id\": \"x\" } ] } }", "id 'x' is already used", "Object/B", "id", 1 },
        { "{ \"root\": { \"nmae\": \"A\" } }", "unknown object key \"nmae\"", "Object", "nmae", 1 },
        { "{ \"root\": { \"name\": \"A\", \"set\": {} } }", "places none", "A", "set", 1 },
        { "{ \"objects\": [] }", "is a scene", "", "", 1 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentWalker\": { \"Speed\": 1,\n \"Speed\": 2 } } } }", "\"Speed\" is written twice", "W", "ContentWalker.Speed", 2 },
        { "{ \"root\": { \"name\": \"W\", \"components\": { \"ContentTarget\": {},\n \"ContentTarget\": {} } } }", "ContentTarget#2", "W", "ContentTarget", 2 },
        { "{ \"root\": { \"layer\": 40 } }", "expected a layer 0..31", "Object", "layer", 1 },
        { "{ \"root\": { \"children\": [ { \"place\": \"bad\" } ] } }", "places itself", "", "", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_document_names_file_path_field_and_line(string json, string fragment, string path, string field, int line)
    {
        // "plain" is there for the row that sets a component on a placed object. The other rows do
        // not use it.
        var e = Fail(json, ("plain", """{ "root": { "name": "Plain" } }"""));
        // Exactly one problem may hold the fragment, but the document may have further problems
        // beside it.
        var p = Assert.Single(e.Problems, x => x.Message.Contains(fragment));
        Assert.Equal("levels/bad.json", p.File);
        Assert.Equal(path, p.ObjectPath);
        Assert.Equal(field, p.Field);
        Assert.Equal(line, p.Line);
        Assert.Contains("levels/bad.json", e.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        var e = Fail("""
        { "root": { "name": "L", "children": [
            { "name": "A", "components": { "NoSuch": {}, "ContentWalker": { "Speed": "fast", "Gait": "Fly" } } },
            { "name": "B", "components": { "ContentWalker": { "Target": "Ghost", "Nope": 1 } } },
            { "place": "missing" } ] } }
        """);
        Assert.Equal(6, e.Problems.Count);
        Assert.Equal(new[] { 2, 2, 2, 3, 3, 4 }, e.Problems.Select(p => p.Line).OrderBy(l => l));
        Assert.Contains("6 problems", e.Message);
    }

    [Fact]
    public void A_problem_in_a_placed_document_is_reported_with_its_own_file()
    {
        var e = Fail("""{ "root": { "children": [ { "place": "broken" } ] } }""",
            ("broken", """{ "root": { "components": { "ContentWalker": { "Steps": true } } } }"""));
        // The same mistake shows twice: at the placement in the outer file, and at the field in
        // the file that has to be corrected.
        Assert.Contains(e.Problems, p => p.File == "levels/bad.json" && p.Message.Contains("template 'broken' does not load"));
        Assert.Contains(e.Problems, p => p.File == "broken.json" && p.Field == "ContentWalker.Steps");
    }

    [Fact]
    public void A_cause_deep_in_placed_documents_comes_first_and_knows_the_placements_it_came_through()
    {
        var e = Fail("{ \"root\": { \"children\": [\n { \"name\": \"Slot\", \"place\": \"mid\" } ] } }",
            ("inner", "{ \"root\": { \"name\": \"In\",\n \"components\": { \"ContentWalker\": { \"Steps\": true } } } }"),
            ("mid", "{ \"root\": { \"name\": \"Mid\", \"children\": [\n\n { \"name\": \"Deep\", \"place\": \"inner\" } ] } }"));
        var cause = Assert.Single(e.Causes);
        Assert.Equal(("inner.json", 2, "ContentWalker.Steps"), (cause.File, cause.Line, cause.Field));
        Assert.Equal("mid.json:3 [Mid/Deep] place\nlevels/bad.json:2 [Object/Slot] place", cause.PlacedBy);
        Assert.Same(cause, e.Problems[0]);
        Assert.True(e.Problems[^1].IsPlacement);
    }

    [Fact]
    public void Nothing_of_a_failed_document_reaches_a_scene()
    {
        // The counter is static and outlives a test, so it starts from zero here.
        HookCounter.Created = 0;
        var lib = new ContentLibrary();
        lib.AddDocument("good", """{ "objects": [ { "name": "Main" } ] }""");
        // Two sound objects with counters stand before the bad one, so a loader that handed
        // objects over while still reading would raise the count.
        lib.AddDocument("level", """
        { "root": { "name": "Level", "components": { "HookCounter": {} }, "children": [
            { "name": "Ok", "components": { "HookCounter": {} } },
            { "name": "Bad", "components": { "ContentWalker": { "Speed": "fast" } } } ] } }
        """);
        using var r = TestWorld.New();
        r.SceneLoading.Catalog = new SceneCatalog().Add("good", "good", () => lib.BuildScene("good")).Add("level", "level", () => lib.BuildScene("level"));
        // A good scene is loaded first, to show below that the failed load does not replace it.
        r.SceneLoading.LoadNow(0);
        var op = r.SceneLoading.Load(1);
        r.Step(1 / 60f);
        // A failed load still finishes: the ContentError from the build callback ends up in the
        // operation's Error text instead of escaping from Step.
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains("ContentWalker.Speed", op.Error);
        Assert.Equal(1, r.SceneLoading.LoadedCount);
        Assert.Equal(0, HookCounter.Created);
        Assert.Null(r.FindByName("Ok"));
        Assert.Throws<ContentError>(() => lib.BuildScene("level")); // and it stays failed, not half-cached
    }
}
