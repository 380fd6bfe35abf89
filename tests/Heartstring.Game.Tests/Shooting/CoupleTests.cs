/*
 * Checks when a couple lent out by `CoupleSpares` comes back to the reserve: after the routines
 * passed to `Track` have ended and the delegates from `KissDone` have been called. The tests
 * advance an in-memory world frame by frame and read `Waiting` to see whether a couple is still
 * out. A second class repeats the same cycle with overlapping pairs and expects no allocation once
 * warm. xunit builds a new instance, and so a new world, for each test and disposes it afterwards.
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
    /// Stays suspended for the given number of frames, so the argument decides which of two tracked
    /// routines ends first.
    /// </summary>
    private static async Routine Steps(int frames)
    {
        for (int i = 0; i < frames; i++) await Wait.NextFrame;
    }

    [Fact]
    public void A_couple_goes_back_only_once_every_routine_of_its_choreography_has_ended_and_its_kiss_is_done()
    {
        var spares = new CoupleSpares();
        Assert.Equal(CoupleSpares.Reserve, spares.Waiting);
        Arrow a = NewArrow("A"), b = NewArrow("B"), c = NewArrow("C"), d = NewArrow("D");
        var first = spares.Take(a, b);
        first.Result = MatchResult.BAD;
        first.Track(a.StartRoutine(Steps(1)), b.StartRoutine(Steps(3)));
        var partner = _world.Runner.Create("Partner").Transform;
        // The returned delegate stands for the end of the slide; the couple stays out until the
        // test calls it, however many frames pass.
        var kiss = first.KissDone(a, partner, _world.Runner.Create("Host").AddComponent<Character>());
        _world.Steps(2); // one routine has ended
        var second = spares.Take(c, d);
        Assert.NotSame(first, second); // the other routine still runs
        Assert.Same(a, first.First);
        Assert.Equal(MatchResult.BAD, first.Result);

        // Read with both `first` and `second` out, so the return of `first` raises it by exactly
        // one, and taking it again as `third` brings it back.
        int waiting = spares.Waiting;
        _world.Steps(3);
        Assert.Equal(waiting, spares.Waiting); // the kiss is still sliding in
        kiss();
        Assert.Equal(waiting + 1, spares.Waiting);
        var third = spares.Take(d, c);
        Assert.Same(first, third);
        Assert.Equal((d, c, default(MatchResult)), (third.First, third.Second, third.Result)); // as a new couple starts
        Assert.Equal(waiting, spares.Waiting);
    }

    [Fact]
    public void A_routine_cut_short_frees_its_part_of_the_couple_and_a_couple_made_on_its_own_is_never_taken()
    {
        var spares = new CoupleSpares();
        Arrow a = NewArrow("A"), b = NewArrow("B");
        var couple = spares.Take(a, b);
        // One real routine and one `default`: the empty slot must not hold the couple back.
        couple.Track(a.StartRoutine(Steps(100)), default);
        Assert.Equal(CoupleSpares.Reserve - 1, spares.Waiting);
        // The routine has nearly 100 frames left, so a full reserve one frame later can only come
        // from its arrow being destroyed.
        a.Object.Destroy();
        _world.Steps(1);
        Assert.Equal(CoupleSpares.Reserve, spares.Waiting);

        var own = new Couple(a, b) { Result = MatchResult.GOOD };
        // One more take than the reserve holds, so it is emptied completely; `own` would turn up
        // here if it had ever entered.
        for (int i = 0; i < CoupleSpares.Reserve + 1; i++) Assert.NotSame(own, spares.Take(a, b));
        Assert.Same(a, own.First);
        Assert.Equal(MatchResult.GOOD, own.Result);
    }
}

[Collection(AllocationMeasurements.Name)]
public sealed class CoupleAllocationTests : IDisposable
{
    private readonly GameWorld _world = GameWorld.InMemory(seed: 5);

    public void Dispose() => _world.Dispose();

    private static async Routine Steps(int frames)
    {
        for (int i = 0; i < frames; i++) await Wait.NextFrame;
    }

    [Fact]
    public void Taking_couples_and_running_their_choreography_allocates_nothing_once_warm()
    {
        var runner = _world.Runner;
        Arrow a = runner.Create("A").AddComponent<Arrow>(), b = runner.Create("B").AddComponent<Arrow>();
        var host = runner.Create("Host").AddComponent<Character>();
        // A partner gone by the time its slide ends: the kiss is done and nothing more happens.
        var partner = runner.Create("Partner").Transform;
        partner.Object.Destroy();
        _world.Steps(1);
        var spares = new CoupleSpares();
        // Pairs overlap: an earlier one's routines end while the later one is on its way.
        void Pair()
        {
            var couple = spares.Take(a, b);
            couple.Track(a.StartRoutine(Steps(2)), b.StartRoutine(Steps(3)));
            var first = couple.KissDone(a, partner, host);
            var second = couple.KissDone(b, partner, host);
            _world.Steps(1);
            first();
            second();
        }
        // Eight rounds are enough for the first couples to come back and be taken again, since the
        // longest routine lasts three frames and each round steps one.
        for (int i = 0; i < 8; i++) Pair();
        long allocated;
        using (QuietCount.Begin())
        {
            // The counter covers this thread alone; `allocated` first holds the starting value and
            // then the difference, and the assertion runs after the second reading so that its own
            // cost stays out.
            allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Pair();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
        Assert.Equal(0, allocated);
    }
}
