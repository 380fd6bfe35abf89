namespace Heartstring.Engine;

/// <summary>
/// Watches a runner's frames from outside the game: a recording of the run's input, or a replay
/// that feeds it back. <see cref="BeforeFrame"/> runs first in <see cref="Runner.Step"/>, before
/// the clock advances, so what the host sets for a frame (time scale, screen size, queued input)
/// is what the tap sees and may set; <see cref="AfterFrame"/> runs last, once the frame is done.
/// </summary>
public interface IFrameTap
{
    void BeforeFrame(long frame);
    void AfterFrame(long frame);
}
