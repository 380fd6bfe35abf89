/*
 * Checks the registry each runner keeps in Instances, which holds one component per exact type and
 * state objects made on first request. The last test checks that Runner.Current belongs to the
 * flow that made the runner.
 */
namespace Heartstring.Engine.Tests.Core;

public class InstanceRegistryTests
{
    private sealed class Counter : Component { }
    private sealed class OtherCounter : Component { }

    [Fact]
    public void The_first_live_one_wins_by_exact_type_and_a_destroyed_one_frees_its_place()
    {
        using var r = TestWorld.New();
        var first = r.Create("first").AddComponent<Counter>();
        var second = r.Create("second").AddComponent<Counter>();
        // Adding a component does not register it; Register must be called.
        Assert.Null(r.Instances.Get<Counter>());

        Assert.True(r.Instances.Register(first));
        Assert.False(r.Instances.Register(second));
        Assert.Same(first, r.Instances.Get<Counter>());
        Assert.Null(r.Instances.Get<OtherCounter>());
        Assert.Null(r.Instances.Get<Component>()); // no base types

        first.Object.Destroy();
        r.Step(1 / 60f);
        // The place is free only after the Step that carries out the destruction, and the refused
        // second component does not move up by itself.
        Assert.Null(r.Instances.Get<Counter>());
        Assert.True(r.Instances.Register(second));
        Assert.Same(second, r.Instances.Get<Counter>());
    }

    [Fact]
    public void Each_world_keeps_its_own_and_state_is_made_once_on_first_use()
    {
        using var a = TestWorld.New();
        using var b = TestWorld.New();
        a.Instances.Register(a.Create("a").AddComponent<Counter>());
        Assert.Null(b.Instances.Get<Counter>());

        int made = 0;
        var list = a.Instances.GetOrAdd(() => { made++; return new List<int> { 1 }; });
        // This factory must not run: the list from the first call comes back and made stays at 1.
        Assert.Same(list, a.Instances.GetOrAdd(() => { made++; return new List<int>(); }));
        Assert.NotSame(list, b.Instances.GetOrAdd(() => new List<int>()));
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_runner_made_in_another_flow_is_current_there_and_not_here()
    {
        using var mine = TestWorld.New();
        Runner? theirs = null, seenThere = null;
        var other = new Thread(() =>
        {
            theirs = TestWorld.New();
            seenThere = Runner.Current;
            theirs.Dispose();
        });
        other.Start();
        // Joining first makes both values ready to read. The asserts stay on the test's thread,
        // since an exception on the other one would end the process.
        other.Join();
        Assert.Same(theirs, seenThere);
        Assert.Same(mine, Runner.Current);
    }
}
