/*
 * Plays two levels on autoplay and checks the scale of the ribbon, the match caption and the emoji
 * particles on the frame each one appears. An appearance is a change from hidden to shown between
 * two steps, so the loop carries last frame's state in two flags and a set of live emoji effects.
 * Counts kept on the way show at the end that enough appearances were checked.
 */
using Heartstring.Engine;

namespace Heartstring.Game.Tests.Motion;

/// <summary>Watched frame by frame through the built-in player's first levels: nothing the player is shown appears whole.</summary>
public class PopInTests
{
    private const float MaxFirstScale = 0.7f;

    [Fact]
    public void Emoji_captions_and_the_ribbon_grow_in_and_the_ribbon_is_gone_before_a_caption_shows()
    {
        using var world = GameWorld.InMemory();
        var runner = world.Runner;
        runner.Interface.ScreenSize = new System.Numerics.Vector2(450, 800);
        GameBoot.BuildMainScene(runner);
        AutoplayQuit.Attach(runner, new LaunchOptions { Autoplay = true, QuitAfterLevels = 2 });
        var ribbon = runner.FindByName("UI")!.Find("Progress/Caption/Panel")!;
        var caption = runner.FindFirst<Marlo.UI.LevelUI>()!.MatchResultLabel!;
        var emoji = new List<ParticleEffect>();
        bool ribbonWas = false, captionWas = false;
        int ribbons = 0, captions = 0, emojiSeen = 0;
        var seen = new HashSet<ParticleEffect>();
        // The cap of 7200 frames ends a run that never wins its levels; the assert after the loop
        // then fails.
        for (int frame = 0; frame < 2 * 60 * 60 && !runner.IsQuitRequested; frame++)
        {
            runner.Step(LaunchOptions.HeadlessFrameTime);
            bool ribbonIs = ribbon.ActiveInHierarchy;
            if (ribbonIs && !ribbonWas)
            {
                ribbons++;
                Assert.True(ribbon.Transform.LocalScale.X <= MaxFirstScale, $"the ribbon showed at scale {ribbon.Transform.LocalScale.X}");
            }
            // An active label with empty text counts as hidden, so filling in the text is also an
            // appearance.
            bool captionIs = caption.Text.Length > 0 && caption.Object.ActiveInHierarchy;
            if (captionIs && !captionWas)
            {
                captions++;
                Assert.True(caption.Transform.LocalScale.X <= MaxFirstScale, $"the caption '{caption.Text}' showed at scale {caption.Transform.LocalScale.X}");
                Assert.False(ribbonIs, "a caption landed on the level's ribbon");
            }
            ribbonWas = ribbonIs;
            captionWas = captionIs;

            emoji.Clear();
            runner.FindAll(emoji);
            foreach (var e in emoji)
            {
                // An effect with no live particles is forgotten, so its next burst is checked as a
                // new appearance.
                if (!e.Sprite.StartsWith("emoji_", StringComparison.Ordinal) || e.AliveCount == 0) { seen.Remove(e); continue; }
                if (!seen.Add(e)) continue;
                emojiSeen++;
                var p = e.Particles[0];
                // Size is judged against the particle's own full size: with StartSize 2 and
                // SizeFactor 0.5 the limit is 0.7, plus a little for rounding.
                Assert.True(p.Size <= MaxFirstScale * e.StartSize * p.SizeFactor + 1e-4f, $"an emoji appeared at {p.Size / (e.StartSize * p.SizeFactor):0.00} of its size");
            }
        }
        Assert.True(runner.IsQuitRequested, "two levels were not won in two minutes of game time");
        // Without these minimums the test would pass when nothing was shown at all.
        Assert.True(ribbons >= 2 && captions >= 2 && emojiSeen >= 2, $"seen: {ribbons} ribbons, {captions} captions, {emojiSeen} emoji");
    }
}
