/*
 * Checks how couples are shared out and returned, first by their observable state and then by the
 * bytes they allocate. CoupleSpares.Take hands out a Couple with one hold on it, Hold adds
 * another, and LetGo removes one until the couple goes back to the spares. A couple built with its
 * constructor has no spares to return to. The allocation class shares a test collection with other
 * measurements and counts bytes on the current thread after a warm-up.
 */
using Heartstring.Engine;
using Heartstring.Engine.Tests;
using Heartstring.Game.Tests;

public sealed class CoupleTests : IDisposable
{
    private readonly GameWorld _world = GameWorld.InMemory(seed: 5);

    public void Dispose() => _world.Dispose();

    private Arrow NewArrow(string name) => _world.Runner.Create(name).AddComponent<Arrow>();

    /// <summary>
    /// Take counts as one hold and the two Hold calls make three, so the third LetGo returns the
    /// couple. The fourth must not return it again, or Waiting would rise by two and one couple
    /// could serve two pairs.
    /// </summary>
    [Fact]
    public void A_couple_goes_back_only_when_every_step_that_held_it_has_let_go()
    {
        var spares = new CoupleSpares();
        Assert.Equal(CoupleSpares.Reserve, spares.Waiting);
        Arrow a = NewArrow("A"), b = NewArrow("B"), c = NewArrow("C"), d = NewArrow("D");
        var first = spares.Take(a, b);
        first.Hold();
        first.Hold();
        first.Result = MatchResult.BAD;
        first.LetGo(); // the pairing step
        first.LetGo(); // one arrow's choreography
        var second = spares.Take(c, d);
        Assert.NotSame(first, second); // the other arrow still holds the first
        Assert.Same(a, first.First);
        Assert.Equal(MatchResult.BAD, first.Result);

        int waiting = spares.Waiting;
        first.LetGo();
        first.LetGo(); // once more changes nothing: it is back already
        Assert.Equal(waiting + 1, spares.Waiting);
        var third = spares.Take(d, c);
        Assert.Same(first, third);
        Assert.Equal((d, c, default(MatchResult)), (third.First, third.Second, third.Result)); // as a new couple starts
        Assert.Equal(waiting, spares.Waiting);
    }

    [Fact]
    public void A_couple_made_on_its_own_is_never_taken_back()
    {
        Arrow a = NewArrow("A"), b = NewArrow("B");
        var couple = new Couple(a, b) { Result = MatchResult.GOOD };
        couple.LetGo();
        couple.LetGo();
        Assert.Same(a, couple.First);
        Assert.Same(b, couple.Second);
        Assert.Equal(MatchResult.GOOD, couple.Result);
    }
}

[Collection(AllocationMeasurements.Name)]
public sealed class CoupleAllocationTests : IDisposable
{
    private readonly GameWorld _world = GameWorld.InMemory(seed: 5);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Taking_holding_kissing_and_letting_go_of_couples_allocates_nothing_once_warm()
    {
        var runner = _world.Runner;
        Arrow a = runner.Create("A").AddComponent<Arrow>(), b = runner.Create("B").AddComponent<Arrow>();
        var host = runner.Create("Host").AddComponent<Character>();
        var partner = runner.Create("Partner").Transform;
        var spares = new CoupleSpares();
        // Two pairs overlap: the earlier one's kiss ends while the later one is on its way.
        Couple? earlier = null;
        // Each couple's three holds (Take and two Hold calls) are matched by three LetGo calls,
        // the last made by the following Pair.
        void Pair()
        {
            var couple = spares.Take(a, b);
            couple.Hold();
            couple.Hold();
            couple.LetGo();
            couple.KissDone(a, partner, host);
            couple.KissDone(b, partner, host);
            couple.LetGo();
            earlier?.LetGo();
            earlier = couple;
        }
        Pair();
        // The second warm-up call is needed because the first has no earlier couple to release.
        Pair();
        long allocated;
        using (QuietCount.Begin())
        {
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Pair();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        // Asserted after the difference is taken, so the assertion's own allocations are not
        // counted.
        Assert.Equal(0, allocated);
    }
}
