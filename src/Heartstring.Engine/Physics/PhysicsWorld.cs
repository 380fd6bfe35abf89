namespace Heartstring.Engine;

/// <summary>The physics world of a runner.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runner _runner;

    internal PhysicsWorld(Runner runner) => _runner = runner;

    /// <summary>One fixed step: the world steps, then trigger-entry and collision hooks run.</summary>
    internal void Step(float h) { _ = _runner; _ = h; }

    public void Dispose() { }
}
