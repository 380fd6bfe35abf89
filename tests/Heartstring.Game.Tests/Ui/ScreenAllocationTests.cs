using System.Numerics;
using Heartstring.Engine;
using Heartstring.Engine.Tests;

namespace Heartstring.Game.Tests.Ui;

[Collection(AllocationMeasurements.Name)]
public class ScreenAllocationTests
{
    private static long AllocatedOver(UiWorld w, int frames) => AllocatedOver(() => w.Steps(frames));

    private static long AllocatedOver(Action play)
    {
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        play();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_level_end_its_win_screen_and_the_next_level_s_cover_lift_allocate_nothing_once_played_once()
    {
        using var w = UiWorld.With(o => o.AddComponent<HeldProvider>(), onDisk: true);
        var provider = LevelsController.Instance!.GetComponent<HeldProvider>()!;
        w.StepUntil(() => provider.Requested.Count == 1, "the first level requested");
        provider.Announce();
        w.Seconds(1f);
        w.World.Lines.Capacity = 256; // the test's own record of the log grows as it hears lines: not the game's bytes
        for (int round = 1; round <= 2; round++)
        {
            // The report (log, analytics file, store), the win screen fading in with its effects, the button lighting up.
            long end = AllocatedOver(() => { w.Game.LevelEnd(true); w.Seconds(WinUI.ButtonDelay + 0.5f); });
            Assert.True(w.Win.button!.Interactable);
            w.Tap(w.Win.button.Object);
            w.StepUntil(() => provider.Requested.Count == round + 1, "the next level requested");
            provider.Announce();
            // The win screen fading out under the cover, then the cover lifting off the new level.
            long lift = AllocatedOver(w, 60);
            Assert.Equal(0f, w.Cover.Alpha);
            if (round == 1) continue;
            Assert.Equal(0, end);
            Assert.Equal(0, lift);
        }
        var events = File.ReadAllLines(Path.Combine(w.World.Folder!, AnalyticsClient.FileName));
        Assert.Equal(new[] { "start", "complete", "start", "complete", "start" }, events.Select(e => e.Split('"')[3]));
    }

    [Fact]
    public void The_shipped_game_s_level_end_and_win_screen_allocate_nothing_once_the_level_s_record_stands()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        w.World.Lines.Capacity = 1024;
        var middle = w.Runner.Interface.ScreenSize * 0.5f;
        for (int round = 1; round <= 3; round++)
        {
            w.Seconds(1f);
            // A touch and a release on the play area, as every level has.
            w.Runner.Input.PointerDown(middle);
            w.Steps(2);
            w.Runner.Input.PointerUp(middle);
            w.Steps(2);
            // The level's score, its map record, the report and the win screen with its stars.
            long end = AllocatedOver(() => { w.Game.LevelEnd(true); w.Seconds(WinUI.ButtonDelay + 0.5f); });
            if (round > 1) Assert.Equal(0, end);
            w.Tap(w.Win.button!.Object);
            w.UntilPlaying();
            // The first level again: won once, its record stands.
            SLS.Data.Game.Level.Value = 0;
            w.Game.LoadLevel();
            w.UntilPlaying();
        }
    }

    [Fact]
    public void The_screens_allocate_nothing_while_a_level_plays_and_coins_fly()
    {
        using var w = UiWorld.With(o => o.AddComponent<HeldProvider>());
        var provider = LevelsController.Instance!.GetComponent<HeldProvider>()!;
        w.StepUntil(() => provider.Requested.Count == 1, "the first level requested");
        provider.Announce();
        w.Seconds(1f);
        Assert.Equal(0, AllocatedOver(w, 30)); // the counter, the faded cover and its caption

        // A coin far from the counter that cannot move: its flight and its wait, frame by frame.
        var coin = w.Runner.Instantiate(GameContent.Library.GetTemplate("FlyingCoin"), w.Coins.Object).GetComponent<Coin>()!;
        coin.Transform.Position = new Vector3(100, 100, 0);
        coin.Speed = 0f;
        coin.Move(w.Coins.Target!);
        w.Steps(2);
        Assert.Equal(0, AllocatedOver(w, 30));
        // Taken back by the counter and launched again, it makes no new tween delegates.
        coin.Object.SetActive(false);
        coin.Object.SetActive(true);
        Assert.Equal(0, AllocatedOver(() => coin.Move(w.Coins.Target!)));
    }

    [Fact]
    public void Three_of_the_largest_bursts_at_once_fly_on_coins_made_when_the_game_started()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var camera = Camera.MainOf(w.Runner)!;
        var at = camera.Transform.Position + camera.Transform.Forward * 60f;
        // Three small bursts at once first run the path once (and the routines three at a time), on coins of the reserve.
        for (int i = 0; i < 3; i++) w.Coins.SetPos(at, 2, CoinsForm.CoinOffset);
        w.Seconds(3f); // and the save those coins asked for
        long bytes = AllocatedOver(() =>
        {
            for (int i = 0; i < 3; i++) w.Coins.SetPos(at, 11, CoinsForm.CoinOffset);
            w.Seconds(1.3f); // every coin released and in the air
        });
        Assert.Equal(0, bytes);
        Assert.Equal(CoinsForm.ReserveCoins, w.Coins.MadeCoins);
    }

    [Fact]
    public void The_counter_shows_every_new_total_and_counts_up_a_bulk_add_without_allocating()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var coins = SLS.Data.Game.Coins;
        long shown = -1, counted = -1;
        for (int round = 0; round < 2; round++)
        {
            int from = coins.Value;
            using (QuietCount.Begin())
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 1; i <= 30; i++)
                {
                    coins.Value = from + i;
                    w.Steps(1);
                }
                long between = GC.GetAllocatedBytesForCurrentThread();
                w.Coins.AddCoins(12);
                w.Seconds(12 * CoinsForm.AddingStep + 0.1f);
                counted = GC.GetAllocatedBytesForCurrentThread() - between;
                shown = between - before;
            }
            Assert.Equal((from + 42).ToString(), w.Coins.coinsCount!.Text);
        }
        Assert.Equal(0, shown);
        Assert.Equal(0, counted);
    }
}
