/*
 * Measures that joining, leaving and posting allocate no memory once the aggregator has run one
 * warm-up round. The count covers the current thread alone, and the class gives itself a hub of
 * its own before and after the test. Sharing a collection keeps it from running in parallel with
 * that collection's other tests.
 */
using GameEvents;
using Heartstring.Engine.Tests;

namespace Heartstring.Game.Tests.Core;

[Collection(AllocationMeasurements.Name)]
public sealed class EventAggregatorAllocationTests : IDisposable
{
    public EventAggregatorAllocationTests() => EventAggregator.UseOwnHubInThisFlow();
    public void Dispose() => EventAggregator.UseOwnHubInThisFlow();

    [Fact]
    public void Joining_leaving_and_posting_with_delegates_made_once_allocate_nothing_once_warm()
    {
        int calls = 0;
        var record = new StartBowReload();
        // The delegates are made ahead of the count, since making one inside a round could itself
        // allocate.
        var stays = new Action<object, StartBowReload>[3];
        for (int i = 0; i < stays.Length; i++) stays[i] = (_, _) => calls++;
        Action<object, StartBowReload> pair = (_, _) => calls++;
        Action<object, StartBowReload> nested = (_, _) => { };
        bool nestedPost = false;
        // A handler that, inside a post, lets a pair leave and join again and posts once more.
        Action<object, StartBowReload> busy = (s, e) =>
        {
            // busy is on the very list it posts to, so without this flag its nested post would
            // call it again without end.
            if (nestedPost) return;
            nestedPost = true;
            EventAggregator.UnSubscribe(pair);
            EventAggregator.Subscribe(nested);
            EventAggregator.Post(s, e);
            EventAggregator.UnSubscribe(nested);
            EventAggregator.Subscribe(pair);
            nestedPost = false;
        };
        foreach (var h in stays) EventAggregator.Subscribe(h);
        EventAggregator.Subscribe(busy);

        void Round()
        {
            for (int i = 0; i < 8; i++) EventAggregator.Subscribe(pair); // pairs made ahead join
            EventAggregator.Post(this, record);
            for (int i = 0; i < 8; i++) EventAggregator.UnSubscribe(pair); // and leave after their kiss
            // No pair is joined in the first round's second post, so busy's leave does nothing and
            // its join adds one. Later rounds start and end with that one pair, so the list does
            // not keep growing.
            EventAggregator.Post(this, record);
        }

        Round();
        long before;
        using (QuietCount.Begin())
        {
            // Holds the starting count first and the difference after the rounds.
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Round();
            before = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, before);
        Assert.True(calls > 0);
    }
}
