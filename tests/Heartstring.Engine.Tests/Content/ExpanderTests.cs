/*
 * Registers a "walkers" short form with a ContentLibrary and loads documents written in it. The
 * expander turns the body into the node tree of an ordinary root document, which the library then
 * loads with its usual checks. Mistakes surface in two ways: the expander adds a problem and
 * returns null, or the loader rejects a value in the expanded tree. Both must point at the short
 * form's file and line, so the generated nodes carry line numbers from the source nodes.
 */
using Heartstring.Engine.Content;

namespace Heartstring.Engine.Tests.Content;

/// <summary>A short document form expanded in code loads like a written-out one, and its mistakes reach the load error.</summary>
public class ExpanderTests
{
    // { "walkers": { "count": 2, "speed": 3 } } → a root with that many walkers.
    private static ContentLibrary Library()
    {
        var lib = new ContentLibrary();
        lib.RegisterExpander("walkers", (body, name, file, problems) =>
        {
            var count = body["count"];
            // The pattern also catches a missing count, which has no line of its own; the problem
            // then takes the body's line.
            if (count is not { Kind: JKind.Number } || count.Number < 1)
            {
                problems.Add(new ContentProblem(file, "", "count", count?.Line ?? body.Line, "expected how many walkers, 1 or more"));
                return null;
            }
            // The value is not checked here. A wrong kind, such as "fast", passes into the tree
            // and is refused when the Speed field is filled.
            var speed = body["speed"] ?? JNode.Num(1, body.Line);
            var children = Enumerable.Range(1, (int)count.Number).Select(i => JNode.Obj(count.Line,
                ("name", JNode.Str($"Walker{i}", count.Line)),
                ("components", JNode.Obj(count.Line, ("ContentWalker", JNode.Obj(speed.Line, ("Speed", speed)))))));
            return JNode.Obj(body.Line, ("root", JNode.Obj(body.Line, ("name", JNode.Str(name, body.Line)), ("children", JNode.Arr(body.Line, children)))));
        });
        return lib;
    }

    [Fact]
    public void An_expanded_document_is_a_template_like_any_other()
    {
        var lib = Library();
        lib.AddDocument("crowd", """{ "walkers": { "count": 3, "speed": 2.5 } }""");
        var root = lib.GetTemplate("crowd").Root;
        Assert.Equal(("crowd", 3), (root.Name, root.Transform.ChildCount));
        Assert.Equal(2.5f, root.Find("Walker3")!.GetComponent<ContentWalker>()!.Speed);
        Assert.Empty(lib.ValidateAll());
    }

    [Theory]
    [InlineData("""
        { "walkers": {
            "count": 0 } }
        """, 2, "expected how many walkers")]
    [InlineData("""
        { "walkers": { "count": 1,
            "speed": "fast" } }
        """, 2, "Speed")] // the expansion's own mistakes point back into the short form
    public void The_short_forms_mistakes_name_its_file_and_line(string json, int line, string message)
    {
        var lib = Library();
        lib.AddDocument("crowd", json, "levels/crowd.json");
        var error = Assert.Throws<ContentError>(() => lib.GetTemplate("crowd"));
        var problem = Assert.Single(error.Problems);
        Assert.Equal(("levels/crowd.json", line), (problem.File, problem.Line));
        Assert.Contains(message, problem.ToString());
    }
}
