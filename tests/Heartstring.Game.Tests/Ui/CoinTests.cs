/*
 * Exercises the coin counter in full game worlds: bursts from SetPos, single flying coins, bulk
 * adds and coins that move through the 3D world. Most tests let the game reach play, record the
 * saved total, trigger coins and step the clock. Two counts matter throughout: SavedCoins is the
 * lasting total, while CoinsOnlevel restarts with the level and grows only for coins that truly
 * arrive, so comparing them tells an arrival from a timeout.
 */
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class CoinTests
{
    // A point of the first level's stage, in front of the ride's camera.
    private static Vector3 Couple(UiWorld w)
    {
        var camera = Camera.MainOf(w.Runner)!;
        return camera.Transform.Position + camera.Transform.Forward * 60f;
    }

    [Fact]
    public void A_burst_releases_its_first_coin_after_0_3_s_and_one_every_0_08_s_and_each_arrival_counts_once()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        int total = w.SavedCoins;
        int pulses = 0;
        // Counts arrivals through the event, separately from the totals, so a coin credited twice
        // or without its pulse shows up.
        LevelsController.Instance!.OnCoinAdd += () => pulses++;
        w.Coins.SetPos(Couple(w), 6, CoinsForm.CoinOffset);

        // Frame by frame, the time each coin showed up: one not flying the frame before, or one
        // further from the counter than it was (an arrived coin comes back at once for a later one).
        var released = new List<float>();
        var seen = new HashSet<Coin>();
        // Distances of the previous frame only. The map is replaced every frame, so a coin that
        // was idle for a frame counts as new when it returns.
        var away = new Dictionary<Coin, float>();
        var target = w.Coins.Target!.Transform.Position;
        float start = w.Runner.Clock.Time;
        for (int i = 0; i < 90 && released.Count < 6; i++)
        {
            w.Steps(1);
            var now = new Dictionary<Coin, float>();
            foreach (var c in w.LiveCoins())
            {
                now[c] = Vector3.Distance(c.Transform.Position, target);
                // A flying coin closes in on the counter, so a distance that grows by more than 1
                // means it was sent out again.
                if (!away.TryGetValue(c, out var before) || now[c] > before + 1f) { released.Add(w.Runner.Clock.Time - start); seen.Add(c); }
            }
            away = now;
        }
        Assert.Equal(6, released.Count);
        // A release is noticed only after the step in which it happens, so it may look up to one
        // frame late. The sixth coin is due at 0.3 + 5 x 0.08 = 0.7 s.
        Assert.InRange(released[0], 0.3f - 0.001f, 0.3f + GameWorld.Frame + 0.001f);
        Assert.InRange(released[5], 0.7f - 0.001f, 0.7f + GameWorld.Frame + 0.001f);

        w.StepUntil(() => w.SavedCoins == total + 6 && w.LiveCoins().Count == 0, "all six coins counted");
        Assert.Equal(6, pulses);
        Assert.Equal(6, w.Coins.CoinsOnlevel);
        Assert.Equal((total + 6).ToString(), w.Coins.coinsCount!.Text);
        // Longer than the one second a coin may fly, so a late second count would show.
        w.Seconds(1.5f);
        Assert.Equal(total + 6, w.SavedCoins);
        // Every coin is back in the pool, which the counter filled when the game started.
        Assert.Equal(CoinsForm.ReserveCoins, w.Coins.MadeCoins);
        Assert.Equal(w.Coins.MadeCoins, w.Coins.IdleCoins);

        // The next burst reuses them, starting as the template does.
        w.Coins.SetPos(Couple(w), 2, CoinsForm.CoinOffset);
        // Releases fall at 0.3 s and 0.38 s, so at 0.35 s just one coin is out, and it has flown
        // too briefly to have reached 0.9 of full scale.
        w.Seconds(0.35f);
        var again = Assert.Single(w.LiveCoins());
        Assert.Contains(again, seen);
        Assert.True(again.Transform.LocalScale.X < 0.9f);
        w.StepUntil(() => w.SavedCoins == total + 8, "the second burst counted");
    }

    /// <summary>
    /// A coin from the bottom of the screen, where couples low in the view burst, reaches the
    /// counter within its second in every window shape: 250 screen pixels from it counts as
    /// arrived, and the flight takes a quarter of a second at least, so it is seen to fly
    /// (four fifths at most, so none is still flying when the win screen counts them).
    /// </summary>
    [Theory]
    [InlineData(450, 800)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    [InlineData(180, 240)]
    public void A_coin_from_a_bottom_corner_or_the_bottom_edge_arrives_after_a_short_flight(int width, int height)
    {
        using var w = UiWorld.Shipped();
        // Set before play begins; the counter's position is read afterwards, when it belongs to
        // this window shape.
        w.Runner.Interface.ScreenSize = new Vector2(width, height);
        w.UntilPlaying();
        var target = w.Coins.Target!.Transform.Position;
        var times = new List<string>();
        bool allFit = true;
        foreach (var from in new[] { new Vector2(0, 0), new Vector2(width / 2f, 0), new Vector2(width, 0) })
        {
            int arrivedBefore = w.Coins.CoinsOnlevel;
            // Made straight from the template and not through SetPos, so the flight starts at
            // exactly this point and with no release delay.
            var coin = w.Runner.Instantiate(GameContent.Library.GetTemplate("FlyingCoin"), w.Coins.Object).GetComponent<Coin>()!;
            coin.Transform.Position = new Vector3(from, 0f);
            coin.Move(w.Coins.Target!);
            float start = w.Runner.Clock.Time;
            w.StepUntil(() => coin.Counted, "the coin counted", 120);
            float flight = w.Runner.Clock.Time - start;
            // A coin that runs out of time is counted too, but does not raise CoinsOnlevel, so
            // Counted alone would not prove an arrival.
            bool arrived = w.Coins.CoinsOnlevel == arrivedBefore + 1;
            float away = Vector2.Distance(from, new Vector2(target.X, target.Y));
            // In the smallest windows the counter's 250 pixels reach the bottom: such a coin has arrived as it sets off.
            bool fits = away < Coin.ArrivalDistance ? flight <= 2 * GameWorld.Frame : flight >= 0.25f && flight <= 0.8f;
            // Failures are gathered instead of asserted at once, so the message shows all three
            // starting points.
            allFit &= arrived && fits;
            times.Add($"from {from}: {(arrived ? "arrived" : "timed out")} after {flight:0.00} s ({away:0} px)");
        }
        Assert.True(allFit, $"at {width} x {height}, counter at {target}: " + string.Join("; ", times));
    }

    /// <summary>A couple out of view (far to a side, or behind the camera) bursts from the screen's edge, so its coins arrive too.</summary>
    [Theory]
    [InlineData(400f, 0f, 60f)]
    [InlineData(0f, 0f, -30f)]
    [InlineData(-2f, -1f, 0.05f)]
    public void Coins_from_a_couple_out_of_view_start_on_the_screen_and_arrive(float right, float up, float ahead)
    {
        using var w = UiWorld.Shipped();
        w.Runner.Interface.ScreenSize = new Vector2(450, 800);
        w.UntilPlaying();
        var camera = Camera.MainOf(w.Runner)!.Transform;
        int before = w.Coins.CoinsOnlevel;
        // The rows place the couple far to the right, 30 units behind the camera, and almost in
        // the camera's own plane, where projecting to the screen is least stable.
        w.Coins.SetPos(camera.Position + camera.Right * right + camera.Up * up + camera.Forward * ahead, 6, 0f);
        // The last of six coins leaves at 0.7 s and has one second to fly; the remaining 0.1 s is
        // slack, 1.8 s in all.
        w.Seconds(0.3f + 5 * 0.08f + 1.1f);
        Assert.Equal(before + 6, w.Coins.CoinsOnlevel);
    }

    [Fact]
    public void A_coin_that_cannot_arrive_is_counted_at_one_second_without_a_pulse()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        int total = w.SavedCoins;
        var coin = w.Runner.Instantiate(GameContent.Library.GetTemplate("FlyingCoin"), w.Coins.Object).GetComponent<Coin>()!;
        coin.Transform.Position = new Vector3(100, 100, 0); // far from the top-right counter
        // Without speed the coin never gets closer, which leaves the time limit as the only way
        // for it to be counted.
        coin.Speed = 0f;
        coin.Move(w.Coins.Target!);
        // Checks both sides of the limit: nothing at 0.95 s, counted by 1.05 s.
        w.Seconds(0.95f);
        Assert.Equal(total, w.SavedCoins);
        w.Seconds(0.1f);
        Assert.Equal(total + 1, w.SavedCoins);
        // The saved total rose but the level count did not, and the icon kept its scale: the coin
        // was credited without being treated as an arrival.
        Assert.Equal(0, w.Coins.CoinsOnlevel);
        Assert.Equal(Vector3.One, w.Coins.Object.Find("Icon")!.Transform.LocalScale);
        Assert.False(coin.IsAlive);
        w.Seconds(2f);
        Assert.Equal(total + 1, w.SavedCoins);
    }

    [Fact]
    public void A_coin_arriving_in_the_frame_its_second_runs_out_counts_once()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        int total = w.SavedCoins;
        var coin = w.Runner.Instantiate(GameContent.Library.GetTemplate("FlyingCoin"), w.Coins.Object).GetComponent<Coin>()!;
        coin.Transform.Position = new Vector3(100, 100, 0);
        coin.Speed = 0f;
        coin.Move(w.Coins.Target!);
        // Stops just short of the one-second limit, so the arrival and the timeout fall due almost
        // together.
        w.Seconds(0.98f);
        coin.Transform.Position = w.Coins.Target!.Transform.Position; // arrives as the wait ends
        w.Seconds(0.1f);
        Assert.Equal(total + 1, w.SavedCoins);
        // The single count went through the arrival, not the timeout, which would have left this
        // at 0.
        Assert.Equal(1, w.Coins.CoinsOnlevel);
    }

    [Fact]
    public void Ten_quick_arrivals_each_restart_the_pulse_from_scale_one()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var icon = w.Coins.Object.Find("Icon")!.Transform;
        var levels = LevelsController.Instance!;
        var pitches = new List<float>();
        w.Runner.Services.Audio.Played += (name, _, pitch) => { if (name == SoundNames.CoinTick) pitches.Add(pitch); };
        w.Seconds(0.5f);
        for (int i = 0; i < 10; i++)
        {
            levels.AddCoin();
            // AddCoin puts the scale back to one at once, although the previous pulse, a frame
            // old, is still running.
            Assert.Equal(Vector3.One, icon.LocalScale);
            w.Steps(1);
            // Pulses that built on each other instead of restarting would climb past the 1.2 peak
            // within a few rounds.
            Assert.True(icon.LocalScale.X > 1.05f && icon.LocalScale.X <= 1.2f + 1e-4f, $"pulse {i}: {icon.LocalScale.X}");
        }
        Assert.Equal(10, w.Coins.CoinsOnlevel);
        // One tick per arrival, rising through the run.
        Assert.Equal(10, pitches.Count);
        // Each tick must be strictly higher than the last.
        for (int i = 1; i < pitches.Count; i++) Assert.True(pitches[i] > pitches[i - 1]);
        w.Seconds(0.2f);
        Assert.Equal(1f, icon.LocalScale.X, 3);
    }

    [Fact]
    public void A_level_start_resets_the_level_count_but_not_the_total_and_coins_still_flying_count_for_the_new_level()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        int total = w.SavedCoins;
        w.Coins.SetPos(Couple(w), 4, CoinsForm.CoinOffset);
        // Stops while part of the burst is still on its way; how many have landed by then is read
        // rather than assumed.
        w.StepUntil(() => w.Coins.CoinsOnlevel >= 1, "a first arrival");
        int before = w.Coins.CoinsOnlevel;
        w.Game.RestartLevel();
        Assert.Equal(0, w.Coins.CoinsOnlevel);
        // The restart clears only the level's count; coins already landed stay in the total.
        Assert.Equal(total + before, w.SavedCoins);
        w.StepUntil(() => w.SavedCoins == total + 4, "the rest of the burst");
        // If one coin had landed before the restart, the other three count for the new level.
        Assert.Equal(4 - before, w.Coins.CoinsOnlevel);
    }

    [Fact]
    public void A_bulk_add_credits_the_total_at_once_and_the_counter_counts_up_to_it()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        int total = w.SavedCoins;
        w.Coins.AddCoins(5);
        Assert.Equal(total + 5, w.SavedCoins);
        var shown = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // Notes the text only when it changes. The first look comes before any step, so the
            // counter must already show total + 1 right after AddCoins.
            if (shown.Count == 0 || shown[^1] != w.Coins.coinsCount!.Text) shown.Add(w.Coins.coinsCount!.Text);
            w.Steps(1);
        }
        // Each number in between must appear, in order: from a total of 10, the texts are 11, 12,
        // 13, 14 and 15.
        Assert.Equal(Enumerable.Range(total + 1, 5).Select(n => n.ToString()), shown);
        // Zero and negative amounts leave the total as it is.
        w.Coins.AddCoins(0);
        w.Coins.AddCoins(-3);
        Assert.Equal(total + 5, w.SavedCoins);
    }

    [Fact]
    public void The_counter_shows_every_change_of_the_saved_total()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        // Written directly to the saved data, with no coin and no step, so the text has to follow
        // the value itself.
        SLS.Data.Game.Coins.Value = 41;
        Assert.Equal("41", w.Coins.coinsCount!.Text);
    }

    [Fact]
    public void A_world_coin_flies_to_the_counters_point_in_front_of_the_camera_and_goes()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var camera = Camera.MainOf(w.Runner)!;
        var target = w.Runner.Create("Target");
        target.Tag = "Player";
        // Well away from the counter's point, so a coin that flew to the tagged object would fail
        // the checks below.
        target.Transform.Position = camera.Transform.Position + new Vector3(0, -200, 0); // far away
        // Built outside the scene and added last, so the private tag is set before the component
        // begins its work there.
        var coin = new SceneObject("WorldCoin");
        coin.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 30f;
        var move = coin.AddComponent<CoinMove>();
        typeof(CoinMove).GetField("_targetTag", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(move, "Player");
        w.Runner.ActiveScene.Add(coin);

        var counter = w.Coins.Target!.Transform.Position;
        // The counter's screen position becomes a world point at CounterDepth in front of the
        // camera.
        var expected = camera.ScreenToWorldPoint(new Vector3(counter.X, counter.Y, CoinMove.CounterDepth));
        Assert.Equal(expected, move.TargetPosition);
        // Reaching the counter switches the coin off; touching a trigger, in the next test,
        // destroys it.
        w.StepUntil(() => !coin.ActiveSelf, "the world coin reaching the counter's point");
        Assert.True(Vector3.Distance(coin.Transform.Position, expected) < 5f);
    }

    [Fact]
    public void A_world_coin_touching_a_trigger_of_its_target_is_destroyed_at_once_wherever_it_is()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var camera = Camera.MainOf(w.Runner)!;
        var start = camera.Transform.Position + camera.Transform.Forward * 30f;
        var player = w.Runner.Create("Catcher");
        player.Tag = "Catcher";
        player.Transform.Position = start + new Vector3(0, 0, 20); // beyond the pull radius, on the way
        player.AddComponent<SphereCollider>().IsTrigger = true;
        player.GetComponent<SphereCollider>()!.Radius = 3f;

        var coin = new SceneObject("WorldCoin");
        coin.Transform.Position = start;
        coin.AddComponent<RigidBody>().IsKinematic = true;
        coin.AddComponent<SphereCollider>().Radius = 0.5f;
        var move = coin.AddComponent<CoinMove>();
        typeof(CoinMove).GetField("_targetTag", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(move, "Catcher");
        w.Runner.ActiveScene.Add(coin);
        Assert.True(coin.IsAlive);
        // Put right on the catcher, so the two spheres overlap whatever path the coin would have
        // taken. The low cap keeps a slower ending from passing.
        coin.Transform.Position = player.Transform.Position;
        w.StepUntil(() => !coin.IsAlive, "the coin destroyed by the trigger", cap: 10);
    }

    [Fact]
    public void A_total_at_the_largest_count_stays_there_when_coins_come()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        // One below the limit: the arriving coin fills the last place, and the five added later
        // would overflow an int if the sum were not held at the maximum.
        SLS.Data.Game.Coins.Value = int.MaxValue - 1;
        var coin = w.Runner.Instantiate(GameContent.Library.GetTemplate("FlyingCoin"), w.Coins.Object).GetComponent<Coin>()!;
        // Starts on the counter itself, so it arrives within the 0.1 s below.
        coin.Transform.Position = w.Coins.Target!.Transform.Position;
        coin.Move(w.Coins.Target!);
        w.Seconds(0.1f);
        Assert.True(coin.Counted);
        Assert.Equal(int.MaxValue, w.SavedCoins);
        w.Coins.AddCoins(5);
        Assert.Equal(int.MaxValue, w.SavedCoins);
    }
}
