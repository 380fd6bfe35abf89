/*
 * Fixes the rules of the event aggregator: handlers run in the order they joined, inside the Post
 * call, over the list as it stood when that post began. The aggregator is reached through static
 * calls, so the constructor and Dispose each switch to a hub of the test's own, and handlers left
 * joined by one test do not reach the next. Most rules have a small test with a log of calls; the
 * last test compares the aggregator with a plain multicast delegate over a random script.
 */
using GameEvents;

namespace Heartstring.Game.Tests.Core;

public class EventAggregatorTests : IDisposable
{
    public EventAggregatorTests() => EventAggregator.UseOwnHubInThisFlow();
    public void Dispose() => EventAggregator.UseOwnHubInThisFlow();

    private sealed class Listener(List<string> log, string name)
    {
        public void CharacterTightEventHandler(object sender, CharacterTightEvent e) => log.Add(name);
    }

    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_and_one_unsubscription_leaves_one_call()
    {
        var log = new List<string>();
        var a = new Listener(log, "a");
        // Each conversion of the method makes a new delegate, yet UnSubscribe below finds its
        // match, because delegates with the same target and method are equal.
        EventAggregator.Subscribe<CharacterTightEvent>(a.CharacterTightEventHandler);
        EventAggregator.Subscribe<CharacterTightEvent>(a.CharacterTightEventHandler);
        EventAggregator.Post(this, new CharacterTightEvent());
        Assert.Equal(2, log.Count);

        EventAggregator.UnSubscribe<CharacterTightEvent>(a.CharacterTightEventHandler);
        EventAggregator.UnSubscribe<StartBowReload>((_, _) => { }); // absent: nothing happens
        EventAggregator.Post(this, new CharacterTightEvent());
        Assert.Equal(3, log.Count);

        EventAggregator.Post(this, new FracturedObjectShot()); // nobody joined: nothing happens
    }

    [Fact]
    public void A_nested_post_runs_to_completion_before_the_outer_post_goes_on()
    {
        var log = new List<string>();
        object? stageSender = null;
        EventAggregator.Subscribe<CharacterTightEvent>((s, _) =>
        {
            log.Add("stage 1");
            EventAggregator.Post("stage", new AllEnemiesOnCurrentBattleStageDead { RotationDuration = 0.5f });
        });
        EventAggregator.Subscribe<CharacterTightEvent>((_, _) => log.Add("stage 2"));
        EventAggregator.Subscribe<AllEnemiesOnCurrentBattleStageDead>((s, e) => { stageSender = s; log.Add($"player {e.RotationDuration}"); });

        EventAggregator.Post("character", new CharacterTightEvent());
        // Post is a direct call and not a queue: the player hears the inner event while the first
        // stage handler is still running, and the second stage handler comes after.
        Assert.Equal(new[] { "stage 1", "player 0.5", "stage 2" }, log);
        Assert.Equal("stage", stageSender);
    }

    [Fact]
    public void A_post_walks_the_list_as_it_stood_when_it_began()
    {
        var log = new List<string>();
        Action<object, StartBowReload> late = (_, _) => log.Add("late");
        Action<object, StartBowReload> second = (_, _) => log.Add("second");
        EventAggregator.Subscribe<StartBowReload>((_, _) =>
        {
            log.Add("first");
            EventAggregator.UnSubscribe(second);
            EventAggregator.Subscribe(late);
        });
        EventAggregator.Subscribe(second);

        EventAggregator.Post(this, new StartBowReload());
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        // This post begins with the first handler and one "late" on the list. The first handler
        // joins "late" again while it runs, which would show as two calls only in a further post.
        EventAggregator.Post(this, new StartBowReload());
        Assert.Equal("first", log[0]);
        Assert.DoesNotContain("second", log);
        Assert.Contains("late", log);
    }

    [Fact]
    public void Reset_empties_every_list()
    {
        int calls = 0;
        EventAggregator.Subscribe<TwoArrowsShooted>((_, _) => calls++);
        EventAggregator.Subscribe<BattleTriggerEnteredEvent>((_, _) => calls++);
        // Two event types are joined, since one emptied list would not show that Reset reaches the
        // others.
        GameStatics.Reset();
        EventAggregator.Post(this, new TwoArrowsShooted { MatchResult = "Good" });
        EventAggregator.Post(this, new BattleTriggerEnteredEvent());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_flow_with_a_hub_of_its_own_never_hears_another_flows_posts()
    {
        var heard = new List<string>();
        EventAggregator.Subscribe<StartBowReload>((_, _) => heard.Add("here"));
        var other = new Thread(() =>
        {
            EventAggregator.UseOwnHubInThisFlow();
            EventAggregator.Subscribe<StartBowReload>((_, _) => heard.Add("there"));
            EventAggregator.Post(this, new StartBowReload());
        });
        other.Start();
        // Join lets the other thread finish before this one posts, which fixes the order in the
        // log and keeps the two from writing to the list at once.
        other.Join();
        EventAggregator.Post(this, new StartBowReload());
        Assert.Equal(new[] { "there", "here" }, heard);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Joining_leaving_and_nested_posts_during_posts_run_handlers_as_a_multicast_delegate_does(int seed)
    {
        Action<object, StartBowReload>? model = null;
        // The delegate is the yardstick. Its += and -= build a new list, so a running call keeps
        // the old one, and -= takes out the last match: 0,1,0 without 0 is 0,1. A null model
        // stands for an empty list.
        var expected = Script(seed, h => model += h, h => model -= h, () => model?.Invoke(this, new StartBowReload()));
        var heard = Script(seed, EventAggregator.Subscribe, EventAggregator.UnSubscribe, () => EventAggregator.Post(this, new StartBowReload()));
        Assert.True(expected.Count > 200, "the script posts enough to mean something");
        Assert.Equal(expected, heard);
    }

    // Handlers that, each time they run, may join or leave a handler (single or combined) or
    // post again; the same seed makes the same choices as long as the same handlers run.
    private static List<string> Script(int seed, Action<Action<object, StartBowReload>> join,
        Action<Action<object, StartBowReload>> leave, Action post)
    {
        var random = new Random(seed);
        var log = new List<string>();
        int depth = 0;
        var handlers = new Action<object, StartBowReload>[7];
        for (int i = 0; i < 5; i++)
        {
            // The loop variable is shared by all five lambdas, so each needs a copy of its own to
            // log the right number.
            int id = i;
            handlers[i] = (_, _) => { log.Add($"{id}@{depth}"); Act(); };
        }
        // A combined handler leaves only where its parts stand side by side in the same order:
        // taking 0,1 out of 0,2,1 changes nothing. The last one holds handler 2 twice, which tries
        // repeated entries.
        handlers[5] = handlers[0] + handlers[1];
        handlers[6] = handlers[2] + handlers[3] + handlers[2];

        void Act()
        {
            // Of eight draws one joins, two leave and one posts again; the rest do nothing. Each
            // draw is made by a running handler, so a single wrong call shifts all later choices
            // and shows up in the log.
            switch (random.Next(8))
            {
                case 0: join(handlers[random.Next(7)]); break;
                case 1: case 2: leave(handlers[random.Next(7)]); break;
                case 3 when depth < 3: depth++; post(); depth--; break;
            }
        }

        for (int step = 0; step < 400; step++)
        {
            if (random.Next(3) == 0) join(handlers[random.Next(7)]);
            log.Add("post");
            // The outer post runs at depth 1 and Act posts only below 3, so at most three posts
            // are nested.
            depth++; post(); depth--;
        }
        return log;
    }
}
