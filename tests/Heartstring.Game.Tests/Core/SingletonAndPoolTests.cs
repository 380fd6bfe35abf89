namespace Heartstring.Game.Tests.Core;

public sealed class Bow : Singleton<Bow> { }

public sealed class Registry : MonoSingletons<Registry> { }

public class SingletonAndPoolTests
{
    [Fact]
    public void A_lazy_singleton_is_found_cached_forgotten_when_destroyed_and_logs_every_miss()
    {
        using var w = GameWorld.InMemory();
        Assert.Null(Bow.Instance);
        Assert.Null(Bow.Instance);
        Assert.Equal(2, w.Lines.Count(l => l.Value == "Can't find Heartstring.Game.Tests.Core.Bow!"));

        var inactive = w.Add<Bow>("inactive");
        inactive.Object.SetActive(false);
        var bow = w.Add<Bow>("bow");
        Assert.Same(bow, Bow.Instance);
        var other = w.Add<Bow>("other");
        Assert.Same(bow, Bow.Instance);

        bow.Object.Destroy();
        w.Steps(1);
        Assert.Same(other, Bow.Instance);
    }

    [Fact]
    public void A_registering_singleton_keeps_the_first_and_says_when_there_is_none()
    {
        using var w = GameWorld.InMemory();
        Assert.Null(Registry.Instance);
        Assert.Contains(w.Lines, l => l.Value == "Heartstring.Game.Tests.Core.Registry MonoSingletons is null");

        var first = w.Add<Registry>("first");
        w.Add<Registry>("second");
        Assert.Same(first, Registry.Instance);

        first.Object.Destroy();
        w.Steps(1);
        Assert.Null(Registry.Instance);
        var third = w.Add<Registry>("third");
        Assert.Same(third, Registry.Instance);
    }

    [Fact]
    public void A_pool_hands_back_the_last_stored_first_and_makes_new_ones_with_their_set_up()
    {
        int made = 0;
        var inits = new List<string>();
        var resets = new List<string>();
        var pool = new Pool<string>(4, () => $"new{++made}", s => resets.Add(s), s => inits.Add(s));
        Assert.Equal(0, pool.GetSize());

        pool.Store("A");
        pool.Store("B");
        Assert.Equal(new[] { "A", "B" }, resets);
        Assert.Equal(2, pool.GetSize());
        Assert.Equal("B", pool.Create());
        Assert.Equal("A", pool.Create());
        Assert.Empty(inits);
        Assert.Equal("new1", pool.Create());
        Assert.Equal(new[] { "new1" }, inits);

        int emptyInits = 0;
        var bare = new Pool<object>(0, null, null, _ => emptyInits++);
        Assert.Null(bare.Create());
        Assert.Equal(1, emptyInits);
    }
}
