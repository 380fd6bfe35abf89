using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Levels;

/// <summary>
/// What a level makes while it is played (shot arrows, the poofs of pulled couples, the look
/// targets of cleared stages) goes with it: the built-in player plays ten levels, the shipped
/// ones round and round, and each level, when it loads again, finds the world as it was the
/// first time it loaded. The interface is left out: it keeps its flying coins and stage markers
/// for reuse, as many as the largest burst and the longest level have needed so far.
/// </summary>
public class LevelCleanupTests
{
    private const int FramesPerLevel = 60 * 120;

    [Fact]
    public void Ten_played_levels_leave_the_world_as_the_first_load_found_it()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        GameBoot.BuildMainScene(runner);
        AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true });
        int levels = LevelsController.Instance!.LevelsCount;
        var counts = new List<(int Roots, int WorldObjects)>();
        bool loaded = false;
        LevelsController.Instance.OnLevelLoaded += () => loaded = true;

        for (int frame = 0; frame < 10 * FramesPerLevel && counts.Count < 10; frame++)
        {
            runner.Step(LaunchOptions.HeadlessFrameTime);
            if (!loaded) continue;
            loaded = false;
            // The old level goes at the end of the frame that loaded the new one.
            runner.Step(LaunchOptions.HeadlessFrameTime);
            counts.Add(Count(runner.Scenes[0]));
        }

        Assert.True(counts.Count == 10, $"only {counts.Count} level loads within the frame cap");
        for (int load = levels; load < counts.Count; load++)
            Assert.True(counts[load] == counts[load - levels],
                $"load {load + 1} (level {load % levels + 1}) found {counts[load]} (roots, objects outside the interface) in the main scene; its first load found {counts[load - levels]}");
    }

    [Fact]
    public void A_level_being_replaced_knocks_into_nothing_of_the_new_one()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Physics.Gravity = Vector3.Zero;
        var provider = world.Add<PrefabLevelsProvider>("Levels");
        provider.levels.Add(LevelWith("Old", kinematic: true));
        provider.levels.Add(LevelWith("New", kinematic: false));
        provider.LoadLevel(0);
        world.Steps(2);

        // A load comes from a button, before the physics of its frame, as the win screen's does.
        provider.LoadLevel(1);
        world.Steps(5);

        var box = runner.FindFirst<Bumps>()!;
        Assert.Equal("New", box.Object.Transform.Parent!.Object.Name);
        Assert.Equal(0, box.Count);
    }

    [Fact]
    public void Every_load_gets_a_fresh_copy_of_the_template_the_list_holds_then()
    {
        // The level after the one loaded is copied ahead; a load of any other, or of a level
        // whose template was replaced since, must not be handed that copy.
        using var world = GameWorld.InMemory();
        var provider = world.Add<PrefabLevelsProvider>("Levels");
        foreach (var name in new[] { "A", "B", "C" }) provider.levels.Add(new Template(name, new SceneObject(name)));
        var copies = new List<SceneObject>();
        string Load(int index)
        {
            provider.LoadLevel(index);
            world.Steps(3);
            copies.Add(provider.currentLevel!);
            return provider.currentLevel!.Name;
        }

        Assert.Equal("A", Load(0));
        Assert.Equal("B", Load(1));
        Assert.Equal("A", Load(0));
        provider.levels[1] = new Template("B2", new SceneObject("B2"));
        Assert.Equal("B2", Load(1));
        Assert.Equal("C", Load(2));
        Assert.Equal("A", Load(0)); // after the last comes the first
        provider.Reload();
        world.Steps(3);
        copies.Add(provider.currentLevel!);

        Assert.Equal("A", provider.currentLevel!.Name);
        Assert.Equal(copies.Count, copies.Distinct().Count());
        Assert.DoesNotContain(copies, c => provider.levels.Any(t => ReferenceEquals(t.Root, c)));
        Assert.Single(world.Runner.Scenes[0].Roots, r => r.GetComponent<PrefabLevelsProvider>() == null);
    }

    // A level holding one box at the origin, where the other level holds its own.
    private static Template LevelWith(string name, bool kinematic)
    {
        var root = new SceneObject(name);
        root.AddComponent<LevelRoot>();
        var box = new SceneObject("Box");
        box.SetParent(root, keepWorld: false);
        var body = box.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        box.AddComponent<BoxCollider>().Size = new Vector3(2f);
        if (!kinematic) box.AddComponent<Bumps>();
        return new Template(name, root);
    }

    private sealed class Bumps : Component
    {
        public int Count;
        protected override void OnCollision(Contact contact) => Count++;
    }

    private static (int Roots, int WorldObjects) Count(Scene scene)
    {
        int objects = 0;
        foreach (var root in scene.Roots) objects += CountWorld(root.Transform);
        return (scene.Roots.Count, objects);
    }

    private static int CountWorld(Transform t)
    {
        if (t.Object.GetComponent<Overlay>() != null) return 0;
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountWorld(t.GetChild(i));
        return n;
    }
}
