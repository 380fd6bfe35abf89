namespace Heartstring.Engine;

/// <summary>Evaluates animators after the frame hooks.</summary>
public sealed class AnimationSystem
{
    private readonly Runner _runner;

    internal AnimationSystem(Runner runner) => _runner = runner;

    internal void Evaluate(float dt) { _ = _runner; _ = dt; }
}
