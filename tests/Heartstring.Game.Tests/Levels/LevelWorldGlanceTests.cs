using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

public class LevelWorldGlanceTests
{
    [Fact]
    public void The_world_of_every_shipped_level_is_read_without_building_it_and_matches_the_built_level()
    {
        // The map asks every level's world as it opens; early in the first level most are not built.
        var library = GameContent.Open(ContentPaths.Find());
        library.LazyLevels = true;
        library.AddDocument("Probe", """{ "root": { "components": { "PrefabLevelsProvider": { "levels": "@levels" } } } }""");
        var provider = library.GetTemplate("Probe").Root.GetComponent<PrefabLevelsProvider>()!;
        var read = Enumerable.Range(0, provider.LevelsCount).Select(provider.WorldOf).ToList();
        Assert.All(provider.levels, t => Assert.False(t.IsBuilt, $"{t.Name} was built to tell its world"));
        Assert.Contains(read, w => w != read[0]);
        Assert.Equal(read, provider.levels.Select(t => t.Root.GetComponent<LevelRoot>()!.World));
    }

    [Theory]
    [InlineData("// a comment, as levels have\n{ \"plan\": { \"world\": \"meadow\", \"path\": [], } }", "meadow")]
    [InlineData("""{ "plan": { "path": [] } }""", "meadow")] // a plan's world by default
    [InlineData("""{ "plan": { "world": "nowhere" } }""", null)] // its build reports it
    [InlineData("""{ "plan": { "world": 3 } }""", null)]
    [InlineData("""{ "plan": [] }""", null)]
    [InlineData("""{ "plan": { "world": "meadow" }, "x": 1 }""", null)]
    [InlineData("""{ "root": { "name": "L" } }""", null)] // written out: built to be read
    [InlineData("""[]""", null)]
    [InlineData("""{ "plan": """, null)]
    public void A_plan_names_its_world_only_when_its_build_would_take_it(string json, string? world) =>
        Assert.Equal(world, LevelPlanExpander.WorldOf(json));
}
