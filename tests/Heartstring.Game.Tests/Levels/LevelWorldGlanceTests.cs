using Heartstring.Engine;
using Heartstring.Engine.Content;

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

    public static TheoryData<JNode, string?> Documents() => new()
    {
        { Plan(("world", JNode.Str("meadow", 1)), ("path", JNode.Arr(1, []))), "meadow" },
        { Plan(("path", JNode.Arr(1, []))), new LevelPlan().World }, // a plan's world by default
        { Plan(("world", JNode.Str("nowhere", 1))), null }, // its build reports it
        { Plan(("world", JNode.Num(3, 1))), null },
        { JNode.Obj(1, ("plan", JNode.Arr(1, []))), null },
        { JNode.Obj(1, ("root", JNode.Obj(1, ("name", JNode.Str("L", 1))))), null }, // written out: built to be read
        { JNode.Arr(1, []), null },
    };

    private static JNode Plan(params (string, JNode)[] members) => JNode.Obj(1, ("plan", JNode.Obj(1, members)));

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_plan_names_its_world_only_when_its_build_would_take_it(JNode document, string? world) =>
        Assert.Equal(world, LevelPlanExpander.WorldOf(document));
}
