using Heartstring.Engine;

namespace Heartstring.Game.Tests;

/// <summary>Hand-driven frames for the test worlds: a number of frames, a stretch of time, or until something holds.</summary>
internal static class RunnerSteps
{
    public const float Frame = 1f / 60f;

    public static void Steps(this Runner runner, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) runner.Step(dt);
    }

    public static void StepSeconds(this Runner runner, float seconds) => runner.Steps((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Frames stepped until <paramref name="condition"/> held, or -1 when it still fails after <paramref name="cap"/>.</summary>
    public static int StepsUntil(this Runner runner, Func<bool> condition, int cap)
    {
        for (int i = 0; i < cap; i++)
        {
            if (condition()) return i;
            runner.Step(Frame);
        }
        return condition() ? cap : -1;
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails naming it after <paramref name="cap"/> frames.</summary>
    public static int StepUntil(this Runner runner, Func<bool> condition, string what, int cap = 300)
    {
        int frames = runner.StepsUntil(condition, cap);
        if (frames < 0) Assert.Fail($"Gave up after {cap} frames waiting for: {what}");
        return frames;
    }
}
