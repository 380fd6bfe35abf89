/*
 * Checks that input events are held until the runner steps and then read as one frame's state.
 * Keys have a level, IsDown, and two edges, WasPressed and WasReleased, that last a single step.
 * Typed text also lasts one step, while the pointer keeps its last position. The gyroscope
 * differs: its reading follows its Enabled flag at once.
 */
using Heartstring.Engine.Tests.Core;
using System.Numerics;
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class InputStateTests
{
    [Fact]
    public void Keys_take_effect_at_the_next_frame_and_a_tap_inside_one_frame_still_counts()
    {
        using var runner = TestWorld.New();
        var input = runner.Input;
        input.KeyDown(Key.Space);
        Assert.False(input.IsDown(Key.Space));
        runner.Step(1 / 60f);
        Assert.True(input.IsDown(Key.Space));
        Assert.True(input.WasPressed(Key.Space));
        input.KeyDown(Key.Space); // repeat while held is not a new press
        runner.Step(1 / 60f);
        Assert.True(input.IsDown(Key.Space));
        Assert.False(input.WasPressed(Key.Space));
        input.KeyUp(Key.Space);
        input.KeyDown(Key.F1);
        // Down and up arrive before the same step, so F1 reports a press yet is not down; the edge
        // comes from the event, not from comparing levels between frames.
        input.KeyUp(Key.F1);
        runner.Step(1 / 60f);
        Assert.True(input.WasReleased(Key.Space));
        Assert.False(input.IsDown(Key.Space));
        Assert.True(input.WasPressed(Key.F1));
        Assert.False(input.IsDown(Key.F1));
        runner.Step(1 / 60f);
        Assert.False(input.WasPressed(Key.F1));
        Assert.False(input.WasReleased(Key.Space));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.IsDown((Key)999));
    }

    [Fact]
    public void Typed_characters_last_one_frame_and_the_pointer_state_follows_its_events()
    {
        using var runner = TestWorld.New();
        var input = runner.Input;
        // The line break is dropped and only the printable characters arrive.
        input.TypeText("ab\n");
        input.PointerDown(new Vector2(10, 20));
        // Both pointer events fall in one frame, so the later position wins while the button stays
        // down.
        input.PointerMove(new Vector2(30, 40));
        runner.Step(1 / 60f);
        Assert.Equal("ab", input.TypedThisFrame.ToString());
        Assert.True(input.IsPointerDown);
        Assert.Equal(new Vector2(30, 40), input.PointerPosition);
        input.ReleaseAll();
        runner.Step(1 / 60f);
        Assert.Equal(0, input.TypedThisFrame.Length);
        Assert.False(input.IsPointerDown);
        // A position that is not a number is refused at the call itself, before any step.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.PointerDown(new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void The_gyroscope_reads_zero_until_enabled_and_fed()
    {
        using var runner = new Runner(new RunnerOptions { EchoToStandardError = false });
        var gyro = runner.Input.Gyroscope;
        gyro.SetRotationRate(new Vector3(0.2f, -0.1f, 0));
        Assert.Equal(Vector3.Zero, gyro.RotationRate);
        // The rate is not fed again after enabling: the value given while disabled was kept and
        // merely hidden behind zero.
        gyro.Enabled = true;
        Assert.Equal(new Vector3(0.2f, -0.1f, 0), gyro.RotationRate);
    }
}
