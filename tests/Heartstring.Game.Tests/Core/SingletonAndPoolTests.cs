namespace Heartstring.Game.Tests.Core;

public sealed class LazyOne : Singleton<LazyOne> { }

public sealed class SelfRegistering : MonoSingletons<SelfRegistering> { }

public sealed class OnePerWorld : Heartstring.Engine.SelfRegistered<OnePerWorld>
{
    protected override void OnCreate() => Register();
}

public class SingletonAndPoolTests
{
    [Fact]
    public void A_lazy_singleton_is_found_cached_forgotten_when_destroyed_and_logs_every_miss()
    {
        using var w = GameWorld.InMemory();
        Assert.Null(LazyOne.Instance);
        Assert.Null(LazyOne.Instance);
        Assert.Equal(2, w.Lines.Count(l => l.Value == "Can't find Heartstring.Game.Tests.Core.LazyOne!"));

        var inactive = w.Add<LazyOne>("inactive");
        inactive.Object.SetActive(false);
        var bow = w.Add<LazyOne>("bow");
        // The inactive object was added first, but the lookup passes over it.
        Assert.Same(bow, LazyOne.Instance);
        var other = w.Add<LazyOne>("other");
        Assert.Same(bow, LazyOne.Instance);

        bow.Object.Destroy();
        w.Steps(1);
        Assert.Same(other, LazyOne.Instance);
    }

    [Fact]
    public void A_registering_singleton_keeps_the_first_and_says_when_there_is_none()
    {
        using var w = GameWorld.InMemory();
        Assert.Null(SelfRegistering.Instance);
        Assert.Contains(w.Lines, l => l.Value == "Heartstring.Game.Tests.Core.SelfRegistering MonoSingletons is null");

        var first = w.Add<SelfRegistering>("first");
        w.Add<SelfRegistering>("second");
        Assert.Same(first, SelfRegistering.Instance);

        first.Object.Destroy();
        w.Steps(1);
        // The second object still exists but does not move up, as there is no search; the place
        // stays empty until another one is added.
        Assert.Null(SelfRegistering.Instance);
        var third = w.Add<SelfRegistering>("third");
        Assert.Same(third, SelfRegistering.Instance);
    }

    [Fact]
    public void Read_through_a_runner_each_kind_finds_that_worlds_one_whichever_world_runs_now()
    {
        using var mine = GameWorld.InMemory();
        var lazy = mine.Add<LazyOne>("lazy");
        var registering = mine.Add<SelfRegistering>("registering");
        var first = mine.Add<OnePerWorld>("first");
        mine.Add<OnePerWorld>("second");
        using var other = GameWorld.InMemory(); // the world this flow runs from here on
        Assert.Null(OnePerWorld.Instance);
        Assert.Same(lazy, LazyOne.In(mine.Runner));
        Assert.Same(registering, SelfRegistering.In(mine.Runner));
        Assert.Same(first, OnePerWorld.In(mine.Runner));
        Assert.Null(LazyOne.In(other.Runner));
        Assert.Contains(other.Lines, l => l.Value == "Can't find Heartstring.Game.Tests.Core.LazyOne!");
    }

    [Fact]
    public void A_pool_hands_back_the_last_stored_first_and_makes_new_ones_with_their_set_up()
    {
        int made = 0;
        var inits = new List<string>();
        var resets = new List<string>();
        // The arguments are a size, a maker, a call on storing and a call on making. GetSize below
        // counts the stored items, so it starts at 0 and not at 4.
        var pool = new Pool<string>(4, () => $"new{++made}", s => resets.Add(s), s => inits.Add(s));
        Assert.Equal(0, pool.GetSize());

        pool.Store("A");
        pool.Store("B");
        Assert.Equal(new[] { "A", "B" }, resets);
        Assert.Equal(2, pool.GetSize());
        Assert.Equal("B", pool.Create());
        Assert.Equal("A", pool.Create());
        // Items taken back from the store do not go through the set-up again.
        Assert.Empty(inits);
        Assert.Equal("new1", pool.Create());
        Assert.Equal(new[] { "new1" }, inits);

        int emptyInits = 0;
        var bare = new Pool<object>(0, null, null, _ => emptyInits++);
        // With no maker and nothing stored, Create returns null and still calls the set-up, which
        // must therefore accept null.
        Assert.Null(bare.Create());
        Assert.Equal(1, emptyInits);
    }
}
