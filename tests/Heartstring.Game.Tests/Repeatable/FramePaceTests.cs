/*
 * Checks how FramePace turns the time between drawn frames into whole fixed steps of a 60th of a
 * second. It carries unspent time from one call to the next, so each test makes its own and the
 * order of calls within a test matters.
 */
using Heartstring.Desktop;

namespace Heartstring.Game.Tests.Repeatable;

public class FramePaceTests
{
    [Theory]
    [InlineData(60.0, 600)]
    [InlineData(144.0, 600)]
    [InlineData(30.0, 600)]
    [InlineData(59.94, 599)]
    public void Ten_seconds_drawn_at_any_rate_take_ten_seconds_of_fixed_frames(double hertz, int frames)
    {
        var pace = new FramePace();
        int steps = 0, most = 0;
        for (int i = 0; i < (int)Math.Round(hertz * 10); i++)
        {
            int n = pace.StepsFor((float)(1 / hertz));
            steps += n;
            most = Math.Max(most, n);
        }
        // Part of a step may still be owed at the end, so one less is accepted. At 59.94 Hz, 599
        // draws cover 9.993 s, which is 599.6 steps.
        Assert.InRange(steps, frames - 1, frames);
        // At 60 Hz and faster no drawn frame takes two steps to catch up on rounding.
        if (hertz >= 60) Assert.Equal(1, most);
    }

    [Fact]
    public void A_60_hertz_display_whose_frames_come_a_little_early_or_late_takes_one_step_each()
    {
        var pace = new FramePace();
        // Frames of 15 ms and 18.3 ms by turns, two steps' time in each pair. The short one comes
        // first and must still give its step.
        for (int i = 0; i < 600; i++) Assert.Equal(1, pace.StepsFor(i % 2 == 0 ? 0.0150f : 2f / 60f - 0.0150f));
    }

    [Fact]
    public void A_hitch_is_let_go_after_a_few_frames_instead_of_caught_up()
    {
        var pace = new FramePace();
        // Two seconds would be 120 steps. The next ordinary frame gives one, so the rest was
        // dropped.
        Assert.Equal(FramePace.MaxStepsPerDraw, pace.StepsFor(2f));
        Assert.Equal(1, pace.StepsFor(1f / 60f));
        Assert.Equal(0, pace.StepsFor(0f));
        Assert.Equal(0, pace.StepsFor(float.NaN));
    }

    [Fact]
    public void A_frame_nobody_sees_the_motion_of_takes_one_step_and_leaves_nothing_owed()
    {
        var pace = new FramePace();
        Assert.Equal(0, pace.StepsFor(0.012f));
        Assert.Equal(1, pace.OneStep());
        // Neither the 12 ms owed before nor a slow frame under the cover is caught up afterwards.
        Assert.Equal(0, pace.StepsFor(0.012f));
        // 12 ms and the remaining 4.67 ms make exactly one step.
        Assert.Equal(1, pace.StepsFor(1f / 60f - 0.012f));
    }
}
