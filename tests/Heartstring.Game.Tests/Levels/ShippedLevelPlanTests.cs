/*
 * Checks the shipped levels from their templates, without running the game. The characters of each
 * stage must split into perfect pairs, the stages must match the plan in the level's document, and
 * plain props must keep clear of the track. Faults are gathered over the levels and asserted at
 * the end, so one run reports more than the first.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>What every shipped level must hold for the player to win it with perfect pairs alone.</summary>
public class ShippedLevelPlanTests
{
    [Fact]
    public void Every_stage_of_every_shipped_level_ties_entirely_into_perfect_pairs_and_the_last_is_final()
    {
        var library = GameContent.Open(ContentPaths.Find());
        var faults = new List<string>();
        foreach (var name in library.LevelNames)
        {
            var stages = new List<BattleStage>();
            library.GetTemplate(name).Root.GetComponentsInChildren(stages);
            if (stages.Count == 0) { faults.Add($"{name}: no battle stage"); continue; }
            // Exactly one final stage is required. Where it stands in the level is compared only
            // with the plan, in PlannedStages.
            if (stages.Count(s => s.StageType == StageType.FINAL) != 1) faults.Add($"{name}: {stages.Count(s => s.StageType == StageType.FINAL)} final stages");
            foreach (var stage in stages)
            {
                var characters = stage.Enemies.ToList();
                if (!PerfectlyPaired(characters))
                    faults.Add($"{name} {stage.Object.Name}: {string.Join(", ", characters.Select(c => $"{c.Object.Name} {string.Join(" ", c.CharacterColor)}"))} cannot all be tied into perfect pairs");
            }
            faults.AddRange(PlannedStages(library, name, stages));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_prop_of_any_shipped_level_stands_on_the_track()
    {
        var library = GameContent.Open(ContentPaths.Find());
        var faults = new List<string>();
        var shapes = new List<MeshRenderer>();
        var all = new List<Component>();
        foreach (var name in library.LevelNames)
        {
            var root = library.GetTemplate(name).Root;
            var path = root.FindDeep("Path")!.GetComponent<SplinePath>()!.Spline;
            var track = new List<System.Numerics.Vector2>();
            // Samples the track's centre line every 2 units as seen from above; height plays no
            // part in the distances below.
            for (float d = 0; d <= path.Length; d += 2f) { var p = path.PointAt(d); track.Add(new(p.X, p.Z)); }
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                var prop = root.Transform.GetChild(i).Object;
                all.Clear();
                prop.GetComponents(all);
                // Only plain scenery is measured: objects without children whose components are
                // all MeshRenderers. Anything with behaviour, such as a SplinePath, is passed
                // over.
                if (all.Count == 0 || all.Any(c => c is not MeshRenderer) || prop.Transform.ChildCount > 0) continue;
                shapes.Clear();
                prop.GetComponents(shapes);
                foreach (var r in shapes)
                {
                    var c = r.WorldCentre;
                    // Treats the shape as a circle whose radius is half its longer ground side
                    // times the prop's X scale: a 4 by 2 shape at scale 1.5 reaches 3 units.
                    float reach = MathF.Max(r.Size.X, r.Size.Z) * 0.5f * prop.Transform.LossyScale.X;
                    float near = track.Min(t => System.Numerics.Vector2.Distance(t, new(c.X, c.Z))) - reach;
                    // The gap from the nearest track sample to the circle's edge goes below zero
                    // when the circle covers the sample. One fault per prop is enough, hence the
                    // break.
                    if (near < PlanRules.PathHalfWidth) { faults.Add($"{name}: '{prop.Name}' at {prop.Transform.Position} reaches {PlanRules.PathHalfWidth - near:0.0} onto the track"); break; }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    /// <summary>An exhaustive search over the pairings, each pair judged by the characters' own rule.</summary>
    private static bool PerfectlyPaired(List<Character> free)
    {
        if (free.Count == 0) return true;
        // The first character has to be in some pair, so trying each partner for it and recursing
        // on the rest covers every pairing: 3 for four characters, 5 × 3 = 15 for six. With an odd
        // count a lone character is left, the loop does not run and the answer is false.
        var first = free[0];
        for (int i = 1; i < free.Count; i++)
        {
            var partner = free[i];
            // A pair counts when either character calls the match perfect, so both directions must
            // fail before it is skipped.
            if (first.CheckCharacterMatchResult(partner) != MatchResult.PERFECT && partner.CheckCharacterMatchResult(first) != MatchResult.PERFECT) continue;
            var rest = free.Where((_, k) => k != 0 && k != i).ToList();
            if (PerfectlyPaired(rest)) return true;
        }
        return false;
    }

    /// <summary>A plan's stops each became a stage of the kind it names, in order.</summary>
    private static IEnumerable<string> PlannedStages(ContentLibrary library, string name, List<BattleStage> stages)
    {
        var file = Path.Combine(library.Folder!, "levels", name + ".json");
        // A level without a document of its name, or whose document has no plan, has nothing to
        // compare and yields no fault.
        if (!File.Exists(file)) yield break;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("plan", out var plan)) yield break;
        // A stop that names no stage counts as REGULAR.
        var kinds = plan.GetProperty("stops").EnumerateArray()
            .Select(s => s.TryGetProperty("stage", out var k) ? k.GetString() : "REGULAR").ToList();
        // The number between "Stage" and "Battle" is compared as a number, so Stage10Battle
        // follows Stage2Battle, which text order would reverse. If that part is not a number,
        // int.Parse throws and the test fails.
        var built = stages.OrderBy(s => int.Parse(s.Object.Name["Stage".Length..^"Battle".Length])).Select(s => s.StageType.ToString()).ToList();
        if (!kinds.SequenceEqual(built)) yield return $"{name}: the plan names stages {string.Join(" ", kinds)}, the level has {string.Join(" ", built)}";
    }
}
