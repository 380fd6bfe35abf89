/*
 * Tests the short plan form of a level, in which a path, bends and stops stand in for a full
 * object tree. Plans are registered in a content library as text and expanded when their template
 * is requested, so that request is where both the built objects and the reported mistakes appear.
 * The tests look for the expected stages, triggers and scenery, compare two expansions of one
 * plan, load the example from the format notes, and match each faulty plan with its reported file,
 * line and field.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>Plans expand into the objects a written-out level has, the same each time, and their mistakes are reported with line and field.</summary>
public class LevelPlanTests
{
    /// <summary>
    /// Distances run along the path: the first leg is 300 long and the second about 113, so the
    /// stop at 340 lies some 40 past the corner and the bend at 200 falls on the first leg. The
    /// first stop names no stage and becomes REGULAR. Couples are matched by their three colours,
    /// and the last one is two F characters.
    /// </summary>
    private const string TwoStops = """
    { "plan": {
        "world": "snow",
        "path": [[0, 0], [0, -300], [80, -380]],
        "bends": [{ "at": 200 }],
        "stops": [
          { "at": 0, "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] },
          { "at": 340, "stage": "FINAL", "formation": "rows",
            "characters": ["M PINK PINK BLUE", "F PINK PINK BLUE", "F RED RED WHITE", "F RED RED WHITE"],
            "obstacles": [[0, 6]] }
        ] } }
    """;

    /// <summary>
    /// The game's own templates are registered before the levels, as an expanded plan is built with
    /// them. The written-out level sits beside the plan to show that the two forms can share a
    /// library.
    /// </summary>
    private static ContentLibrary Library(string plan, string written = """{ "root": { "name": "Written" } }""")
    {
        var lib = new ContentLibrary();
        GameTemplates.RegisterAll(lib);
        lib.AddDocument("Level_P", plan, "levels/Level_P.json");
        lib.AddDocument("Level_W", written, "levels/Level_W.json");
        return lib;
    }

    [Fact]
    public void A_plan_expands_into_stops_stages_and_triggers_beside_a_written_out_level()
    {
        var lib = Library(TwoStops);
        var root = lib.GetTemplate("Level_P").Root;
        Assert.NotNull(lib.GetTemplate("Level_W").Root);
        var stages = new List<BattleStage>();
        root.GetComponentsInChildren(stages);
        Assert.Equal(new[] { StageType.REGULAR, StageType.FINAL }, stages.Select(s => s.StageType));
        // One enemy per listed character: two at the first stop and four at the second.
        Assert.Equal(new[] { 2, 4 }, stages.Select(s => s.Enemies.Count));
        var triggers = new List<BattleTrigger>();
        root.GetComponentsInChildren(triggers);
        Assert.Equal(2, triggers.Count);
        Assert.All(triggers, t => Assert.NotNull(t._objectLookAt));
        Assert.NotNull(root.FindDeep("Bend1")!.GetComponent<RotateThenMove>());
        // Names of generated objects count from 1, so the only obstacle of the second stop is
        // Stage2Crates1. Renaming them in the expansion breaks these lookups.
        Assert.NotNull(root.FindDeep("Stage2Crates1")!.GetComponent<FractureTrigger>());
        Assert.NotNull(root.FindDeep("PlayerRig")!.GetComponent<PathFollower>()!.Path);
        Assert.True(root.Transform.ChildCount > 100, "a plan's path gets its scenery");
        Assert.Equal(WorldThemes.Snow.FogEnd, root.GetComponent<SceneLighting>()!.FogEnd);
    }

    [Fact]
    public void The_example_plan_in_the_format_notes_loads()
    {
        var notes = File.ReadAllText(Path.Combine(ContentPaths.Find(), "FORMAT.md"));
        int section = notes.IndexOf("## Level plans", StringComparison.Ordinal);
        // The start is moved past the opening fence and its language tag, and the end is the next
        // fence, so the slice holds the JSON alone. The example must keep at least two stops for
        // the lookup of Stage2Battle to succeed.
        int start = notes.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
        int end = notes.IndexOf("```", start, StringComparison.Ordinal);
        Assert.True(section >= 0 && start > section && end > start, "FORMAT.md has no example plan");
        var root = Library(notes[start..end]).GetTemplate("Level_P").Root;
        Assert.NotNull(root.FindDeep("Stage2Battle"));
    }

    [Fact]
    public void The_same_plan_always_gives_the_same_level()
    {
        // Writes out name, position, rotation and scale of the root's direct children in order, so
        // a change in order counts as a difference too. Deeper objects are not compared.
        static List<string> Layout(SceneObject root)
        {
            var all = new List<string>();
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var c = root.Transform.GetChild(i);
                all.Add($"{c.Object.Name} {c.LocalPosition} {c.LocalRotation} {c.LocalScale}");
            }
            return all;
        }
        // A new library is made for each expansion, so the second result cannot be the first one's
        // template handed out again.
        var first = Layout(Library(TwoStops).GetTemplate("Level_P").Root);
        var again = Layout(Library(TwoStops).GetTemplate("Level_P").Root);
        Assert.Equal(first, again);
    }

    /// <summary>
    /// Each row holds a plan, the line of the mistake, the object and field, and part of the
    /// message. Lines count from 1 within the plan's text, so a second stop written on the third
    /// line is reported at 3. The path in these rows is 300 long, which puts a stop at 400 beyond
    /// its end. In the row about perfect pairs the number is even, but the last two characters
    /// differ in a colour and neither matches the first two.
    /// </summary>
    public static TheoryData<string, int, string, string> Mistakes => new()
    {
        { """{ "plan": { "path": [[0,0],[0,-300]], "stops": [{ "at": 0, "stage": "FINAL", "characters": ["M RED BLUE TEAL", "F RED BLUE WHITE"] }] } }""", 1, "Stop1 characters[0]", "unknown colour \"TEAL\"" },
        { """
          { "plan": { "path": [[0,0],[0,-300]], "stops": [
            { "at": 0, "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] },
            { "at": 400, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] } ] } }
          """, 3, "Stop2 at", "beyond the path's end" },
        { """
          { "plan": { "path": [[0,0],[0,-300]], "stops": [
            { "at": 0, "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] },
            { "at": 30, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] } ] } }
          """, 3, "Stop2 at", "two stops too close for the rig to brake" },
        { """
          { "plan": { "path": [[0,0],[0,-300]], "stops": [
            { "at": 0, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] },
            { "at": 150, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] } ] } }
          """, 2, "Stop1 stage", "a FINAL stage ends the level" },
        { """{ "plan": { "path": [[0,0],[0,-300]], "stops": [{ "at": 0, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE", "F RED BLUE GREEN", "M PINK BLUE GREEN"] }] } }""", 1, "Stop1 characters", "cannot all be tied in perfect pairs" },
        { """{ "plan": { "path": [[0,0],[0,-300]], "stops": [{ "at": 0, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE", "F RED BLUE WHITE"] }] } }""", 1, "Stop1 characters", "their number is even" },
        { """{ "plan": { "world": "moon", "path": [[0,0],[0,-300]], "stops": [{ "at": 0, "stage": "FINAL", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE"] }] } }""", 1, "world", "expected one of \"meadow\", \"autumn\", \"beach\", \"snow\"" },
        { """{ "plan": { "path": [[0,0],[0,-300]], "stops": [{ "at": 0, "stage": "FINAL", "formation": "row", "characters": ["M RED BLUE WHITE", "F RED BLUE WHITE", "M RED RED WHITE", "F RED RED WHITE", "M RED PINK WHITE", "F RED PINK WHITE", "M PINK BLUE WHITE", "F PINK BLUE WHITE"], "obstacles": [[-16, 0]] }] } }""", 1, "Stop1 formation", "too wide or deep to frame" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_plan_mistake_names_the_file_line_field_and_what_is_allowed(string plan, int line, string where, string message)
    {
        var lib = Library(plan);
        var error = Assert.Throws<ContentError>(() => lib.GetTemplate("Level_P"));
        // Other problems may be reported alongside, but exactly one must carry the expected
        // message.
        var problem = Assert.Single(error.Problems, p => p.ToString().Contains(message));
        Assert.Equal("levels/Level_P.json", problem.File);
        Assert.Equal(line, problem.Line);
        // A mistake in the plan itself, such as an unknown world, has no object path; trimming
        // then leaves the field name alone.
        Assert.Equal(where, $"{problem.ObjectPath} {problem.Field}".Trim());
    }
}
