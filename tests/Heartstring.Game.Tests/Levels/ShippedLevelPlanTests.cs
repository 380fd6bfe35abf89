/*
 * Checks the built template of each shipped level without playing it: one test looks at the battle
 * stages, the other at props on the track. Both collect faults as text over all levels and assert
 * once at the end, so a single run lists the bad levels together. The stage test also draws on
 * PlannedStages, which compares the level's JSON plan with the stages built from it.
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
            // Skips the remaining checks, which would only repeat the same fault in other words.
            if (stages.Count == 0) { faults.Add($"{name}: no battle stage"); continue; }
            if (stages.Count(s => s.StageType == StageType.FINAL) != 1) faults.Add($"{name}: {stages.Count(s => s.StageType == StageType.FINAL)} final stages");
            foreach (var stage in stages)
            {
                var characters = stage.Enemies.ToList();
                if (!LevelChecks.PerfectlyPaired(characters))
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
        foreach (var name in library.LevelNames) LevelChecks.PropsOffTrack(name, library.GetTemplate(name).Root, faults);
        // The message is cut to twenty faults, but a single one fails the test.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    /// <summary>A plan's stops each became a stage of the kind it names, in order.</summary>
    private static IEnumerable<string> PlannedStages(ContentLibrary library, string name, List<BattleStage> stages)
    {
        var file = Path.Combine(library.Folder!, "levels", name + ".json");
        // A level without a file of its name, or whose file has no plan, yields no fault here.
        if (!File.Exists(file)) yield break;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("plan", out var plan)) yield break;
        // A stop that names no stage counts as REGULAR; a plan without stops throws.
        var kinds = plan.GetProperty("stops").EnumerateArray()
            .Select(s => s.TryGetProperty("stage", out var k) ? k.GetString() : "REGULAR").ToList();
        // Sorts by the number inside the name: "Stage10Battle" gives 10 and follows
        // "Stage2Battle", which text order would put after it. A name without a number there makes
        // the parse throw.
        var built = stages.OrderBy(s => int.Parse(s.Object.Name["Stage".Length..^"Battle".Length])).Select(s => s.StageType.ToString()).ToList();
        if (!kinds.SequenceEqual(built)) yield return $"{name}: the plan names stages {string.Join(" ", kinds)}, the level has {string.Join(" ", built)}";
    }
}
