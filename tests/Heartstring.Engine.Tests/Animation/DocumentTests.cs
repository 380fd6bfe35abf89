/*
 * Tests the JSON form of clips, graphs and curves. Clips and graphs must come back unchanged from
 * being written and parsed, a faulty document must throw an AnimationDocumentException that names
 * the file and the field, and a folder of documents must load into the runner's AnimationLibrary
 * and play. Reload builds the sample clip and the BowGraph text is the sample graph; bad graphs
 * are made by replacing a piece of that text. The last test reads a Curve through the
 * ContentLibrary.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Animation;

/// <summary>A component whose easing curve comes from level content, as the ride's speed curve does.</summary>
public sealed class CurveHolder : Component
{
    /// <summary>
    /// Filled from the "curve" key under "CurveHolder" in the content, so renaming the field or the
    /// class means changing that document too.
    /// </summary>
    public Curve? curve;
}

public class DocumentTests
{
    /// <summary>
    /// Uses position, rotation and scale, a nested path, the animator's own object (the empty
    /// path), a non-default interpolation and two events. The length of 1.2 s lies past the last
    /// key at 1 s, so a round trip that took the length from the keys would be caught.
    /// </summary>
    private static Clip Reload() => new ClipBuilder("Reload")
        .Position("String/Nock", 0f, Vector3.Zero).Position("String/Nock", 0.4f, new Vector3(0, 0, 0.3f))
        .RotationEuler("", 0f, new Vector3(0, 0, 0)).RotationEuler("", 1f, new Vector3(0, 270, 10))
        .Scale("String", 0.5f, new Vector3(1, 2, 1))
        .Interpolation("String/Nock", ClipProperty.Position, ClipInterpolation.Smooth)
        .Event(0.4f, "OnBowReloadArrowsAttachment").Event(1f, "OnBowReloadEnd")
        .Length(1.2f)
        .Build();

    [Fact]
    public void A_clip_survives_a_round_trip_through_its_document()
    {
        var clip = Reload();
        var text = ClipDocument.Write(clip);
        var back = ClipDocument.Parse(text, "reload.clip.json");
        Assert.Equal((clip.Name, clip.Length, clip.Loop), (back.Name, back.Length, back.Loop));
        Assert.Equal(clip.Events, back.Events);
        Assert.Equal(clip.Curves.Count, back.Curves.Count);
        for (int c = 0; c < clip.Curves.Count; c++)
        {
            var (a, b) = (clip.Curves[c], back.Curves[c]);
            Assert.Equal((a.Path, a.Property, a.Interpolation, a.KeyCount), (b.Path, b.Property, b.Interpolation, b.KeyCount));
            // Compares sampled values rather than keys, every 0.05 s over the length, with a small
            // tolerance for numbers that changed slightly on the way through text.
            for (float t = 0; t <= 1.2f; t += 0.05f)
                Assert.True(Vector4.Distance(a.Sample(t), b.Sample(t)) < 1e-5f, $"curve {c} at {t}");
        }
        // Writing the parsed clip must give the same text, which also covers written details that
        // the comparisons above leave out.
        Assert.Equal(text, ClipDocument.Write(back));
    }

    /// <summary>
    /// A row holds a document with one mistake, the path of the field to blame and part of the
    /// message. Indices in paths count from zero. An event past the end is blamed on the length,
    /// and text that is not JSON at all on "document", as there is no field to name.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Pull", "curves": [ { "path": "Arm", "property": "position", "keys": [ { "time": 0, "value": [0, 1] } ] } ] }""",
        "curves[0].keys[0].value", "expected an array of 3 numbers, found an array of 2")]
    [InlineData("""{ "name": "Pull", "curves": [ { "property": "colour", "keys": [] } ] }""",
        "curves[0].property", "\"colour\" is not one of: position, rotation, scale")]
    [InlineData("""{ "name": "Pull", "events": [ { "time": -1, "call": "Shoot" } ] }""",
        "events[0].time", "expected 0 or more, found -1")]
    [InlineData("""{ "curves": [] }""", "name", "missing")]
    [InlineData("""{ "name": "Pull", "lenght": 1 }""", "lenght", "unknown field")]
    [InlineData("""{ "name": "Pull", "length": 0.5, "events": [ { "time": 0.9, "call": "Shoot" } ] }""", "length", "0.9")]
    [InlineData("""{ "name": "Pull", """, "document", "not valid JSON")]
    public void A_bad_clip_document_names_the_file_and_the_field(string json, string field, string problem)
    {
        // The path only labels the error here; the text itself is passed in and no such file has
        // to exist.
        var e = Assert.Throws<AnimationDocumentException>(() => ClipDocument.Parse(json, "content/animation/pull.clip.json"));
        Assert.StartsWith("content/animation/pull.clip.json: " + field + ":", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Shows the three ways to give a state its clip: none (Idle), a file beside the graph (Reload)
    /// and one written in place (Pull). A "from" of "*" means any state. Other tests search this
    /// text for exact pieces, so even a change of spacing can break them.
    /// </summary>
    private const string BowGraph = """
    {
      "name": "Bow",
      "parameters": [ { "name": "Pull", "type": "trigger" }, { "name": "Reload", "type": "trigger" }, { "name": "Walk", "type": "bool" } ],
      "states": [
        { "name": "Idle" },
        { "name": "Reload", "clip": "reload.clip.json" },
        { "name": "Pull", "clip": { "name": "Pull", "length": 0.5, "curves": [
            { "path": "Arm", "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [1, 0, 0] } ] } ] } }
      ],
      "default": "Idle",
      "transitions": [
        { "from": "Idle", "to": "Pull", "conditions": [ { "trigger": "Pull" } ], "blend": 0.1 },
        { "from": "Pull", "to": "Idle", "exitTime": 1 },
        { "from": "*", "to": "Reload", "conditions": [ { "trigger": "Reload" } ] },
        { "from": "Reload", "to": "Idle", "exitTime": 1, "blend": 0.2 }
      ]
    }
    """;

    [Fact]
    public void A_graph_document_loads_its_clips_from_files_beside_it_and_plays()
    {
        var dir = Directory.CreateTempSubdirectory("hs-anim-");
        try
        {
            ClipDocument.Save(Reload(), Path.Combine(dir.FullName, "reload.clip.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "bow.graph.json"), BowGraph);
            // Only the first transition leads to Pull, so this makes exactly one bad reference.
            // The broken graph must be reported without keeping the good one beside it from
            // loading.
            File.WriteAllText(Path.Combine(dir.FullName, "broken.graph.json"), BowGraph.Replace("\"to\": \"Pull\"", "\"to\": \"Pul\""));
            using var runner = TestWorld.New();
            var problems = runner.AnimationLibrary.LoadFolder(dir.FullName);
            var p = Assert.Single(problems);
            Assert.Contains("broken.graph.json: transitions[0].to: no state \"Pul\"", p.Message);
            Assert.True(runner.AnimationLibrary.TryGet("bow", out var g));
            // The clip's own name comes from inside reload.clip.json, which proves that the file
            // was read.
            Assert.Equal("Reload", g.FindState("Reload")!.Clip!.Name);

            var bow = runner.Create("Bow");
            var arm = runner.Create("Arm", bow);
            var a = bow.AddComponent<Animator>();
            a.GraphName = "bow";
            runner.Step(0.1f);
            a.SetTrigger("Pull");
            // The first step takes the trigger and starts the 0.1 s blend; the second completes
            // it, with Pull 0.1 s in and the arm already moving.
            runner.Step(0.1f); runner.Step(0.1f);
            Assert.True(a.CurrentState.IsName("Pull"));
            Assert.True(arm.Transform.LocalPosition.X > 0f);

            // Clip documents beside the graphs are registered for clip players too.
            var tester = runner.Create("Tester").AddComponent<ClipPlayer>();
            tester.ClipName = "reload";
            Assert.Equal("Reload", tester.Clip!.Name);

            // And the same graph written out reads back with the same shape.
            var again = GraphDocument.Parse(GraphDocument.Write(g), "again.graph.json");
            Assert.Equal(GraphDocument.Write(g), GraphDocument.Write(again));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The first string of a row must occur in BowGraph letter for letter. If it does not, nothing
    /// is replaced, the graph stays valid and the test fails because no exception comes.
    /// </summary>
    [Theory]
    [InlineData("\"conditions\": [ { \"trigger\": \"Pull\" } ], \"blend\": 0.1", "\"conditions\": [ { \"bool\": \"Pull\", \"is\": true } ], \"blend\": 0.1", "transitions[0].conditions[0].bool", "\"Pull\" is a trigger, not a bool")]
    [InlineData("{ \"name\": \"Idle\" },", "{ \"name\": \"Idle\", \"clip\": 3 },", "states[0].clip", "expected a string")]
    [InlineData("\"default\": \"Idle\"", "\"default\": \"Rest\"", "default", "no state \"Rest\"")]
    public void A_bad_graph_document_names_the_field(string from, string to, string field, string problem)
    {
        var json = BowGraph.Replace(from, to);
        // Answers any clip file name with the sample clip, so the graph parses without files and
        // the planted mistake is the only one.
        var e = Assert.Throws<AnimationDocumentException>(() => GraphDocument.Parse(json, "bow.graph.json", _ => Reload()));
        Assert.Contains($"bow.graph.json: {field}: {problem}", e.Message);
    }

    [Fact]
    public void A_curve_loads_from_level_content()
    {
        var lib = new ContentLibrary();
        // The later key comes first on purpose: the values below are right only if the keys are
        // put in order of time.
        lib.AddDocument("ride", """
        { "root": { "name": "Rig", "components": { "CurveHolder": { "curve": { "Keys": [
            { "Time": 1, "Value": 1 }, { "Time": 0, "Value": 0, "OutSlope": 0 } ] } } } } }
        """);
        var holder = lib.GetTemplate("ride").Root.GetComponent<CurveHolder>()!;
        Assert.Equal(0.5f, holder.curve!.Evaluate(0.5f), 5); // zero end slopes: 3x² − 2x³
        // 3 × 0.04 − 2 × 0.008 = 0.104, where a straight line would give 0.2. The midpoint above
        // cannot tell the two apart.
        Assert.Equal(0.104f, holder.curve.Evaluate(0.2f), 5);
        // Past the last key the curve holds that key's value.
        Assert.Equal(1f, holder.curve.Evaluate(3f));
    }
}
