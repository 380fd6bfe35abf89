/*
 * Drives a UiWorld built from the shipped game through won levels and checks what the win screen
 * and the cover show as time is stepped. Shots are not played: Judge posts their verdicts as
 * events, and LevelEnd(true) then ends the level as won. To play a chosen level, a test writes its
 * zero-based index to SLS.Data.Game.Level and only then calls LoadLevel. Time moves only by
 * explicit frames, seconds or UntilPlaying, so the order of steps and asserts is what pins each
 * animation.
 */
using GameEvents;
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Ui;

public class WinScoreAndCoverTests
{
    private static WinScore Score(UiWorld w) => w.Win.GetComponent<WinScore>()!;

    private static void Judge(params string[] captions)
    {
        // One event per pair, posted while the level is being played and before LevelEnd, because
        // the stars are checked against these verdicts.
        foreach (var c in captions) EventAggregator.Post(new object(), new TwoArrowsShooted { MatchResult = c });
    }

    /// <summary>
    /// Stars follow the share of perfect pairs: two of two give 3, one of two gives 2, one of three
    /// gives 1. Extra confetti is expected only when no pair was bad.
    /// </summary>
    [Theory]
    [InlineData(new[] { ShootingControll.PerfectCaption, ShootingControll.PerfectCaption }, 3, true)]
    [InlineData(new[] { ShootingControll.PerfectCaption, ShootingControll.BadCaption }, 2, false)]
    [InlineData(new[] { ShootingControll.BadCaption, ShootingControll.BadCaption, ShootingControll.PerfectCaption }, 1, false)]
    public void The_win_screen_shows_the_stars_the_pairs_earned_growing_in_and_perfect_pairs_bring_more_confetti(string[] pairs, int stars, bool moreConfetti)
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        Judge(pairs);
        w.Game.LevelEnd(true);
        // A single frame is enough for the star count to be final while the stars are still small;
        // stepping longer here would break the scale check below.
        w.Steps(1);
        var score = Score(w);
        Assert.Equal(stars, score.Shown);
        var row = score.stars!.stars;
        for (int i = 0; i < row.Count; i++)
        {
            Assert.Equal(i < stars ? SpriteNames.Star : SpriteNames.StarEmpty, row[i].Sprite);
            Assert.True(row[i].Transform.LocalScale.X <= 0.7f, "a star pops in from small, not at full size");
        }
        w.Seconds(1.5f);
        // The row holds the empty stars too, so they must also have grown to full size, to two
        // decimals.
        Assert.All(row, s => Assert.Equal(1f, s.Transform.LocalScale.X, 2));
        Assert.All(score.perfectEffects, e => Assert.Equal(moreConfetti, e.IsPlaying));
    }

    [Fact]
    public void The_last_level_of_a_world_names_the_world_once_the_envelope_is_open_and_continue_still_goes_on()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        var levelScore = LevelScore.Instance!;
        // First throws if no level ends a world, so the test cannot pass without one.
        int last = Enumerable.Range(0, levelScore.LevelsCount).First(levelScore.IsLastOfWorld);
        int fanfares = 0;
        // Counting starts before either win, so the total must stay 0 through level 0 and reach
        // exactly 1 after the world's last level.
        w.Runner.Services.Audio.Played += (name, _, _) => { if (name == SoundNames.WorldComplete) fanfares++; };
        w.Game.LevelEnd(true); // level 0 ends no world
        w.Seconds(3f);
        Assert.False(Score(w).worldComplete!.Object.ActiveSelf);
        Assert.Equal(0, fanfares);
        w.Tap(w.Win.button!.Object);
        w.UntilPlaying();

        SLS.Data.Game.Level.Value = last;
        w.Game.LoadLevel();
        w.UntilPlaying();
        w.Game.LevelEnd(true);
        var caption = Score(w).worldComplete!;
        // Stops 0.2 s short of the flap and heart times added together; the 0.4 s that follow end
        // 0.2 s past them, so the caption has to appear within that window.
        w.Seconds(WinEnvelope.FlapTurnTime + WinEnvelope.HeartRiseTime - 0.2f);
        Assert.False(caption.Object.ActiveSelf);
        w.Seconds(0.4f);
        Assert.True(caption.Object.ActiveSelf);
        Assert.Equal(1, fanfares); // the world's fanfare comes with its name
        string world = levelScore.WorldOf(last);
        // The world's name is used with its first letter raised: "meadow" would read "Meadow
        // complete!".
        Assert.Equal(char.ToUpperInvariant(world[0]) + world[1..] + " complete!", caption.Text);

        w.Tap(w.Win.button!.Object);
        w.UntilPlaying();
        // Naming the world must not hold the player there: continue moves the saved level on by
        // exactly one.
        Assert.Equal(last + 1, SLS.Data.Game.Level.Value);
        // ActiveInHierarchy also counts a caption hidden by an inactive parent, so closing the
        // whole win screen is enough.
        Assert.False(caption.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_last_shipped_level_says_every_world_is_done()
    {
        using var w = UiWorld.Shipped();
        w.UntilPlaying();
        // Indices start at 0, so the last level is the count less one.
        SLS.Data.Game.Level.Value = LevelScore.Instance!.LevelsCount - 1;
        w.Game.LoadLevel();
        w.UntilPlaying();
        w.Game.LevelEnd(true);
        w.Seconds(2.5f);
        Assert.Equal(WinScore.EveryWorldCaption, Score(w).worldComplete!.Text);
    }

    [Fact]
    public void The_cover_is_a_deep_colour_with_a_heart_and_its_caption_never_shows_on_a_cover_that_is_clearing()
    {
        using var w = UiWorld.Shipped();
        var cover = w.Cover;
        Assert.True(cover.Color.X + cover.Color.Y + cover.Color.Z > 0.1f, "the cover is one of the game's colours, not black");
        var heart = cover.Object.Find("Heart")!.GetComponent<Image>()!;
        var caption = cover.Object.GetComponentInChildren<LoadingScreen>()!.loadingLabel!;
        int checkedFrames = 0;
        // Checks after every single frame, so a caption that flashes for one frame is caught.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Steps(1);
                // The caption does not fade: at a cover alpha of 0.99 it must already be 0, and it
                // is 1 only under a full cover. The heart, by contrast, keeps the cover's alpha
                // exactly.
                if (cover.Alpha < 1f) Assert.Equal(0f, caption.Alpha);
                else Assert.Equal(1f, caption.Alpha);
                Assert.Equal(cover.Alpha, heart.Alpha);
                checkedFrames++;
            }
        }
        Watch(60);
        Assert.Equal(0f, cover.Alpha);
        w.Game.LevelEnd(true);
        w.Seconds(2.2f);
        w.Tap(w.Win.button!.Object);
        // The cover brought up by continue gets the same 60 frames as the first one, and must be
        // fully clear at their end.
        Watch(60);
        Assert.Equal(0f, cover.Alpha);
        Assert.Equal(120, checkedFrames);
    }
}
