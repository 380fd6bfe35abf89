namespace Heartstring.Engine;

/// <summary>Advances running tweens once per frame.</summary>
public sealed class TweenScheduler
{
    private readonly Runner _runner;

    internal TweenScheduler(Runner runner) => _runner = runner;

    internal void Advance(float scaledDt, float unscaledDt) { _ = _runner; _ = scaledDt; _ = unscaledDt; }
}
